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

    void RunUpdates()
    {
        var items = updaters.Items;
        int n = updaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.started) continue;
            try { c.OnUpdate(); }
            catch (Exception e) { LogHookException(c, "OnUpdate", e); }
        }
    }

    void RunLateUpdates()
    {
        var items = lateUpdaters.Items;
        int n = lateUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.started) continue;
            try { c.OnLateUpdate(); }
            catch (Exception e) { LogHookException(c, "OnLateUpdate", e); }
        }
    }

    void RunFixed()
    {
        var items = fixedUpdaters.Items;
        int n = fixedUpdaters.Count;
        for (int i = 0; i < n; i++)
        {
            var c = items[i];
            if (c == null || !c.started) continue;
            try { c.OnFixedStep(); }
            catch (Exception e) { LogHookException(c, "OnFixedStep", e); }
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
