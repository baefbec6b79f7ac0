using System.Collections;
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>Where the battle camera sits relative to what it follows in one mode.</summary>
public sealed class CameraManagerCameraSettings
{
    /// <summary>Offset from the attach point; the placement each frame uses its height (y) and its distance along the rig's forward (z, negative behind).</summary>
    public Vector3 distance;
    /// <summary>Pitch of the rig in degrees.</summary>
    public float angle;
    /// <summary>Vertical field of view in degrees.</summary>
    public float fov = 60f;
}

/// <summary>
/// The battle camera rig: the main camera is its child. It follows one mech (the player's own, or
/// the one being watched) from behind it, over its shoulder, or from its cockpit, pulls in when
/// scenery stands between the mech and the camera, and turns only when told to (the aim control
/// drags it): the mech's upper body turns to the camera, not the camera to the mech.
/// </summary>
public sealed class CameraManager : Component
{
    public enum CameraMode
    {
        Orbit = 0,
        Mech = 1,
        First = 2,
    }

    /// <summary>The only level where it snows.</summary>
    public const string SnowLevel = "Mountain";
    public const string DefaultCameraPositionName = "DefaultCameraPosition";
    public const string CameraSwitchState = "CameraSwitch";

    public GameManager? gameManager;
    public CameraMode cameraMode = CameraMode.Mech;
    public Camera? mainCamera;
    public AudioClip? cameraSwitchAudioClip;
    public ParticleSystem? particleSystemSnow;
    public CameraManagerCameraSettings cameraSettingsOrbit = new(), cameraSettingsMech = new(), cameraSettingsFirst = new();
    /// <summary>The followed mech; none when it went.</summary>
    public Mech? currentTarget;
    public CameraManagerCameraSettings cameraSettingsCurrent = new();
    /// <summary>The scenery that pulls the camera in.</summary>
    public int cameraCollisionMask;
    /// <summary>How far behind the target the pull-in probe starts.</summary>
    public float minIntersectDistance = 2f;
    /// <summary>Rate of the rig's easing in the mech mode, per second.</summary>
    public float intersectZoomTime = 30f;
    public CameraShake? mainCameraShake;
    public float shakeAmountSmallMechCamera = 0.2f, shakeDurationSmallMechCamera = 0.2f, shakeAmountBigMechCamera = 0.8f, shakeDurationBigMechCamera = 0.2f;
    /// <summary>The camera's place while it follows no mech.</summary>
    public Transform? transformDefaultCameraPosition;
    /// <summary>The cockpit overlay, shown only in the first-person mode.</summary>
    public GameObject? hudCameraViewFirst;
    public bool cameraSwitchEffectEnabled;


    protected override void OnCreate()
    {
        transformDefaultCameraPosition = GameObject.Runtime.FindGameObject(DefaultCameraPositionName)?.Transform;
        cameraSwitchAudioClip ??= GameSounds.CameraSwitch;
        if (particleSystemSnow != null)
        {
            bool snows = GameObject.Scene?.Name == SnowLevel;
            particleSystemSnow.GameObject.SetActive(snows);
            // A warmed-up system waits paused: it falls from here on.
            if (snows) particleSystemSnow.Play();
        }
        SetCameraMode(CameraMode.Mech, false);
    }

    /// <summary>The match of the scene: the controller when it answers for the mechs, else whatever does.</summary>
    IMechMatch? Match => (object?)gameManager as IMechMatch ?? MechMatch.Find(GameObject.Runtime);

    Mech? Target => currentTarget.IsAlive() ? currentTarget : null;

    public void SetCameraMode(CameraMode newMode, bool animated)
    {
        cameraMode = newMode;
        if (animated)
        {
            if (cameraSwitchEffectEnabled) mainCamera?.GetComponent<Animator>()?.Play(CameraSwitchState, 0f);
            GameEngineAudio.Instance?.PlayOneShot(cameraSwitchAudioClip, true, 1f);
        }
        if (Match?.localPlayerInstance?.mech is { } mech && mech.IsAlive())
        {
            mech.UpdatePlayerNameVisability();
            mech.UpdateLocalPlayerWeaponStatus();
        }
        SetTarget(currentTarget);
        hudCameraViewFirst?.SetActive(cameraMode == CameraMode.First);
    }

    /// <summary>Mech, then first person, then orbit, then mech again; always animated.</summary>
    public void ToggleCamera() => SetCameraMode(cameraMode switch
    {
        CameraMode.Mech => CameraMode.First,
        CameraMode.First => CameraMode.Orbit,
        _ => CameraMode.Mech,
    }, true);

    /// <summary>
    /// Attaches the rig to the mech (its cockpit in first person, its upper body otherwise) or, for
    /// none, to the default place: it takes the attach point's heading, pitched by the mode's angle.
    /// </summary>
    public void SetTarget(Mech? mech)
    {
        cameraSettingsCurrent = cameraMode switch
        {
            CameraMode.First => cameraSettingsFirst,
            CameraMode.Orbit => cameraSettingsOrbit,
            _ => cameraSettingsMech,
        };
        var target = mech.IsAlive() ? mech : null;
        var attach = target == null
            ? transformDefaultCameraPosition
            : (cameraMode == CameraMode.First ? target.transformViewPoint : target.transformUpper) ?? target.Transform;
        if (attach != null)
        {
            var parent = Transform.Parent;
            Transform.SetParent(attach, keepWorldPose: false);
            Transform.LocalRotation = Rotation.FromEuler(cameraSettingsCurrent.angle, 0, 0);
            Transform.LocalPosition = cameraSettingsCurrent.distance;
            Transform.LocalScale = Vector3.One;
            Transform.SetParent(parent, keepWorldPose: true);
        }
        if (mainCamera != null)
        {
            mainCamera.FieldOfView = cameraSettingsCurrent.fov;
            mainCamera.Transform.LocalPosition = Vector3.Zero;
            mainCamera.Transform.LocalRotation = Quaternion.Identity;
        }
        currentTarget = target;
    }

