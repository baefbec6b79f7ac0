using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Everything a battle instantiates by name: the physics layers, the mech, weapon and effect templates.</summary>
public static class CombatTemplates
{
    static readonly RuntimeLocal<CombatTemplateData?> loaded = new();

    /// <summary>The looks the templates were built from; the hub reads paint colours from them. None before install.</summary>
    public static CombatTemplateData? Data => loaded.Value;

    public static void Install(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        CombatLayers.Install(runtime.Physics.Layers);
        var data = CombatTemplateData.Load(runtime.Platform.Paths);
        loaded.Set(runtime, data);
        MechTemplates.Register(runtime.Templates, data);
        WeaponTemplates.Register(runtime.Templates, data);
        EffectTemplates.Register(runtime.Templates, data);
    }
}
