using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Navigation;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The combat robot of a battle: one networked object per spawn, a copy on every client. The copy of
/// its network owner (the player who spawned it, or the master client for a bot) reads the input,
/// moves, aims and fires, and alone declares the mech destroyed; the other copies follow its state
/// stream and its calls. A call is acted on only when the server stamped it as coming from the
/// mech's owner, and only for the mech it was sent on.
/// </summary>
public partial class Mech : Hitable, IMountPointCarrier
{
    public enum SpecialAbility
    {
        None = 0,
        Jump = 1,
        Speed = 2,
    }

    public const int maxSimulatneousHitSounds = 5;
    /// <summary>Below this height a mech has fallen out of the arena.</summary>
    public const float FallOutHeight = -10f;
    /// <summary>Fire buttons: 0 is "Fire" (every weapon), 1 to 5 the mounts 0 to 4.</summary>
    public const int FireButtons = 6;

    /// <summary>The mech type's display name, set on the template.</summary>
    public string mechName = "";
    /// <summary>The catalog item the template is of; a payload is read against that item's tables.</summary>
    public string mechItemID = "";
    /// <summary>Footsteps, explosion, ability and hit sounds.</summary>
    public AudioSource? audioSource;
    /// <summary>What weapons, guards and the lock marker aim at.</summary>
    public Transform? transformAimLockTarget;
    /// <summary>The collider of the mech's hit area (physics layer 8).</summary>
    public Collider? hitCollider;
    public IMechNameTag? playerIndicator;
    public string pilotName = "";
    /// <summary>At most the first 11 characters of <see cref="pilotName"/>.</summary>
    public string pilotNameShort = "";
    public IMechParticipant? playerInstance;
    public NetworkView? networkView;
    public Animator? animator;
    public RigidBody? rigidBody;
    /// <summary>The battle's match controller.</summary>
    public IMechMatch? gameManager;
    /// <summary>The main camera, which the player's walking is relative to.</summary>
    public Camera? camera;
    public TeamManager.Team team;
    public MechInstantiateData? mechInstantiationData;
    public MechUpgradeLevelDefinition? mechUpgradeLevelDefinition;
    public bool isBot;
    /// <summary>This client's own player's mech.</summary>
    public bool isPlayerMech;
    public float timeOffsetAudioPriorityCheck = 2.5f;
    public float timeToAudioPriorityCheck;

    // The bot pilot's state; the pilot drives it.
    public NavAgent? agent;
    public float initialAttackFactor, attackFactor;
    /// <summary>The bot pilot flies this mech.</summary>
    public bool isAI;

    /// <summary>The mech this one is locked on; its weapons aim at it.</summary>
    public Mech? mechAimingTarget;
    /// <summary>The body collider, off once the mech is a wreck.</summary>
    public Collider? tankCollider;
    /// <summary>Where the thrown-off parts are moved to.</summary>
    public Transform? explodeRoot;
    public string? templateExplosion, templateSmoke;
    public AudioClip? audioClipExplosion;
    /// <summary>Destroyed (a wreck) or fallen out of the arena: every active behaviour stops.</summary>
    public bool isDamaged;
    public Vector3 offsetExplosion = new(0, 3.5f, 0);
    public Vector3 offsetSmoke = new(0, 2.5f, 0);
    /// <summary>Hits on the local player's mech.</summary>
    public AudioClip[] bulletImpact = Array.Empty<AudioClip>();
    public int permanentHitSoundsActive;
    public float timeBeforeReducePermanentHitSounds;
    public float healthMax = 100f;
    public float healthCurrent;
    /// <summary>The destruction call has been sent: the owner sends it once per mech.</summary>
    public bool healthZeroHandled;
    /// <summary>Damage this client's own player dealt to this mech.</summary>
    public float damageAppliedByLocalPlayer;
    public bool[] inputFireButtonState = new bool[FireButtons];
    /// <summary>This mech's own counters.</summary>
    public Stats stats = new();
    /// <summary>Indexed by <see cref="MountPoint.MountPointPosition"/>; a mount the type lacks is empty.</summary>
    public MountPoint?[] mountPoints = new MountPoint?[MountPoint.PositionCount];
    /// <summary>The weapons by mount position.</summary>
    public Weapon?[] equippedWeapons = new Weapon?[MountPoint.PositionCount];
    /// <summary>The shoulder bands that show the team.</summary>
    public MeshRenderer[] teamBands = Array.Empty<MeshRenderer>();

