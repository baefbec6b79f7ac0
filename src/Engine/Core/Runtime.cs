using Steelbay.Common;

namespace Steelbay.Engine.Core;

/// <summary>
/// One running world: its clock, scenes, templates and the per-frame machinery. Hosts own a
/// runtime and call <see cref="RunFrame"/>; game code reaches it through <see cref="Current"/>.
/// </summary>
public sealed partial class Runtime : IDisposable
{
    static Runtime? current;

    /// <summary>The runtime the host made last. Everything in a frame runs on the thread that owns it.</summary>
    public static Runtime Current => current ?? throw new InvalidOperationException("Runtime: no runtime is running");
    public static bool HasCurrent => current != null;

    public Runtime(IClockSource clock, RuntimeOptions? options = null)
    {
        ClockSource = clock;
        Clock = new FrameClock(clock);
        Scenes = new SceneManager(this);
        Templates = new TemplateLibrary(this);
        Platform = new PlatformServices(this, options ?? new RuntimeOptions());
        current = this;
    }

    public IClockSource ClockSource { get; }
    public FrameClock Clock { get; }
    public SceneManager Scenes { get; }
    public TemplateLibrary Templates { get; }
    public ScreenInfo Screen { get; } = new();
    public MainThreadQueue MainThread { get; } = new();
    public PlatformServices Platform { get; }
    /// <summary>Keyboard, mouse, touches, game controllers and the named actions; latched once a frame.</summary>
    public Input.InputSystem Input => input ??= new Input.InputSystem(this);
    Input.InputSystem? input;

    internal InvocationScheduler Invocations { get; } = new();
    internal RoutineScheduler Routines { get; } = new();
    internal readonly List<Routine> RoutineBatch = new();

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;
    public bool IsQuitting { get; private set; }
    /// <summary>Set by <see cref="RequestQuit"/>; the host ends its loop when it sees it.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Called by the frame after the late update: the host draws here.</summary>
    public Action? Render { get; set; }

    /// <summary>Logs a fault of a component's hook with the component's class name; the frame goes on.</summary>
    internal static void LogHookException(Component c, string hook, Exception e)
    {
        Log.Error(c.GetType().Name + ": " + hook + " failed: " + e);
    }

    public void RequestQuit() => QuitRequested = true;

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var scene in Scenes.LoadedScenes.ToArray())
            foreach (var go in scene.roots.ToArray()) DestroyNow(go);
        Scenes.Clear();
        DisposePhysics();
        Invocations.Clear();
        Routines.Clear();
        updaters.Clear();
        lateUpdaters.Clear();
        fixedUpdaters.Clear();
        Platform.Dispose();
        if (current == this) current = null;
    }
    bool disposed;
}
