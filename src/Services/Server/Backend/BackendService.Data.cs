/*
 * Answers reads of a player's combined info, title data and user data, and writes user data.
 * RegisterDataOperations ties each request type to a handler. A combined read goes to BuildInfo,
 * which turns the wanted parts into a bit mask, runs the cached UNION ALL statement for that mask
 * and sorts the rows in memory. Plain user-data reads use ReadUserData; writes go through
 * WriteUserData to StoreUserData, where a null value means removal. The endpoints table, the title
 * data and the statement cache are shared between requests, each filled or swapped by a single
 * reference assignment.
 */
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Combined account info, title data, news, the service endpoints and user data.
public sealed partial class BackendService
{
    /// <summary>
    /// Writable and read-only data are counted apart, because WriteUserData counts the rows with
    /// the read_only flag it writes, so one player can hold 200 keys of each kind.
    /// </summary>
    const int MaxUserDataKeys = 200;

    /// <summary>
    /// What "GetServiceEndpoints" answers: the host sets it once the services beside this backend
    /// listen. Replaced whole, never changed in place, so a request reads one table or the other.
    /// </summary>
    public ServiceEndpointsResult ServiceEndpoints
    {
        get => Volatile.Read(ref serviceEndpoints);
        set => Volatile.Write(ref serviceEndpoints, value ?? new ServiceEndpointsResult());
    }
    ServiceEndpointsResult serviceEndpoints = new();

    void RegisterDataOperations()
    {
        Register<GetPlayerCombinedInfoRequest>((c, q) =>
        {
            string playerId = q.PlayerId ?? c.Id;
            EnsureStatisticsCurrent(c.Now);
            // Whose account is read follows from the ticket; the id sent only picks another player's public view.
            return ReadInOneStatement(db => BuildInfo(db, playerId, q.InfoRequest, own: playerId == c.Id, c.Now));
        });
        Register<GetTitleDataRequest>((c, q) => new TitleDataResult { Data = TitleDataFor(q.Keys) });
        Register<GetTitleNewsRequest>((c, q) => new TitleNewsResult { News = Content.News.Take(q.Count).ToList() });
        Register<GetServiceEndpointsRequest>((c, q) => ServiceEndpoints);
        Register<GetUserDataRequest>((c, q) =>
        {
            string playerId = q.PlayerId ?? c.Id;
            // RequirePlayer comes first so that an unknown id is answered with NotFound;
            // ReadUserData alone would give an empty map. Another player's entries are cut down to
            // the public ones.
            return new UserDataResult { Data = Read((db, tx) => { RequirePlayer(db, tx, playerId); return ReadUserData(db, tx, playerId, false, q.Keys, publicOnly: playerId != c.Id); }) };
        });
        Register<GetUserReadOnlyDataRequest>((c, q) =>
            new UserDataResult { Data = Read((db, tx) => ReadUserData(db, tx, c.Id, true, q.Keys, publicOnly: false)) });
        Register<UpdateUserDataRequest>((c, q) =>
        {
            WriteUserData(c.Id, readOnly: false, Changes(q), q.Permission, c.Now);
            return new EmptyResult();
        });
    }

    /// <summary>The keys a request writes, with those it removes as null values.</summary>
    static IReadOnlyDictionary<string, string?> Changes(UpdateUserDataRequest q)
    {
        // With nothing to remove, the request's own map is handed on uncopied, which presumes that
        // q.Data is set.
        if (q.KeysToRemove is not { Count: > 0 } remove) return q.Data!;
        // Copied, so that the removals do not change the request. A key both written and removed
        // ends up removed: Data {a: 1} with KeysToRemove [a] gives a = null, which StoreUserData
        // deletes.
        var changes = q.Data == null ? new Dictionary<string, string?>(StringComparer.Ordinal) : new Dictionary<string, string?>(q.Data, StringComparer.Ordinal);
        foreach (var key in remove) changes[key] = null;
        return changes;
    }

    /// <summary>
    /// Null until the first request without a key list. Two requests racing here may each build a
    /// map, but from the same content, and the last one assigned stays.
    /// </summary>
    Dictionary<string, string>? allTitleData;

