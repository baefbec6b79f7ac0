using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

// Walking relative to the battle camera, the upper body turning to the camera's facing, the lock on
// an enemy in front, the upper body of a copy following the owner's aim, and the special ability
// with its charges. Walking and the ability run on the owner's player mech; bots walk by their agent.
public partial class Mech
{
    /// <summary>Top walking speed in units per second; set at start from the level's Speed.</summary>
    public float maxSpeedMove = 12f;
    /// <summary>Body turn rate in degrees per second at full stick.</summary>
    public float speedTurn = 180f;
    /// <summary>Animator playback speed per unit of walking speed, so the feet keep to the ground.</summary>
    public float animationSpeedFactor = 1f;
    /// <summary>The pull that keeps a walking mech on the ground.</summary>
    public Vector3 constantForceMoving = new(0, -50, 0);
    public AudioClip? mechStep;
    /// <summary>The turret that carries the weapons; turned by <see cref="aimingDirection"/>.</summary>
    public Transform? transformUpper;
    /// <summary>The first-person camera point.</summary>
    public Transform? transformViewPoint;
    public float speedMove;
    /// <summary>The upper body's world rotation, streamed to the copies.</summary>
    public Quaternion aimingDirection = Quaternion.Identity;
    /// <summary>Where the ground probe starts, from the mech's position.</summary>
    public Vector3 groundRelativeOffset = new(0, 0.038f, 0);
    public ConstantForce? constantForce;
    public RayHit raycastHitMoving;
    public NetworkTransformSync? transformView;

    public float aimLockRadius = 5f;
    /// <summary>A player locks only on mechs further than this; a bot on any.</summary>
    public float aimLockMinimumDistance = 10f;
    /// <summary>Degrees per second the lock pulls the aim towards its target.</summary>
    public float aimLockSpeedRotate = 45f;
    /// <summary>Degrees per second the upper body turns towards the camera's facing.</summary>
    public float aimSpeed = 360f;

    public SpecialAbility specialAbility;
    public Sprite? specialAbilityButtonSprite;
    /// <summary>Charges when full.</summary>
    public int specialAbilityCount;
    public int specialAbilityLeft;
    /// <summary>Seconds to refill every charge; each charge takes its share.</summary>
    public float specialAbilityReloadTime;
    /// <summary>Seconds until the charge being reloaded is back; 0 when none is.</summary>
    public float specialAbilityReloadTimeRemaining;
    /// <summary>Seconds since the ability started; 0 while it is not active.</summary>
    public float specialAbilityTime;
    /// <summary>Seconds after a landing before the ability may be used again.</summary>
    public float specialAbilityTimeLocked;
    /// <summary>The effect shown where the ability starts (and a jump lands).</summary>
    public string? specialAbilityEffect;
    public AudioClip? specialAbilityAudioClipActive, specialAbilityAudioClipEnd;
    public float specialAbilityJumpTimeMinBeforeGroundCheck = 0.5f;
    public Vector3 specialAbilityJumpForce;
    /// <summary>The lighter pull while airborne.</summary>
    public Vector3 specialAbilityJumpConstantForce = new(0, -5, 0);
    public float specialAbilitySpeedInitialMaxSpeed;
    public float specialAbilitySpeedBoostIncrease;

    /// <summary>How long a speed boost lasts.</summary>
    public const float SpeedBoostSeconds = 5f;
    /// <summary>After a landing the jump waits this long.</summary>
    public const float JumpLockSeconds = 1f;
    const float GroundProbeLength = 0.3f;
    /// <summary>Degrees per frame a copy's upper body closes on the owner's aim.</summary>
    const float CopyAimDegreesPerFrame = 5f;

    // A copy's walk cycle follows how fast it is seen to move (the owner's speed is not streamed).
    Vector3 lastSeenPosition;
    float seenSpeed;

    // ---- set-up ----

    void SetUpMovementOnCreate()
    {
        transformView = GetComponent<NetworkTransformSync>();
        constantForce = GetComponent<ConstantForce>();
        if (constantForce == null) Log.Error("Mech: " + GameObject.Name + " has no constant force");
        else constantForce.Force = constantForceMoving;
        lastSeenPosition = Transform.Position;
    }

