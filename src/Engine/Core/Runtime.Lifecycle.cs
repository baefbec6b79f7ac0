using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Core;

// Creation, activation, enabling and destruction of objects and components.
public sealed partial class Runtime
{
    readonly SlotList updaters = new(SlotList.Kind.Update);
    readonly SlotList lateUpdaters = new(SlotList.Kind.Late);
    readonly SlotList fixedUpdaters = new(SlotList.Kind.Fixed);
    readonly List<Component> pendingStarts = new();
    readonly List<EngineObject> pendingDestroys = new();
    readonly PriorityQueue<EngineObject, double> timedDestroys = new();
    readonly List<GameObject> dormantObjects = new();
    int buildDepth;

    /// <summary>
    /// After a single load has emptied the old scenes, before the new one is built: nothing of the
    /// level that went is held on. Delayed calls and destroys of its objects would keep its whole tree
    /// until they fell due; the physics world gives back what the level grew it to, if nothing is left
    /// in it, the walkable grid goes, and after a large level the C library's heap hands its free pages
    /// back (a millisecond or so; about 40 MB of the menus' working set after a battle).
    /// </summary>
    internal void ReleaseLevelMemory()
    {
        Invocations.DropGone();
        timedDestroys.KeepOnly(static o => o.IsAlive());
        bool large = false;
        physics?.ReleaseIfEmpty(out large);
        navigation?.Forget();
        // It takes the allocator's locks: once per large level (a battle and the menus), not at every
        // small scene a test or a screen loads.
        if (large) NativeHeap.Trim();
    }

    internal void OnGameObjectCreated(GameObject go, Scene? scene)
    {
        if (buildDepth > 0)
        {
            go.dormant = true;
            dormantObjects.Add(go);
        }
        scene ??= Scenes.TargetForNewObject();
        go.Scene = scene;
        scene.roots.Add(go);
        go.activeInHierarchy = go.ShouldBeActive(true);
    }

    /// <summary>
    /// An object outside every scene that never wakes, filled by the builder: the shared copies of
    /// templates. What the builder puts under it sleeps with it, however it was made.
    /// </summary>
    internal GameObject BuildDetached(string name, Action<GameObject> build)
    {
        GameObject? go = null;
        buildDepth++;
        try
        {
            go = new GameObject(name, this);
            go.Scene?.roots.Remove(go);
            go.Scene = null;
            build(go);
            return go;
        }
        finally
        {
            buildDepth--;
            if (go != null) dormantObjects.RemoveAll(o => o.Transform.Root == go.Transform);
            if (buildDepth == 0) WakeDormant();
        }
    }

    /// <summary>
    /// Runs the builder with every object it creates held dormant, then wakes them all, so the
    /// creation hooks see the whole tree (as a scene or template is meant to be seen).
    /// </summary>
    internal void BuildDormant(Action build)
    {
        buildDepth++;
        try { build(); }
        finally
        {
            buildDepth--;
            if (buildDepth == 0) WakeDormant();
        }
    }

    void WakeDormant()
    {
        if (dormantObjects.Count == 0) return;
        var batch = dormantObjects.ToArray();
        dormantObjects.Clear();
        foreach (var go in batch) go.dormant = false;
        // Flags first, hooks after: a creation hook must find every object of the build, by name,
        // in its children or across the scene, not only the ones woken before it.
        var order = new List<GameObject>();
        foreach (var go in batch)
        {
            if (go.destroyed) continue;
            var parent = go.Transform.Parent?.GameObject;
            // Children wake through their parent.
            if (parent != null && Array.IndexOf(batch, parent) >= 0) continue;
            MarkActive(go, go.ParentActive);
            Collect(go, order);
        }
        foreach (var go in order)
        {
            // A hook may have switched the object off or destroyed it; the rest waits for its next activation.
            if (!go.activeInHierarchy) continue;
            foreach (var c in go.components.ToArray())
            {
                if (!go.activeInHierarchy) break;
                Activate(c);
            }
        }
    }

    static void MarkActive(GameObject go, bool parentActive)
    {
        go.activeInHierarchy = go.ShouldBeActive(parentActive);
        foreach (var child in go.Transform.Children) MarkActive(child.GameObject, go.activeInHierarchy);
    }

    internal void OnParentChanged(GameObject go, Transform? oldParent)
    {
        var parent = go.Transform.Parent;
        if (oldParent == null) go.Scene?.roots.Remove(go);
        if (parent != null)
        {
            SceneManager.SetSceneRecursive(go, parent.GameObject.Scene);
            return;
        }
        // Back at the root of the scene its old parent lives in.
        var scene = oldParent?.GameObject.Scene;
        SceneManager.SetSceneRecursive(go, scene);
        scene?.roots.Add(go);
    }