    MountPoint?[] IMountPointCarrier.MountPoints => mountPoints;

    // Refusals are logged once per call and sender, so a peer that sends many cannot flood the log.
    readonly HashSet<(string, int)> refusalsLogged = new();

    // ---- the bot pilot's hooks; without a pilot a bot stands where it spawned ----

    partial void EnableAI();
    partial void UpdateAI();
    partial void KilledAI();

    // ---- creation and start ----

    protected override void OnCreate()
    {
        networkView = GetComponent<NetworkView>();
        gameManager = MechMatch.Find(GameObject.Runtime, networkView?.Client);
        camera = GameObject.Runtime.Graphics.MainCamera;
        animator = GetComponent<Animator>();
        rigidBody = GetComponent<RigidBody>();
        isPlayerMech = false;
        SetUpMovementOnCreate();
        stats = new Stats();
        gameManager?.RegisterMech(this);
    }

    // ---- per frame ----

    protected override void OnUpdate()
    {
        if (IsOwner && !isAI && isPlayerMech)
        {
            ReadInput();
            UpdateAimLock();
            DecayHitSounds();
        }
        if (isAI) UpdateAI();
    }

    bool IsOwner => networkView?.IsMine ?? false;

    void ReadInput()
    {
        var input = GameEngineInput.Instance;
        if (!(gameManager?.IsGameInProgress() ?? false) || isDamaged)
        {
            for (int i = 0; i < inputFireButtonState.Length; i++)
            {
                if (!inputFireButtonState[i]) continue;
                Shoot(FireMount(i), Weapon.ShootMode.End);
                inputFireButtonState[i] = false;
            }
            return;
        }
        if (input == null) return;
        for (int i = 0; i < FireButtons; i++)
        {
            string button = i == 0 ? "Fire" : "Fire" + i;
            if (input.GetButtonDown(button, 0))
            {
                inputFireButtonState[i] = true;
                Shoot(FireMount(i), Weapon.ShootMode.Start);
            }
            else if (input.GetButtonUp(button, 0))
            {
                inputFireButtonState[i] = false;
                Shoot(FireMount(i), Weapon.ShootMode.End);
            }
        }
        if (input.GetButtonDown("SpecialAbility", 0)) UseSpecialAbility();
    }

    static MountPoint.MountPointPosition FireMount(int button) =>
        button == 0 ? MountPoint.MountPointPosition.All : (MountPoint.MountPointPosition)(button - 1);

    void DecayHitSounds()
    {
        timeBeforeReducePermanentHitSounds -= GameObject.Runtime.Clock.Delta;
        if (timeBeforeReducePermanentHitSounds > 0f) return;
        permanentHitSoundsActive = Math.Max(0, permanentHitSoundsActive - 1);
        timeBeforeReducePermanentHitSounds = 0.05f + (float)Random.Shared.NextDouble() * 0.05f;
    }

    protected override void OnLateUpdate()
    {
        var target = mechAimingTarget.IsAlive() ? mechAimingTarget : null;
        foreach (var weapon in equippedWeapons)
            if (weapon.IsAlive()) weapon!.UpdateAiming(target);
        FollowAim();
    }

    // ---- physics step ----