    void SetUpMovementOnStart()
    {
        if (mechUpgradeLevelDefinition != null)
            maxSpeedMove = GameEngineMath.ScaleValueWithSource(mechUpgradeLevelDefinition.Speed, 23f, 69f, 2.5f, 7.5f);
        speedMove = 0f;
        aimingDirection = Quaternion.Identity;
    }

    void SetUpSpecialAbility()
    {
        specialAbilityLeft = specialAbilityCount;
        var hud = isPlayerMech ? gameManager?.hud : null;
        if (specialAbility == SpecialAbility.Speed) specialAbilitySpeedInitialMaxSpeed = maxSpeedMove;
        hud?.SetSpecialAbilityButton(specialAbility != SpecialAbility.None, specialAbilityButtonSprite);
        UpdateSpecialAbilityAvailability();
    }

    // ---- walking and aiming ----

    /// <summary>One physics step of walking and turning on the owner's player mech.</summary>
    void Move(float dt)
    {
        if (!camera.IsAlive()) camera = GameObject.Runtime.Graphics.MainCamera;
        var input = GameEngineInput.Instance;
        float v = input?.GetAxis("Move Vertical", 0) ?? 0f;
        float h = input?.GetAxis("Move Horizontal", 0) ?? 0f;
        var view = camera.IsAlive() ? camera!.Transform : Transform;
        var forward = view.Forward;
        var right = view.Right;

        var flat = forward with { Y = 0 };
        if (flat.LengthSquared() > 1e-8f)
        {
            var look = CombatMath.LookRotation(flat, Transform.Up);
            aimingDirection = CombatMath.RotateTowards(aimingDirection, look, aimSpeed * dt);
        }
        if (transformUpper != null) transformUpper.Rotation = aimingDirection;

        if (v == 0f && h == 0f)
        {
            // Letting go stops the mech at once.
            animator?.SetFloat("speed", 0f);
            if (animator != null) animator.Speed = 1f;
            speedMove = 0f;
            transformView?.SetSynchronizedValues(Vector3.Zero, 0f);
        }
        else
        {
            float m = Math.Clamp(new Vector2(v, h).Length(), 0f, 1f);
            var dir = forward * v + right * h;
            dir.Y = 0f;
            if (dir.LengthSquared() > 1e-8f && rigidBody != null)
            {
                var n = Vector3.Normalize(dir);
                speedMove += (m * maxSpeedMove - speedMove) * Math.Clamp(2f * dt, 0f, 1f);
                transformView?.SetSynchronizedValues(n * speedMove, m * speedTurn);
                rigidBody.MovePosition(rigidBody.Position + n * speedMove * dt);
                animator?.SetFloat("speed", speedMove);
                if (animator != null) animator.Speed = animationSpeedFactor * speedMove;
                rigidBody.MoveRotation(CombatMath.RotateTowards(rigidBody.Rotation, CombatMath.LookRotation(n, Vector3.UnitY), m * speedTurn * dt));
            }
        }

        if (mechAimingTarget.IsAlive())
        {
            var p = Transform.Position;
            var toTarget = mechAimingTarget!.Transform.Position with { Y = p.Y } - p;
            if (toTarget.LengthSquared() > 1e-8f)
                aimingDirection = CombatMath.RotateTowards(aimingDirection, CombatMath.LookRotation(toTarget, Transform.Up), aimLockSpeedRotate * dt);
        }
    }

    /// <summary>The upper body: the owner's is its aim, a copy's closes on the owner's aim.</summary>
    void FollowAim()
    {
        if (transformUpper == null) return;
        if (IsOwner)
        {
            transformUpper.Rotation = aimingDirection;
            return;
        }
        transformUpper.Rotation = CombatMath.RotateTowards(transformUpper.Rotation, aimingDirection, CopyAimDegreesPerFrame);
        FollowSeenSpeed();
    }

