using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;

namespace Steelbay.Game;

/// <summary>Base, trim and stripe of one paint scheme, as "#RRGGBB".</summary>
public sealed record PaintScheme(string Base, string Trim, string Stripe);

/// <summary>How one catalog mech looks: its weight class, paint schemes and mount points (position name to size class).</summary>
public sealed class MechFrame
{
    public string ItemId { get; init; } = "";
    public string Name { get; init; } = "";
    /// <summary>"Light", "Medium" or "Heavy": the silhouette.</summary>
    public string Type { get; init; } = "Medium";
    public float Scale { get; init; } = 1f;
    /// <summary>"Dome", "Wedge" or "Box".</summary>
    public string Cockpit { get; init; } = "Box";
    public bool Fins { get; init; }
    public PaintScheme Factory { get; init; } = new("#C9CED6", "#E8A33A", "#3A3F48");
    public string Glow { get; init; } = "#7FD1E8";
    /// <summary>The catalog's paint names in order; paint k shows UV set k.</summary>
    public List<string> Paints { get; init; } = new();
    public Dictionary<string, string> MountPoints { get; init; } = new();
}

/// <summary>How one catalog weapon looks and which shell and casing it fires.</summary>
public sealed class WeaponModel
{
    public string ItemId { get; init; } = "";
    /// <summary>"Kinetic", "Rocket", "HomingMissile", "Energy" or "Shield".</summary>
    public string Type { get; init; } = "Kinetic";
    public string MountType { get; init; } = "Light";
    public int Barrels { get; init; } = 1;
    /// <summary>Columns and rows of a pod's tubes.</summary>
    public int[] Tubes { get; init; } = [1, 1];
    public float Length { get; init; } = 1f;
    public float Caliber { get; init; } = 0.1f;
    public bool Rails { get; init; }
    public string Glow { get; init; } = "#7FD1E8";
    public string? Shell { get; init; }
    public string? Casing { get; init; }
    /// <summary>Full damage up to this range, falling linearly to <see cref="MinDamageFactor"/> at <see cref="MinDamageRange"/>.</summary>
    public float FullDamageRange { get; init; }
    public float MinDamageRange { get; init; }
    public float MinDamageFactor { get; init; } = 1f;
    public float[] PlateSize { get; init; } = [1f, 1.4f];
    public float ShieldRadius { get; init; } = 3f;
}

/// <summary>The look and flight values of one shell template.</summary>
public sealed class ShellModel
{
    public string Name { get; init; } = "";
    public float Velocity { get; init; } = 300f;
    public float LifeTime { get; init; } = 5f;
    public float ExplosionRadius { get; init; }
    public float ExplosionForce { get; init; }
    public bool Smoke { get; init; }
    public bool Guided { get; init; }
    public float AlignSpeed { get; init; } = 1f;
    public float GuideActivationDelay { get; init; }
    /// <summary>How hard an unguided rocket drifts off its line early in its flight; 0 for none.</summary>
    public float UpwardForce { get; init; }
    public bool Laser { get; init; }
    public string Tracer { get; init; } = "#FFFFFF";
    public float TracerLength { get; init; } = 1f;
    public float TracerWidth { get; init; } = 0.1f;
    /// <summary>The pooled effect shown where it strikes.</summary>
    public string Explosion { get; init; } = "Sparks";

    /// <summary>
    /// The drift's steering weight per physics step over the flight's first second (strongest at
    /// launch, gone by then); empty without drift. A hundredth of the authored strength: the weight
    /// is applied every step, and more would turn a rocket off any target.
    /// </summary>
    public AnimationCurve UpwardForceCurve()
    {
        float k = UpwardForce * 0.01f;
        return UpwardForce <= 0f ? new AnimationCurve() : new AnimationCurve(new Keyframe(0f, k), new Keyframe(0.35f, k * 0.4f), new Keyframe(1f, 0f));
    }

    /// <summary>A guided missile leaves slowly and speeds up over its first second; other shells keep their speed (empty curve).</summary>
    public AnimationCurve VelocityMultiplier() =>
        Guided ? AnimationCurve.EaseInOut(0f, 0.4f, 1f, 1.2f) : new AnimationCurve();
}

/// <summary>The mech, weapon and shell looks, read from Content/Templates.</summary>
public sealed class CombatTemplateData
{
    public const string MechsFile = "Templates/Mechs.json";
    public const string WeaponsFile = "Templates/Weapons.json";

    public Dictionary<string, PaintScheme> Paints { get; init; } = new();
    public List<MechFrame> Mechs { get; init; } = new();
    public List<WeaponModel> Weapons { get; init; } = new();
    public List<ShellModel> Shells { get; init; } = new();

    sealed class MechsDocument
    {
        public Dictionary<string, PaintScheme>? Paints { get; init; }
        public List<MechFrame>? Mechs { get; init; }
    }

    sealed class WeaponsDocument
    {
        public List<WeaponModel>? Weapons { get; init; }
        public List<ShellModel>? Shells { get; init; }
    }

    /// <summary>The paint of a mech by its catalog name: its own factory paint, else the shared table.</summary>
    public PaintScheme PaintFor(MechFrame frame, string paintName) =>
        paintName == "Factory" || !Paints.TryGetValue(paintName, out var shared) ? frame.Factory : shared;

    /// <summary>The colours of a mech's paint k as its model shows them; none for a type without a frame.</summary>
    public PaintScheme? PaintOf(string itemId, int paintIndex)
    {
        var frame = Mechs.Find(m => m.ItemId == itemId);
        if (frame == null) return null;
        return PaintFor(frame, paintIndex >= 0 && paintIndex < frame.Paints.Count ? frame.Paints[paintIndex] : "Factory");
    }

    public ShellModel? Shell(string? name) => name == null ? null : Shells.Find(s => s.Name == name);

    /// <summary>Reads both files; a missing or broken file is logged and contributes nothing.</summary>
    public static CombatTemplateData Load(AppPaths paths)
    {
        var mechs = Read<MechsDocument>(paths, MechsFile);
        var weapons = Read<WeaponsDocument>(paths, WeaponsFile);
        return new CombatTemplateData
        {
            Paints = mechs?.Paints ?? new(),
            Mechs = mechs?.Mechs ?? new(),
            Weapons = weapons?.Weapons ?? new(),
            Shells = weapons?.Shells ?? new(),
        };
    }

    static T? Read<T>(AppPaths paths, string file) where T : class => ContentJson.Read<T>(paths, file, "CombatTemplateData");

    public static Color ColorOf(string hex) => Color.FromHex(hex) ?? ArtPalette.Bad;
}
