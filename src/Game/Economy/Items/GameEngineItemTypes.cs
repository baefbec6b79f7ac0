using Steelbay.Engine.Audio;

namespace Steelbay.Game;

/// <summary>One owned instance of an item, as the backend inventory reports it.</summary>
public sealed class GameEngineItemInstance
{
    /// <summary>Uses left of a stackable item.</summary>
    public int usageLeft;
    /// <summary>When the instance stops counting (UTC); null for never.</summary>
    public DateTime? expiration;
    public Dictionary<string, string> customData = new(StringComparer.Ordinal);
    public string instanceId = "";
    public GameEngineItemDefinition? itemDefinition;

    public override string ToString() => instanceId + " (" + itemDefinition?.itemID + ")";
}

/// <summary>A named value of an item, shown as a bar in the shop when <see cref="display"/> is set.</summary>
public sealed class GameEngineItemAttribute
{
    public string name = "";
    public float value;
    public bool display;

    public GameEngineItemAttribute() { }
    public GameEngineItemAttribute(string name) { this.name = name ?? ""; }

    /// <summary>Widens the registry's range for this attribute in the item's category.</summary>
    public void UpdateMinMax(GameEngineItemDefinition definition) => ItemRegistry.Current?.UpdateMinMax(definition, this);
}

/// <summary>The range of one attribute over a category; starts inverted so that the first value sets both ends.</summary>
public sealed class GameEngineItemAttributeMinMax
{
    public float min = float.MaxValue;
    public float max = float.MinValue;
}

/// <summary>
/// One platform-and-version rule of an item's catalog filter: on the named platforms, outside the
/// version bounds (or always, without bounds) the item is disabled.
/// </summary>
public sealed class GameEnginePlatformFilterKey
{
    /// <summary>Platform names separated by commas.</summary>
    public string platform = "";
    /// <summary>Game versions; empty means no bound.</summary>
    public string minVersion = "";
    public string maxVersion = "";
}

/// <summary>A designed content line: an item or currency id and how many.</summary>
public sealed class GameEngineItemDefinitionContentTemplate
{
    public string ID = "";
    public uint quantity;
}

/// <summary>The designed content of a bundle, for the catalog upload tooling.</summary>
public sealed class GameEngineItemDefinitionBundleContentTemplate
{
    public GameEngineItemDefinitionContentTemplate[] currencies = Array.Empty<GameEngineItemDefinitionContentTemplate>();
    public GameEngineItemDefinitionContentTemplate[] items = Array.Empty<GameEngineItemDefinitionContentTemplate>();
}

/// <summary>The class of personal-offer items.</summary>
public class GameEngineOfferItem : GameEngineItemDefinition
{
}

/// <summary>An item the reward popup can show and consume.</summary>
public class GameEngineRewardItem : GameEngineItemDefinition
{
    /// <summary>Consuming the reward tells the backend not to redeem it.</summary>
    public bool isRedeemedReward;
    public bool showBundleContent;
    /// <summary>The popup's button text when not empty.</summary>
    public string textActionButton = "";
    /// <summary>Played by the popup in place of its own sound.</summary>
    public AudioClip? audioClip;

    /// <summary>The popup has filled its texts; the item may add its own.</summary>
    public virtual void SetMetadata(object popup) { }

    /// <summary>A reward of this item was consumed from the popup.</summary>
    public virtual void OnConsumedReward(object popup, object reward) { }
}
