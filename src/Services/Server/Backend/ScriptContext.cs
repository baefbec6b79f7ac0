using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// What a server script sees: the caller (from the session ticket, never from its arguments), the
/// time, the content, and the player's economy and data inside the script's one transaction. Every
/// change is kept only when the script returns; helpers build the result keys the client applies.
/// </summary>
public sealed class ScriptContext
{
    readonly BackendService service;
    readonly bool canWrite;
    SqliteConnection? db;
    Ledger? ledger;

    internal ScriptContext(BackendService service, string playerId, DateTimeOffset now, bool canWrite)
    {
        this.service = service;
        PlayerId = playerId;
        Now = now;
        this.canWrite = canWrite;
    }

    /// <summary>The caller, from the session ticket.</summary>
    public string PlayerId { get; }
    public DateTimeOffset Now { get; }
    public BackendContent Content => service.Content;
    public List<string> Logs { get; } = new();

    public void Log(string line) => Logs.Add(line);

    internal T RunIn<T>(SqliteConnection connection, Func<T> work)
    {
        db = connection;
        ledger = new Ledger(service.Content, connection, PlayerId, Now, canWrite);
        try { return work(); }
        finally
        {
            db = null;
            ledger = null;
        }
    }

    SqliteConnection Db => db ?? throw new InvalidOperationException("the script's transaction is over");
    Ledger Ledger => ledger ?? throw new InvalidOperationException("the script's transaction is over");

    void MustWrite()
    {
        if (!canWrite) throw new InvalidOperationException("this script was registered as read-only and may not change the player");
    }

    // --- who the caller is, as the backend knows it ----------------------------------------

    /// <summary>No user name and no social-network or platform-games login: the account lives on its device only.</summary>
    public bool IsGuest => !HasUserName && !HasSocialNetwork && !HasPlatformGames;
    public bool HasUserName => Db.Scalar<string>("SELECT user_name FROM players WHERE id = $p", null, ("$p", PlayerId)) != null;
    public bool HasSocialNetwork => HasIdentity(IdentityKind.SocialNetwork);
    public bool HasPlatformGames => HasIdentity(IdentityKind.PlatformGames);
    public string? DisplayName => Db.Scalar<string>("SELECT display_name FROM players WHERE id = $p", null, ("$p", PlayerId));

    bool HasIdentity(string kind) =>
        Db.Scalar<long>("SELECT COUNT(*) FROM identities WHERE player_id = $p AND kind = $k", null, ("$p", PlayerId), ("$k", kind)) > 0;

    /// <summary>The display name of another player, or null when there is no such player.</summary>
    public string? DisplayNameOf(string playerId) => Db.Scalar<string>("SELECT display_name FROM players WHERE id = $p", null, ("$p", playerId));

    public bool PlayerExists(string playerId) => Db.Scalar<long>("SELECT COUNT(*) FROM players WHERE id = $p", null, ("$p", playerId)) > 0;

    /// <summary>Whether the caller has added the other player as a friend.</summary>
    public bool IsFriend(string otherPlayerId) =>
        Db.Scalar<long>("SELECT COUNT(*) FROM friends WHERE player_id = $p AND friend_id = $f", null, ("$p", PlayerId), ("$f", otherPlayerId)) > 0;

    // --- currencies and items ---------------------------------------------------------------

    public int Balance(string currency) => Ledger.Balance(currency);
    public IReadOnlyDictionary<string, int> Balances() => Ledger.Balances();
    public int AddCurrency(string currency, int amount) => Ledger.Add(currency, amount);

    /// <summary>Takes currency; when the balance is short the script ends with the insufficient-funds reply and nothing it did is kept.</summary>
    public int Spend(string currency, int amount) => Ledger.Spend(currency, amount);

    public List<ItemInstance> Inventory() => Ledger.Inventory();
    public ItemInstance? Instance(string instanceId) => Ledger.Instance(instanceId);

    public List<ItemInstance> Grant(string itemId, IReadOnlyDictionary<string, string>? customData = null, int unitPrice = 0, string? unitCurrency = null) =>
        Ledger.Grant(itemId, unitPrice, unitCurrency, customData);

    public int Consume(string instanceId, int count = 1) => Ledger.Consume(instanceId, count);
    public bool RemoveInstance(string instanceId) => Ledger.Remove(instanceId);
    public void SetInstanceData(string instanceId, IReadOnlyDictionary<string, string?> changes) => Ledger.SetCustomData(instanceId, changes);

    // --- player data and statistics -----------------------------------------------------------

    /// <summary>A read-only data value of the caller (JSON text), or null.</summary>
    public string? ReadOnlyData(string key) => Data(true, key);
    /// <summary>A user-data value of the caller (JSON text the client wrote: read it with care), or null.</summary>
    public string? UserData(string key) => Data(false, key);

    string? Data(bool readOnly, string key) =>
        Db.Scalar<string>("SELECT value FROM user_data WHERE player_id = $p AND read_only = $r AND key = $k", null, ("$p", PlayerId), ("$r", readOnly ? 1 : 0), ("$k", key));