    protected override void OnFixedStep()
    {
        float dt = GameObject.Runtime.Clock.FixedDelta;
        if (IsOwner && isPlayerMech && !isBot && !isAI)
        {
            for (int i = 0; i < inputFireButtonState.Length; i++)
                if (inputFireButtonState[i]) Shoot(FireMount(i), Weapon.ShootMode.Repeat);
            if (!isDamaged)
            {
                Move(dt);
                SpecialAbilityStep(dt);
            }
            CheckFallOut();
        }
        // A walking machine does not tip over: contacts never leave it spinning.
        if (!isDamaged && rigidBody != null && !rigidBody.IsKinematic) rigidBody.AngularVelocity = Vector3.Zero;
        UpdateAudioPriority(dt);
    }

    void CheckFallOut()
    {
        if (isDamaged || Transform.Position.Y >= FallOutHeight) return;
        // Only this client takes it out; the others keep the mech until it is replaced.
        isDamaged = true;
        gameManager?.hud?.ShowRespawn();
        gameManager?.cameraManager?.SetTarget(null);
    }

    void UpdateAudioPriority(float dt)
    {
        if (isPlayerMech) return;
        timeToAudioPriorityCheck -= dt;
        if (timeToAudioPriorityCheck > 0f) return;
        float d = gameManager?.GetDistanceToLocalPlayer(Transform.Position) ?? 0f;
        SetAudioPriority((int)GameEngineMath.ScaleValueWithSourceClamped(d, 0f, 80f, 1f, 255f));
        timeToAudioPriorityCheck = timeOffsetAudioPriorityCheck;
    }

    /// <summary>Sets the sound priority of the mech and of every mounted weapon (0 is the highest).</summary>
    public void SetAudioPriority(int priority)
    {
        if (audioSource.IsAlive()) audioSource!.Priority = priority;
        foreach (var weapon in equippedWeapons)
            if (weapon.IsAlive()) weapon!.SetAudioPriority(priority);
    }

    // ---- pickups, paint, HUD ----

    /// <summary>Collects an energy cell (on the client that owns this mech).</summary>
    public void TakeEnergyCell(EnergyCell energyCell)
    {
        ArgumentNullException.ThrowIfNull(energyCell);
        if (audioSource.IsAlive() && energyCell.clipCollect != null) audioSource!.PlayOneShot(energyCell.clipCollect);
        stats.energyCellsCollected += 1;
        if (playerInstance != null) playerInstance.stats.energyCellsCollected += 1;
        energyCell.Remove();
        gameManager?.SendInfoMessage(pilotName + "[EnergyCell]");
    }

    /// <summary>Paint job <paramref name="index"/>: every part shows its UV set of that number.</summary>
    public void SetUV(int index)
    {
        foreach (var set in GetComponentsInChildren<SetUVSet>(includeInactive: true)) set.SetUVMap(index);
    }

    /// <summary>The name tag shows over every mech but the local player's own.</summary>
    public void UpdatePlayerNameVisability()
    {
        if (playerIndicator != null) playerIndicator.showIndicator = !isPlayerMech;
    }

    public void UpdateLocalPlayerWeaponStatus()
    {
        foreach (var weapon in equippedWeapons) UpdateLocalPlayerWeaponStatusForWeapon(weapon);
    }

    /// <summary>The weapon's indicator shows while the mech fights (only where it has an indicator and a fire button).</summary>
    public void UpdateLocalPlayerWeaponStatusForWeapon(Weapon? weapon)
    {
        if (!weapon.IsAlive() || weapon!.weaponStatus == null || weapon.fireButton == null) return;
        if (isDamaged) weapon.weaponStatus.Disable();
        else weapon.weaponStatus.Enable();
    }

    // ---- removal ----

    protected override void OnDestroyed()
    {
        if (GameEngine.isQuitting) return;
        gameManager?.UnregisterMech(this);
        gameManager?.OnMechRemoved(this);
    }
}

/// <summary>A model of a mech type that holds its mount points by position: the battle template and the hangar model.</summary>
public interface IMountPointCarrier
{
    /// <summary>The object's name.</summary>
    string Name { get; }
    MountPoint?[] MountPoints { get; }
}
