using System.Diagnostics;

namespace Steelbay.App.Tests;

/// <summary>
/// A display for window tests: the one in $DISPLAY when set, else a private Xvfb server that
/// lives as long as this object.
/// </summary>
sealed class XvfbDisplay : IDisposable
{
    Process? server;

    public string Name { get; private set; } = "";

    public static XvfbDisplay Open()
    {
        var d = new XvfbDisplay();
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing))
        {
            d.Name = existing;
            return d;
        }
        var xvfb = FindOnPath("Xvfb") ?? throw new InvalidOperationException(
            "Xvfb is not installed and DISPLAY is not set: install it with 'apt-get install -y xvfb xauth libgl1-mesa-dri' to run the window test");
        for (int n = 90; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(xvfb) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { ":" + n, "-screen", "0", "1280x800x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine();
            p.BeginOutputReadLine();
            var until = DateTime.UtcNow.AddSeconds(15);
            while (DateTime.UtcNow < until && !p.HasExited && !File.Exists($"/tmp/.X11-unix/X{n}")) Thread.Sleep(50);
            if (!p.HasExited && File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                d.server = p;
                d.Name = ":" + n;
                return d;
            }
            if (!p.HasExited) p.Kill();
        }
        throw new InvalidOperationException("Xvfb did not start on any display from :90 to :139");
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

    public void Dispose()
    {
        if (server is { HasExited: false })
        {
            server.Kill();
            server.WaitForExit(5000);
        }
        server?.Dispose();
    }
}
