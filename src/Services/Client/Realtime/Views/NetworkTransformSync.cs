using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Services.Realtime;

/// <summary>
/// Carries the owner's position and rotation to the other clients. The owner feeds the velocity
/// and turn speed it moves with; the copies extrapolate from the last send by them and ease
/// towards that point, so they neither stop between sends nor jump at each one.
/// </summary>
public sealed class NetworkTransformSync : Component, INetworkObserver
{
    NetworkView? view;
    Vector3 velocity;
    float turnSpeed;

    bool hasSample;
    Vector3 samplePosition, sampleVelocity;
    Quaternion sampleRotation = Quaternion.Identity;
    float sampleTurnSpeed, turnSign;
    double sampleTime;

    /// <summary>How fast a copy closes on where the owner should be now, per second.</summary>
    public float Smoothing { get; set; } = 15f;
    /// <summary>Further than this from the owner's point, a copy jumps there (a respawn, a teleport).</summary>
    public float TeleportDistance { get; set; } = 8f;
    /// <summary>A copy extrapolates at most this long past the last send it got, then waits.</summary>
    public float MaxExtrapolationSeconds { get; set; } = 0.5f;

    /// <summary>On the owner: the velocity (units per second) and turn speed (degrees per second) the object moves with.</summary>
    public void SetSynchronizedValues(Vector3 velocity, float turnSpeed)
    {
        this.velocity = velocity;
        this.turnSpeed = turnSpeed;
    }

    /// <summary>Where the owner's object should be now, as this copy estimates it.</summary>
    public Vector3 EstimatedPosition => hasSample ? samplePosition + sampleVelocity * Elapsed() : Transform.Position;

    public Quaternion EstimatedRotation
    {
        get
        {
            if (!hasSample) return Transform.Rotation;
            float degrees = turnSign * sampleTurnSpeed * Elapsed();
            return Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f) * sampleRotation);
        }
    }

    float Elapsed() => (float)Math.Clamp(Now - sampleTime, 0, MaxExtrapolationSeconds);

    double Now => GameObject.Runtime.Clock.UnscaledTime;

    protected override void OnCreate() => view = GetComponent<NetworkView>();

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        // To the millimetre and a tenth of a degree: finer than a copy's easing shows, and a third of the bytes.
        if (stream.IsWriting)
        {
            stream.WriteMillimetres(Transform.Position);
            stream.WriteRotation(Transform.Rotation);
            stream.WriteMillimetres(velocity);
            stream.WriteDegrees(turnSpeed);
            return;
        }
        var position = stream.ReadMillimetres();
        var rotation = stream.ReadRotation();
        var v = stream.ReadMillimetres();
        float turn = stream.ReadDegrees();
        // The turn speed is a rate; which way the owner turns shows between two sends.
        float yawChange = hasSample ? DeltaDegrees(Yaw(sampleRotation), Yaw(rotation)) : 0;
        turnSign = MathF.Abs(yawChange) < 0.01f ? 0 : MathF.Sign(yawChange);
        bool first = !hasSample;
        hasSample = true;
        samplePosition = position;
        sampleRotation = Quaternion.Normalize(rotation);
        sampleVelocity = v;
        sampleTurnSpeed = turn;
        // Age the sample by how long it was under way, as far as the clocks tell.
        double lag = info.SentServerTime > 0 && info.View.Client != null ? Math.Clamp(info.View.Client.ServerTime - info.SentServerTime, 0, MaxExtrapolationSeconds) : 0;
        sampleTime = Now - lag;
        if (first) Transform.SetPositionAndRotation(position, sampleRotation);
    }

    protected override void OnUpdate()
    {
        if (!hasSample || view == null || view.IsMine) return;
        var target = EstimatedPosition;
        var targetRotation = EstimatedRotation;
        if (Vector3.Distance(Transform.Position, target) > TeleportDistance)
        {
            Transform.SetPositionAndRotation(target, targetRotation);
            return;
        }
        float t = 1f - MathF.Exp(-Smoothing * GameObject.Runtime.Clock.UnscaledDelta);
        Transform.SetPositionAndRotation(Vector3.Lerp(Transform.Position, target, t), Quaternion.Slerp(Transform.Rotation, targetRotation, t));
    }

    /// <summary>Taking over the object: start from where it stands, not from an old sample.</summary>
    internal void Forget() => hasSample = false;

    static float Yaw(Quaternion q)
    {
        var f = Vector3.Transform(Vector3.UnitZ, q);
        return MathF.Atan2(f.X, f.Z) * 180f / MathF.PI;
    }

    static float DeltaDegrees(float from, float to)
    {
        float d = (to - from) % 360f;
        if (d > 180f) d -= 360f;
        if (d < -180f) d += 360f;
        return d;
    }
}
