using System.Diagnostics;
using Steelbay.Common;

namespace Steelbay.Engine.Platform;

/// <summary>
/// Opens web pages in the system browser. Only absolute http and https URLs pass: anything else could
/// make the desktop open a local file or run a program.
/// </summary>
public sealed class UrlOpener
{
    readonly Func<string, bool> launcher;

    /// <param name="launcher">Starts the browser for an already checked URL and answers whether it started;
    /// tests pass their own so no browser opens.</param>
    public UrlOpener(Func<string, bool>? launcher = null)
    {
        this.launcher = launcher ?? LaunchWithXdgOpen;
    }

    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)
            || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
        {
            Log.Warning($"UrlOpener: refusing to open '{url}': only http and https URLs are opened");
            return false;
        }
        try
        {
            if (launcher(uri.AbsoluteUri)) return true;
            Log.Warning($"UrlOpener: the browser did not start for {uri.AbsoluteUri}");
        }
        catch (Exception e)
        {
            Log.Warning($"UrlOpener: cannot open {uri.AbsoluteUri}: {e.Message}");
        }
        return false;
    }

    static bool LaunchWithXdgOpen(string url)
    {
        // The URL goes in as one argument, never through a shell.
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(url);
        using var process = Process.Start(start);
        return process != null;
    }
}