    /// <summary>
    /// Null keys ask for the whole map, an empty list for nothing. Names the title data does not
    /// hold are left out without an error.
    /// </summary>
    Dictionary<string, string> TitleDataFor(IReadOnlyList<string>? keys)
    {
        // The whole title data is the same for everyone: built and encoded once.
        if (keys == null) return allTitleData ??= PreEncodedTextMapConverter.Freeze(new Dictionary<string, string>(Content.TitleData, StringComparer.Ordinal));
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Content.TitleData)
            if (keys.Contains(k)) data[k] = v;
        return data;
    }

    /// <summary>
    /// Needed before work that would not notice a missing player by itself, such as ReadUserData,
    /// which finds no rows for an unknown id.
    /// </summary>
    static void RequirePlayer(SqliteConnection db, SqliteTransaction? tx, string playerId)
    {
        if (db.Scalar<long>("SELECT COUNT(*) FROM players WHERE id = $p", tx, ("$p", playerId)) == 0)
            throw new BackendException(BackendErrorCode.NotFound, "No such player", "PlayerId");
    }

    // A combined read is one statement: a single SELECT is a snapshot by itself, so it needs no
    // BEGIN and ROLLBACK around it, and one statement costs less than one per part. Each row
    // carries its part's tag first and each part is padded to one width. The statement has no
    // ORDER BY: on a compound select SQLite sorts every part apart and merges them, which cost more
    // than the whole rest of the read; each part is put in its own read's order here instead.
    const int InfoWidth = 12;
    /// <summary>
    /// Tags in column 0 of each row, by which BuildInfo tells the parts apart. PlayerPart has no
    /// bit in the mask because its row is read in any case; a part n above 0 has bit n - 1, so
    /// InstancePart = 3 is the bit worth 4.
    /// </summary>
    const int PlayerPart = 0, IdentityPart = 1, CurrencyPart = 2, InstancePart = 3, StatisticPart = 4, UserDataPart = 5, ReadOnlyDataPart = 6;
    /// <summary>
    /// One slot for each of the 64 combinations of the six optional parts. A seventh part needs a
    /// larger shift here, or its bit would index past the end.
    /// </summary>
    static readonly string?[] infoStatements = new string?[1 << 6];

    /// <summary>The statement for these parts (bit n is part n + 1), built once per combination.</summary>
    static string InfoStatement(int parts)
    {
        if (infoStatements[parts] is string known) return known;
        var sql = new System.Text.StringBuilder();
        // Adds one SELECT. UNION ALL demands equal column counts, so the part's columns are padded
        // with NULL to 12: an identity row has its tag, 3 values and 9 NULLs. The count passed
        // must match the columns named, or SQLite refuses the compound statement.
        void Part(int tag, string columns, int count, string from)
        {
            if (sql.Length > 0) sql.Append(" UNION ALL ");
            sql.Append("SELECT ").Append(tag).Append(", ").Append(columns);
            for (int i = count; i < InfoWidth; i++) sql.Append(", NULL");
            sql.Append(' ').Append(from);
        }
        Part(PlayerPart, "created, display_name, user_name, email, avatar_url, value_to_date", 6, "FROM players WHERE id = $p");
        if (Has(parts, IdentityPart)) Part(IdentityPart, "kind, subject, full_name", 3, "FROM identities WHERE player_id = $p");
        if (Has(parts, CurrencyPart)) Part(CurrencyPart, "code, amount, recharged", 3, "FROM currencies WHERE player_id = $p");
        // The widest part, which fills all 12 columns: purchased and rowid for sorting, then the
        // ledger's own columns, which must number 10. Only this part uses $now, to leave out
        // expired instances, so BuildInfo binds it only here.
        if (Has(parts, InstancePart))
            Part(InstancePart, "purchased, rowid, " + Ledger.InstanceColumns, 12, "FROM inventory WHERE player_id = $p AND (expiration IS NULL OR expiration > $now)");
        // A statistic is read only at its current version. One without a row in statistic_versions
        // is taken to be at version 0, which the LEFT JOIN and COALESCE provide.
        if (Has(parts, StatisticPart))
            Part(StatisticPart, "s.name, s.value, s.version", 3, "FROM statistics s LEFT JOIN statistic_versions v ON v.name = s.name WHERE s.player_id = $p AND s.version = COALESCE(v.version, 0)");
        if (Has(parts, UserDataPart)) Part(UserDataPart, "key, value, permission, updated", 4, "FROM user_data WHERE player_id = $p AND read_only = 0");
        if (Has(parts, ReadOnlyDataPart)) Part(ReadOnlyDataPart, "key, value, permission, updated", 4, "FROM user_data WHERE player_id = $p AND read_only = 1");
        return infoStatements[parts] = sql.ToString();
    }

    /// <summary>
    /// The shift binds tighter than the &amp;, so this tests bit part - 1. Has and Bit must agree
    /// on it: Bit(true, CurrencyPart) is 2, and Has(2, CurrencyPart) is true.
    /// </summary>
    static bool Has(int parts, int part) => (parts & 1 << (part - 1)) != 0;
    static int Bit(bool wanted, int part) => wanted ? 1 << (part - 1) : 0;

    /// <summary>
    /// The order SQLite's BINARY collation gives text (its UTF-8 bytes): code point order. Ordinal
    /// order differs only where UTF-16 puts characters beyond U+FFFF (surrogates) below U+E000-U+FFFF.
    /// </summary>
    internal static int CompareAsStored(string? a, string? b)
    {
        if (a == null || b == null) return a == null ? (b == null ? 0 : -1) : 1;
        int n = Math.Min(a.Length, b.Length);
        for (int i = 0; i < n; i++)
        {
            char x = a[i], y = b[i];
            if (x == y) continue;
            bool xs = char.IsSurrogate(x), ys = char.IsSurrogate(y);
            // Just one side is a surrogate, hence beyond U+FFFF, and goes last. For U+1F600 (D83D
            // DE00) against U+FF5E, plain ordinal order would put D83D first; here it follows, as
            // its UTF-8 bytes do.
            if (xs != ys) return xs ? 1 : -1;
            return x - y;
        }
        return a.Length - b.Length;
    }

    /// <summary>
    /// Reads the wanted parts of one player and shapes them into the answer. Account identities,
    /// balances, inventory and read-only data are left out without an error when the player is not
    /// the caller, while statistics and user data are read and then filtered row by row.
    /// </summary>
    CombinedInfo BuildInfo(SqliteConnection db, string playerId, InfoRequest req, bool own, DateTimeOffset now)
    {
        int parts = Bit(own && req.AccountInfo, IdentityPart) | Bit(own && req.VirtualCurrency, CurrencyPart) | Bit(own && req.Inventory, InstancePart)
                    | Bit(req.Statistics, StatisticPart) | Bit(req.UserData, UserDataPart) | Bit(own && req.ReadOnlyData, ReadOnlyDataPart);
        var args = Has(parts, InstancePart) ? new (string, object?)[] { ("$p", playerId), ("$now", Unix(now)) } : new (string, object?)[] { ("$p", playerId) };

        // Without an ORDER BY the parts may arrive in any order, so whether the player exists is
        // decided after the last row.
        bool found = false;
        long created = 0, value = 0;
        string? display = null, user = null, email = null, avatar = null;
        // A list stays null when its part was not asked for, and the answer then leaves that field
        // unset; an empty list means asked for but nothing found. The null-forgiving marks below
        // rely on the statement holding only the parts in the mask.
        List<(string Kind, string Id, string? Name)>? identities = Has(parts, IdentityPart) ? new() : null;
        List<(string Code, long Amount, long? Since)>? currencies = Has(parts, CurrencyPart) ? new() : null;
        List<(long Purchased, long Row, ItemInstance Instance)>? instances = Has(parts, InstancePart) ? new() : null;
        List<StatisticValue>? statistics = req.Statistics ? new() : null;
        List<(string Key, UserDataRecord Record)>? userData = req.UserData ? new() : null;
        List<(string Key, UserDataRecord Record)>? readOnlyData = Has(parts, ReadOnlyDataPart) ? new() : null;

        using (var rows = db.Rows(InfoStatement(parts), null, args))
        {
            var x = rows.Reader;
            while (x.Read())
            {
                switch ((int)x.GetInt64(0))
                {
                    case PlayerPart:
                        found = true;
                        created = x.GetInt64(1);
                        display = x.StringOrNull(2);
                        user = x.StringOrNull(3);
                        email = x.StringOrNull(4);
                        avatar = x.StringOrNull(5);
                        value = x.GetInt64(6);
                        break;
                    case IdentityPart:
                        identities!.Add((x.GetString(1), x.GetString(2), x.StringOrNull(3)));
                        break;
                    case CurrencyPart:
                        currencies!.Add((x.GetString(1), x.GetInt64(2), x.Int64OrNull(3)));
                        break;
                    case InstancePart:
                        instances!.Add((x.GetInt64(1), x.GetInt64(2), Ledger.ReadInstance(x, 3)));
                        break;
                    case StatisticPart:
                        string name = x.GetString(1);
                        if (KeepStatistic(name, req.StatisticNames, publicOnly: !own))
                            statistics!.Add(new StatisticValue { StatisticName = name, Value = (int)x.GetInt64(2), Version = (int)x.GetInt64(3) });
                        break;
                    case UserDataPart:
                        KeepUserData(x, userData!, req.UserDataKeys, publicOnly: !own);
                        break;
                    case ReadOnlyDataPart:
                        KeepUserData(x, readOnlyData!, req.UserDataKeys, publicOnly: false);
                        break;
                }
            }
        }
        if (!found) throw new BackendException(BackendErrorCode.NotFound, "No such player", "PlayerId");

        var info = new CombinedInfo { PlayerId = playerId };
        if (req.AccountInfo)
        {
            var account = new AccountInfo { PlayerId = playerId, DisplayName = display, AvatarUrl = avatar };
            // Others see only the display name and avatar. own together with AccountInfo is the
            // very condition that set the identity bit, so identities is not null inside.
            if (own)
            {
                account.Created = FromUnix(created);
                account.UserName = user;
                account.Email = email;
                identities!.Sort((a, b) => a.Kind != b.Kind ? CompareAsStored(a.Kind, b.Kind) : CompareAsStored(a.Id, b.Id));
                account.LinkedIdentities = new List<LinkedIdentity>(identities.Count);
                foreach (var i in identities)
                {
                    account.LinkedIdentities.Add(new LinkedIdentity { Kind = i.Kind, Id = i.Id });
                    if (i.Kind == IdentityKind.SocialNetwork) account.SocialNetwork = new SocialNetworkInfo { Id = i.Id, FullName = i.Name };
                    if (i.Kind == IdentityKind.PlatformGames) account.PlatformGames = new PlatformGamesInfo { Id = i.Id };
                }
            }
            info.AccountInfo = account;
        }
        if (currencies != null)
        {
            currencies.Sort((a, b) => CompareAsStored(a.Code, b.Code));
            var balances = new Dictionary<string, (long Amount, long? Since)>(currencies.Count, StringComparer.Ordinal);
            foreach (var (code, amount, since) in currencies) balances[code] = (amount, since);
            (info.VirtualCurrency, info.VirtualCurrencyRechargeTimes) = new Ledger(Content, db, playerId, now, canWrite: false).BalancesAndRechargeTimes(balances);
        }
        if (instances != null)
        {
            // The rowid settles ties between instances with the same purchased value, so their
            // order does not change from read to read.
            instances.Sort((a, b) => a.Purchased != b.Purchased ? a.Purchased.CompareTo(b.Purchased) : a.Row.CompareTo(b.Row));
            info.Inventory = new List<ItemInstance>(instances.Count);
            foreach (var i in instances) info.Inventory.Add(i.Instance);
        }
        if (statistics != null)
        {
            statistics.Sort((a, b) => CompareAsStored(a.StatisticName, b.StatisticName));
            info.Statistics = statistics;
        }
        if (userData != null) info.UserData = KeyOrdered(userData);
        if (readOnlyData != null) info.ReadOnlyData = KeyOrdered(readOnlyData);
        if (req.TitleData) info.TitleData = TitleDataFor(req.TitleDataKeys);
        if (req.Profile)
        {
            // The total is in whole dollars, rounded down and capped at int.MaxValue before the
            // cast: 1999 cents give 19. For another player it is null.
            info.Profile = new PlayerProfile
            {
                PlayerId = playerId, DisplayName = display, AvatarUrl = avatar,
                // Stored in cents, as real-money prices are.
                TotalValueToDateInUsd = own ? (int)Math.Min(value / 100, int.MaxValue) : null,
            };
        }
        return info;
    }

    static Dictionary<string, UserDataRecord> KeyOrdered(List<(string Key, UserDataRecord Record)> rows)
    {
        rows.Sort((a, b) => CompareAsStored(a.Key, b.Key));
        var data = new Dictionary<string, UserDataRecord>(rows.Count, StringComparer.Ordinal);
        foreach (var (key, record) in rows) data[key] = record;
        return data;
    }

    /// <summary>One user-data row (key, value, permission, updated from column 1), when the filters keep it.</summary>
    static void KeepUserData(SqliteDataReader x, List<(string Key, UserDataRecord Record)> data, List<string>? keys, bool publicOnly)
    {
        var permission = (UserDataPermission)x.GetInt64(3);
        if (publicOnly && permission != UserDataPermission.Public) return;
        string key = x.GetString(1);
        if (keys != null && !keys.Contains(key)) return;
        data.Add((key, new UserDataRecord { Value = x.GetString(2), Permission = permission, LastUpdated = FromUnix(x.GetInt64(4)) }));
    }

    /// <summary>
    /// Reads one kind of a player's user data under the same filters as KeepUserData, but from a
    /// statement of its own, whose columns start at 0 instead of 1. A change to the filters belongs
    /// in both.
    /// </summary>
    internal static Dictionary<string, UserDataRecord> ReadUserData(SqliteConnection db, SqliteTransaction? tx, string playerId, bool readOnly, IReadOnlyList<string>? keys, bool publicOnly)
    {
        var all = db.Query("SELECT key, value, permission, updated FROM user_data WHERE player_id = $p AND read_only = $r ORDER BY key", tx,
            x => (Key: x.GetString(0), Record: new UserDataRecord { Value = x.GetString(1), Permission = (UserDataPermission)x.GetInt64(2), LastUpdated = FromUnix(x.GetInt64(3)) }),
            ("$p", playerId), ("$r", readOnly ? 1 : 0));
        var data = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        foreach (var (key, record) in all)
        {
            if (publicOnly && record.Permission != UserDataPermission.Public) continue;
            if (keys != null && !keys.Contains(key)) continue;
            data[key] = record;
        }
        return data;
    }

    /// <summary>
    /// Checks the keys, removed ones too, then stores the changes in one transaction that an
    /// exception rolls back, so a request is applied whole or not at all. The permission goes to
    /// each key written, replacing the one it had.
    /// </summary>
    void WriteUserData(string playerId, bool readOnly, IReadOnlyDictionary<string, string?> data, UserDataPermission permission, DateTimeOffset now)
    {
        foreach (var key in data.Keys)
            if (!BackendRules.IsKey(key, BackendLimits.UserDataKey)) throw Invalid("Data", "The key \"" + Shorten(key) + "\" may hold only letters, digits and _ - . :");
        Write(playerId, (db, tx) =>
        {
            foreach (var (key, value) in data) StoreUserData(db, tx, playerId, readOnly, key, value, permission, now);
            // Counted after the changes, so that a request may trade keys at the limit: with 200
            // held, removing one and adding one leaves 200 and passes, while 201 is refused and
            // undone.
            if (db.Scalar<long>("SELECT COUNT(*) FROM user_data WHERE player_id = $p AND read_only = $r", tx, ("$p", playerId), ("$r", readOnly ? 1 : 0)) > MaxUserDataKeys)
                throw Invalid("Data", "A player may keep at most " + MaxUserDataKeys + " keys");
            return 0;
        });
    }

    /// <summary>Writes one user-data key, or with a null value removes it.</summary>
    internal static void StoreUserData(SqliteConnection db, SqliteTransaction? tx, string playerId, bool readOnly, string key, string? value, UserDataPermission permission, DateTimeOffset now)
    {
        if (value == null)
            db.Execute("DELETE FROM user_data WHERE player_id = $p AND read_only = $r AND key = $k", tx, ("$p", playerId), ("$r", readOnly ? 1 : 0), ("$k", key));
        else
            db.Execute(@"INSERT INTO user_data (player_id, read_only, key, value, permission, updated) VALUES ($p, $r, $k, $v, $perm, $now)
                         ON CONFLICT (player_id, read_only, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated", tx,
                ("$p", playerId), ("$r", readOnly ? 1 : 0), ("$k", key), ("$v", value), ("$perm", (int)permission), ("$now", Unix(now)));
    }

    /// <summary>Writes read-only user data: only server code (scripts) may, players never.</summary>
    public void UpdateReadOnlyData(string playerId, IReadOnlyDictionary<string, string?> data, UserDataPermission permission = UserDataPermission.Private)
    {
        foreach (var (key, value) in data)
            if (value != null && value.Length > BackendLimits.UserDataValue) throw Invalid("Data", "The value of " + key + " is longer than " + BackendLimits.UserDataValue + " characters");
        // WriteUserData does not look for the player itself, so an unknown id is refused here
        // before it starts.
        Write(playerId, (db, tx) => { RequirePlayer(db, tx, playerId); return 0; });
        WriteUserData(playerId, readOnly: true, data, permission, Now);
    }
}
