using System.Numerics;
using Steelbay.Common;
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

    protected override void OnStart()
    {
        if (!ReadPayload(out var data))
        {
            DestroyMech();
            return;
        }
        mechInstantiationData = data;
        mechUpgradeLevelDefinition = data.mechUpgradeLevelDefinition;
        SetUV(data.paintIndex);

        var participant = gameManager?.GetPlayerInstanceByViewID(data.playerInstanceViewID);
        if (participant == null)
        {
            Log.Warning("Mech: no view " + data.playerInstanceViewID);
            Destroy(GameObject);
            return;
        }
        playerInstance = participant;
        participant.mech = this;
        if (participant == gameManager!.localPlayerInstance)
        {
            if (animator != null) animator.AlwaysAnimate = true;
            isPlayerMech = true;
        }
        isBot = participant.isBot;
        team = participant.team;
        // The owning player's free slot names its current mech, as the scoreboard and the match look it up.
        if (!isBot && networkView?.Client?.Room?.GetPlayer(networkView.OwnerActor) is { } owner) owner.Tag = this;
        ShowTeam();

        pilotName = participant.pilotName ?? "";
        Transform.SetParent(participant.Transform, keepWorldPose: true);
        playerIndicator = gameManager.hud?.CreateIndicator(this);
        if (playerIndicator != null)
        {
            playerIndicator.GameObject.Name = "PlayerIndicator_" + pilotName;
            playerIndicator.SetPlayerName(pilotName, team);
        }
        GameObject.Name = pilotName;
        pilotNameShort = pilotName[..Math.Min(pilotName.Length, 11)];

        inputFireButtonState = new bool[FireButtons];
        mechAimingTarget = null;

        SetUpMovementOnStart();
        SetUpSpecialAbility();
        SetUpWeapons(data);
        isDamaged = false;
        if (animator != null) animator.Enabled = true;
        if (tankCollider != null) tankCollider.Enabled = true;
        healthMax = mechUpgradeLevelDefinition?.HP ?? healthMax;
        if (isBot) healthMax *= data.healthFactor;
        healthCurrent = healthMax;
        healthZeroHandled = false;
        isAI = false;
        if (agent != null) agent.Enabled = false;
        initialAttackFactor = attackFactor = data.attackFactor;

        if (isBot || (isPlayerMech && Autoplay.Instantiated() && Autoplay.Instance?.isAutoplayActive == true))
        {
            isAI = true;
            // A bot locks on whatever is near.
            aimLockMinimumDistance = 0f;
            EnableAI();
        }
        if (isPlayerMech) gameManager.hud?.ShowControls();
        UpdatePlayerNameVisability();
        if (isPlayerMech)
        {
            gameManager.hud?.UpdateLocalPlayerHealthBar();
            SetAudioPriority(0);
        }
        else timeToAudioPriorityCheck = 0f;
        if (isPlayerMech) gameManager.OnPlayerReady();
    }

    /// <summary>
    /// The payload of the networked creation, read against this client's own catalog: a payload whose
    /// level numbers are not this client's is not taken.
    /// </summary>
    bool ReadPayload(out MechInstantiateData data)
    {
        data = null!;
        if (networkView?.InstantiationData is not { Length: > 0 } items || items[0] is not byte[] bytes)
        {
            Log.Warning("Mech: " + GameObject.Name + " was created without its payload; removed");
            return false;
        }
        if (ItemRegistry.Current?.GetItemDefinitionByID(mechItemID) is not MechDefinition definition)
        {
            Log.Warning("Mech: " + GameObject.Name + " is of " + mechItemID + ", which this client does not know; removed");
            return false;
        }
        var read = MechInstantiateData.ReadFromPeer(bytes, definition);
        if (read == null) return false;
        data = read;
        return true;
    }

    void ShowTeam()
    {
        var color = team switch { TeamManager.Team.Red => ArtPalette.TeamRed, TeamManager.Team.Blue => ArtPalette.TeamBlue, _ => ArtPalette.Neutral };
        foreach (var band in teamBands)
            if (band.IsAlive()) band.Material.Color = color;
    }

    // ---- weapons ----

    void SetUpWeapons(MechInstantiateData data)
    {
        if (isPlayerMech) gameManager?.hud?.DisableAllFireButtons();
        var registry = ItemRegistry.Current;
        foreach (var w in data.weapons)
        {
            if (w.weaponID == null || registry?.GetItemDefinitionByID(w.weaponID) is not WeaponDefinition definition) continue;
            EquipMountPoint((MountPoint.MountPointPosition)w.mountPointPosition, definition, w.upgradeLevel, w.weaponUpgradeLevelDefinition);
        }
    }

    /// <summary>Mounts the definition's weapon at the position, replacing what was there.</summary>
    public void EquipMountPoint(MountPoint.MountPointPosition position, WeaponDefinition? definition, int upgradeLevel, WeaponUpgradeLevelDefinition? upgradeLevelDefinition)
    {
        int index = (int)position;
        if (index < 0 || index >= equippedWeapons.Length) return;
        if (equippedWeapons[index] is { } old)
        {
            if (old.IsAlive()) Destroy(old.GameObject);
            equippedWeapons[index] = null;
        }
        var mount = mountPoints[index];
        if (definition == null || string.IsNullOrEmpty(definition.templateWeapon) || !mount.IsAlive()) return;

        var socket = mount!.Transform;
        var go = GameObject.Runtime.Templates.Instantiate(definition.templateWeapon, socket.Position, socket.Rotation, socket);
        if (go == null)
        {
            Log.Warning("Mech: no weapon template " + definition.templateWeapon + " for " + MountPoint.PositionName(position));
            return;
        }
        var weapon = go.GetComponent<Weapon>() ?? go.AddComponent<Weapon>();
        weapon.weaponDefinition = definition;
        weapon.upgradeLevelDefinition = upgradeLevelDefinition;
        weapon.upgradeLevel = upgradeLevel;
        weapon.isBot = isBot;
        weapon.isPlayer = isPlayerMech;

        if (isPlayerMech)
        {
            gameManager?.hud?.EnableFireButtonForWeapon(position, weapon);
            UpdateLocalPlayerWeaponStatusForWeapon(weapon);
        }
        else weapon.weaponStatus?.Disable();

        weapon.Equip(this);
        equippedWeapons[index] = weapon;
        weapon.mountPointPosition = position;
        weapon.Prepare();
    }

    /// <summary>Fire control of one mount (0 to 4) or of all (<see cref="MountPoint.MountPointPosition.All"/>).</summary>
    public void Shoot(MountPoint.MountPointPosition mountPointWeapon, Weapon.ShootMode shootMode)
    {
        if (isDamaged) return;
        int shootEndWeapons = 0;
        if (mountPointWeapon == MountPoint.MountPointPosition.All)
        {
            foreach (var weapon in equippedWeapons) ShootWeapon(weapon, shootMode, ref shootEndWeapons);
        }
        else
        {
            int index = (int)mountPointWeapon;
            if (index >= 0 && index < equippedWeapons.Length) ShootWeapon(equippedWeapons[index], shootMode, ref shootEndWeapons);
        }
        if (shootMode != Weapon.ShootMode.End || shootEndWeapons == 0 || networkView == null) return;
        if (DebugOutgoingCalls) Log.Info("CmdShootEnd " + pilotName + "," + GameObject.Name + " (" + shootEndWeapons + ")");
        networkView.Call(nameof(CmdShootEnd), NetworkTargets.All, networkView.ViewId, shootEndWeapons);
    }

    /// <summary>One weapon's share of <see cref="Shoot"/>: a fire end marks its mount in the mask.</summary>
    public void ShootWeapon(Weapon? weapon, Weapon.ShootMode shootMode, ref int shootEndWeapons)
    {
        if (!weapon.IsAlive() || weapon!.IsShield) return;
        if (shootMode == Weapon.ShootMode.End && weapon.mountPointPosition >= 0) shootEndWeapons |= 1 << (int)weapon.mountPointPosition;
        weapon.Shoot(shootMode);
    }

    static bool DebugOutgoingCalls =>
        GameProfile.Instantiated() && GameProfile.Instance is { isDebugBuild: true, debugOutgoingRPC: true };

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

    // ---- network calls ----

    /// <summary>
    /// Whether a call on this mech came from its owner (the master client for a room-owned bot) and
    /// names this mech; anything else is refused and logged once per call and sender.
    /// </summary>
    bool Accept(string call, in NetworkCallInfo info, int mechViewID)
    {
        if (networkView == null) return false;
        if (info.SenderActor != networkView.ControllerActor)
            return Refuse(call, info.SenderActor, "from actor " + info.SenderActor + ", which does not control it (actor " + networkView.ControllerActor + ")");
        if (mechViewID != networkView.ViewId)
            return Refuse(call, info.SenderActor, "for view " + mechViewID + " on view " + networkView.ViewId);
        return true;
    }

    bool Refuse(string call, int sender, string why)
    {
        if (refusalsLogged.Count < 64 && refusalsLogged.Add((call, sender)))
            Log.Warning("Mech: " + call + " on " + GameObject.Name + " " + why + "; ignored");
        return false;
    }

    /// <summary>The owner's lock changed: this mech's weapons aim at the target (none for -1).</summary>
    [NetworkCall]
    public void CmdSetAimTarget(int mechViewID, int mechAimTargetViewID, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdSetAimTarget), info, mechViewID)) return;
        mechAimingTarget = mechAimTargetViewID == -1 ? null : gameManager?.MechForViewID(mechAimTargetViewID);
    }

    /// <summary>A shot of the weapon on a mount, simulated by every client.</summary>
    [NetworkCall]
    public void CmdShoot(Vector3 position, Quaternion rotation, Vector3 velocity, int weaponIndex, int mechShootingViewID, int mechAimingTargetViewID, int shootMode, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdShoot), info, mechShootingViewID)) return;
        if (weaponIndex < 0 || weaponIndex >= equippedWeapons.Length || !equippedWeapons[weaponIndex].IsAlive()) return;
        if (shootMode is < (int)Weapon.ShootMode.Start or > (int)Weapon.ShootMode.End) return;
        var target = mechAimingTargetViewID == -1 ? null : gameManager?.MechForViewID(mechAimingTargetViewID);
        equippedWeapons[weaponIndex]!.CmdShoot(position, rotation, velocity, this, target, (Weapon.ShootMode)shootMode);
    }

    /// <summary>Fire ended on the mounts whose bits are set.</summary>
    [NetworkCall]
    public void CmdShootEnd(int mechShootingViewID, int weaponIndex, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdShootEnd), info, mechShootingViewID)) return;
        // Every mount, the back one too: the owner's "Fire" ends it along with the others.
        for (int i = 0; i < equippedWeapons.Length; i++)
            if ((weaponIndex & (1 << i)) != 0 && equippedWeapons[i].IsAlive()) equippedWeapons[i]!.CmdShootEnd(this);
    }

    /// <summary>The owner declared the mech destroyed: it becomes a wreck.</summary>
    [NetworkCall]
    public void CmdExplode(float explosionForce, Vector3 position, float explosionRadius, int mechFireViewID, NetworkCallInfo info)
    {
        if (!Accept(nameof(CmdExplode), info, networkView?.ViewId ?? 0)) return;
        Explode(explosionForce, position, explosionRadius, mechFireViewID);
    }

    /// <summary>The spawning client replaced the mech: it goes.</summary>
    [NetworkCall]
    public void DestroyMech(NetworkCallInfo info)
    {
        if (!Accept(nameof(DestroyMech), info, networkView?.ViewId ?? 0)) return;
        DestroyMech();
    }

    /// <summary>Removes the mech here: its name tag, its registration and its object.</summary>
    public void DestroyMech()
    {
        if (gameManager != null)
        {
            gameManager.hud?.RemoveIndicator(this);
            gameManager.UnregisterMech(this);
        }
        Destroy(GameObject);
    }

    // ---- health and destruction ----

    /// <summary>
    /// On the owner, once the health is gone: declares the mech destroyed to every client, once.
    /// The hit rules call it after each hit.
    /// </summary>
    public void CheckHealthZero(float explosionForce, Vector3 hitPoint, float explosionRadius, Mech? shooter)
    {
        if (!IsOwner || healthCurrent > 0f || healthZeroHandled || networkView == null) return;
        int shooterViewID = shooter.IsAlive() && shooter!.networkView != null ? shooter.networkView.ViewId : -1;
        networkView.Call(nameof(CmdExplode), NetworkTargets.All, explosionForce, hitPoint, explosionRadius, shooterViewID);
        healthZeroHandled = true;
    }

    void Explode(float force, Vector3 position, float radius, int killerViewID)
    {
        if (isDamaged) return;
        if (animator != null) animator.Enabled = false;
        foreach (var weapon in equippedWeapons)
            if (weapon.IsAlive()) weapon!.OnMechDestroyed();
        foreach (var part in GetComponentsInChildren<Dropable>(includeInactive: true)) part.Drop(explodeRoot, force, position, radius);
        if (rigidBody != null) rigidBody.IsKinematic = true;
        if (tankCollider != null) tankCollider.Enabled = false;

        var at = rigidBody?.Position ?? Transform.Position;
        var templates = GameObject.Runtime.Templates;
        if (templateExplosion != null) templates.Instantiate(templateExplosion, at + offsetExplosion, Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        if (templateSmoke != null) templates.Instantiate(templateSmoke, at + offsetSmoke, Quaternion.Identity)?.Transform.SetParent(Transform, keepWorldPose: true);
        isDamaged = true;

        if (IsOwner && networkView?.Client is { } client)
        {
            // The cell belongs to the battle, not to whoever dropped it.
            var cell = client.Instantiate(EffectTemplates.EnergyCellTemplate, Transform.Position, Quaternion.Identity);
            cell?.GetComponent<NetworkView>()?.TransferOwnership(0);
        }

        int ownViewID = networkView?.ViewId ?? -1;
        if (isBot)
        {
            KilledAI();
            // The master speaks for the bots.
            if (IsOwner) gameManager?.SendKillMessage(killerViewID, ownViewID);
            if (agent != null) agent.Enabled = false;
        }
        else if (isPlayerMech && IsOwner)
        {
            gameManager?.hud?.ShowRespawn();
            gameManager?.SendKillMessage(killerViewID, ownViewID);
            UpdateLocalPlayerWeaponStatus();
        }
        if (audioSource.IsAlive() && audioClipExplosion != null) audioSource!.PlayOneShot(audioClipExplosion);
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

    // ---- state stream ----

    public override void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        base.OnSerializeView(stream, info);
        if (stream.IsWriting) stream.Write(healthCurrent);
        else healthCurrent = stream.ReadFloat();
        if (constantForce == null)
        {
            Log.Error("not ready mech " + GameObject.Name + ", bot: " + isBot);
            return;
        }
        if (stream.IsWriting)
        {
            new MechNetworkState(healthCurrent, constantForce.Force, animator?.Speed ?? 1f, aimingDirection).WriteMovement(stream);
            return;
        }
        var state = MechNetworkState.ReadMovement(stream, healthCurrent);
        constantForce.Force = state.constantForce;
        if (animator != null) animator.Speed = state.animatorSpeed;
        aimingDirection = state.aimingDirection;
    }

    // ---- removal ----

    protected override void OnDestroyed()
    {
        if (GameEngine.isQuitting) return;
        gameManager?.UnregisterMech(this);
        gameManager?.OnMechRemoved(this);
    }
}

/// <summary>
/// What a mech's owner streams at each network send, in this order: health, the constant force,
/// the animator's playback speed and the upper body's aim. Position and rotation travel with the
/// transform synchronisation.
/// </summary>
public readonly record struct MechNetworkState(float healthCurrent, Vector3 constantForce, float animatorSpeed, Quaternion aimingDirection)
{
    /// <summary>Everything after the health, which the mech writes first.</summary>
    public void WriteMovement(NetworkStream stream)
    {
        ArgumentNullException.ThrowIfNull(stream);
        stream.Write(constantForce);
        stream.Write(animatorSpeed);
        stream.Write(aimingDirection);
    }

    public static MechNetworkState ReadMovement(NetworkStream stream, float healthCurrent)
    {
        ArgumentNullException.ThrowIfNull(stream);
        var force = stream.ReadVector3();
        float speed = stream.ReadFloat();
        var aim = stream.ReadQuaternion();
        return new MechNetworkState(healthCurrent, force, speed, aim);
    }
}

/// <summary>A model of a mech type that holds its mount points by position: the battle template and the hangar model.</summary>
public interface IMountPointCarrier
{
    /// <summary>The object's name.</summary>
    string Name { get; }
    MountPoint?[] MountPoints { get; }
}
