namespace Steelbay.Engine.Core;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object stays a valid reference but reads
/// as gone: use <see cref="EngineObjectExtensions.IsAlive"/> (which also accepts null) wherever a
/// reference may outlive what it points at.
/// </summary>
public abstract class EngineObject
{
    internal bool destroyed;
    internal bool destroyPending;
    // Its destroy hooks are running: a destroy from inside them must not run them again.
    internal bool destroying;

    public abstract string Name { get; set; }

    /// <summary>Destroys the object at the end of the current frame, or after the delay in seconds (scaled time).</summary>
    public static void Destroy(EngineObject? target, float delay = 0f)
    {
        if (!target.IsAlive()) return;
        Runtime.Current.ScheduleDestroy(target!, delay);
    }

    /// <summary>Destroys at once, hooks included. For teardown code; game code uses <see cref="Destroy"/>.</summary>
    public static void DestroyImmediate(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        Runtime.Current.DestroyNow(target!);
    }

    /// <summary>Marks a root object (or the root of the given object) to survive single scene loads.</summary>
    public static void KeepAcrossSceneLoads(EngineObject? target)
    {
        if (!target.IsAlive()) return;
        var go = target switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => null,
        };
        if (go != null) Runtime.Current.Scenes.MoveToPersistent(go);
    }

    public override string ToString() => Name + " (" + GetType().Name + ")";
}

public static class EngineObjectExtensions
{
    /// <summary>The one alive-test: false for null and for anything destroyed.</summary>
    public static bool IsAlive(this EngineObject? o) => o is not null && !o.destroyed;
}
