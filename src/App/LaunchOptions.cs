/*
 * Turns the command line into settings for the program and the arguments left over for the game.
 * TryParse walks the arguments once, storing each known flag and its value in a new LaunchOptions
 * and gathering the rest in order. Flags that depend on or exclude one another are compared only
 * after the walk, so their order on the command line does not matter. The setters are private, so
 * callers only read the result, and only after TryParse has returned true.
 */
using System.Globalization;
using Steelbay.Engine.Hosting;

namespace Steelbay.App;

/// <summary>The program's own flags, split from the launch arguments that go on to the game.</summary>
public sealed class LaunchOptions
{
    public bool Headless { get; private set; }
    public bool ShowHelp { get; private set; }
    public int? Frames { get; private set; }
    public string? ScreenshotFile { get; private set; }
    /// <summary>The backend of a server process to play on; null plays on the services in this process.</summary>
    public Uri? Server { get; private set; }
    /// <summary>The scene to open in place of the first one (a developer scene such as "Balance"); null for the usual start.</summary>
    public string? Scene { get; private set; }
    public string[] GameArguments { get; private set; } = Array.Empty<string>();
    /// <summary>The window's size asked for with --window; null lets the window fit the desktop.</summary>
    public (int Width, int Height)? WindowSize { get; private set; }
    public bool Fullscreen { get; private set; }

    // Larger than any display is a typo.
    const int MaxWindowSide = 16384;

    /// <summary>
    /// The first problem found ends the parse with false and a message in error; options is then
    /// only partly filled, with GameArguments still empty. A bad flag fails the parse even beside
    /// --help. A flag given twice keeps its last value.
    /// </summary>
    public static bool TryParse(string[] args, out LaunchOptions options, out string error)
    {
        options = new LaunchOptions();
        error = "";
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless":
                    options.Headless = true;
                    break;
                case "--help" or "-h":
                    options.ShowHelp = true;
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "-5" and "1,000" fail to
                    // parse, as does a number too big for an int; "0" parses and is refused by the
                    // last test.
                    if (i + 1 >= args.Length || !int.TryParse(args[i + 1], NumberStyles.None, CultureInfo.InvariantCulture, out var n) || n <= 0)
                    {
                        error = "--frames needs a positive whole number";
                        return false;
                    }
                    options.Frames = n;
                    i++;
                    break;
                case "--screenshot":
                    // Without the "--" test, "--screenshot --frames 5" would take "--frames" as
                    // the file name and pass "5" on to the game.
                    if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--screenshot needs a file name";
                        return false;
                    }
                    options.ScreenshotFile = args[++i];
                    break;
                case "--scene":
                    if (i + 1 >= args.Length || args[i + 1].Length == 0 || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    {
                        error = "--scene needs a scene's name, as --scene Balance";
                        return false;
                    }
                    options.Scene = args[++i];
                    break;
                case "--window":
                    if (i + 1 >= args.Length || ParseSize(args[i + 1]) is not { } size)
                    {
                        error = "--window needs the window's size in pixels, as --window 1280x720 (at least " + WindowFit.MinWidth + "x" + WindowFit.MinHeight + ")";
                        return false;
                    }
                    options.WindowSize = size;
                    i++;
                    break;
                case "--fullscreen":
                    options.Fullscreen = true;
                    break;
                case "--server":
                    if (i + 1 >= args.Length || !Uri.TryCreate(args[i + 1], UriKind.Absolute, out var server)
                        || server.Scheme is not ("http" or "https") || server.PathAndQuery != "/" || server.UserInfo.Length > 0)
                    {
                        error = "--server needs the server's backend address, as http://HOST:PORT";
                        return false;
                    }
                    options.Server = server;
                    i++;
                    break;
                default:
                    // An unknown flag is no error here: a mistyped "--headles" goes to the game
                    // and the window still opens.
                    rest.Add(args[i]);
                    break;
            }
        }
        if (options.ScreenshotFile != null && options.Headless)
        {
            error = "--screenshot needs the window: a headless run draws nothing";
            return false;
        }
        // Runs after the headless test, so a headless screenshot without --frames reports the
        // headless conflict.
        if (options.ScreenshotFile != null && options.Frames == null)
        {
            error = "--screenshot needs --frames to know which frame is the last";
            return false;
        }
        if ((options.WindowSize != null || options.Fullscreen) && options.Headless)
        {
            error = "--window and --fullscreen need the window: a headless run has none";
            return false;
        }
        options.GameArguments = rest.ToArray();
        return true;
    }

    static (int, int)? ParseSize(string text)
    {
        // "1280x720" gives two parts; "1280" gives one and "1x2x3" three, both refused. "1280x"
        // gives an empty second part, which fails to parse below.
        var parts = text.Split('x', 'X');
        if (parts.Length != 2) return null;
        if (!int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)) return null;
        // The limits themselves are allowed: a side of 16384 passes, 16385 does not.
        if (w < WindowFit.MinWidth || h < WindowFit.MinHeight || w > MaxWindowSide || h > MaxWindowSide) return null;
        return (w, h);
    }
}
