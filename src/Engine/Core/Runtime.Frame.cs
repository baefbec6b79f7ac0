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
            Input.BeginFrame();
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
        static abstract int Slot(Component c);
        static abstract void Call(Component c);
    }

    struct UpdateCall : IHookCall
    {
        public static string Name => "OnUpdate";
        public static int Slot(Component c) => c.updateSlot;
        public static void Call(Component c) => c.OnUpdate();
    }

    struct LateUpdateCall : IHookCall
    {
        public static string Name => "OnLateUpdate";
        public static int Slot(Component c) => c.lateSlot;
        public static void Call(Component c) => c.OnLateUpdate();
    }

    struct FixedStepCall : IHookCall
    {
        public static string Name => "OnFixedStep";
        public static int Slot(Component c) => c.fixedSlot;
        public static void Call(Component c) => c.OnFixedStep();
    }

    void RunUpdates() => RunHook<UpdateCall>(updaters);
    void RunLateUpdates() => RunHook<LateUpdateCall>(lateUpdaters);
    void RunFixed() => RunHook<FixedStepCall>(fixedUpdaters);

    int hookCursor;

    // The try sits outside the loop: a try around every call keeps the loop's locals in memory and
    // costs more than the calls. A throw is logged and the walk resumes after the component that threw.
    void RunHook<T>(SlotList list) where T : struct, IHookCall
    {
        // Components added during the pass wait for the next frame; entries are never cleared
        // mid-frame, so this array still names whoever threw, even one that left the list first.
        var items = list.Items;
        int count = list.Count;
        int next = 0;
        while (next < count)
        {
            try
            {
                RunHookFrom<T>(items, next, count);
                return;
            }
            catch (Exception e)
            {
                if (items[hookCursor] is { } c) LogHookException(c, T.Name, e);
                next = hookCursor + 1;
            }
        }
    }

    void RunHookFrom<T>(Component?[] items, int start, int count) where T : struct, IHookCall
    {
        for (int i = start; i < count; i++)
        {
            var c = items[i];
            // Runnable: enabled, active and started (one enabled in this frame waits for its start).
            // The slot check skips an entry the component left, even if it came back further on.
            if (c == null || !c.runnable || T.Slot(c) != i) continue;
            hookCursor = i;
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