    /// <summary>Writes (or with null removes) a read-only data value of the caller.</summary>
    public void SetReadOnlyData(string key, string? value, UserDataPermission permission = UserDataPermission.Private)
    {
        MustWrite();
        if (!BackendRules.IsKey(key, 64)) throw new ArgumentException("not a data key: " + key, nameof(key));
        BackendService.StoreUserData(Db, null, PlayerId, readOnly: true, key, value, permission, Now);
    }

    public int Statistic(string name) => StatisticOf(PlayerId, name);

    /// <summary>Refuses (a script error with the rule's reason) a grant the game's catalog rules do not allow the caller.</summary>
    public void RequireCatalogRule(CatalogGrant grant)
    {
        if (service.Scripts.CatalogRule?.Invoke(this, grant) is { } refusal) throw new ScriptException(refusal);
    }

    // --- what other services proved -----------------------------------------------------------

    /// <summary>The caller's battles that realtime rooms witnessed and no script paid yet, newest end first.</summary>
    public List<BattleRecord> UnpaidBattles(int max) =>
        Db.Query("SELECT record FROM battle_records WHERE player_id = $p AND paid = 0 ORDER BY ended DESC LIMIT $max", null,
                x => BattleRecord.FromJson(x.GetString(0)), ("$p", PlayerId), ("$max", max))
            .Where(r => r != null).Select(r => r!).ToList();

    /// <summary>Marks a witnessed battle of the caller paid; false when it is unknown or was paid already.</summary>
    public bool MarkBattlePaid(string battleId)
    {
        MustWrite();
        return Db.Execute("UPDATE battle_records SET paid = 1 WHERE player_id = $p AND battle_id = $b AND paid = 0", null,
            ("$p", PlayerId), ("$b", battleId)) == 1;
    }

    /// <summary>
    /// The ad credit the ad service signed for the caller, taken once: refused (a script error naming
    /// why) when the signature fails, it is another player's or another kind, too old, or taken before.
    /// </summary>
    public AdCredit TakeAdCredit(string text, string signature, string kind)
    {
        MustWrite();
        var credit = service.VerifyAdCredit(text, signature) ?? throw new ScriptException("The ad credit is not signed by the ad service");
        if (credit.Kind != kind) throw new ScriptException("The ad credit is for " + credit.Kind + ", not " + kind);
        if (credit.PlayerId != PlayerId) throw new ScriptException("The ad credit is another player's");
        long now = Now.ToUnixTimeMilliseconds();
        if (credit.Time < now - (long)BackendService.AdCreditLifetime.TotalMilliseconds || credit.Time > now + 5 * 60_000)
            throw new ScriptException("The ad credit is out of date");
        if (Db.Execute("INSERT OR IGNORE INTO ad_proofs (proof_id, player_id, created) VALUES ($id, $p, $now)", null,
                ("$id", credit.CreditId), ("$p", PlayerId), ("$now", now)) != 1)
            throw new ScriptException("The ad credit was taken already");
        return credit;
    }

    // --- other players, read only ---------------------------------------------------------------
    // A script that checks what a client says about other players (the members of its match) reads
    // their own records here; nothing of theirs can be changed through these.

    /// <summary>Another player's unexpired item instances.</summary>
    public List<ItemInstance> InventoryOf(string playerId) => new Ledger(service.Content, Db, playerId, Now, canWrite: false).Inventory();

    /// <summary>A read-only data value of another player (JSON text), or null.</summary>
    public string? ReadOnlyDataOf(string playerId, string key) =>
        Db.Scalar<string>("SELECT value FROM user_data WHERE player_id = $p AND read_only = 1 AND key = $k", null, ("$p", playerId), ("$k", key));

    /// <summary>A statistic of another player in its current version; 0 when it has none.</summary>
    public int StatisticOf(string playerId, string name)
    {
        int version = service.CurrentStatisticVersion(Db, name, Now);
        return (int)Db.Scalar<long>("SELECT COALESCE(MAX(value), 0) FROM statistics WHERE player_id = $p AND name = $n AND version = $v", null,
            ("$p", playerId), ("$n", name), ("$v", version));
    }

    public List<StatisticValue> UpdateStatistics(params StatisticUpdate[] updates)
    {
        MustWrite();
        return service.UpdateStatisticsIn(Db, PlayerId, updates, Now);
    }

    public void WriteEvent(string name, JsonObject body)
    {
        MustWrite();
        Db.Execute("INSERT INTO player_events (player_id, name, body, created) VALUES ($p, $n, $b, $now)", null,
            ("$p", PlayerId), ("$n", name), ("$b", body.ToJsonString()), ("$now", Now.ToUnixTimeMilliseconds()));
    }

    /// <summary>The caller's newest player events of a name, newest first.</summary>
    public List<(JsonElement Body, DateTimeOffset Created)> Events(string name, int max) =>
        Db.Query("SELECT body, created FROM player_events WHERE player_id = $p AND name = $n ORDER BY id DESC LIMIT $max", null,
            x => (JsonDocument.Parse(x.GetString(0)).RootElement.Clone(), DateTimeOffset.FromUnixTimeMilliseconds(x.GetInt64(1))),
            ("$p", PlayerId), ("$n", name), ("$max", max));

