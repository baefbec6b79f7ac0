using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Steelbay.App.Tests;

/// <summary>
/// A display for window tests: the one in $DISPLAY when set, else a private Xvfb server that
/// lives as long as this object. Xvfb picks a free display itself (and clears stale locks of
/// servers that died); it is stopped politely so that it removes its own lock and socket.
/// </summary>
sealed class XvfbDisplay : IDisposable
{
    Process? server;

    public string Name { get; private set; } = "";

    /// <summary>The display to draw on; with <paramref name="own"/> always a private server (tests that send input must not reach a person's desktop).</summary>
    public static XvfbDisplay Open(bool own = false)
    {
        var d = new XvfbDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!own && !string.IsNullOrEmpty(existing))
        {
            d.Name = existing;
            return d;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed" + (own ? "" : " and DISPLAY is not set") + ": install it with 'apt-get install -y xvfb xauth libgl1-mesa-dri' to run the window test");

        var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
        // -displayfd 1: Xvfb chooses a free display and writes its number on standard output.
        // -noreset: without it the server resets whenever its last client leaves, and a program
        // opening the display in that moment is refused.
        foreach (var a in new[] { "-displayfd", "1", "-noreset", "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        var line = p.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(15)) || !int.TryParse(line.Result, out int display))
        {
            if (!p.HasExited) p.Kill();
            throw new InvalidOperationException("Xvfb did not start (no display number within 15 s)");
        }
        d.server = p;
        d.Name = ":" + display;
        return d;
    }

    static string? FindOnPath(string program)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':'))
        {
            if (dir.Length == 0) continue;
            var path = Path.Combine(dir, program);
            if (File.Exists(path)) return path;
        }
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            kill(server.Id, SigTerm);
            if (!server.WaitForExit(5000)) server.Kill();
        }
        server?.Dispose();
    }
}
