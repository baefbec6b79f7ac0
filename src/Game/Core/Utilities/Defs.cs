using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Constants shared across the framework.</summary>
public static class Defs
{
    // The defaults of the UI's focus highlight.
    public static readonly Color kGameEngineFocusDefaultColorNormal = new(1f, 1f, 1f, 1f);
    public static readonly Color kGameEngineFocusDefaultColorFocus = new(1f, 0f, 0f, 1f);
    public const float kGameEngineFocusDefaultFlashMin = 0.3f;
    public const float kGameEngineFocusDefaultFlashSpeed = 6f;
    public const float kGameEngineFocusDefaultFlashMultiplier = 0.3f;

    /// <summary>Ids of the input map's actions; they must match the action table's ids of the same names.</summary>
    public enum GameEngineInputActionID
    {
        Action = 2,
        UICancel = 5,
        UISubmit = 6,
        Pause = 10,
        SwitchCharacter = 12,
        SwitchJump = 15,
        SwitchParachute = 16,
    }
}

/// <summary>Marks a field as shown read-only in design tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class ReadOnlyAttribute : Attribute
{
}

/// <summary>Marks an enumeration field as edited as a set of flags in design tools; no effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class EnumFlagAttribute : Attribute
{
    public string? enumName;

    public EnumFlagAttribute() { }
    public EnumFlagAttribute(string name) { enumName = name; }
}

/// <summary>An empty data asset type that design events are declared with.</summary>
public sealed class EventDefinition
{
}
