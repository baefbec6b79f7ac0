using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// Which template shows a mech or weapon in the hangar. A definition names its templates, but the
/// content registers its models by catalog item id (mechs with "Hanger" after it); whichever of the
/// two is registered is the one, the definition's own name first.
/// </summary>
public static class HangerTemplates
{
    public static string? MechModel(MechDefinition? definition)
    {
        if (definition == null || !Runtime.HasCurrent) return null;
        var templates = Runtime.Current.Templates;
        if (!string.IsNullOrEmpty(definition.templateMechHanger) && templates.Contains(definition.templateMechHanger)) return definition.templateMechHanger;
        string byItem = MechTemplates.HangarName(definition.itemID);
        return templates.Contains(byItem) ? byItem : null;
    }

    public static string? WeaponModel(WeaponDefinition? definition)
    {
        if (definition == null || !Runtime.HasCurrent) return null;
        var templates = Runtime.Current.Templates;
        if (!string.IsNullOrEmpty(definition.templateWeapon) && templates.Contains(definition.templateWeapon)) return definition.templateWeapon;
        return templates.Contains(definition.itemID) ? definition.itemID : null;
    }
}