    /// <summary>Queues a push message for another player; the device stand-in delivers it.</summary>
    public void QueuePush(string receiverId, string message)
    {
        MustWrite();
        Db.Execute("INSERT INTO push_messages (player_id, sender_id, message, created) VALUES ($r, $s, $m, $now)", null,
            ("$r", receiverId), ("$s", PlayerId), ("$m", message), ("$now", Now.ToUnixTimeMilliseconds()));
    }

    /// <summary>How many push messages the caller queued since a time.</summary>
    public int PushesSentSince(DateTimeOffset since) =>
        (int)Db.Scalar<long>("SELECT COUNT(*) FROM push_messages WHERE sender_id = $s AND created > $t", null, ("$s", PlayerId), ("$t", since.ToUnixTimeMilliseconds()));

    /// <summary>The push messages queued for the caller that it has not fetched yet; fetching marks them.</summary>
    public List<(string SenderId, string Message, DateTimeOffset Created)> TakePushes()
    {
        MustWrite();
        var rows = Db.Query("UPDATE push_messages SET delivered = 1 WHERE player_id = $p AND delivered = 0 RETURNING sender_id, message, created", null,
            x => (x.GetString(0), x.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(x.GetInt64(2))), ("$p", PlayerId));
        rows.Sort((a, b) => a.Item3.CompareTo(b.Item3));
        return rows;
    }

    /// <summary>A leaderboard, top or around the caller. Read-only scripts only: it reads in its own snapshot.</summary>
    public LeaderboardResult Leaderboard(string statisticName, int max, bool aroundCaller)
    {
        if (canWrite) throw new InvalidOperationException("leaderboards are read by read-only scripts");
        return service.Leaderboard(statisticName, 0, max, aroundCaller ? PlayerId : null, Now);
    }

    /// <summary>Sets the caller's display name in this title.</summary>
    public void SetDisplayName(string name)
    {
        MustWrite();
        if (BackendRules.DisplayNameProblem(name) is string problem) throw new ScriptException(problem);
        Db.Execute("UPDATE players SET display_name = $d WHERE id = $p", null, ("$d", name), ("$p", PlayerId));
    }

    /// <summary>When the caller last took a free item, or null.</summary>
    public DateTimeOffset? LastFreeGrant(string itemId) =>
        Db.Scalar<long?>("SELECT granted FROM free_grants WHERE player_id = $p AND item_id = $i", null, ("$p", PlayerId), ("$i", itemId)) is long ms
            ? DateTimeOffset.FromUnixTimeMilliseconds(ms) : null;

    public void RecordFreeGrant(string itemId)
    {
        MustWrite();
        Db.Execute(@"INSERT INTO free_grants (player_id, item_id, granted) VALUES ($p, $i, $now)
                     ON CONFLICT (player_id, item_id) DO UPDATE SET granted = excluded.granted", null,
            ("$p", PlayerId), ("$i", itemId), ("$now", Now.ToUnixTimeMilliseconds()));
    }

    // --- result keys ---------------------------------------------------------------------------

    /// <summary>
    /// The value of "UserInventory": the caller's inventory, balances and recharge times, read now and
    /// written out as JSON with the reply (not inside the transaction, which every other writer waits for).
    /// </summary>
    public JsonNode InventoryReply() => JsonValue.Create(Ledger.Snapshot(), InventoryJson)!;

    static readonly System.Text.Json.Serialization.Metadata.JsonTypeInfo<InventoryResult> InventoryJson =
        (System.Text.Json.Serialization.Metadata.JsonTypeInfo<InventoryResult>)BackendJson.Options.GetTypeInfo(typeof(InventoryResult));

    /// <summary>The value of "UserReadOnlyData" with the given keys (all when none are given).</summary>
    public JsonNode ReadOnlyDataReply(params string[] keys) => DataReply(true, keys);
    public JsonNode UserDataReply(params string[] keys) => DataReply(false, keys);

    JsonNode DataReply(bool readOnly, string[] keys)
    {
        var data = BackendService.ReadUserData(Db, null, PlayerId, readOnly, keys.Length == 0 ? null : keys.ToList(), publicOnly: false);
        return JsonSerializer.SerializeToNode(new UserDataResult { Data = data }, BackendJson.Options)!;
    }

    /// <summary>The value of "UserStatistics": the named statistics (all when none are given) as {StatisticName, Value}.</summary>
    public JsonNode StatisticsReply(params string[] names)
    {
        var stats = service.ReadStatistics(Db, null, PlayerId, names.Length == 0 ? null : names.ToList(), publicOnly: false);
        var array = new JsonArray();
        foreach (var s in stats) array.Add(new JsonObject { ["StatisticName"] = s.StatisticName, ["Value"] = s.Value });
        return array;
    }
}