    /// <summary>Brings an object and its children in line with their active flags, running the hooks.</summary>
    internal void RefreshActive(GameObject go, bool parentActive)
    {
        bool now = go.ShouldBeActive(parentActive);
        if (now != go.activeInHierarchy)
        {
            go.activeInHierarchy = now;
            var comps = go.components.Count == 0 ? Array.Empty<Component>() : go.components.ToArray();
            foreach (var c in comps)
            {
                // A hook may have flipped the object back; the rest waits for the next change.
                if (go.activeInHierarchy != now) break;
                if (now) Activate(c); else Deactivate(c);
            }
        }
        if (go.Transform.ChildCount == 0) return;
        foreach (var child in go.Transform.Children.ToArray())
            RefreshActive(child.GameObject, go.activeInHierarchy);
    }

    internal void OnComponentAdded(Component c)
    {
        if (c.GameObject.activeInHierarchy) Activate(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (!c.created || !c.GameObject.activeInHierarchy) return;
        if (c.Enabled) Enable(c); else Disable(c);
    }

    void Activate(Component c)
    {
        if (c.destroyed) return;
        if (!c.created)
        {
            c.created = true;
            try { c.OnCreate(); }
            catch (Exception e) { LogHookException(c, "OnCreate", e); }
            if (c.destroyed || !c.GameObject.activeInHierarchy) return;
        }
        if (c.Enabled) Enable(c);
    }

    void Deactivate(Component c)
    {
        Disable(c);
        // Routines belong to an active object; deactivating ends them.
        c.StopAllRoutines();
    }

    void Enable(Component c)
    {
        if (c.live || c.destroyed) return;
        c.live = true;
        c.runnable = c.started;
        var hooks = HookTable.For(c.GetType());
        if ((hooks & HookTable.Hooks.Update) != 0) updaters.Add(c);
        if ((hooks & HookTable.Hooks.LateUpdate) != 0) lateUpdaters.Add(c);
        if ((hooks & HookTable.Hooks.FixedStep) != 0) fixedUpdaters.Add(c);
        if (!c.started && !c.startQueued)
        {
            c.startQueued = true;
            pendingStarts.Add(c);
        }
        try { c.OnEnabled(); }
        catch (Exception e) { LogHookException(c, "OnEnabled", e); }
    }

    void Disable(Component c)
    {
        if (!c.live) return;
        c.live = false;
        c.runnable = false;
        updaters.Remove(c);
        lateUpdaters.Remove(c);
        fixedUpdaters.Remove(c);
        try { c.OnDisabled(); }
        catch (Exception e) { LogHookException(c, "OnDisabled", e); }
    }

    void RunPendingStarts()
    {
        // A start may enable further components; they start in the same pass.
        for (int i = 0; i < pendingStarts.Count; i++)
        {
            var c = pendingStarts[i];
            c.startQueued = false;
            if (c.started || !c.live) continue;
            c.started = true;
            c.runnable = true;
            try { c.OnStart(); }
            catch (Exception e) { LogHookException(c, "OnStart", e); }
        }
        pendingStarts.Clear();
    }

    internal void ScheduleDestroy(EngineObject target, float delay)
    {
        if (delay > 0f)
        {
            timedDestroys.Enqueue(target, Clock.Time + delay);
            return;
        }
        if (target.destroyPending) return;
        target.destroyPending = true;
        pendingDestroys.Add(target);
    }

    void ProcessDestroys()
    {
        while (timedDestroys.TryPeek(out var t, out var due) && due <= Clock.Time)
        {
            timedDestroys.Dequeue();
            ScheduleDestroy(t, 0f);
        }
        // Destroy hooks may destroy more; those go in the same pass.
        for (int i = 0; i < pendingDestroys.Count; i++) DestroyNow(pendingDestroys[i]);
        pendingDestroys.Clear();
    }

    internal void DestroyNow(EngineObject target)
    {
        if (target.destroyed) return;
        switch (target)
        {
            case GameObject go: DestroyObject(go); break;
            case Component c: DestroyComponent(c); break;
        }
    }

    void DestroyObject(GameObject go)
    {
        if (go.destroying) return;
        go.destroying = true;
        // Children first, so no hook of a child sees a dead parent.
        foreach (var child in go.Transform.Children.ToArray()) DestroyObject(child.GameObject);
        foreach (var c in go.components.ToArray()) DestroyComponent(c);
        go.destroyed = true;
        go.activeInHierarchy = false;
        if (go.Transform.Parent != null) go.Transform.Parent.GameObject.Transform.RemoveChild(go.Transform);
        else go.Scene?.roots.Remove(go);
        go.Scene = null;
    }

    void DestroyComponent(Component c)
    {
        if (c.destroyed || c.destroying) return;
        c.destroying = true;
        Disable(c);
        c.StopAllRoutines();
        c.CancelInvoke();
        if (c.created)
        {
            try { c.OnDestroyed(); }
            catch (Exception e) { LogHookException(c, "OnDestroyed", e); }
        }
        // Anything the hook started ends with it.
        c.StopAllRoutines();
        c.CancelInvoke();
        c.destroyed = true;
        c.GameObject.components.Remove(c);
    }
}
