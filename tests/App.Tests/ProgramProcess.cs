using System.Diagnostics;

namespace Steelbay.App.Tests;

/// <summary>
/// A program of the build output (the game or the server) in a process of its own, its output kept
/// line by line so that a test waits on what it said rather than on time. Disposing ends it.
/// </summary>
sealed class ProgramProcess : IDisposable
{
    readonly Process process;
    readonly List<string> lines = new();

    public ProgramProcess(string name, string dll, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null, string? workingDirectory = null)
    {
        Name = name;
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, dll));
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string>()) start.Environment[key] = value;
        process = new Process { StartInfo = start, EnableRaisingEvents = true };
        process.Exited += (_, _) => { lock (lines) Monitor.PulseAll(lines); };
        process.OutputDataReceived += (_, e) => Add(e.Data);
        process.ErrorDataReceived += (_, e) => Add(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Name { get; }

    public IReadOnlyList<string> Lines { get { lock (lines) return lines.ToList(); } }

    void Add(string? line)
    {
        if (line == null) return;
        lock (lines)
        {
            lines.Add(line);
            Monitor.PulseAll(lines);
        }
    }

    /// <summary>Waits until the output holds what the condition looks for; false when the time ran out or the process ended first.</summary>
    public bool WaitFor(Func<IReadOnlyList<string>, bool> condition, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (lines)
        {
            while (!condition(lines))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || process.HasExited) return condition(lines);
                // Woken by each line and by the exit.
                Monitor.Wait(lines, left);
            }
            return true;
        }
    }

    /// <summary>The first line holding the text, from the text's end on; waits for it.</summary>
    public string? After(string text, TimeSpan timeout)
    {
        if (!WaitFor(l => l.Any(x => x.Contains(text, StringComparison.Ordinal)), timeout)) return null;
        string line = Lines.First(x => x.Contains(text, StringComparison.Ordinal));
        return line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim();
    }

    /// <summary>The exit code once the process ended by itself within the time; null otherwise.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit(); // the last lines of output
        return process.ExitCode;
    }

    public override string ToString() => "---- " + Name + " ----\n" + string.Join("\n", Lines);

    public void Dispose()
    {
        try
        {
            if (!process.HasExited) process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        process.Dispose();
    }
}
