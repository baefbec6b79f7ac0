using System.Text.Json;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>A spend the balance does not cover: becomes the insufficient-funds reply (or 1059) and rolls its transaction back.</summary>
public sealed class InsufficientFundsException(string currency, int price, int balance)
    : Exception("Insufficient funds: " + price + " " + currency + " asked, " + balance + " held")
{
    public string Currency { get; } = currency;
    public int Price { get; } = price;
    public int Balance { get; } = balance;
}

/// <summary>
/// One player's balances and item instances inside one open transaction: the only code that moves
/// currencies or grants and uses up items, shared by the economy operations and the scripts.
/// Balances of self-refilling currencies are brought up to date whenever they are read.
/// </summary>
internal sealed class Ledger
{
    readonly BackendContent content;
    readonly SqliteConnection db;
    readonly bool canWrite;

    public Ledger(BackendContent content, SqliteConnection db, string playerId, DateTimeOffset now, bool canWrite)
    {
        this.content = content;
        this.db = db;
        PlayerId = playerId;
        Now = now;
        this.canWrite = canWrite;
    }

    public string PlayerId { get; }
    public DateTimeOffset Now { get; }
    long NowMs => Now.ToUnixTimeMilliseconds();

    void MustWrite()
    {
        if (!canWrite) throw new InvalidOperationException("this script was registered as read-only and may not change the player");
    }

    // --- currencies ------------------------------------------------------------------------

    (long Amount, long? Since) Row(string code)
    {
        var rows = db.Query("SELECT amount, recharged FROM currencies WHERE player_id = $p AND code = $c", null,
            x => (x.GetInt64(0), x.Int64OrNull(1)), ("$p", PlayerId), ("$c", code));
        return rows.Count == 0 ? (0, null) : rows[0];
    }

    /// <summary>The balance after the recharge steps that have passed, and since when the next step counts.</summary>
    (long Amount, long? Since) Accrued(string code, (long Amount, long? Since) row)
    {
        if (!content.Currencies.TryGetValue(code, out var def) || !def.Recharges || row.Amount >= def.RechargeMax) return (row.Amount, null);
        long since = row.Since ?? NowMs;
        long period = def.RechargeSeconds * 1000L;
        long steps = Math.Max(0, (NowMs - since) / period);
        long amount = Math.Min(def.RechargeMax, row.Amount + steps);
        return amount >= def.RechargeMax ? (amount, null) : (amount, since + steps * period);
    }

    public int Balance(string code) => (int)Accrued(code, Row(code)).Amount;

    /// <summary>Every stored balance row of the player, by currency: one read for all of them.</summary>
    Dictionary<string, (long Amount, long? Since)> Rows()
    {
        var rows = new Dictionary<string, (long Amount, long? Since)>(StringComparer.Ordinal);
        foreach (var (code, amount, since) in db.Query("SELECT code, amount, recharged FROM currencies WHERE player_id = $p ORDER BY code", null,
                     x => (x.GetString(0), x.GetInt64(1), x.Int64OrNull(2)), ("$p", PlayerId)))
            rows[code] = (amount, since);
        return rows;
    }

    public Dictionary<string, int> Balances() => Balances(Rows());

