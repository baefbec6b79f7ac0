namespace Steelbay.Game;

/// <summary>
/// The registry of every item definition: lookups by item id, inventory instance id and store product
/// id (each a scan in registration order, the first match wins), and the attribute ranges per category.
/// </summary>
[Template]
public abstract partial class GameEngineItems<T> : GameEngineSingleton<T>, IItemRegistry where T : GameEngineItems<T>
{
    public List<GameEngineItemDefinition> items = new();
    public Dictionary<string, GameEngineItemAttributeMinMax> dictMinMaxAttributes = new(StringComparer.Ordinal);

    protected override void OnCreate()
    {
        items = new List<GameEngineItemDefinition>();
        dictMinMaxAttributes = new Dictionary<string, GameEngineItemAttributeMinMax>(StringComparer.Ordinal);
        ItemRegistry.Current = this;
    }

    /// <summary>Registers a definition (resetting its run-time state); null is ignored, repeats are not tested.</summary>
    public virtual void AddItem(GameEngineItemDefinition? definition)
    {
        if (definition == null) return;
        definition.InitItem();
        items.Add(definition);
    }

    public virtual GameEngineItemDefinition? GetItemDefinitionByID(string itemID)
    {
        foreach (var d in items)
            if (string.Equals(d.itemID, itemID, StringComparison.Ordinal)) return d;
        return null;
    }

    /// <summary>The first definition holding an instance with the id; the list argument is not read.</summary>
    public virtual GameEngineItemDefinition? GetItemDefinitionByInstanceID(string instanceID, IEnumerable<GameEngineItemDefinition>? list = null)
    {
        foreach (var d in items)
            if (d.GetItemInstance(instanceID) != null) return d;
        return null;
    }

    public virtual GameEngineItemDefinition? GetItemDefinitionByInAppItem(string productID)
    {
        foreach (var d in items)
            if (d.GetInAppItem() == productID) return d;
        return null;
    }

    public virtual void RemoveAllInstances()
    {
        foreach (var d in items) d.RemoveAllInstances();
    }

    public virtual List<GameEngineOfferItem> GetAvailableOfferItems() =>
        items.Where(d => d.itemType == GameEngineItemDefinition.ItemType.Offer && d.instancesCount > 0).OfType<GameEngineOfferItem>().ToList();

    public virtual List<GameEngineRewardItem> GetAvailableRewardItems() =>
        items.Where(d => d.itemType == GameEngineItemDefinition.ItemType.Reward && d.instancesCount > 0).OfType<GameEngineRewardItem>().ToList();

    /// <summary>A new catalog is about to be merged: the attribute ranges start over.</summary>
    public virtual void OnCatalogItemsReceived() => dictMinMaxAttributes = new Dictionary<string, GameEngineItemAttributeMinMax>(StringComparer.Ordinal);

    static string RangeKey(GameEngineItemDefinition definition, string attribute) => definition.itemCategory + "_" + attribute;

    public void UpdateMinMax(GameEngineItemDefinition definition, GameEngineItemAttribute attribute)
    {
        string key = RangeKey(definition, attribute.name);
        if (!dictMinMaxAttributes.TryGetValue(key, out var range)) dictMinMaxAttributes[key] = range = new GameEngineItemAttributeMinMax();
        range.min = Math.Min(range.min, attribute.value);
        range.max = Math.Max(range.max, attribute.value);
    }

    public bool GetMinMaxForItemAndAttribute(GameEngineItemDefinition definition, GameEngineItemAttribute attribute, out float min, out float max)
    {
        if (dictMinMaxAttributes.TryGetValue(RangeKey(definition, attribute.name), out var range))
        {
            min = range.min;
            max = range.max;
            return true;
        }
        min = float.MaxValue;
        max = float.MinValue;
        return false;
    }

    // Breaking the static slot lets the next runtime make its own registry.
    protected override void OnDestroyed()
    {
        if (ReferenceEquals(ItemRegistry.Current, this)) ItemRegistry.Current = null;
    }
}