    /// <summary>Where the camera is about: the followed mech's root, else the default place.</summary>
    public Vector3 GetCameraPosition() =>
        Target?.Transform.Position ?? transformDefaultCameraPosition?.Position ?? Transform.Position;

    /// <summary>Turns the rig about the world's up axis through the followed mech (else the default place).</summary>
    public void Rotate(float angle)
    {
        var pivot = GetCameraPosition();
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathF.PI / 180f);
        Transform.SetPositionAndRotation(pivot + Vector3.Transform(Transform.Position - pivot, turn), Quaternion.Normalize(turn * Transform.Rotation));
    }

    public void ShakeCamera(bool big)
    {
        if (big) mainCameraShake?.ShakeCamera(shakeAmountBigMechCamera, shakeDurationBigMechCamera);
        else mainCameraShake?.ShakeCamera(shakeAmountSmallMechCamera, shakeDurationSmallMechCamera);
    }

    /// <summary>The switch animation plays unless the device's quality is below the title data's minimum.</summary>
    public void CheckCameraSwitchEnabled()
    {
        cameraSwitchEffectEnabled = true;
        var configuration = GameEngineBuildConfiguration.titleDataGameConfigurationSource?.Invoke();
        if (configuration != null && GameObject.Runtime.Quality.Level < configuration.CameraSwitchEffect_Android_MinimumQuality)
            cameraSwitchEffectEnabled = false;
    }

    protected override void OnUpdate()
    {
        var d = cameraSettingsCurrent.distance;
        var offset = Transform.Forward * d.Z + Vector3.UnitY * d.Y;
        var target = Target;
        if (target == null)
        {
            if (transformDefaultCameraPosition != null) Transform.Position = transformDefaultCameraPosition.Position + offset;
            return;
        }
        switch (cameraMode)
        {
            case CameraMode.Orbit:
                Transform.Position = target.Transform.Position + offset;
                break;
            case CameraMode.First:
                Transform.Position = (target.transformViewPoint ?? target.Transform).Position + offset;
                break;
            default:
                var root = target.Transform.Position;
                var desired = root + offset;
                // From just behind and above the mech towards the camera's place: scenery in between pulls the camera in.
                var probe = root - Transform.Forward * minIntersectDistance + Vector3.UnitY * 2f;
                var goal = GameObject.Runtime.Physics.LineCast(probe, desired, out var hit, cameraCollisionMask, hitTriggers: false) ? hit.Point : desired;
                float t = Math.Clamp(GameObject.Runtime.Clock.Delta * intersectZoomTime, 0f, 1f);
                Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
                break;
        }
    }
}

/// <summary>The main camera's shake: hits add to it, and it dies away over its duration.</summary>
public sealed class CameraShake : Component
{
    /// <summary>Shakes once at start with the amount and duration set here.</summary>
    public bool debugMode;
    /// <summary>Degrees.</summary>
    public float maxShakeAmount = 0.5f;
    /// <summary>Seconds.</summary>
    public float maxShakeDuration = 0.5f;
    public float shakeAmount, shakeDuration, shakePercentage, startAmount, startDuration;
    public bool isRunning;
    /// <summary>Blend towards each new shake angle instead of jumping to it.</summary>
    public bool smooth;
    public float smoothAmount = 5f;

    protected override void OnStart()
    {
        if (debugMode) ShakeCamera();
    }

    /// <summary>Adds to the running shake, each part capped at its maximum.</summary>
    public void ShakeCamera(float amount, float duration)
    {
        shakeAmount = MathF.Min(shakeAmount + amount, maxShakeAmount);
        startAmount = shakeAmount;
        shakeDuration = MathF.Min(shakeDuration + duration, maxShakeDuration);
        startDuration = shakeDuration;
        if (!isRunning) StartRoutine(Shake());
    }

    /// <summary>Shakes from the amount and duration set now.</summary>
    public void ShakeCamera()
    {
        startAmount = shakeAmount;
        startDuration = shakeDuration;
        if (!isRunning) StartRoutine(Shake());
    }

    IEnumerator Shake()
    {
        isRunning = true;
        while (shakeDuration > 0.01f && isRunning)
        {
            float dt = GameObject.Runtime.Clock.Delta;
            var offset = RandomInUnitSphere() * shakeAmount;
            offset.Z = 0f;
            shakePercentage = startDuration > 0f ? shakeDuration / startDuration : 0f;
            shakeAmount = startAmount * shakePercentage;
            shakeDuration += (0f - shakeDuration) * Math.Clamp(dt, 0f, 1f);
            var goal = Rotation.FromEuler(offset);
            Transform.LocalRotation = smooth
                ? Quaternion.Normalize(Quaternion.Lerp(Transform.LocalRotation, goal, Math.Clamp(dt * smoothAmount, 0f, 1f)))
                : goal;
            yield return Wait.NextFrame;
        }
        shakeDuration = 0f;
        shakeAmount = 0f;
        Transform.LocalRotation = Quaternion.Identity;
        isRunning = false;
    }

    static Vector3 RandomInUnitSphere()
    {
        var r = Random.Shared;
        while (true)
        {
            var p = new Vector3((float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1, (float)r.NextDouble() * 2 - 1);
            if (p.LengthSquared() <= 1f) return p;
        }
    }
}

/// <summary>Marks the battle's main camera.</summary>
public sealed class MainCamera : Component
{
}
