using System.Diagnostics;
using System.Globalization;
using System.Runtime;
using Steelbay.Common;
using Steelbay.Engine.Core;

namespace Steelbay.App;

/// <summary>
/// One "startup:" line in the log per stage of the program's start, in milliseconds from the
/// process's start, with what the runtime's compiler has spent so far: where a slow start goes
/// shows in the log of the start itself. The last stage is the login; after it nothing is watched.
/// </summary>
internal static class StartupTimes
{
    // The game's own lines for the two moments a player waits for (the road bench keys on them too).
    internal const string MainMenuLine = "MenuManager: showing MenuMain";
    internal const string LoggedInLine = "GameEnginePlayerAccount: logged in as";
    // The login's own steps between them: where the wait after the main menu goes.
    static readonly (string Line, string Stage)[] LoginSteps =
    [
        ("GameEnginePlayerAccount: device login", "login sent"),
        ("GameEnginePlayerAccount: loading the profile", "profile asked"),
    ];

    static DateTime processStart;
    static bool mainMenuSeen;

    /// <summary>Called once the program knows it starts the game: the process's start is read once, from the system.</summary>
    public static void Begin()
    {
        try { processStart = Process.GetCurrentProcess().StartTime.ToUniversalTime(); }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            processStart = DateTime.UtcNow;
        }
        Mark("main entered");
    }

    /// <summary>Logs the stage; nothing in a process whose start <see cref="Begin"/> did not see (the benches' own).</summary>
    public static void Mark(string stage)
    {
        if (processStart == default) return;
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"startup: {stage} at {(DateTime.UtcNow - processStart).TotalMilliseconds:F0} ms (compiled {JitInfo.GetCompiledMethodCount()} methods in {JitInfo.GetCompilationTime().TotalMilliseconds:F0} ms)"));
    }

    /// <summary>Marks the scenes' loads and the two moments of the game's own log, until the login.</summary>
    public static void Watch(Runtime runtime)
    {
        if (processStart == default) return;
        Action<Scene, SceneLoadMode> loaded = (scene, _) => Mark("scene " + scene.Name + " loaded");
        runtime.Scenes.SceneLoaded += loaded;
        Action<LogLevel, string>? written = null;
        written = (_, line) =>
        {
            if (!mainMenuSeen && line.StartsWith(MainMenuLine, StringComparison.Ordinal))
            {
                mainMenuSeen = true;
                runtime.Scenes.SceneLoaded -= loaded;
                Mark("main menu shown");
            }
            else if (Array.FindIndex(LoginSteps, s => line.StartsWith(s.Line, StringComparison.Ordinal)) is int step and >= 0)
                Mark(LoginSteps[step].Stage);
            else if (line.StartsWith(LoggedInLine, StringComparison.Ordinal))
            {
                Log.Written -= written;
                Mark("logged in");
            }
        };
        Log.Written += written;
    }
}