    Dictionary<string, int> Balances(Dictionary<string, (long Amount, long? Since)> rows)
    {
        var result = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var code in content.Currencies.Keys) result[code] = 0;
        foreach (var (code, row) in rows) result[code] = (int)Accrued(code, row).Amount;
        return result;
    }

    Dictionary<string, RechargeTime> RechargeTimes(Dictionary<string, (long Amount, long? Since)> rows)
    {
        var result = new Dictionary<string, RechargeTime>(StringComparer.Ordinal);
        foreach (var def in content.Currencies.Values)
        {
            if (!def.Recharges) continue;
            var (amount, since) = Accrued(def.Code, rows.GetValueOrDefault(def.Code, (0, null)));
            var time = new RechargeTime { RechargeMax = def.RechargeMax };
            if (amount < def.RechargeMax && since is long s)
            {
                var next = DateTimeOffset.FromUnixTimeMilliseconds(s + def.RechargeSeconds * 1000L);
                time.RechargeTimeUtc = next;
                time.SecondsToRecharge = (int)Math.Ceiling((next - Now).TotalSeconds);
            }
            result[def.Code] = time;
        }
        return result;
    }

    /// <summary>The balances and the recharge times from one read of the balance rows.</summary>
    public (Dictionary<string, int> Balances, Dictionary<string, RechargeTime> RechargeTimes) BalancesAndRechargeTimes() => BalancesAndRechargeTimes(Rows());

    /// <summary>The same from balance rows the caller read itself (code, amount, recharged).</summary>
    public (Dictionary<string, int> Balances, Dictionary<string, RechargeTime> RechargeTimes) BalancesAndRechargeTimes(Dictionary<string, (long Amount, long? Since)> rows) =>
        (Balances(rows), RechargeTimes(rows));

    /// <summary>Stores a balance and, for a self-refilling one below its top, since when its next step counts.</summary>
    void StoreBalance(string code, long amount, long? since)
    {
        var def = content.Currencies[code];
        // A full balance starts its recharge clock when it drops below the top.
        long? recharged = def.Recharges && amount < def.RechargeMax ? since ?? NowMs : null;
        db.Execute(@"INSERT INTO currencies (player_id, code, amount, recharged) VALUES ($p, $c, $a, $s)
                     ON CONFLICT (player_id, code) DO UPDATE SET amount = excluded.amount, recharged = excluded.recharged", null,
            ("$p", PlayerId), ("$c", code), ("$a", amount), ("$s", recharged));
    }

    void RequireCurrency(string code)
    {
        if (!content.Currencies.ContainsKey(code)) throw new BackendException(BackendErrorCode.InvalidVirtualCurrency, "Unknown currency " + code, "VirtualCurrency");
    }

    /// <summary>Adds to a balance; answers the new balance.</summary>
    public int Add(string code, int amount)
    {
        MustWrite();
        RequireCurrency(code);
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount), "use Spend to take currency away");
        var (current, since) = Accrued(code, Row(code));
        long next = Math.Min(int.MaxValue, current + amount);
        StoreBalance(code, next, since);
        return (int)next;
    }

    /// <summary>Takes from a balance, or throws <see cref="InsufficientFundsException"/> when it does not cover the amount.</summary>
    public int Spend(string code, int amount)
    {
        MustWrite();
        RequireCurrency(code);
        if (amount < 0) throw new ArgumentOutOfRangeException(nameof(amount));
        var (current, since) = Accrued(code, Row(code));
        if (current < amount) throw new InsufficientFundsException(code, amount, (int)current);
        long next = current - amount;
        StoreBalance(code, next, since);
        return (int)next;
    }

    // --- item instances ----------------------------------------------------------------------

    internal const string InstanceColumns = "instance_id, item_id, item_class, catalog_version, remaining_uses, purchased, expiration, unit_price, unit_currency, custom_data";

    static ItemInstance ReadInstance(SqliteDataReader x) => ReadInstance(x, 0);

    /// <summary>An instance from <see cref="InstanceColumns"/>, in their order, starting at column <paramref name="at"/>.</summary>
    internal static ItemInstance ReadInstance(SqliteDataReader x, int at) => new()
    {
        ItemInstanceId = x.GetString(at), ItemId = x.GetString(at + 1), ItemClass = x.StringOrNull(at + 2), CatalogVersion = x.StringOrNull(at + 3),
        RemainingUses = x.IsDBNull(at + 4) ? null : (int)x.GetInt64(at + 4), PurchaseDate = DateTimeOffset.FromUnixTimeMilliseconds(x.GetInt64(at + 5)),
        Expiration = x.IsDBNull(at + 6) ? null : DateTimeOffset.FromUnixTimeMilliseconds(x.GetInt64(at + 6)),
        UnitPrice = (int)x.GetInt64(at + 7), UnitCurrency = x.StringOrNull(at + 8),
        CustomData = x.IsDBNull(at + 9) ? null : JsonSerializer.Deserialize<Dictionary<string, string>>(x.GetString(at + 9)),
    };

    /// <summary>The player's instances that have not expired, oldest first.</summary>
    public List<ItemInstance> Inventory() =>
        db.Query($"SELECT {InstanceColumns} FROM inventory WHERE player_id = $p AND (expiration IS NULL OR expiration > $now) ORDER BY purchased, rowid", null,
            ReadInstance, ("$p", PlayerId), ("$now", NowMs));

    /// <summary>One of the player's own instances, or null (another player's instance is never found).</summary>
    public ItemInstance? Instance(string instanceId) =>
        db.Query($"SELECT {InstanceColumns} FROM inventory WHERE player_id = $p AND instance_id = $i AND (expiration IS NULL OR expiration > $now)", null,
            ReadInstance, ("$p", PlayerId), ("$i", instanceId), ("$now", NowMs)).FirstOrDefault();

    public InventoryResult Snapshot()
    {
        var (balances, recharges) = BalancesAndRechargeTimes();
        return new() { Inventory = Inventory(), VirtualCurrency = balances, VirtualCurrencyRechargeTimes = recharges };
    }

    /// <summary>
    /// Grants one catalog item with what its bundle holds; answers every instance made or topped up,
    /// the item's own first. A currency pack keeps no instance: its currencies are what it grants. A
    /// container is opened in the same write: its contents are granted and it keeps no instance either.
    /// </summary>
    public List<ItemInstance> Grant(string itemId, int unitPrice = 0, string? unitCurrency = null, IReadOnlyDictionary<string, string>? customData = null)
    {
        MustWrite();
        var granted = new List<ItemInstance>();
        Grant(itemId, unitPrice, unitCurrency, customData, granted, 0);
        return granted;
    }

    void Grant(string itemId, int unitPrice, string? unitCurrency, IReadOnlyDictionary<string, string>? customData, List<ItemInstance> granted, int depth)
    {
        if (depth > 4) throw new InvalidDataException("the bundle of " + itemId + " nests too deep");
        if (!content.Catalog.TryGetValue(itemId, out var item)) throw new BackendException(BackendErrorCode.ItemNotFound, "The catalog has no item " + itemId, "ItemId");
        if (item.ItemClass == "CurrencyPack" || item.Container != null)
            granted.Add(new ItemInstance { ItemInstanceId = "", ItemId = item.ItemId, ItemClass = item.ItemClass, CatalogVersion = item.CatalogVersion, PurchaseDate = Now, UnitPrice = unitPrice, UnitCurrency = unitCurrency });
        else granted.Add(MakeInstance(item, unitPrice, unitCurrency, customData));
        if (item.Bundle != null) GrantContents(item.Bundle.BundledVirtualCurrencies, item.Bundle.BundledItems, granted, depth);
        if (item.Container != null) GrantContents(item.Container.ContainedVirtualCurrencies, item.Container.ContainedItems, granted, depth);
    }

    void GrantContents(Dictionary<string, uint> currencies, List<string> items, List<ItemInstance> granted, int depth)
    {
        foreach (var (code, amount) in currencies) Add(code, (int)Math.Min(amount, int.MaxValue));
        foreach (var child in items) Grant(child, 0, null, null, granted, depth + 1);
    }

    ItemInstance MakeInstance(CatalogItem item, int unitPrice, string? unitCurrency, IReadOnlyDictionary<string, string>? customData)
    {
        int? uses = item.Consumable?.UsageCount is uint u ? (int)Math.Min(u, int.MaxValue) : null;
        if (item.IsStackable)
        {
            // One instance per stackable item: a new grant adds its uses to it.
            string? existing = db.Scalar<string>("SELECT instance_id FROM inventory WHERE player_id = $p AND item_id = $i AND (expiration IS NULL OR expiration > $now) ORDER BY purchased, rowid LIMIT 1", null,
                ("$p", PlayerId), ("$i", item.ItemId), ("$now", NowMs));
            if (existing != null)
            {
                db.Execute("UPDATE inventory SET remaining_uses = COALESCE(remaining_uses, 0) + $u WHERE instance_id = $id", null, ("$u", uses ?? 1), ("$id", existing));
                var topped = Instance(existing)!;
                topped.UnitPrice = unitPrice;
                topped.UnitCurrency = unitCurrency;
                return topped;
            }
            uses ??= 1;
        }
        long? expires = item.Consumable?.UsagePeriod is uint period ? NowMs + period * 1000L : null;
        if (expires != null && item.ItemClass != null && content.Rules.ExtendingItemClasses.Contains(item.ItemClass)
            && RunningInstanceOfClass(item.ItemClass) is ItemInstance running)
        {
            // A membership bought while one runs adds its period to the running one.
            long until = running.Expiration!.Value.ToUnixTimeMilliseconds() + (expires.Value - NowMs);
            db.Execute("UPDATE inventory SET expiration = $exp WHERE instance_id = $id AND player_id = $p", null,
                ("$exp", until), ("$id", running.ItemInstanceId), ("$p", PlayerId));
            var extended = Instance(running.ItemInstanceId)!;
            extended.UnitPrice = unitPrice;
            extended.UnitCurrency = unitCurrency;
            return extended;
        }
        string id = Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(8));
        string? data = customData == null || customData.Count == 0 ? null : JsonSerializer.Serialize(customData);
        db.Execute(@"INSERT INTO inventory (instance_id, player_id, item_id, item_class, catalog_version, remaining_uses, purchased, expiration, unit_price, unit_currency, custom_data) VALUES ($id, $p, $item, $class, $v, $uses, $now, $exp, $price, $cur, $data)", null,
            ("$id", id), ("$p", PlayerId), ("$item", item.ItemId), ("$class", item.ItemClass), ("$v", item.CatalogVersion), ("$uses", uses),
            ("$now", NowMs), ("$exp", expires), ("$price", unitPrice), ("$cur", unitCurrency), ("$data", data));
        return Instance(id)!;
    }

    /// <summary>The player's timed instance of a class that runs longest, or null when none runs.</summary>
    ItemInstance? RunningInstanceOfClass(string itemClass) =>
        db.Query($"SELECT {InstanceColumns} FROM inventory WHERE player_id = $p AND item_class = $c AND expiration IS NOT NULL AND expiration > $now ORDER BY expiration DESC LIMIT 1", null,
            ReadInstance, ("$p", PlayerId), ("$c", itemClass), ("$now", NowMs)).FirstOrDefault();

    /// <summary>Uses up some uses of an own instance; at none left the instance goes. Answers the uses left.</summary>
    public int Consume(string instanceId, int count)
    {
        MustWrite();
        var instance = Instance(instanceId) ?? throw new BackendException(BackendErrorCode.NoRemainingUses, "No such item instance", "ItemInstanceId");
        int left;
        if (instance.RemainingUses is int uses)
        {
            if (uses < count) throw new BackendException(BackendErrorCode.NoRemainingUses, "The instance has " + uses + " uses left, not " + count, "ConsumeCount");
            left = uses - count;
        }
        else
        {
            if (count != 1) throw new BackendException(BackendErrorCode.NoRemainingUses, "The instance can be used once", "ConsumeCount");
            left = 0;
        }
        if (left == 0) Remove(instanceId);
        else db.Execute("UPDATE inventory SET remaining_uses = $u WHERE instance_id = $id AND player_id = $p", null, ("$u", left), ("$id", instanceId), ("$p", PlayerId));
        return left;
    }

    public bool Remove(string instanceId)
    {
        MustWrite();
        return db.Execute("DELETE FROM inventory WHERE instance_id = $id AND player_id = $p", null, ("$id", instanceId), ("$p", PlayerId)) > 0;
    }

    /// <summary>Sets (or with a null value removes) custom-data keys of an own instance.</summary>
    public void SetCustomData(string instanceId, IReadOnlyDictionary<string, string?> changes)
    {
        MustWrite();
        var instance = Instance(instanceId) ?? throw new BackendException(BackendErrorCode.NotFound, "No such item instance", "ItemInstanceId");
        var data = instance.CustomData ?? new Dictionary<string, string>();
        foreach (var (key, value) in changes)
            if (value == null) data.Remove(key);
            else data[key] = value;
        db.Execute("UPDATE inventory SET custom_data = $d WHERE instance_id = $id AND player_id = $p", null,
            ("$d", data.Count == 0 ? null : JsonSerializer.Serialize(data)), ("$id", instanceId), ("$p", PlayerId));
    }
}
