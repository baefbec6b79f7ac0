using System.Collections.Concurrent;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The game's sounds: the WAV files under Content/Sounds, which tools/Sounds makes from its recipes.
/// A clip is read the first time something asks for it and then shared by the whole process (clips
/// are never changed once read). A missing or damaged file is logged once and answers null, which
/// every player of a clip takes as silence.
/// </summary>
public static class GameSounds
{
    public const string Folder = "Sounds";

    static readonly ConcurrentDictionary<string, AudioClip?> loaded = new(StringComparer.Ordinal);

    /// <summary>The clip Content/Sounds/NAME.wav, or null (logged once) when it is not there.</summary>
    public static AudioClip? Get(string name) => loaded.GetOrAdd(ContentPath(name), Load, name);

    static string ContentPath(string name)
    {
        string file = Folder + "/" + name + ".wav";
        return Runtime.HasCurrent ? Runtime.Current.Platform.Paths.ContentPath(file) : Path.Combine(AppContext.BaseDirectory, "Content", Folder, name + ".wav");
    }

    static AudioClip? Load(string path, string name)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("GameSounds: no sound " + name + " (" + e.Message + ")");
            return null;
        }
        return AudioClip.DecodeWav(data, name);
    }

    // ---- interface ----
    public static AudioClip? Click => Get("Click");
    public static AudioClip? MenuOpen => Get("MenuOpen");
    public static AudioClip? CountTick => Get("CountTick");
    public static AudioClip? RewardReveal => Get("RewardReveal");
    public static AudioClip? RewardNodeReveal => Get("RewardNodeReveal");
    public static AudioClip? AccountingDone => Get("AccountingDone");
    public static AudioClip? TradeGot => Get("TradeGot");
    public static AudioClip? BuyMech => Get("BuyMech");
    public static AudioClip? UseMech => Get("UseMech");
    public static AudioClip? PaintApplied => Get("PaintApplied");
    public static AudioClip? TeachStep => Get("TeachStep");
    public static AudioClip? SelectMechShow => Get("SelectMechShow");
    public static AudioClip? CameraSwitch => Get("CameraSwitch");
    public static AudioClip? Win => Get("Win");
    public static AudioClip? Loose => Get("Loose");

    /// <summary>The announcer's stingers by kill count: the first for one kill, the last for that many or more.</summary>
    public static AudioClip[] KillMessages => Several("KillMessage", 5);

    // ---- mechs ----
    public static AudioClip? MechStep => Get("MechStep");
    public static AudioClip? MechLand => Get("MechLand");
    public static AudioClip? MechExplosion => Get("MechExplosion");
    public static AudioClip[] BulletImpacts => Several("BulletImpact", 3);
    public static AudioClip? JumpThrust => Get("JumpThrust");
    public static AudioClip? SpeedBoost => Get("SpeedBoost");
    public static AudioClip? SpeedBoostEnd => Get("SpeedBoostEnd");
    public static AudioClip? EnergyCellCollect => Get("EnergyCellCollect");

    // ---- weapons ----
    /// <summary>The fire sound of a weapon type; a kinetic weapon's by its mount size (autocannon, railgun, cannon).</summary>
    public static AudioClip? Fire(string weaponType, string mountType) => weaponType switch
    {
        "Kinetic" => Get(mountType switch { "Light" => "FireAutocannon", "Medium" => "FireRailgun", _ => "FireCannon" }),
        "Rocket" => Get("FireRocket"),
        "HomingMissile" => Get("FireHomingMissile"),
        _ => null,
    };

    public static AudioClip? BeamBegin => Get("BeamBegin");
    public static AudioClip? BeamLoop => Get("BeamLoop");
    public static AudioClip? BeamEnd => Get("BeamEnd");
    public static AudioClip? OutOfRounds => Get("OutOfRounds");
    public static AudioClip? ShieldUp => Get("ShieldUp");
    public static AudioClip? ShieldDown => Get("ShieldDown");
    public static AudioClip? ShellImpact => Get("ShellImpact");
    public static AudioClip? ShellBlast => Get("ShellBlast");

    // ---- arenas ----
    public static AudioClip? PropExplosion => Get("PropExplosion");
    public static AudioClip? BeaconCapture => Get("BeaconCapture");
    public static AudioClip? GuardWarn => Get("GuardWarn");
    public static AudioClip? GuardKill => Get("GuardKill");
    public static AudioClip? DoorSlide => Get("DoorSlide");

    /// <summary>
    /// The menus' playlist: each tune and the volume it fades to. The main menu sets the music to full
    /// volume, so every track fades to full too and the files carry the level under the interface.
    /// </summary>
    public static IReadOnlyList<(AudioClip clip, float volume)> Playlist =>
        new[] { "MusicHangarDrift", "MusicSteelParade", "MusicNightShift" }.Select(Get).OfType<AudioClip>().Select(c => (c, 1f)).ToArray();

    static AudioClip[] Several(string prefix, int count) =>
        Enumerable.Range(1, count).Select(i => Get(prefix + i)).OfType<AudioClip>().ToArray();
}
