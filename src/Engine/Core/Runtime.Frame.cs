namespace Steelbay.Engine.Core;

// One frame, and the application notifications that reach every component.
public sealed partial class Runtime
{
    /// <summary>
    /// Runs one frame: queued background results, starts, fixed steps, updates, invocations,
    /// routines, late updates, drawing, end-of-frame routines, destroys and scene loads.
    /// </summary>
    public void RunFrame()
    {
        if (InFrame) throw new InvalidOperationException("Runtime: RunFrame is not re-entrant");
        current = this;
        InFrame = true;
        try
        {
            Clock.BeginFrame();
            MainThread.Drain();
            RunPendingStarts();

            while (Clock.NextFixedStep())
            {
                Clock.EnterFixedStep();
                try { RunFixed(); }
                finally { Clock.ExitFixedStep(); }
                FixedStepDone?.Invoke();
            }

            RunPendingStarts();
            RunUpdates();
            Invocations.Run(Clock.Time);
            Routines.RunFrame(this);
            RunLateUpdates();

            Render?.Invoke();

            Routines.RunEndOfFrame(this);
            ProcessDestroys();
            Scenes.ProcessEndOfFrame();
            Platform.EndOfFrame();
            FrameEnded?.Invoke();
        }
        finally
        {
            InFrame = false;
            updaters.Compact();
            lateUpdaters.Compact();
            fixedUpdaters.Compact();
            Routines.Compact();
        }
    }

    /// <summary>After each fixed step's hooks; the physics layer steps its world here.</summary>
    public event Action? FixedStepDone;
    /// <summary>Last thing in a frame; services flush their stores here.</summary>
    public event Action? FrameEnded;

    // The per-frame hooks, one struct each so the loop below is compiled once per hook with a direct call.
    interface IHookCall
    {
        static abstract string Name { get; }
        static abstract void Call(Component c);
    }

    struct UpdateCall : IHookCall
    {
        public static string Name => "OnUpdate";
        public static void Call(Component c) => c.OnUpdate();
    }

    struct LateUpdateCall : IHookCall
    {
        public static string Name => "OnLateUpdate";
        public static void Call(Component c) => c.OnLateUpdate();
    }

    struct FixedStepCall : IHookCall
    {
        public static string Name => "OnFixedStep";
        public static void Call(Component c) => c.OnFixedStep();
    }

    void RunUpdates() => RunHook<UpdateCall>(updaters);
    void RunLateUpdates() => RunHook<LateUpdateCall>(lateUpdaters);
    void RunFixed() => RunHook<FixedStepCall>(fixedUpdaters);

    int hookCursor;
    // The component being called: by the time it throws it may have left the list (disabled, destroyed).
    Component? hookTarget;

    // The try sits outside the loop: a try around every call keeps the loop's locals in memory and
    // costs more than the calls. A throw is logged and the walk resumes after the component that threw.
    void RunHook<T>(SlotList list) where T : struct, IHookCall
    {
        int count = list.Count; // components added during the pass wait for the next frame
        int next = 0;
        while (next < count)
        {
            try
            {
                RunHookFrom<T>(list, next, count);
                return;
            }
            catch (Exception e)
            {
                if (hookTarget is { } c) LogHookException(c, T.Name, e);
                next = hookCursor + 1;
            }
        }
    }

    void RunHookFrom<T>(SlotList list, int start, int count) where T : struct, IHookCall
    {
        var items = list.Items;
        for (int i = start; i < count; i++)
        {
            var c = items[i];
            // A component enabled in this frame has not had its start hook yet, and one disabled in
            // this frame may still sit in an array the list has since outgrown.
            if (c == null || !c.runnable) continue;
            hookCursor = i;
            hookTarget = c;
            T.Call(c);
        }
    }

    /// <summary>The application went to the background (true) or came back (false).</summary>
    public void NotifyPause(bool paused)
    {
        IsPaused = paused;
        ForEveryComponent(c => c.OnAppPause(paused), "OnAppPause");
        if (paused) Platform.FlushSettings();
    }

    public void NotifyFocus(bool focused)
    {
        HasFocus = focused;
        ForEveryComponent(c => c.OnAppFocus(focused), "OnAppFocus");
    }

    /// <summary>Tells every component that the application quits; the host then disposes the runtime.</summary>
    public void NotifyQuit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        ForEveryComponent(c => c.OnAppQuit(), "OnAppQuit");
    }

    void ForEveryComponent(Action<Component> hook, string name)
    {
        var all = new List<Component>();
        foreach (var scene in Scenes.LoadedScenes)
            foreach (var root in scene.roots)
                CollectCreated(root, all);
        foreach (var c in all)
        {
            if (c.destroyed) continue;
            try { hook(c); }
            catch (Exception e) { LogHookException(c, name, e); }
        }
    }

    static void CollectCreated(GameObject go, List<Component> into)
    {
        foreach (var c in go.components)
            if (c.created) into.Add(c);
        foreach (var child in go.Transform.Children) CollectCreated(child.GameObject, into);
    }
}
