using System.Globalization;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>Owned instances: rebuilt from the inventory, consumed one use at a time, expiring.</summary>
public partial class GameEngineItemDefinition
{
    public virtual void RemoveAllInstances()
    {
        instances = new List<GameEngineItemInstance>();
        instancesCount = 0;
    }

    /// <summary>
    /// Adds an inventory instance. An id consumed during this run is not taken back for a non-stackable
    /// item; an id already held only refreshes its uses.
    /// </summary>
    public virtual void AddInstance(ItemInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        string id = instance.ItemInstanceId ?? "";
        if (!isStackable && claimedInstances.Contains(id))
        {
            Log.Warning("GameEngineItemDefinition: skip already claimed item instance " + id);
            return;
        }
        var held = GetItemInstance(id);
        if (held != null)
        {
            held.usageLeft = instance.RemainingUses ?? 0;
            Log.Warning("GameEngineItemDefinition: skip already added item instance " + id);
            return;
        }
        instances.Add(new GameEngineItemInstance
        {
            itemDefinition = this,
            customData = instance.CustomData != null ? new Dictionary<string, string>(instance.CustomData, StringComparer.Ordinal) : new Dictionary<string, string>(StringComparer.Ordinal),
            instanceId = id,
            usageLeft = instance.RemainingUses ?? 0,
            expiration = instance.Expiration?.UtcDateTime,
        });
        instancesCount = instances.Count;
    }

    /// <summary>Takes one use; a non-stackable instance, or one used up, leaves and is remembered as claimed.</summary>
    public virtual void ConsumeInstance(GameEngineItemInstance instance)
    {
        ArgumentNullException.ThrowIfNull(instance);
        if (isStackable)
        {
            instance.usageLeft--;
            if (instance.usageLeft < 0)
            {
                Log.Error("GameEngineItemDefinition: ConsumeInstance with negative usage left " + instance.usageLeft);
                instance.usageLeft = 0;
            }
            if (instance.usageLeft != 0)
            {
                instancesCount = instances.Count;
                return;
            }
        }
        instances.Remove(instance);
        if (!claimedInstances.Contains(instance.instanceId)) claimedInstances.Add(instance.instanceId);
        instancesCount = instances.Count;
    }

    public GameEngineItemInstance? GetItemInstance(string instanceId)
    {
        foreach (var i in instances)
            if (i.instanceId == instanceId) return i;
        return null;
    }

    public virtual GameEngineItemInstance? GetConsumableItemInstance()
    {
        foreach (var i in instances)
            if (i.usageLeft > 0) return i;
        return null;
    }

    /// <summary>
    /// Uses left: a bundle of one repeated item answers that item's uses (when it is no bundle itself),
    /// any other bundle 0; otherwise the sum over the held instances.
    /// </summary>
    public int RemainingUses()
    {
        if (HasBundleContent())
        {
            var ids = catalogItem?.Bundle?.BundledItems;
            if (ids == null || ids.Count == 0) return 0;
            string first = ids[0];
            if (ids.Any(id => id != first)) return 0;
            var item = ItemRegistry.Current?.GetItemDefinitionByID(first);
            // A bundle naming itself would recurse for ever; it has bundle content, so it answers 0.
            return item != null && !item.HasBundleContent() ? item.RemainingUses() : 0;
        }
        int sum = 0;
        foreach (var i in instances) sum += i.usageLeft;
        return sum;
    }

    public bool Expires() => !isStackable && instances.Count > 0 && instances[0].expiration.HasValue;

    /// <summary>-1 for a stackable item, none held or no expiry; else whole seconds left, never below 0.</summary>
    public int ExpiresInSeconds()
    {
        if (isStackable || instances.Count == 0 || instances[0].expiration is not DateTime expiry) return -1;
        return WholeSecondsUntil(expiry);
    }

    /// <summary>Whole seconds from now to the UTC time, 0 once it has passed.</summary>
    static int WholeSecondsUntil(DateTime utc)
    {
        double seconds = (DateTime.SpecifyKind(utc, DateTimeKind.Utc) - GameClock.UtcNow).TotalSeconds;
        return seconds <= 0 ? 0 : seconds >= int.MaxValue ? int.MaxValue : (int)seconds;
    }

    /// <summary>The time left as hours:minutes:seconds (hours may run past 99); "00:00:00" and false when none.</summary>
    public bool ExpireTimeLeft(out string text)
    {
        int seconds = ExpiresInSeconds();
        if (seconds <= 0)
        {
            text = "00:00:00";
            return false;
        }
        var span = TimeSpan.FromSeconds(seconds);
        long hours = (long)span.Days * 24 + span.Hours;
        text = hours.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + span.Seconds.ToString("00", CultureInfo.InvariantCulture);
        return true;
    }

    public bool unlocked => itemType == ItemType.AlwaysUnlocked || instancesCount > 0;
}
