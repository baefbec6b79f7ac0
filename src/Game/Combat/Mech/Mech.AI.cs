/*
 * Flies a mech through roles on its navigation agent. UpdateAI drives it on the owner: it advances
 * the timers, lets DecideForRole ask the game mode for a role when the decision timer runs out,
 * and then has PerformRole carry the role out. NewRole sets a role up and calls DecideForRole
 * again when the role's target can't be found, so the two recurse up to a limit. The role fields
 * hold the current target between calls. HitAI can cut a role short to engage a shooter, and
 * KilledAI starts the countdown that ends in RespawnAI.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Physics;

namespace Steelbay.Game;

// The bot pilot: flies a bot's mech (and the self-play mech) on its navigation agent. A small role
// machine whose next role the game mode picks every few seconds; only the mech's owner acts, so the
// master client flies the room's bots.
public partial class Mech
{
    public const float AgentSnapDistance = 5f, AttackFactorEvaluatePeriod = 1.5f, BackOffDistance = 5f;
    /// <summary>How far the engaged mech moves from the end of the bot's path before the path is planned again.</summary>
    public const float RepathDistance = 1f;
    /// <summary>Roles that failed to set up in a row before the bot waits instead.</summary>
    public const int MaxForcedDecisions = 8;

    /// <summary>
    /// Seconds left before a wrecked bot is replaced; counted down only while the mech is damaged.
    /// </summary>
    public float respawnBotTime;
    public float timeSinceAttackFactorEvaluate;
    public Role roleCurrent = Role.Waiting;
    public Transform? roleTarget;
    public Beacon? roleBeacon;
    public GameObject? roleSpawnPoint;
    public EnergyCell? roleEnergyCell;
    public Mech? roleMech;
    /// <summary>
    /// Seconds until the next timed decision and seconds spent in the current role. UpdateAI skips
    /// timed decisions while roleDecideNext is negative.
    /// </summary>
    public float roleDecideNext, timeInRole;
    /// <summary>
    /// Room for one collider, so the search takes the cell it is handed without comparing
    /// distances.
    /// </summary>
    public Collider[] foundEnergyCells = new Collider[1];
    public GameEngineMinMaxRange aiStoppingDistanceEngaging = new(8f, 18f);
    public GameEngineMinMaxRange aiStoppingDistanceBeacon = new(0.5f, 3f);
    /// <summary>
    /// Seconds since the pilot last fired, not a clock time: it grows in UpdateAI and returns to 0
    /// with each shot.
    /// </summary>
    public float lastFireTime;
    public bool isShooting;
    public bool destinationSetOk;
    /// <summary>
    /// Seconds of trouble in the current role: no usable path, or, when heading for a beacon,
    /// standing in a contested one.
    /// </summary>
    public float timePathProblems;
    /// <summary>
    /// While this is above 0, HitAI ignores hits.
    /// </summary>
    public float keepRoleOnHitTimer;
    /// <summary>The pilot's dice; a test seeds its own.</summary>
    public Random aiRandom = new();
    /// <summary>
    /// How many DecideForRole calls are currently nested through NewRole.
    /// </summary>
    int decisionDepth;

    float RandomRange(float a, float b) => a + (b - a) * (float)aiRandom.NextDouble();

    static float Inv(float af, float a, float b) => GameEngineMath.ScaleValueInvertedWithSourceClamped(af, 0f, 1f, a, b);
    static float Lin(float af, float a, float b) => GameEngineMath.ScaleValueWithSourceClamped(af, 0f, 1f, a, b);

    partial void EnableAI()
    {
        isAI = true;
        if (rigidBody != null) rigidBody.IsKinematic = true;
        if (agent != null && GameObject.Runtime.Navigation.SamplePosition(Transform.Position, AgentSnapDistance, out var point))
            agent.Warp(point);
        EnableAimingAI();
        roleCurrent = Role.Waiting;
        // At 0, the first update with a positive time step takes the timer below 0 and so picks a
        // role.
        roleDecideNext = 0f;
    }

    /// <summary>A piloted mech locks on whatever is near.</summary>
    public void EnableAimingAI()
    {
        // GetAimingLockMech skips mechs that are not beyond this distance. A bot may stop 8 units
        // from its enemy and fires only on a locked mech, so the default of 10 would keep it from
        // shooting there.
        if (isBot || isAI) aimLockMinimumDistance = 0f;
    }

    partial void UpdateAI()
    {
        bool owner = IsOwner;
        // Set before the owner check, so that a client which doesn't own the mech, or no longer
        // does, has its agent switched off.
        if (agent != null) agent.Enabled = !isDamaged && (isBot || isAI) && owner;
        if (!owner) return;
        float dt = GameObject.Runtime.Clock.Delta;
        if (isDamaged)
        {
            transformView?.SetSynchronizedValues(Vector3.Zero, 0f);
            // A player's mech under the self-play pilot stops here; only bots count down to a
            // respawn.
            if (!isBot) return;
            EndShooting();
            respawnBotTime -= dt;
            if (respawnBotTime <= 0f) RespawnAI();
            return;
        }

        lastFireTime += dt;
        timeInRole += dt;
        keepRoleOnHitTimer -= dt;
        timeSinceAttackFactorEvaluate += dt;

        // The timer also runs while no game is in progress, so a role can be set up before the
        // roles are performed.
        if (roleDecideNext >= 0f)
        {
            roleDecideNext -= dt;
            if (roleDecideNext < 0f) DecideForRole(false, true);
        }

        if (gameManager?.IsGameInProgress() == true)
        {
            PerformRole();
            var velocity = agent?.Velocity ?? Vector3.Zero;
            transformView?.SetSynchronizedValues(velocity, agent?.AngularSpeed ?? 0f);
            animator?.SetFloat("speed", velocity.Length());
            EvaluateAttackFactor();
        }
        else
        {
            transformView?.SetSynchronizedValues(Vector3.Zero, 0f);
            animator?.SetFloat("speed", 0f);
            // A decision made earlier in this call may have set the agent going, so it is stopped
            // again here.
            if (agent != null) agent.IsStopped = true;
            EndShooting();
        }
    }

    /// <summary>Lets go of every trigger the pilot holds.</summary>
    public void EndShooting()
    {
        // End is sent only after a Start, which lets callers use this freely when nothing is being
        // fired.
        if (isShooting) Shoot(MountPoint.MountPointPosition.All, Weapon.ShootMode.End);
        isShooting = false;
    }

    public void DecideForRole(bool forceNewRole, bool allowEnergyCollect)
    {
        // Armed before anything else, so that each early return below still leaves a later
        // decision pending.
        roleDecideNext = RandomRange(2f, 5f);
        // The hold is for the bots: a player's mech flown by the self-play pilot is the one being taught.
        if (isBot && gameManager?.botsPaused == true)
        {
            roleDecideNext = 1f;
            return;
        }
        // NewRole calls back here when a role lacks its target. Counting from depth 0, the ninth
        // nested call sees 8 and settles on Waiting, which needs no target and so ends the
        // recursion.
        if (decisionDepth >= MaxForcedDecisions)
        {
            // Nothing the mode offers can be set up (no enemy, beacon, cell or spawn point): wait for the next decision.
            NewRole(Role.Waiting, null);
            return;
        }
        var next = gameManager?.DecideForNextRole(roleCurrent, forceNewRole, allowEnergyCollect, attackFactor) ?? Role.Nothing;
        // Nothing leaves the current role and its targets as they are.
        if (next == Role.Nothing) return;
        decisionDepth++;
        try { NewRole(next, null); }
        finally { decisionDepth--; }
    }

    /// <summary>
    /// The target matters only for Engaging, where null means the nearest mech the game manager
    /// offers.
    /// </summary>
    public void NewRole(Role newRole, Mech? mechTarget)
    {
        // Picking the same role again keeps both timers. Otherwise decisions every 2 to 5 seconds
        // could keep pushing back the 3 second wait before an engaged mech backs off.
        if (newRole != roleCurrent)
        {
            timePathProblems = 0f;
            timeInRole = 0f;
        }
        roleCurrent = newRole;
        roleBeacon = null;
        roleTarget = null;
        roleMech = null;
        keepRoleOnHitTimer = 0f;
        destinationSetOk = true;

        switch (newRole)
        {
            case Role.Waiting:
                EndShooting();
                return;
            case Role.Walking:
                EndShooting();
                KeepRoleChance(newRole);
                return;
            case Role.Engaging:
            {
                var target = mechTarget ?? gameManager?.MechNearest(Transform.Position, this, gameManager.GetFriendFireExcludeTeam(team));
                if (target == null)
                {
                    DecideForRole(true, true);
                    return;
                }
                roleMech = target;
                roleTarget = target.Transform;
                roleSpawnPoint = null;
                roleEnergyCell = null;
                if (agent != null) agent.StoppingDistance = aiStoppingDistanceEngaging.GetRandomValue();
                break;
            }
            case Role.HeadingBeacon:
            {
                EndShooting();
                var beacon = gameManager?.BeaconNearest(Transform.Position, team);
                if (beacon == null)
                {
                    DecideForRole(true, true);
                    return;
                }
                // Must come before the assignments below, because it also clears roleBeacon. The
                // other destination roles follow the same order.
                ClearTargets();
                roleBeacon = beacon;
                roleTarget = beacon.Transform;
                if (agent != null) agent.StoppingDistance = aiStoppingDistanceBeacon.GetRandomValue();
                break;
            }
            case Role.CollecingEnergyCell:
            {
                EndShooting();
                int mask = gameManager?.layerMaskEnergy ?? 0;
                int found = mask == 0 ? 0 : GameObject.Runtime.Physics.OverlapSphere(Transform.Position, RandomRange(20f, 30f), foundEnergyCells, mask, hitTriggers: true);
                var cell = found > 0 ? FindCell(foundEnergyCells[0]) : null;
                if (cell == null)
                {
                    // Passing false asks the mode not to send the mech straight back to the search
                    // that just failed.
                    DecideForRole(true, false);
                    return;
                }
                ClearTargets();
                roleEnergyCell = cell;
                roleTarget = foundEnergyCells[0].Transform;
                if (agent != null) agent.StoppingDistance = 0f;
                break;
            }
            case Role.HeadingSpawnPoint:
            {
                EndShooting();
                var point = gameManager?.GetSpawnPoint(-1);
                if (point == null)
                {
                    DecideForRole(true, false);
                    return;
                }
                ClearTargets();
                roleSpawnPoint = point;
                roleTarget = point.Transform;
                if (agent != null) agent.StoppingDistance = 0f;
                break;
            }
            default:
                // Taking a beacon, or nothing new: no destination.
                KeepRoleChance(newRole);
                return;
        }

        SetRoleDestination();
        // PerformEngaging doesn't release the agent itself, unlike the roles that go through
        // WalkOn, so an engaging mech depends on this line to move.
        if (agent != null) agent.IsStopped = false;
        // Engaging gets no hold, so a hit can still turn the bot towards another shooter.
        if (newRole != Role.Engaging) KeepRoleChance(newRole);
    }

    static EnergyCell? FindCell(Collider collider) =>
        collider.GetComponent<EnergyCell>() ?? collider.GetComponentInParent<EnergyCell>();

    /// <summary>
    /// Drops the aiming lock too, but leaves roleTarget for the caller to set.
    /// </summary>
    void ClearTargets()
    {
        roleBeacon = null;
        roleSpawnPoint = null;
        roleEnergyCell = null;
        roleMech = null;
        mechAimingTarget = null;
    }

    // A timid bot often holds its course for a while when hit.
    void KeepRoleChance(Role role)
    {
        // A chance of 1 always passes the test below, as NextDouble stays under 1, so a mech
        // heading for a spawn point always gets a hold.
        float g = role == Role.HeadingSpawnPoint ? 1f : Inv(attackFactor, 0.5f, 0f);
        if (!(aiRandom.NextDouble() < g)) return;
        float h = Inv(attackFactor, 8f, 2f);
        // With h at 5, the hold lasts between 1 and 5 seconds.
        keepRoleOnHitTimer = RandomRange(0.2f * h, h);
    }

    void SetRoleDestination()
    {
        if (agent == null || roleTarget == null) return;
        destinationSetOk = agent.SetDestination(roleTarget.Position);
    }

    /// <summary>
    /// Also true without an agent, in which case the cell and spawn point roles give up after half
    /// a second.
    /// </summary>
    bool PathUnusable => agent == null || !destinationSetOk || !agent.HasPath || agent.IsPathStale;

    /// <summary>
    /// Roles without a case here, such as Waiting and Walking, do nothing until the next decision
    /// or hit.
    /// </summary>
    public void PerformRole()
    {
        float dt = GameObject.Runtime.Clock.Delta;
        switch (roleCurrent)
        {
            case Role.Engaging:
                PerformEngaging();
                break;
            case Role.HeadingBeacon:
                if (roleBeacon == null) return;
                if (roleBeacon.teamOwning == team)
                {
                    DecideForRole(true, true);
                    return;
                }
                if (roleBeacon.insideRed >= 1 && roleBeacon.insideBlue >= 1 && Vector3.Distance(Transform.Position, roleBeacon.Transform.Position) < 1.5f)
                {
                    timePathProblems += dt;
                    // After 2 seconds in a contested beacon, each call has a 1 in 200 chance of
                    // leaving. At 60 calls a second that takes a little over 3 more seconds on
                    // average.
                    if (timePathProblems > 2f && aiRandom.Next(200) == 1)
                    {
                        DecideForRole(true, true);
                        return;
                    }
                }
                else timePathProblems = 0f;
                if (PathUnusable) SetRoleDestination();
                WalkOn();
                break;
            case Role.CollecingEnergyCell:
                // The cell can vanish or be used up while the mech is under way, so it is checked
                // on each call before its path is.
                if (!roleEnergyCell.IsAlive() || roleEnergyCell!.destroyed || !roleEnergyCell.GameObject.ActiveInHierarchy)
                {
                    DecideForRole(true, false);
                    return;
                }
                if (PathUnusable)
                {
                    SetRoleDestination();
                    // A usable path doesn't reset this, so separate spells without one add up to
                    // the half second.
                    timePathProblems += dt;
                    if (timePathProblems > 0.5f)
                    {
                        // Out of every later search.
                        roleEnergyCell.GameObject.Layer = CombatLayers.EnergyCellInvalid;
                        roleEnergyCell.GameObject.Name = "unreachable";
                        DecideForRole(true, true);
                        return;
                    }
                }
                WalkOn();
                break;
            case Role.HeadingSpawnPoint:
                if (roleSpawnPoint == null)
                {
                    DecideForRole(true, false);
                    return;
                }
                if (!PathUnusable)
                {
                    // From 2 seconds on, each call has a 1 in 100 chance of asking for a new role.
                    if (timeInRole > 2f && aiRandom.NextDouble() < 0.01)
                    {
                        DecideForRole(true, true);
                        return;
                    }
                }
                else
                {
                    SetRoleDestination();
                    timePathProblems += dt;
                    if (timePathProblems > 0.5f)
                    {
                        DecideForRole(true, true);
                        return;
                    }
                }
                WalkOn();
                break;
        }
    }

    void PerformEngaging()
    {
        if (roleMech != null)
        {
            if (!roleMech.IsAlive() || roleMech.isDamaged)
            {
                DecideForRole(true, true);
                return;
            }
            // A path search per frame is the pilot's costliest part; the chase is planned again once the enemy has moved on.
            var chased = roleMech.Transform.Position;
            // Compares squared distances: the path is planned again when it is unusable or ends
            // more than RepathDistance from the enemy.
            if (agent != null && (!destinationSetOk || !agent.HasPath || agent.IsPathStale || Vector3.DistanceSquared(agent.Destination, chased) > RepathDistance * RepathDistance))
                destinationSetOk = agent.SetDestination(chased);
            // The lock follows where the upper body faces, so it may be null or a mech other than
            // the one being chased; the pilot fires only when the two match.
            mechAimingTarget = GetAimingLockMech();
            if (timeInRole > 3f && Vector3.Distance(Transform.Position, roleMech.Transform.Position) < BackOffDistance)
            {
                // This role's set-up also releases the triggers, so the mech stops firing as it
                // backs off.
                NewRole(Role.HeadingSpawnPoint, null);
                return;
            }
            if (mechAimingTarget == roleMech)
            {
                Shoot(MountPoint.MountPointPosition.All, isShooting ? Weapon.ShootMode.Repeat : Weapon.ShootMode.Start);
                isShooting = true;
                lastFireTime = 0f;
            }
            else EndShooting();
        }
        if (!ApplyTargetDirection()) ApplyWalkDirection();
    }

    void WalkOn()
    {
        if (agent != null) agent.IsStopped = false;
        ApplyWalkDirection();
    }

    /// <summary>Near the target the upper body faces it; the answer says whether it did.</summary>
    public bool ApplyTargetDirection()
    {
        // With a stopping distance of 8, the upper body turns to the target once less than 10
        // units of path remain.
        if (agent == null || roleTarget == null || !(agent.RemainingDistance < agent.StoppingDistance + 2f)) return false;
        var to = roleTarget.Position - Transform.Position;
        // On top of the target there is no direction to face, so the last aim is kept.
        if (to.LengthSquared() > 1e-8f) aimingDirection = CombatMath.LookRotation(to, Vector3.UnitY);
        return true;
    }

    public void ApplyWalkDirection() => aimingDirection = CombatMath.LookRotation(Transform.Forward, Vector3.UnitY);

    /// <summary>Once no human fights on, every bot goes all out.</summary>
    public void EvaluateAttackFactor()
    {
        if (!(timeSinceAttackFactorEvaluate > AttackFactorEvaluatePeriod)) return;
        bool humanAlive = false;
        // The test is isBot, so a player's mech flown by the self-play pilot counts as human.
        foreach (var m in gameManager?.allMechs ?? Array.Empty<Mech>())
            if (m.IsAlive() && !m.isDamaged && !m.isBot) humanAlive = true;
        attackFactor = humanAlive ? initialAttackFactor : 1f;
        timeSinceAttackFactorEvaluate = 0f;
    }

    /// <summary>The wreck's countdown ran out: the bot's next mech, while it has mechs left.</summary>
    public void RespawnAI()
    {
        // Infinity stays infinite however much is subtracted, so one wreck asks for one respawn.
        respawnBotTime = float.PositiveInfinity;
        if (playerInstance == null) return;
        playerInstance.stats.mechsLeft -= 1;
        gameManager?.RespawnBot(playerInstance);
    }

    /// <summary>
    /// Explode calls this on each client's copy of a bot, though only the owner's UpdateAI counts
    /// the time down.
    /// </summary>
    partial void KilledAI() => respawnBotTime = gameManager?.botRespawnTime ?? 5f;

    partial void HitAI(HitData hit)
    {
        if (isDamaged || keepRoleOnHitTimer > 0f) return;
        // The chance that this hit makes the bot engage, between 0.01 and 0.2 depending on the
        // attack factor. Within 2.5 units of a usable cell it is collecting, it drops to 0.01.
        float a = Inv(attackFactor, 0.2f, 0.01f);
        if (roleCurrent == Role.CollecingEnergyCell && roleEnergyCell.IsAlive() && !roleEnergyCell!.destroyed
            && roleEnergyCell.GameObject.ActiveInHierarchy && Vector3.Distance(Transform.Position, roleEnergyCell.Transform.Position) < 2.5f)
            a = 0.01f;
        var shooter = hit.mechFired.IsAlive() ? hit.mechFired : null;
        // An engaged bot stays with its enemy if that enemy fired the hit, or if it fired its own
        // weapons within the last 1.5 to 2 seconds.
        if (roleCurrent == Role.Engaging && (shooter == roleMech || lastFireTime < Lin(attackFactor, 1.5f, 2f))) return;
        if (shooter == this) return;
        // A hit without a living shooter passes null, so NewRole looks for the nearest enemy
        // instead.
        if (aiRandom.NextDouble() < a) NewRole(Role.Engaging, shooter);
    }
}