    void FollowSeenSpeed()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        var p = Transform.Position;
        var moved = (p - lastSeenPosition) with { Y = 0 };
        lastSeenPosition = p;
        if (dt <= 0f || animator == null || isDamaged) return;
        seenSpeed += (moved.Length() / dt - seenSpeed) * Math.Clamp(10f * dt, 0f, 1f);
        animator.SetFloat("speed", seenSpeed < 0.1f ? 0f : seenSpeed);
    }

    /// <summary>
    /// The enemy this mech would lock on: the nearest living one within 45 degrees of the upper
    /// body's facing, beyond the minimum distance and near the line it faces along; none otherwise.
    /// </summary>
    public Mech? GetAimingLockMech()
    {
        if (gameManager == null || transformUpper == null) return null;
        var exclude = gameManager.GetFriendFireExcludeTeam(team);
        var p = Transform.Position;
        var forward = transformUpper.Forward;
        var flatStart = p with { Y = 0 };
        var flatEnd = (p + forward * 200f) with { Y = 0 };
        Mech? best = null;
        float bestDistance = float.MaxValue;
        foreach (var other in gameManager.allMechs)
        {
            if (other == this || !other.IsAlive() || other.isDamaged || other.team == exclude) continue;
            var to = other.Transform.Position - p;
            // The cone's edge counts: a mech placed at exactly 45 degrees is not lost to rounding.
            if (CombatMath.AngleDegrees(forward, to) > 45f + 1e-3f) continue;
            float distance = to.Length();
            if (!(distance > aimLockMinimumDistance)) continue;
            if (!GameEngineMath.LineIntersectsCircle(other.Transform.Position with { Y = 0 }, aimLockRadius, flatStart, flatEnd)) continue;
            if (distance < bestDistance)
            {
                best = other;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The owner's lock follows the candidate, and every copy is told when it changes.</summary>
    void UpdateAimLock()
    {
        var candidate = GetAimingLockMech();
        var previous = mechAimingTarget.IsAlive() ? mechAimingTarget : null;
        if (previous != null && previous != candidate) mechAimingTarget = null;
        if (candidate != null && candidate != mechAimingTarget) mechAimingTarget = candidate;
        var now = mechAimingTarget.IsAlive() ? mechAimingTarget : null;
        if (now == previous || networkView == null) return;
        networkView.Call(nameof(CmdSetAimTarget), NetworkTargets.All, networkView.ViewId, now?.networkView?.ViewId ?? -1);
    }

    /// <summary>Whether the mech stands on something: a short probe straight down from its feet.</summary>
    public bool IsGrounded()
    {
        const int hitAreas = 1 << CombatLayers.HitArea | 1 << CombatLayers.HitAreaBallisticOnly | 1 << CombatLayers.HitAreaEnergyOnly;
        return GameObject.Runtime.Physics.RayCast(Transform.Position + groundRelativeOffset, -Vector3.UnitY, out raycastHitMoving, GroundProbeLength,
            layerMask: ~hitAreas, hitTriggers: false, exclude: tankCollider);
    }

    // ---- special ability ----

    /// <summary>Starts the ability: a charge is spent, and the mech jumps or sprints.</summary>
    public void UseSpecialAbility()
    {
        if (specialAbility == SpecialAbility.None || specialAbilityLeft <= 0 || specialAbilityTimeLocked > 0f || !IsGrounded()) return;
        specialAbilityLeft -= 1;
        if (specialAbilityReloadTimeRemaining == 0f) specialAbilityReloadTimeRemaining = ChargeTime;
        UpdateSpecialAbilityAvailability();
        specialAbilityTime = 0.01f;
        if (specialAbility == SpecialAbility.Jump)
        {
            animator?.SetTrigger("jumpOff");
            rigidBody?.AddForce(specialAbilityJumpForce, ForceKind.Acceleration);
            if (constantForce != null) constantForce.Force = specialAbilityJumpConstantForce;
        }
        ShowSpecialAbilityEffect();
        if (audioSource.IsAlive() && specialAbilityAudioClipActive != null) audioSource!.PlayOneShot(specialAbilityAudioClipActive);
    }

    float ChargeTime => specialAbilityCount > 0 ? specialAbilityReloadTime / specialAbilityCount : 0f;

    void ShowSpecialAbilityEffect()
    {
        if (specialAbilityEffect != null)
            GameObject.Runtime.Templates.Instantiate(specialAbilityEffect, Transform.Position + new Vector3(0, 0.1f, 0), Quaternion.Identity);
    }

    /// <summary>One physics step of the ability: the boost's end, the landing, the reload of the charges.</summary>
    void SpecialAbilityStep(float dt)
    {
        specialAbilityTimeLocked -= dt;
        if (specialAbilityTime > 0f)
        {
            specialAbilityTime += dt;
            if (specialAbility == SpecialAbility.Speed)
            {
                maxSpeedMove = specialAbilitySpeedInitialMaxSpeed + specialAbilitySpeedBoostIncrease;
                if (specialAbilityTime >= SpeedBoostSeconds)
                {
                    specialAbilityTime = 0f;
                    maxSpeedMove = specialAbilitySpeedInitialMaxSpeed;
                    PlayAbilityEnd();
                }
            }
            else if (specialAbility == SpecialAbility.Jump && specialAbilityTime > specialAbilityJumpTimeMinBeforeGroundCheck && IsGrounded())
            {
                specialAbilityTime = 0f;
                if (constantForce != null) constantForce.Force = constantForceMoving;
                animator?.SetTrigger("jumpLanded");
                PlayAbilityEnd();
                specialAbilityTimeLocked = JumpLockSeconds;
                ShowSpecialAbilityEffect();
            }
        }
        if (specialAbilityReloadTimeRemaining > 0f)
        {
            specialAbilityReloadTimeRemaining -= dt;
            if (specialAbilityReloadTimeRemaining <= 0f)
            {
                if (specialAbilityLeft < specialAbilityCount) specialAbilityLeft += 1;
                specialAbilityReloadTimeRemaining = specialAbilityLeft < specialAbilityCount ? ChargeTime : 0f;
            }
            UpdateSpecialAbilityAvailability();
        }
    }

    void PlayAbilityEnd()
    {
        if (audioSource.IsAlive() && specialAbilityAudioClipEnd != null) audioSource!.PlayOneShot(specialAbilityAudioClipEnd);
    }

    /// <summary>The HUD button's slider: the stored charge time out of the full time, in whole seconds.</summary>
    public void UpdateSpecialAbilityAvailability()
    {
        if (specialAbilityCount <= 0) return;
        float per = ChargeTime;
        float full = per * specialAbilityCount;
        float value = full;
        if (specialAbilityLeft < specialAbilityCount)
        {
            value -= per * (specialAbilityCount - specialAbilityLeft);
            if (specialAbilityReloadTimeRemaining > 0f) value += per - specialAbilityReloadTimeRemaining;
        }
        if (isPlayerMech) gameManager?.hud?.UpdateSpecialAbilityAvailability((int)full, (int)value);
    }

    /// <summary>The walk cycle's footfall: the foot's thud.</summary>
    public void MechFootDown()
    {
        if (audioSource.IsAlive() && mechStep != null) audioSource!.PlayOneShot(mechStep);
    }
}

/// <summary>Rotations the mechs turn by: facing a direction, and turning towards one at a capped rate.</summary>
static class CombatMath
{
    /// <summary>The rotation whose forward (+z) is the direction, its up as near <paramref name="up"/> as can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitZ, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var u = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>From towards to by at most the angle (degrees); at to when it is nearer.</summary>
    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = AngleDegrees(from, to);
        if (angle <= 1e-4f) return Quaternion.Normalize(to);
        if (maxDegrees <= 0f) return from;
        return Quaternion.Normalize(Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle)));
    }

    public static float AngleDegrees(Quaternion a, Quaternion b)
    {
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    /// <summary>The angle between two directions in degrees; 0 when either has no length.</summary>
    public static float AngleDegrees(Vector3 a, Vector3 b)
    {
        float l = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (l < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / l, -1f, 1f)) * 180f / MathF.PI;
    }
}
