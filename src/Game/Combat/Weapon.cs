using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>A weapon mounted on a mech; its definition carries the type's upgrade table and attributes.</summary>
public partial class Weapon : Component
{
    public WeaponDefinition? weaponDefinition;

    /// <summary>The definition's attributes; null without a definition or without a specification.</summary>
    public WeaponAttributes? weaponAttributes => weaponDefinition?.weaponSpecification?.Attributes;
}
