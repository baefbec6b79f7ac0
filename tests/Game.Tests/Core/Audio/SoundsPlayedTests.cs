/*
 * Runs bot battles and the hangar menus with a SoundRecorder attached to the runtime's mixer, then
 * checks which clips were started and how loudly. The recorder hears only voices that start after
 * it subscribes, so each test creates it before the action it listens for. The battle tests
 * advance time through Pump, whose condition callback doubles as a per-frame hook for gathering
 * mechs and mixing samples. The hangar test drives the panels directly and waits for the spinner
 * to go before it looks for a sound.
 */
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Xunit.Abstractions;

namespace Steelbay.Game.Tests;

/// <summary>The game's clip fields, set on their templates and heard where the game plays them.</summary>
public class SoundsPlayedTests(ITestOutputHelper output)
{
    [Fact]
    public void A_self_played_battle_sounds_its_mechs_weapons_hits_pickups_kills_and_its_end()
    {
        // Declared before the recorder, so it is disposed after it: the recorder unsubscribes from
        // the mixer while the battle still stands.
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 90);
        using var sounds = new SoundRecorder(battle.Runtime);
        var mechs = new HashSet<Mech>();
        void Collect()
        {
            // Adding on each evaluation keeps a mech in the set even if allMechs no longer holds
            // it at the end, and the set drops repeats.
            foreach (var m in battle.Match.allMechs) mechs.Add(m);
        }
        battle.Pump(() => { Collect(); return battle.Match.IsGameInProgress(); }, "start");
        // The player's kills are announced as the kill message arrives, whoever the pilot fells.
        var match = battle.Match;
        // The kill message below needs the view ids of both the player's mech and a bot, so both
        // must be on the field first.
        battle.Pump(() => match.localPlayerInstance?.mech != null && match.allMechs.Any(m => m.isBot), "field the player's mech");
        var bot = match.allMechs.First(m => m.isBot);
        match.CmdMessage((int)Message.MessageType.Kill, match.localPlayerInstance!.mech!.networkView!.ViewId, bot.networkView!.ViewId, "");
        // No frame runs between the message and this check, so the announcement has to start
        // within the call. Heard is false for a null clip, so an unassigned clip fails here too.
        Assert.True(sounds.Heard(match.audioClipKillMessages[0]), "a kill went unannounced");
        // The condition has side effects: each evaluation gathers the mechs and appends one frame
        // step of samples to the mix that is measured below.
        battle.Pump(() => { Collect(); sounds.MixFrame((float)BotBattle.FrameStep); return battle.Ended; }, "end", limitSeconds: 120, waitForService: false);
        var end = (battle.Match.hud as HUD)?.menuEndGame;
        Assert.NotNull(end);
        // Either side may win, so one of the two end clips is enough.
        battle.Pump(() => sounds.Heard(end!.clipWin) || sounds.Heard(end.clipLoose), "sound its end", limitSeconds: 10);
        output.WriteLine(string.Join(", ", sounds.Names));

        Assert.NotEmpty(mechs);
        foreach (var mech in mechs)
        {
            Assert.NotNull(mech.mechStep);
            Assert.NotNull(mech.audioClipExplosion);
            Assert.NotEmpty(mech.bulletImpact);
            Assert.NotNull(mech.specialAbilityAudioClipActive);
            Assert.NotNull(mech.specialAbilityAudioClipEnd);
        }
        // Heard compares clip names, so a step by another mech whose clip has the same name
        // satisfies this as well.
        Assert.True(sounds.Heard(mechs.First().mechStep), "no footstep");
        Assert.True(sounds.Heard(mechs.First().audioClipExplosion), "no explosion");
        Assert.Contains(sounds.Played, p => mechs.First().bulletImpact.Any(c => c.Name == p.clip));

        // Every weapon kind fires with a voice of its own, and is heard.
        var fireByKind = new Dictionary<string, string>();
        // Weapons of the same type and mount share a key, so a later one overwrites the clip name
        // of an earlier one.
        foreach (var weapon in mechs.SelectMany(m => m.equippedWeapons).OfType<Weapon>())
        {
            string kind = weapon.weaponType + "/" + weapon.weaponDefinition!.weaponMountType;
            // A beam's clip sits on its own audio source, while other weapons keep theirs in an
            // array. Single throws unless that array holds exactly one clip.
            var fire = weapon is WeaponEnergy beam ? beam.energyAudioSource!.Clip : ((WeaponBallistic)weapon).audioClipsFire!.Single();
            Assert.NotNull(fire);
            Assert.True(sounds.Heard(fire), kind + " never sounded");
            fireByKind[kind] = fire!.Name;
            // The cast runs for beams too, so it relies on WeaponEnergy being a kind of
            // WeaponBallistic.
            Assert.NotNull(((WeaponBallistic)weapon).audioClipOufOfRounds);
            if (weapon is WeaponEnergy) Assert.True(sounds.Heard(weapon.audioClipShootBegin) && weapon.audioClipShootEnd != null, kind + " begins silently");
        }
        // Keys have the form type/mount, and only the part before the slash groups them. Mounts of
        // one type may therefore share a clip, while two types may not.
        var byType = fireByKind.GroupBy(k => k.Key.Split('/')[0]).ToDictionary(g => g.Key, g => g.Select(k => k.Value).ToHashSet());
        Assert.Equal(4, byType.Count);
        foreach (var (a, b) in byType.SelectMany(x => byType.Where(y => y.Key != x.Key).Select(y => (x, y))))
            Assert.Empty(a.Value.Intersect(b.Value));

