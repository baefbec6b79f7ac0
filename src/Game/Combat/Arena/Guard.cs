/*
 * Runs the two zones of an arena guard. A GuardTrigger forwards enter and exit events with itself
 * as the emitter, and Guard picks the zone's map by comparing that emitter with its two trigger
 * fields. An accepted collider becomes a GuardTracker, keyed by the collider's transform and
 * owning its own laser copy. OnUpdate then aims the lasers, deals the killing zone's damage and
 * drops entries whose mech is destroyed. Both an exit and that clean-up go through
 * RemoveGuardTracker, which destroys the laser along with the entry.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// An arena guard: a warning zone whose lasers only point at the mechs in it, and a killing zone
/// whose lasers burn them by the second. Each hit-area collider of a live mech inside a zone is
/// tracked on its own, so a mech with several inside takes the damage once per collider. Every
/// client runs its own guards on its own copies.
/// </summary>
public sealed class Guard : Component
{
    public float damagePerSecond;
    public GuardTrigger? triggerWarn, triggerKill;
    /// <summary>The lasers' templates, hidden; each tracker draws a copy.</summary>
    public LineRenderer? lineRendererWarn, lineRendererKill;
    public AudioSource? audioSourceWarn, audioSourceKill;
    /// <summary>
    /// One instance serves all burns: OnUpdate overwrites its point, area and damage before each
    /// Hit, so a receiver that wants to keep it must copy it, as HitableObject does.
    /// </summary>
    public HitData hitData = new();
    public Dictionary<Transform, GuardTracker> trackerWarn = new(), trackerKill = new();

    /// <summary>
    /// Keys to drop, gathered by both loops of OnUpdate and emptied at its end. A key may be listed
    /// twice, because removing an absent key does nothing.
    /// </summary>
    readonly List<Transform> marked = new();

    protected override void OnCreate()
    {
        hitData = new HitData { explosionForce = 600f, explosionRadius = 5f };
        trackerWarn = new Dictionary<Transform, GuardTracker>();
        trackerKill = new Dictionary<Transform, GuardTracker>();
        foreach (var template in new[] { lineRendererWarn, lineRendererKill })
        {
            if (template == null) continue;
            template.GameObject.SetActive(false);
            if (template.PositionCount < 2) template.PositionCount = 2;
            // The start point is taken once, from where the template stands now; CopyLaser reads
            // it back for each laser.
            template.SetPosition(0, template.Transform.Position);
        }
        if (audioSourceWarn != null) audioSourceWarn.Clip ??= GameSounds.GuardWarn;
        if (audioSourceKill != null)
        {
            audioSourceKill.Clip ??= GameSounds.GuardKill;
            audioSourceKill.Loop = true;
        }
    }


    public void TriggerEnter(Collider collider, GuardTrigger emitter)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (emitter == triggerWarn)
        {
            if (AddTracker(trackerWarn, collider, emitter) != null && audioSourceWarn.IsAlive())
            {
                // Stopping first restarts the warning for each accepted collider, even while it is
                // still sounding; a collider that AddTracker refuses leaves it alone.
                audioSourceWarn!.Stop();
                audioSourceWarn.Play();
            }
        }
        else if (emitter == triggerKill) AddTracker(trackerKill, collider, emitter);
    }

    public void TriggerExit(Collider collider, GuardTrigger emitter)
    {
        ArgumentNullException.ThrowIfNull(collider);
        if (emitter == triggerWarn) RemoveGuardTracker(trackerWarn, collider.Transform);
        else if (emitter == triggerKill) RemoveGuardTracker(trackerKill, collider.Transform);
    }

    /// <summary>Tracks a live mech's hit-area collider in the zone's map; none for anything else.</summary>
    public GuardTracker? AddTracker(Dictionary<Transform, GuardTracker> map, Collider collider, GuardTrigger trigger)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(collider);
        var area = collider.GetComponent<HitArea>();
        // The pattern also fails on a missing hit area and on one that belongs to a prop, so only
        // mechs get past it.
        if (area?.hitableObject is not Mech mech || !mech.IsAlive() || mech.isDamaged) return null;
        var tracker = GetGuardTracker(map, collider.Transform);
        if (tracker == null)
        {
            tracker = new GuardTracker { transformTarget = collider.Transform };
            map[collider.Transform] = tracker;
        }
        tracker.mech = mech;
        tracker.hitArea = area;
        tracker.aimTransform = mech.transformAimLockTarget ?? mech.Transform;
        // A collider that is already tracked keeps its entry but gets a new laser. The old one has
        // to go first, or it would stay in the scene with no tracker left to destroy it.
        if (tracker.lineRenderer.IsAlive()) Destroy(tracker.lineRenderer!.GameObject);
        // The trigger picks the laser while the map decides whether the mech burns, so callers
        // must pass a matching pair.
        tracker.lineRenderer = CopyLaser(trigger == triggerWarn ? lineRendererWarn : lineRendererKill);
        return tracker;
    }

    public GuardTracker? GetGuardTracker(Dictionary<Transform, GuardTracker> map, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(map);
        return map.GetValueOrDefault(trans);
    }

    public void RemoveGuardTracker(Dictionary<Transform, GuardTracker> map, Transform trans)
    {
        ArgumentNullException.ThrowIfNull(map);
        if (!map.Remove(trans, out var tracker)) return;
        if (tracker.lineRenderer.IsAlive()) Destroy(tracker.lineRenderer!.GameObject);
    }

    LineRenderer? CopyLaser(LineRenderer? template)
    {
        if (template == null) return null;
        var go = new GameObject(template.GameObject.Name + "Copy");
        go.Transform.SetParent(Transform, keepWorldPose: false);
        go.Transform.LocalPosition = Vector3.Zero;
        var line = go.AddComponent<LineRenderer>();
        line.SharedMaterial = template.SharedMaterial;
        line.UseWorldSpace = template.UseWorldSpace;
        (line.StartWidth, line.EndWidth, line.StartColor, line.EndColor) = (template.StartWidth, template.EndWidth, template.StartColor, template.EndColor);
        // Both ends begin at the same point, so the laser has no length until PointLaser moves
        // point 1.
        line.SetPositions([template.GetPosition(0), template.GetPosition(0)]);
        return line;
    }

    protected override void OnUpdate()
    {
        foreach (var (key, tracker) in trackerWarn)
        {
            if (!tracker.mech.IsAlive()) { marked.Add(key); continue; }
            PointLaser(tracker);
            if (tracker.mech!.isDamaged) marked.Add(key);
        }
        float dt = GameObject.Runtime.Clock.Delta;
        foreach (var (key, tracker) in trackerKill)
        {
            if (!tracker.mech.IsAlive()) { marked.Add(key); continue; }
            PointLaser(tracker);
            var mech = tracker.mech!;
            if (!mech.isDamaged)
            {
                hitData.worldHitPoint = tracker.aimTransform!.Position;
                hitData.hitArea = tracker.hitArea;
                // Scaled by the frame time: 50 per second over a 0.02 s frame is 1 point for this
                // collider, and 2 for a mech with two colliders inside.
                hitData.damage = damagePerSecond * dt;
                mech.Hit(hitData);
            }
            // Read again after the hit, so the burn that destroys a mech also drops its tracker
            // this frame. Another collider of that mech later in the loop skips the damage and is
            // marked too.
            if (mech.isDamaged) marked.Add(key);
        }
        // Removal waits until neither map is being enumerated. Each key leaves both maps, so a
        // collider burnt out in the killing zone loses its warning laser as well.
        foreach (var key in marked)
        {
            RemoveGuardTracker(trackerWarn, key);
            RemoveGuardTracker(trackerKill, key);
        }
        marked.Clear();

        if (!audioSourceKill.IsAlive()) return;
        // Counted after the removals, so the looping sound stops in the same frame as the last
        // target goes.
        if (trackerKill.Count > 0) { if (!audioSourceKill!.IsPlaying) audioSourceKill.Play(); }
        else if (audioSourceKill!.IsPlaying) audioSourceKill.Stop();
    }

    static void PointLaser(GuardTracker tracker)
    {
        if (tracker.lineRenderer.IsAlive() && tracker.aimTransform != null) tracker.lineRenderer!.SetPosition(1, tracker.aimTransform!.Position);
    }
}

/// <summary>One tracked collider of a guard zone: its mech, the point its laser burns and the laser.</summary>
public sealed class GuardTracker
{
    public Transform? transformTarget;
    public LineRenderer? lineRenderer;
    public Mech? mech;
    public Transform? aimTransform;
    public HitArea? hitArea;
}

/// <summary>One zone's trigger collider of a guard: it tells the guard what enters and leaves.</summary>
public sealed class GuardTrigger : Component, ITriggerListener
{
    public Guard? guard;

    public void OnTriggerEnter(Collider other) => guard?.TriggerEnter(other, this);
    public void OnTriggerExit(Collider other) => guard?.TriggerExit(other, this);
}
