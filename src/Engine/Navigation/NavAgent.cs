using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Navigation;

/// <summary>
/// Walks its object along paths of the runtime's <see cref="NavigationWorld"/>, in the per-frame
/// update: it speeds up with <see cref="Acceleration"/> to <see cref="Speed"/>, turns to face where it
/// goes, brakes towards the end and stops <see cref="StoppingDistance"/> short of it. Agents keep off
/// static obstacles through the grid; they do not avoid one another.
/// </summary>
public sealed class NavAgent : Component
{
    readonly List<Vector3> corners = new();
    int next;          // index of the corner being walked to
    int pathVersion;
    Vector3 velocity;

    public float Speed { get; set; } = 3.5f;
    public float Acceleration { get; set; } = 8f;
    /// <summary>Degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;
    public float StoppingDistance { get; set; }
    /// <summary>Slow down before the end of the path rather than overshoot.</summary>
    public bool AutoBraking { get; set; } = true;
    /// <summary>Turn the object to face the direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;
    /// <summary>Height of the object's origin above the walked surface.</summary>
    public float BaseOffset { get; set; }

    /// <summary>While set the agent keeps its path but brakes to a halt.</summary>
    public bool IsStopped { get; set; }

    public Vector3 Velocity => velocity;
    public Vector3 Destination { get; private set; }
    public bool HasPath => corners.Count > 0;

    /// <summary>The grid was baked again since this path was made.</summary>
    public bool IsPathStale => HasPath && pathVersion != GameObject.Runtime.Navigation.Version;

    public IReadOnlyList<Vector3> Corners => corners;

    /// <summary>Along the path from where the agent stands to its end; infinity without a path.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath) return float.PositiveInfinity;
            var p = Transform.Position;
            float d = 0;
            var from = new Vector3(p.X, 0, p.Z);
            for (int i = next; i < corners.Count; i++)
            {
                var c = new Vector3(corners[i].X, 0, corners[i].Z);
                d += Vector3.Distance(from, c);
                from = c;
            }
            return d;
        }
    }

    /// <summary>Plans a path to the point; false, and no path, when there is none.</summary>
    public bool SetDestination(Vector3 target)
    {
        Destination = target;
        var nav = GameObject.Runtime.Navigation;
        if (!nav.CalculatePath(Transform.Position, target, corners))
        {
            corners.Clear();
            return false;
        }
        pathVersion = nav.Version;
        next = corners.Count > 1 ? 1 : 0;
        return true;
    }

    public void ResetPath()
    {
        corners.Clear();
        next = 0;
    }

    /// <summary>Puts the agent at a point at once, without a path.</summary>
    public void Warp(Vector3 position)
    {
        ResetPath();
        velocity = Vector3.Zero;
        Transform.Position = position + Vector3.UnitY * BaseOffset;
    }

    protected internal override void OnDisabled() => velocity = Vector3.Zero;

    protected internal override void OnUpdate()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        if (dt <= 0f) return;
        var t = Transform;
        var pos = t.Position;
        Vector3 desired = Vector3.Zero;
        if (HasPath && !IsStopped)
        {
            // Past corners that are already reached.
            while (next < corners.Count - 1 && Flat(corners[next] - pos).LengthSquared() < 1e-4f) next++;
            float remaining = RemainingDistance;
            if (remaining > StoppingDistance + 1e-3f)
            {
                var to = Flat(corners[next] - pos);
                float len = to.Length();
                if (len > 1e-6f)
                {
                    float speed = Speed;
                    if (AutoBraking && Acceleration > 0f)
                        speed = MathF.Min(speed, MathF.Sqrt(2f * Acceleration * (remaining - StoppingDistance)));
                    desired = to / len * speed;
                }
            }
        }
        // Speed changes at most by the acceleration; braking at the end is never slower than that.
        var change = desired - velocity;
        float maxChange = Acceleration * dt;
        velocity = change.Length() <= maxChange || Acceleration <= 0f ? desired : velocity + Vector3.Normalize(change) * maxChange;
        if (desired == Vector3.Zero && velocity.LengthSquared() < 1e-6f) velocity = Vector3.Zero;

        var move = velocity * dt;
        if (move != Vector3.Zero && HasPath)
        {
            // Never step past the corner being walked to: the next frame turns to the one after.
            var to = Flat(corners[next] - pos);
            float step = move.Length();
            if (step >= to.Length() && next < corners.Count)
            {
                pos = new Vector3(corners[next].X, pos.Y, corners[next].Z);
                if (next < corners.Count - 1) next++;
                else velocity = Vector3.Zero; // arrived
            }
            else pos += move;
            pos.Y = SurfaceHeight(pos) + BaseOffset;
            t.Position = pos;
        }
        else if (move != Vector3.Zero)
        {
            t.Position = pos + move;
        }

        if (UpdateRotation && velocity.LengthSquared() > 1e-6f)
        {
            var look = LookRotation(Vector3.Normalize(velocity));
            t.Rotation = RotateTowards(t.Rotation, look, AngularSpeed * dt);
        }
    }

    // Heights between corners follow the path's segment, so ramps are walked smoothly.
    float SurfaceHeight(Vector3 p)
    {
        int i = Math.Max(1, next);
        if (i >= corners.Count) return corners[^1].Y;
        var a = corners[i - 1];
        var b = corners[i];
        var ab = Flat(b - a);
        float len2 = ab.LengthSquared();
        if (len2 < 1e-8f) return b.Y;
        float k = Math.Clamp(Vector3.Dot(Flat(p - a), ab) / len2, 0f, 1f);
        return a.Y + (b.Y - a.Y) * k;
    }

    static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);

    static Quaternion LookRotation(Vector3 forward)
    {
        float yaw = MathF.Atan2(forward.X, forward.Z);
        return Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }

    static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float dot = Math.Clamp(MathF.Abs(Quaternion.Dot(from, to)), 0f, 1f);
        float angle = 2f * MathF.Acos(dot) * 180f / MathF.PI;
        if (angle <= maxDegrees || angle < 1e-4f) return to;
        return Quaternion.Slerp(from, to, maxDegrees / angle);
    }
}