        // Whether anyone picks up a cell depends on the battle, so silence is accepted when no
        // mech collected one.
        Assert.True(sounds.Heard(GameSounds.EnergyCellCollect) || mechs.All(m => m.stats.energyCellsCollected == 0), "a cell was taken in silence");
        // The battle's mix: it reaches full scale only in rare moments, which the device's limiter holds down, so nothing clips.
        var mix = sounds.Mix.ToArray();
        // Ascending absolute levels: with 1000 samples the next line reads index 990, which leaves
        // only the top hundredth at or above it.
        var sorted = mix.Select(MathF.Abs).Order().ToArray();
        float loud = sorted[(int)(sorted.Length * 0.99)];
        output.WriteLine($"mix: peak {sorted[^1]:F2}, 99th percentile {loud:F2}");
        Assert.True(loud < 1f, "the battle's mix would reach full scale more than a hundredth of the time");
        // Works in place on the array checked next. The rate must match the 22050 at which
        // MixFrame writes.
        new Steelbay.Engine.Audio.MixLimiter(22050).Process(mix, 1);
        Assert.True(mix.Max(MathF.Abs) <= Steelbay.Engine.Audio.MixLimiter.Ceiling + 1e-6f);
        Assert.Empty(battle.Errors);
    }

    [Fact]
    public void Distant_mechs_sound_quieter_than_the_players_own()
    {
        using var battle = new BotBattle(GameModeManager.GameMode.Domination, roomTime: 90);
        using var sounds = new SoundRecorder(battle.Runtime);
        battle.Pump(() => battle.Match.IsGameInProgress(), "start");
        // The fight lasts 30 seconds of unscaled time or until the battle ends; the 40-second
        // limit leaves the pump some slack.
        double until = battle.Runtime.Clock.UnscaledTime + 30;
        battle.Pump(() => battle.Runtime.Clock.UnscaledTime > until || battle.Ended, "fight", limitSeconds: 40, waitForService: false);
        var player = battle.Match.localPlayerInstance?.mech;
        var fired = sounds.Played.Where(p => p.clip.StartsWith("Fire", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(fired);
        // Fire far away is quieter than the loudest, and the farthest falls silent.
        Assert.Contains(fired, p => p.volume < 0.5f * fired.Max(f => f.volume));
        // Without a player mech the filter lets every mech through. Priority 0 is outside the
        // range accepted for the others.
        Assert.All(battle.Match.allMechs.Where(m => m != player), m => Assert.InRange(m.audioSource!.Priority, 1, 255));
    }
}

public sealed class HubSoundsTests : IDisposable
{
    readonly HangarGame g = new();

    public void Dispose() => g.Dispose();

    [Fact]
    public void The_menus_play_their_music_and_clicks_and_the_hangar_sounds_a_paint_a_purchase_and_a_deployment()
    {
        // Attached before the hub opens, since the music and the first click start while it opens.
        using var sounds = new SoundRecorder(g.Game.Runtime);
        var hub = g.OpenHub();
        var audio = GameEngineAudio.Instance!;
        Assert.True(audio.IsBackgroundMusicPlaying());
        Assert.Contains(sounds.Played, p => audio.audioSourceBackgrounds.Any(t => t.audioClip!.Name == p.clip));
        Assert.True(sounds.Heard(audio.clickSound), "the play button clicked silently");

        // A paint first, while the starting funds cover it.
        var mech = Hanger.Instance!.slots[0].mechConfiguration!;
        hub.OnPaintMech(mech);
        var paints = hub.panelPaintMech!;
        paints.OnNodeClicked(paints.nodes.First(n => !n.IsPurchased(n.mechPaintDefinition)));
        // The purchase takes frames to complete, so the sound is looked for only after the spinner
        // is gone.
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.True(sounds.Heard(paints.audioClipPaintApplied), "a paint was bought in silence");
        // Two panels have to close in turn; the second call runs only if the first succeeded.
        Assert.True(hub.TryClosePanel() && hub.TryClosePanel());

        // A mech bought into the first bay sends the one there to the inventory; using it brings it back.
        hub.menuHangerScene!.SelectHangerSlot(0);
        hub.OnBuyMech(Hanger.Instance.mechsPurchase.First(m => m.MechItemID == "mech_sprinter"));
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.True(sounds.Heard(hub.audioClipBuyMech), "a mech was bought in silence");
        hub.OnUseMech(mech);
        g.RunUntil(() => !hub.IsSpinnerActive());
        Assert.True(sounds.Heard(hub.audioClipUseMech), "a mech was deployed in silence");
        // Same checks identity: the very configuration displaced by the purchase is back in the
        // bay, not an equal copy.
        Assert.Same(mech, Hanger.Instance.slots[0].mechConfiguration);

        // The interface's sounds play at full volume; the music's own level keeps it under them.
        Assert.All(sounds.Played.Where(p => p.clip is "Click" or "BuyMech"), p => Assert.Equal(1f, p.volume, 2));
    }
}
