/*
 * Follows a mech through its life: mounting from a payload, refusal of unusable payloads, firing,
 * network calls, destruction, and the state stream to another client's copy. MechActorTests uses
 * one MechWorld client and imitates the other side with SpawnCopy and hand-made message info,
 * whereas MechStateStreamTests runs two clients in a room. RecordingWeapon and CallRecorder note
 * the calls that reach weapons and mech, and the asserts compare those lists. Recording must be
 * switched on before the mech is spawned, or its weapons are not the recording kind.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input;
using Steelbay.Engine.Physics;
using Steelbay.Engine.Rendering;
using Steelbay.Services.Realtime;
using static Steelbay.Game.MountPoint;

namespace Steelbay.Game.Tests;

public class MechActorTests
{
    [Fact]
    public void ThePayloadMountsEachWeaponOnItsMountAtItsLevelAndBindsTheMechToItsPilot()
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("Kestrel-Longname", TeamManager.Team.Red, local: true);
        // The entries keep the order given here, so weapons[0] is the railgun. The changes below
        // must come before Spawn, which builds the mech from this payload.
        var payload = w.Payload("mech_warden", pilot, (MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.Top, "wpn_beam_m"),
            (MountPointPosition.CockpitRight, "wpn_shield_l"), (MountPointPosition.Back, "wpn_homing_m"));
        var railgun = MechWorld.Definition<WeaponDefinition>("wpn_railgun_m")!;
        payload.weapons[0].upgradeLevel = 2;
        payload.weapons[0].weaponUpgradeLevelDefinition = railgun.GetUpgrade(2);
        payload.paintIndex = 2;
        var mech = w.Spawn("mech_warden", pilot, Vector3.Zero, payload);

        // Keys are mount numbers: ShoulderLeft 0, CockpitRight 3, Top 4. The loop runs over all
        // PositionCount mounts, so a weapon on a wrong mount is found as well as a missing one.
        var expected = new Dictionary<int, string> { [0] = "wpn_railgun_m", [4] = "wpn_beam_m", [3] = "wpn_shield_l" };
        for (int m = 0; m < PositionCount; m++)
        {
            var weapon = mech.equippedWeapons[m];
            if (!expected.TryGetValue(m, out var id))
            {
                // The warden has no back mount: the missiles sent for it are not mounted.
                Assert.Null(weapon);
                continue;
            }
            Assert.Equal(id, weapon!.weaponDefinition!.itemID);
            Assert.Same(mech.mountPoints[m]!.Transform, weapon.Transform.Parent);
            Assert.Equal(Vector3.Zero, weapon.Transform.LocalPosition);
            Assert.Equal(((MountPointPosition)m, mech, true), (weapon.mountPointPosition, weapon.mechMounted, weapon.isPlayer));
        }
        Assert.Equal(2, mech.equippedWeapons[0]!.upgradeLevel);
        Assert.Same(railgun.GetUpgrade(2), mech.equippedWeapons[0]!.upgradeLevelDefinition);
        // The local player's fire buttons, one per mounted weapon.
        Assert.Equal(new[] { MountPointPosition.ShoulderLeft, MountPointPosition.CockpitRight, MountPointPosition.Top }, w.Match.Hud.fireButtons.Select(b => b.position).Order());

        var warden = MechWorld.Definition<MechDefinition>("mech_warden")!;
        Assert.Equal((float)warden.GetUpgrade(0)!.HP, mech.healthCurrent);
        Assert.Same(mech, pilot.mech);
        Assert.Same(pilot.Transform, mech.Transform.Parent);
        // The short name is the first 11 of the 16 characters, while the object and the name tag
        // keep the full name.
        Assert.Equal(("Kestrel-Longname", "Kestrel-Lon", TeamManager.Team.Red), (mech.GameObject.Name, mech.pilotNameShort, mech.team));
        Assert.True(mech.isPlayerMech);
        Assert.Equal((Color32)ArtPalette.TeamRed, (Color32)mech.teamBands[0].Material.Color);
        var tag = (TestNameTag)mech.playerIndicator!;
        Assert.Equal(("PlayerIndicator_Kestrel-Longname", "Kestrel-Longname", false), (tag.GameObject.Name, tag.name, tag.showIndicator));
        // Paint 2 shows UV set 2 on every painted part.
        var torso = mech.Transform.Find("Hips/Upper/Torso")!;
        Assert.Equal(torso.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.GetUVs(2)![0], torso.GameObject.GetComponent<MeshFilter>()!.SharedMesh!.GetUVs(0)![0]);
        Assert.Equal((1, 1), (w.Match.ready, w.Match.Hud.controls));
        Assert.Equal(0, mech.audioSource!.Priority);

        // Another pilot's mech shows its name tag and has no fire buttons of this client.
        var other = w.SpawnCopy("mech_sprinter", w.Pilot("Other"), new Vector3(20, 0, 0), (MountPointPosition.Top, "wpn_laser_l"));
        Assert.True(((TestNameTag)other.playerIndicator!).showIndicator);
        Assert.False(other.equippedWeapons[4]!.isPlayer);
        Assert.Equal(3, w.Match.Hud.fireButtons.Count);
    }

    /// <summary>
    /// Ways to spoil the instantiation data: none at all, bytes that do not read as a payload, a
    /// view id that no pilot has, and an upgrade level whose HP of 99999 is refused. Each ends the
    /// same way, with a warning of its own and the mech removed.
    /// </summary>
    public enum BadSpawn { NoData, NotAPayload, UnknownPilot, ForeignNumbers }

    [Theory]
    [InlineData(BadSpawn.NoData, "created without its payload")]
    [InlineData(BadSpawn.NotAPayload, "payload refused")]
    [InlineData(BadSpawn.UnknownPilot, "Mech: no view 12345")]
    [InlineData(BadSpawn.ForeignNumbers, "with HP 99999")]
    public void AMechWhosePayloadCannotBeUsedRemovesItselfHere(BadSpawn bad, string logged)
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("P", local: true);
        var payload = w.Payload("mech_sprinter", pilot, (MountPointPosition.Top, "wpn_laser_l"));
        // These bytes hold the payload as it is now. A case that changes a field afterwards must
        // call GetByteArray again, or the intact payload would be sent and the mech accepted.
        object?[]? data = [payload.GetByteArray()];
        switch (bad)
        {
            case BadSpawn.NoData: data = null; break;
            case BadSpawn.NotAPayload: data = [new byte[] { 1, 2, 3 }]; break;
            case BadSpawn.UnknownPilot: payload.playerInstanceViewID = 12345; data = [payload.GetByteArray()]; break;
            case BadSpawn.ForeignNumbers:
                payload.mechUpgradeLevelDefinition = new MechUpgradeLevelDefinition { HP = 99999, Speed = 69 };
                data = [payload.GetByteArray()];
                break;
        }
        var go = w.Client.Instantiate("mech_sprinter", Vector3.Zero, Quaternion.Identity, 0, data)!;
        var mech = go.GetComponent<Mech>()!;
        // The mech is in allMechs as soon as it is created, before the refusal has run its course,
        // so removing it must also take it out of the list. Two frames are allowed for that.
        Assert.Contains(mech, w.Match.allMechs);
        w.Frame(2);
        Assert.False(go.IsAlive());
        Assert.DoesNotContain(mech, w.Match.allMechs);
        Assert.Null(pilot.mech);
        Assert.Contains(w.Game.Lines(LogLevel.Warning), l => l.Contains(logged));
    }

    [Fact]
    public void AWeaponThisClientDoesNotKnowLeavesItsMountEmptyAndTheMechComesWithTheRest()
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("P", local: true);
        var payload = w.Payload("mech_warden", pilot, (MountPointPosition.ShoulderLeft, "wpn_railgun_m"), (MountPointPosition.Top, "wpn_beam_m"));
        // Only the id changes, so the rest of the payload stays valid. The loss is limited to one
        // mount: the beam, the link to the pilot and the fire button for Top remain, and a single
        // warning names the unknown id.
        payload.weapons[0].weaponID = "wpn_from_a_newer_build";
        var mech = w.Spawn("mech_warden", pilot, Vector3.Zero, payload);

        Assert.True(mech.IsAlive());
        Assert.Same(mech, pilot.mech);
        Assert.Null(mech.equippedWeapons[(int)MountPointPosition.ShoulderLeft]);
        Assert.Equal("wpn_beam_m", mech.equippedWeapons[(int)MountPointPosition.Top]!.weaponDefinition!.itemID);
        Assert.Equal([MountPointPosition.Top], w.Match.Hud.fireButtons.Select(b => b.position));
        Assert.Single(w.Game.Lines(LogLevel.Warning), l => l.Contains("wpn_from_a_newer_build"));
    }

    /// <summary>
    /// healthFactor applies to bots alone: level HP times 1.5 for the bot, plain level HP for the
    /// player given the same 1.5. attackFactor is taken over for both, and the mech starts at full
    /// health.
    /// </summary>
    [Theory]
    [InlineData(true, 1.5f, 1.5f)]
    [InlineData(false, 1.5f, 1f)]
    public void ABotsHealthIsItsLevelsTimesItsFactorAndAPlayersIsTheLevels(bool bot, float factor, float times)
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("B", bot: bot);
        var payload = w.Payload("mech_bulwark", pilot);
        payload.healthFactor = factor;
        payload.attackFactor = 0.7f;
        var mech = w.Spawn("mech_bulwark", pilot, Vector3.Zero, payload);
        float hp = MechWorld.Definition<MechDefinition>("mech_bulwark")!.GetUpgrade(0)!.HP;
        Assert.Equal((hp * times, hp * times), (mech.healthMax, mech.healthCurrent));
        Assert.Equal((bot, bot, 0.7f), (mech.isBot, mech.isAI, mech.attackFactor));
        // A bot is the master's: a room object.
        Assert.Equal(bot ? 0 : 1, mech.networkView!.OwnerActor);
    }

    // ---- input and firing ----

    static (MechWorld w, Mech mech, RecordingWeapon[] weapons, CallRecorder calls) ArmedBulwark(bool mine = true)
    {
        // The world is returned open, so the caller must dispose it. RecordWeapons has to come
        // before the spawn, because the casts below fail on a weapon of another type. With mine
        // false the same mech is spawned as a copy owned elsewhere.
        var w = new MechWorld();
        w.RecordWeapons("wpn_cannon_h", "wpn_rocket_h", "wpn_shield_m");
        var pilot = w.Pilot("Me", local: true);
        var weapons = new[] { (MountPointPosition.ShoulderLeft, "wpn_cannon_h"), (MountPointPosition.ShoulderRight, "wpn_rocket_h"), (MountPointPosition.Back, "wpn_shield_m") };
        var mech = mine ? w.Spawn("mech_bulwark", pilot, Vector3.Zero, weapons) : w.SpawnCopy("mech_bulwark", pilot, Vector3.Zero, weapons);
        var calls = mech.GameObject.AddComponent<CallRecorder>();
        // Mounts 0, 1 and 5 are ShoulderLeft, ShoulderRight and Back, so the array holds cannon,
        // rockets and shield in that order. Clearing drops the Equip and Prepare noted while
        // mounting, which would otherwise upset the exact lists compared later.
        var recorded = new[] { 0, 1, 5 }.Select(m => (RecordingWeapon)mech.equippedWeapons[m]!).ToArray();
        foreach (var r in recorded) r.calls.Clear();
        return (w, mech, recorded, calls);
    }

    [Fact]
    public void FireButtonsShootTheirMountsAndEachReleaseEndsTheMountsItHeld()
    {
        var (w, mech, weapons, calls) = ArmedBulwark();
        using var _ = w;
        var (cannon, rockets, shield) = (weapons[0], weapons[1], weapons[2]);
        w.Input.Mouse.SetButton(MouseButton.Left, true);
        w.Input.Keyboard.Press(Key.D2);
        w.Frame();
        // "Fire" starts every weapon but the shield; "Fire2" the rockets once more. Held, they repeat each physics step.
        Assert.Equal(new[] { "Shoot Start" }, cannon.calls.Take(1));
        Assert.Equal(2, rockets.calls.Count(c => c == "Shoot Start"));
        Assert.Empty(shield.calls);
        // Each of these three frames adds one repeat for each held button: three for the cannon,
        // and six for the rockets, which both buttons fire.
        w.Frame(3);
        Assert.Equal(3, cannon.calls.Count(c => c == "Shoot Repeat"));
        Assert.Equal(6, rockets.calls.Count(c => c == "Shoot Repeat"));

        // The argument of CmdShootEnd is a mask with bit m for mount m. Releasing the mouse ends
        // mounts 0 and 1, so 1 + 2 = 3, and the rockets are told to end although D2 is still down.
        // Releasing D2 then sends mount 1 alone, which is 2. The shield's bit, 32, is in neither.
        w.Input.Mouse.SetButton(MouseButton.Left, false);
        w.Frame();
        Assert.Equal(new[] { "CmdShootEnd 3" }, calls.calls);
        Assert.Equal((1, 1), (cannon.calls.Count(c => c == "CmdShootEnd"), rockets.calls.Count(c => c == "CmdShootEnd")));
        w.Input.Keyboard.Release(Key.D2);
        w.Frame();
        Assert.Equal(new[] { "CmdShootEnd 3", "CmdShootEnd 2" }, calls.calls);

        // Held fire ends when the battle stops being fought, and nothing fires until it is again.
        w.Input.Mouse.SetButton(MouseButton.Left, true);
        w.Frame();
        // The button stays down, so this end comes from the match's state and not from a release.
        // It carries the same mask, 3, and the held flags are cleared with it.
        w.Match.inProgress = false;
        w.Frame();
        Assert.Equal("CmdShootEnd 3", calls.calls[^1]);
        Assert.All(mech.inputFireButtonState, held => Assert.False(held));
        int shots = cannon.calls.Count;
        // Releasing and pressing again shows that even a fresh press adds nothing to the cannon's
        // list, neither a start nor an end, while the match is not in progress.
        w.Input.Mouse.SetButton(MouseButton.Left, false);
        w.Frame();
        w.Input.Mouse.SetButton(MouseButton.Left, true);
        w.Frame(3);
        Assert.Equal(shots, cannon.calls.Count);
    }

    [Fact]
    public void AMechOwnedElsewhereReadsNoInputAndAShieldAloneNeverEndsFire()
    {
        var (w, _, weapons, calls) = ArmedBulwark(mine: false);
        using (w)
        {
            // The pilot is the local one and the match is in progress, so it is the ownership of
            // the mech that keeps the input from reaching its weapons.
            w.Input.Mouse.SetButton(MouseButton.Left, true);
            w.Frame(2);
            w.Input.Mouse.SetButton(MouseButton.Left, false);
            w.Frame();
            Assert.All(weapons, r => Assert.Empty(r.calls));
            Assert.Empty(calls.calls);
        }

        using var w2 = new MechWorld();
        w2.RecordWeapons("wpn_shield_l");
        var mech = w2.Spawn("mech_sprinter", w2.Pilot("S", local: true), Vector3.Zero, (MountPointPosition.Top, "wpn_shield_l"));
        var recorder = mech.GameObject.AddComponent<CallRecorder>();
        w2.Input.Mouse.SetButton(MouseButton.Left, true);
        w2.Frame();
        w2.Input.Mouse.SetButton(MouseButton.Left, false);
        w2.Frame();
        // A mask for Top would be 16, but the shield is left out of fire and a release with
        // nothing to end sends no call. Equip and Prepare come from mounting, as this list was not
        // cleared.
        Assert.Empty(recorder.calls);
        Assert.Equal(new[] { "Equip", "Prepare" }, ((RecordingWeapon)mech.equippedWeapons[4]!).calls);
    }

    // ---- network calls ----

    public enum Sender { Owner, Stranger, OtherMech }

    /// <summary>
    /// Owner sends from the right actor with the mech's own view id, Stranger sends that id from
    /// actor 2, and OtherMech sends from the right actor with the target's id. CmdExplode and
    /// DestroyMech have no OtherMech row, because they take no id of the mech they are meant for.
    /// </summary>
    [Theory]
    [InlineData("CmdSetAimTarget", Sender.Owner, true)]
    [InlineData("CmdSetAimTarget", Sender.Stranger, false)]
    [InlineData("CmdSetAimTarget", Sender.OtherMech, false)]
    [InlineData("CmdShoot", Sender.Owner, true)]
    [InlineData("CmdShoot", Sender.Stranger, false)]
    [InlineData("CmdShoot", Sender.OtherMech, false)]
    [InlineData("CmdShootEnd", Sender.Owner, true)]
    [InlineData("CmdShootEnd", Sender.Stranger, false)]
    [InlineData("CmdShootEnd", Sender.OtherMech, false)]
    [InlineData("CmdExplode", Sender.Owner, true)]
    [InlineData("CmdExplode", Sender.Stranger, false)]
    [InlineData("DestroyMech", Sender.Owner, true)]
    [InlineData("DestroyMech", Sender.Stranger, false)]
    public void ACallActsOnlyWhenItsOwnerSentItForThisMech(string call, Sender sender, bool acts)
    {
        foreach (bool bot in new[] { false, true })
        {
            using var w = new MechWorld();
            w.RecordWeapons("wpn_autocannon_l");
            var mech = w.Spawn("mech_sprinter", w.Pilot("M", bot: bot, local: !bot), Vector3.Zero, (MountPointPosition.ShoulderLeft, "wpn_autocannon_l"));
            // Behind it: the mech's own lock leaves it alone.
            var target = w.SpawnCopy("mech_wasp", w.Pilot("T", TeamManager.Team.Red), new Vector3(0, 0, -30));
            var weapon = (RecordingWeapon)mech.equippedWeapons[0]!;
            weapon.calls.Clear();
            // The owner is actor 1 (this client); a bot's controller is the master, this client too.
            var info = MechWorld.From(mech, sender == Sender.Stranger ? 2 : 1);
            int self = sender == Sender.OtherMech ? target.networkView!.ViewId : mech.networkView!.ViewId;
            int targetView = target.networkView!.ViewId;
            switch (call)
            {
                case "CmdSetAimTarget":
                    mech.CmdSetAimTarget(self, targetView, info);
                    // mechAimingTarget must not be this target beforehand, or the refused rows
                    // would prove nothing; that is why the target stands where the mech does not
                    // lock on by itself.
                    Assert.Equal(acts, mech.mechAimingTarget == target);
                    break;
                case "CmdShoot":
                    mech.CmdShoot(Vector3.Zero, Quaternion.Identity, Vector3.Zero, 0, self, targetView, (int)Weapon.ShootMode.Start, info);
                    Assert.Equal(acts ? new[] { "CmdShoot Start at T" } : Array.Empty<string>(), weapon.calls);
                    break;
                case "CmdShootEnd":
                    mech.CmdShootEnd(self, 1, info);
                    Assert.Equal(acts ? new[] { "CmdShootEnd" } : Array.Empty<string>(), weapon.calls);
                    break;
                case "CmdExplode":
                    mech.CmdExplode(0f, Vector3.Zero, 0f, -1, info);
                    Assert.Equal(acts, mech.isDamaged);
                    break;
                case "DestroyMech":
                    mech.DestroyMech(info);
                    // The mech is looked at after a frame, so the removal has to be complete by
                    // then and not at the moment of the call.
                    w.Frame();
                    Assert.Equal(acts, !mech.IsAlive());
                    break;
            }
            // A refused call is not dropped in silence: it logs a warning that begins with the
            // call's name. An accepted call must log no such line.
            Assert.Equal(!acts, w.Game.Lines(LogLevel.Warning).Any(l => l.StartsWith("Mech: " + call, StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void CallsArriveByNameOnTheViewAndOutOfRangeArgumentsAreIgnored()
    {
        using var w = new MechWorld();
        w.RecordWeapons("wpn_autocannon_l", "wpn_rocket_h");
        var mech = w.Spawn("mech_bulwark", w.Pilot("M", local: true), Vector3.Zero, (MountPointPosition.ShoulderLeft, "wpn_autocannon_l"), (MountPointPosition.Back, "wpn_rocket_h"));
        var (front, back) = ((RecordingWeapon)mech.equippedWeapons[0]!, (RecordingWeapon)mech.equippedWeapons[5]!);
        int id = mech.networkView!.ViewId;
        var view = mech.networkView;
        // The calls go by method name, so the arguments must match the parameters in order; the
        // sender's info is not among them. Of these four only the first reaches a weapon, the one
        // on mount 5. Mount 3 holds no weapon, 99 is beyond the mounts, and 7 is no ShootMode, so
        // the front weapon on mount 0 hears nothing.
        view.CallUnreliable("CmdShoot", NetworkTargets.All, Vector3.One, Quaternion.Identity, Vector3.Zero, 5, id, -1, (int)Weapon.ShootMode.Repeat);
        view.CallUnreliable("CmdShoot", NetworkTargets.All, Vector3.One, Quaternion.Identity, Vector3.Zero, 3, id, -1, 0);
        view.CallUnreliable("CmdShoot", NetworkTargets.All, Vector3.One, Quaternion.Identity, Vector3.Zero, 99, id, -1, 0);
        view.CallUnreliable("CmdShoot", NetworkTargets.All, Vector3.One, Quaternion.Identity, Vector3.Zero, 0, id, -1, 7);
        // The back mount's bit ends its fire as the others' do.
        view.Call("CmdShootEnd", NetworkTargets.All, id, (1 << 5) | (1 << 2));
        // The mask sent was 32 + 4 = 36. Bit 2 names a mount without a weapon and is passed over,
        // and bit 0 is clear, so the front weapon gets no end.
        Assert.Equal(new[] { "Equip", "Prepare", "CmdShoot Repeat", "CmdShootEnd" }, back.calls);
        Assert.Equal(new[] { "Equip", "Prepare" }, front.calls);
        view.Call("CmdSetAimTarget", NetworkTargets.All, id, 4242);
        Assert.Null(mech.mechAimingTarget);
    }

    // ---- destruction ----

    public enum Kind { OwnPlayer, OtherPlayer, Bot }

    /// <summary>
    /// This client controls OwnPlayer and Bot, so it declares the destruction, drops the cell and
    /// reports the kill. OtherPlayer is a copy owned by actor 2: here it does none of that and
    /// waits for the owner's call. The respawn count rises for OwnPlayer alone.
    /// </summary>
    [Theory]
    [InlineData(Kind.OwnPlayer)]
    [InlineData(Kind.OtherPlayer)]
    [InlineData(Kind.Bot)]
    public void AMechIsDestroyedOnceWhateverArrivesTwice(Kind kind)
    {
        using var w = new MechWorld();
        w.RecordWeapons("wpn_autocannon_l");
        var killer = w.SpawnCopy("mech_wasp", w.Pilot("Killer", TeamManager.Team.Red), new Vector3(30, 0, 0));
        var pilot = w.Pilot("Victim", bot: kind == Kind.Bot, local: kind == Kind.OwnPlayer);
        var at = new Vector3(0, 0, 10);
        var mech = kind == Kind.OtherPlayer
            ? w.SpawnCopy("mech_sprinter", pilot, at, (MountPointPosition.Top, "wpn_autocannon_l"))
            : w.Spawn("mech_sprinter", pilot, at, (MountPointPosition.Top, "wpn_autocannon_l"));
        var calls = mech.GameObject.AddComponent<CallRecorder>();
        var weapon = (RecordingWeapon)mech.equippedWeapons[4]!;
        w.Frame(10);
        var root = mech.rigidBody!.Position;

        // Two hits take it below zero: its owner declares it destroyed once.
        mech.healthCurrent = -5f;
        mech.CheckHealthZero(900f, root, 5f, killer);
        mech.CheckHealthZero(900f, root, 5f, killer);
        int killerView = killer.networkView!.ViewId;
        if (kind == Kind.OtherPlayer)
        {
            Assert.Empty(calls.calls);
            mech.CmdExplode(900f, root, 5f, killerView, MechWorld.From(mech, 2));
        }
        else Assert.Equal(new[] { "CmdExplode " + killerView }, calls.calls);
        // A late duplicate changes nothing.
        mech.CmdExplode(900f, root, 5f, killerView, MechWorld.From(mech, mech.networkView!.ControllerActor));

        Assert.True(mech.isDamaged);
        Assert.Equal(1, weapon.calls.Count(c => c == "OnMechDestroyed"));
        // The mech no longer acts as one body: its animator and tank collider are off and its
        // rigid body is kinematic. Its Dropable parts take over, each with a working collider and
        // a body free to move, placed under explodeRoot.
        Assert.False(mech.animator!.Enabled);
        Assert.False(mech.tankCollider!.Enabled);
        Assert.True(mech.rigidBody.IsKinematic);
        var parts = mech.GetComponentsInChildren<Dropable>();
        Assert.NotEmpty(parts);
        Assert.All(parts, p =>
        {
            Assert.True(p.collider!.Enabled);
            Assert.False(p.rigidbody!.IsKinematic);
            Assert.Same(mech.explodeRoot, p.Transform.Parent);
        });
        Assert.Equal(1, mech.Transform.Children.Count(c => c.GameObject.Name.StartsWith(EffectTemplates.ExplosionLarge, StringComparison.Ordinal)));
        Assert.Equal(1, mech.Transform.Children.Count(c => c.GameObject.Name.StartsWith(EffectTemplates.WreckSmoke, StringComparison.Ordinal)));

        // The owner drops one energy cell and hands it to the room; the kill is told by the victim's
        // own client for a player and by the master for a bot.
        var cells = w.Runtime.FindComponents<EnergyCell>();
        // Two lethal checks and a duplicate call still leave one cell. Its owner is actor 0, the
        // room. For OtherPlayer the list is empty, so the ownership check has nothing to look at.
        Assert.Equal(kind == Kind.OtherPlayer ? 0 : 1, cells.Count);
        Assert.All(cells, c => Assert.Equal(0, c.networkView!.OwnerActor));
        Assert.Equal(kind == Kind.OtherPlayer ? Array.Empty<string>() : new[] { "Kill " + killerView + " " + mech.networkView.ViewId }, w.Match.messages);
        Assert.Equal(kind == Kind.OwnPlayer ? 1 : 0, w.Match.Hud.respawns);

        // The wreck stands until its replacement removes it.
        w.Frame(5);
        Assert.True(mech.IsAlive());
        // (A copy hears it from its owner.)
        if (kind == Kind.OtherPlayer) mech.DestroyMech(MechWorld.From(mech, 2));
        else mech.networkView.Call("DestroyMech", NetworkTargets.AllBuffered);
        w.Frame();
        Assert.False(mech.IsAlive());
        Assert.DoesNotContain(mech, w.Match.allMechs);
    }

    [Fact]
    public void FallingOutOfTheArenaEndsTheMechOnlyOnItsOwnersClient()
    {
        using var w = new MechWorld();
        w.Rig();
        var mine = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero);
        var theirs = w.SpawnCopy("mech_sprinter", w.Pilot("Them"), new Vector3(40, 0, 0));
        w.Match.cameraManager!.SetTarget(mine);
        var calls = mine.GameObject.AddComponent<CallRecorder>();
        // Both mechs go to the same depth, so ownership alone separates them. The owner's mech
        // ends, the respawn begins and the camera lets go of its target, while the copy stays as
        // it was.
        foreach (var m in new[] { mine, theirs }) m.Transform.Position = new Vector3(m.Transform.Position.X, -10.5f, 0);
        w.Frame();
        Assert.True(mine.isDamaged);
        Assert.False(theirs.isDamaged);
        Assert.Equal(1, w.Match.Hud.respawns);
        Assert.Null(w.Match.cameraManager.currentTarget);
        // No call goes out: the others keep the mech until it is replaced.
        Assert.Empty(calls.calls);
        Assert.True(mine.IsAlive());
    }

    /// <summary>
    /// The rows fit a priority of about 3.2 per unit of distance, rounded and held at 255: 40 gives
    /// 128, 0.5 gives about 1.6 and so 2, and 200 reaches the limit. A larger number means the
    /// sound gives way sooner, so the player's own mech has 0.
    /// </summary>
    [Theory]
    [InlineData(40f, 128)]
    [InlineData(200f, 255)]
    [InlineData(0.5f, 2)]
    public void AMechsSoundsLoseVoicesWithItsDistanceFromThePlayersMech(float distance, int priority)
    {
        using var w = new MechWorld();
        var mine = w.Spawn("mech_sprinter", w.Pilot("Me", local: true), Vector3.Zero);
        var other = w.SpawnCopy("mech_sprinter", w.Pilot("Them"), new Vector3(0, 0, distance), (MountPointPosition.Top, "wpn_laser_l"));
        // The copies are checked at their first physics step, then every 2.5 s.
        Assert.Equal((priority, 0), (other.audioSource!.Priority, mine.audioSource!.Priority));
        // The new distance of 300 calls for 255, but the old value must last until the next check:
        // 2 s is too early, and 2.6 s is past the 2.5. In the row for 200 both values are 255, so
        // the delay shows only in the other two.
        other.Transform.Position = new Vector3(0, 0, 300);
        w.Seconds(2f);
        Assert.Equal(priority, other.audioSource.Priority);
        w.Seconds(0.6f);
        Assert.Equal(255, other.audioSource.Priority);
        Assert.Equal(0, mine.audioSource.Priority);
    }

    [Fact]
    public void AnEnergyCellCountsForTheMechAndItsPilotAndIsRemovedEverywhere()
    {
        using var w = new MechWorld();
        var pilot = w.Pilot("Me", local: true);
        var mech = w.Spawn("mech_sprinter", pilot, Vector3.Zero);
        var cellObject = w.Client.InstantiateRoomObject(EffectTemplates.EnergyCellTemplate, new Vector3(3, 0, 0), Quaternion.Identity)!;
        w.Frame();
        // The cell is handed over directly, without a collision. The mech and its pilot each count
        // one, and one message is sent with the pilot's name. The frame that follows gives the
        // removal time to happen.
        mech.TakeEnergyCell(cellObject.GetComponent<EnergyCell>()!);
        w.Frame();
        Assert.Equal((1, 1), (mech.stats.energyCellsCollected, pilot.stats.energyCellsCollected));
        Assert.Equal(new[] { "Me[EnergyCell]" }, w.Match.messages);
        Assert.False(cellObject.IsAlive());
    }

    [Fact]
    public void ContactsNeverLeaveALivingMechSpinning()
    {
        using var w = new MechWorld();
        var mech = w.SpawnCopy("mech_titan", w.Pilot("Them"), Vector3.Zero);
        // The spin is set by hand in place of one caused by a contact. The mech is a copy, so the
        // spin must be taken away on clients that do not own it too.
        mech.rigidBody!.AngularVelocity = new Vector3(0, 3, 1);
        w.Frame();
        // What is left is the solver's own rounding from the ground contact.
        Assert.True(mech.rigidBody.AngularVelocity.Length() < 1e-6f);
    }
}

/// <summary>Two clients in one room of a realtime service: the owner's state reaches the other's copy.</summary>
public class MechStateStreamTests
{
    [Fact]
    public void TheOwnersStateOverwritesACopysEvenAfterTheCopyTookAHitOfItsOwn()
    {
        using var f = new NetworkFixture();
        _ = GameProfile.Instance;
        MechWorld.MergeShippedCatalog();
        var match = new GameObject("Match").AddComponent<TestMatch>();
        var pilot = new GameObject("Pilot").AddComponent<TestPilot>();
        pilot.pilotName = "Owner";
        // The key is the playerInstanceViewID written in the payload below. Without this entry the
        // mechs would find no pilot and be refused.
        match.pilots[10001] = pilot;
        new GameObject("Ground").AddComponent<BoxCollider>().Size = new Vector3(100, 0.2f, 100);
        f.Room("a", "b");

        var payload = new MechInstantiateData
        {
            playerInstanceViewID = 10001,
            mechUpgradeLevelDefinition = MechWorld.Definition<MechDefinition>("mech_warden")!.GetUpgrade(0),
        };
        var owner = f[0].Client.Instantiate("mech_warden", new Vector3(0, 0.2f, 0), Quaternion.Identity, 0, [payload.GetByteArray()])!.GetComponent<Mech>()!;
        // Finds the mech whose view belongs to the second client, since the owner's mech lives in
        // the same runtime. It is null until the instantiation has arrived there.
        Mech? Copy() => f.Runtime.FindComponents<Mech>().FirstOrDefault(m => m.networkView!.Client == f[1].Client);
        // A healthMax above 0 shows that the copy has applied its payload, so the values set below
        // are not overwritten by its start.
        f.Pump(() => Copy() is { healthMax: > 0 });
        var copy = Copy()!;
        Assert.False(copy.networkView!.IsMine);

        owner.healthCurrent = 640f;
        owner.constantForce!.Force = owner.specialAbilityJumpConstantForce;
        owner.aimingDirection = Rotation.FromEuler(0, 90, 0);
        // The copy's own simulation of a hit, and values it has drifted to.
        copy.healthCurrent = 100f;
        // The copy's values are made to differ from the owner's, so that the equality checked
        // below can only come from the stream. The owner's animator speed is left alone and the
        // copy's is moved away from it.
        copy.constantForce!.Force = Vector3.Zero;
        copy.animator!.Speed = 5f;
        // Health is the signal that a state has arrived: it goes up from 100 to 640, so the
        // owner's value wins even over a lower one.
        f.Pump(() => copy.healthCurrent == 640f);
        Assert.Equal(owner.constantForce.Force, copy.constantForce.Force);
        Assert.Equal(owner.animator!.Speed, copy.animator.Speed);
        // The aim is compared by angle, within one degree, and not for exact equality as the force
        // and speed are.
        Assert.True(CombatMath.AngleDegrees(owner.aimingDirection, copy.aimingDirection) < 1f);
        // The copy's upper body closes on the owner's aim a few degrees a frame.
        f.Pump(() => CombatMath.AngleDegrees(copy.transformUpper!.Rotation, owner.aimingDirection) < 1f);
    }
}
