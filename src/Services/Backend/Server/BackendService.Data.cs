/*
 * Serves combined account info, title data, news and user data, and keeps the limits on what a
 * player may store. The service's constructor registers the handlers once; a request then reaches
 * them through Execute, with the caller's id taken from the ticket. Database reads run inside
 * Read, so one reply comes from one snapshot, and user data changes run inside Write as one
 * transaction. The user_data table holds two sets per player, told apart by read_only: one the
 * player writes, one that only server code writes. When the id asked for is not the caller's, only
 * public user data is returned.
 */
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

// Combined account info, title data, news and user data.
public sealed partial class BackendService
{
    /// <summary>
    /// The per-request limit bounds Data and KeysToRemove separately. The total is counted for each
    /// of a player's two sets on its own.
    /// </summary>
    const int MaxUserDataValue = 10_000, MaxUserDataPerRequest = 10, MaxUserDataKeys = 200;

    /// <summary>
    /// The flag after each name tells Execute to demand a ticket; c.Id may be used only where it is
    /// true, since the player id is null otherwise.
    /// </summary>
    void RegisterDataOperations()
    {
        Register("GetPlayerCombinedInfo", true, (c, r) =>
        {
            string playerId = r.OptionalString("PlayerId", MaxIdLength) ?? c.Id;
            var info = ReadInfoRequest(r);
            // Comes before Read because a snapshot does not show changes committed after it began.
            EnsureStatisticsCurrent(c.Now);
            // Whose account is read follows from the ticket; the id sent only picks another player's public view.
            return Read((db, tx) => BuildInfo(db, tx, playerId, info, own: playerId == c.Id, c.Now));
        });
        Register("GetTitleData", false, (c, r) => new TitleDataResult { Data = TitleDataFor(r.StringList("Keys", 100, 256)) });
        Register("GetTitleNews", false, (c, r) => new TitleNewsResult { News = Content.News.Take(r.Int("Count", 10, 1, 100)).ToList() });
        Register("GetUserData", true, (c, r) =>
        {
            string playerId = r.OptionalString("PlayerId", MaxIdLength) ?? c.Id;
            var keys = r.StringList("Keys", 100, UserDataKeyLength);
            // The player check shares the snapshot with the read, and makes an unknown id answer
            // NotFound instead of an empty map.
            return new UserDataResult { Data = Read((db, tx) => { RequirePlayer(db, tx, playerId); return ReadUserData(db, tx, playerId, false, keys, publicOnly: playerId != c.Id); }) };
        });
        Register("GetUserReadOnlyData", true, (c, r) =>
        {
            var keys = r.StringList("Keys", 100, UserDataKeyLength);
            return new UserDataResult { Data = Read((db, tx) => ReadUserData(db, tx, c.Id, true, keys, publicOnly: false)) };
        });
        Register("UpdateUserData", true, (c, r) =>
        {
            var data = r.StringMap("Data", MaxUserDataPerRequest, UserDataKeyLength, MaxUserDataValue) ?? new();
            // A null value means delete. Removals are merged last, so they win: Data {"a":"1"}
            // with KeysToRemove ["a"] deletes a.
            foreach (var key in r.StringList("KeysToRemove", MaxUserDataPerRequest, UserDataKeyLength) ?? new()) data[key] = null;
            // One permission covers all values written by the request and replaces what those keys
            // had before.
            var permission = r.Enum("Permission", UserDataPermission.Private);
            if (data.Count == 0) throw Invalid("Data", "Data or KeysToRemove must name at least one key");
            WriteUserData(c.Id, readOnly: false, data, permission, c.Now);
            return new EmptyResult();
        });
    }

    /// <summary>
    /// Filled by the first request that names no keys, then kept as long as the service. Two
    /// threads may both find it null and each build a map from the same title data; either one may
    /// stay.
    /// </summary>
    Dictionary<string, string>? allTitleData;

    /// <summary>
    /// Null keys mean everything and return the shared map, so callers must not change it. An empty
    /// list gives an empty map, and unknown keys are left out without an error.
    /// </summary>
    Dictionary<string, string> TitleDataFor(List<string>? keys)
    {
        // The whole title data is the same for everyone: built and encoded once.
        if (keys == null) return allTitleData ??= PreEncodedTextMapConverter.Freeze(new Dictionary<string, string>(Content.TitleData, StringComparer.Ordinal));
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (k, v) in Content.TitleData)
            if (keys == null || keys.Contains(k)) data[k] = v;
        return data;
    }

    static void RequirePlayer(SqliteConnection db, SqliteTransaction? tx, string playerId)
    {
        if (db.Scalar<long>("SELECT COUNT(*) FROM players WHERE id = $p", tx, ("$p", playerId)) == 0)
            throw new BackendException(BackendErrorCode.NotFound, "No such player", "PlayerId");
    }

    /// <summary>
    /// For another player (own false) the currency, inventory and read-only sections stay unset
    /// even when requested; no error is raised.
    /// </summary>
    CombinedInfo BuildInfo(SqliteConnection db, SqliteTransaction? tx, string playerId, InfoRequest req, bool own, DateTimeOffset now)
    {
        // Read whatever sections are requested, since this row also proves that the player exists.
        var rows = db.Query("SELECT created, display_name, user_name, email, avatar_url, value_to_date FROM players WHERE id = $p", tx,
            x => (Created: x.GetInt64(0), Display: x.StringOrNull(1), User: x.StringOrNull(2), Email: x.StringOrNull(3), Avatar: x.StringOrNull(4), Value: x.GetInt64(5)),
            ("$p", playerId));
        if (rows.Count == 0) throw new BackendException(BackendErrorCode.NotFound, "No such player", "PlayerId");
        var p = rows[0];
        var info = new CombinedInfo { PlayerId = playerId };

        if (req.AccountInfo)
        {
            var account = new AccountInfo { PlayerId = playerId, DisplayName = p.Display, AvatarUrl = p.Avatar };
            if (own)
            {
                account.Created = FromUnix(p.Created);
                account.UserName = p.User;
                account.Email = p.Email;
                var identities = db.Query("SELECT kind, subject, full_name FROM identities WHERE player_id = $p ORDER BY kind, subject", tx,
                    x => (Kind: x.GetString(0), Id: x.GetString(1), Name: x.StringOrNull(2)), ("$p", playerId));
                account.LinkedIdentities = new List<LinkedIdentity>(identities.Count);
                // If several identities share a kind, the list keeps them all but the single field
                // keeps the last by subject: "17" and "42" leave "42".
                foreach (var i in identities)
                {
                    account.LinkedIdentities.Add(new LinkedIdentity { Kind = i.Kind, Id = i.Id });
                    if (i.Kind == IdentityKind.SocialNetwork) account.SocialNetwork = new SocialNetworkInfo { Id = i.Id, FullName = i.Name };
                    if (i.Kind == IdentityKind.PlatformGames) account.PlatformGames = new PlatformGamesInfo { Id = i.Id };
                }
            }
            info.AccountInfo = account;
        }
        if (own && (req.VirtualCurrency || req.Inventory))
        {
            // Read ends in ROLLBACK, so anything written here would be lost; hence canWrite is
            // false. Balances and inventory share one ledger and one time.
            var ledger = new Ledger(Content, db, playerId, now, canWrite: false);
            if (req.VirtualCurrency)
            {
                (info.VirtualCurrency, info.VirtualCurrencyRechargeTimes) = ledger.BalancesAndRechargeTimes();
            }
            if (req.Inventory) info.Inventory = ledger.Inventory();
        }
        if (req.Statistics) info.Statistics = ReadStatistics(db, tx, playerId, req.StatisticNames, publicOnly: !own);
        if (req.UserData) info.UserData = ReadUserData(db, tx, playerId, false, req.UserDataKeys, publicOnly: !own);
        if (own && req.ReadOnlyData) info.ReadOnlyData = ReadUserData(db, tx, playerId, true, req.UserDataKeys, publicOnly: false);
        if (req.TitleData) info.TitleData = TitleDataFor(req.TitleDataKeys);
        if (req.Profile)
        {
            // Whole dollars only: 1999 cents give 19. The cap comes before the cast, which could
            // otherwise overflow, and other players get null.
            info.Profile = new PlayerProfile
            {
                PlayerId = playerId, DisplayName = p.Display, AvatarUrl = p.Avatar,
                // Stored in cents, as real-money prices are.
                TotalValueToDateInUsd = own ? (int)Math.Min(p.Value / 100, int.MaxValue) : null,
            };
        }
        return info;
    }

    /// <summary>
    /// Filters after the query and leaves out what does not match, so a private key looks just like
    /// a missing one. An unknown player gives an empty map.
    /// </summary>
    internal static Dictionary<string, UserDataRecord> ReadUserData(SqliteConnection db, SqliteTransaction? tx, string playerId, bool readOnly, List<string>? keys, bool publicOnly)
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

    void WriteUserData(string playerId, bool readOnly, IReadOnlyDictionary<string, string?> data, UserDataPermission permission, DateTimeOffset now)
    {
        // Checks all names, those to delete included, before the transaction starts, so one bad
        // key refuses the request with nothing written.
        foreach (var key in data.Keys)
            if (!BackendRules.IsKey(key, UserDataKeyLength)) throw Invalid("Data", "The key \"" + Shorten(key) + "\" may hold only letters, digits and _ - . :");
        Write(playerId, (db, tx) =>
        {
            foreach (var (key, value) in data)
            {
                // Deleting a key that is not there changes nothing and is no error.
                if (value == null)
                    db.Execute("DELETE FROM user_data WHERE player_id = $p AND read_only = $r AND key = $k", tx, ("$p", playerId), ("$r", readOnly ? 1 : 0), ("$k", key));
                else
                    db.Execute(@"INSERT INTO user_data (player_id, read_only, key, value, permission, updated) VALUES ($p, $r, $k, $v, $perm, $now)
                                 ON CONFLICT (player_id, read_only, key) DO UPDATE SET value = excluded.value, permission = excluded.permission, updated = excluded.updated", tx,
                        ("$p", playerId), ("$r", readOnly ? 1 : 0), ("$k", key), ("$v", value), ("$perm", (int)permission), ("$now", Unix(now)));
            }
            // Counted after the changes, so removals make room for additions: at 200 keys,
            // swapping one for another passes, while adding one gives 201 and is refused.
            if (db.Scalar<long>("SELECT COUNT(*) FROM user_data WHERE player_id = $p AND read_only = $r", tx, ("$p", playerId), ("$r", readOnly ? 1 : 0)) > MaxUserDataKeys)
                throw Invalid("Data", "A player may keep at most " + MaxUserDataKeys + " keys");
            return 0;
        });
    }

    /// <summary>Writes read-only user data: only server code (scripts) may, players never.</summary>
    public void UpdateReadOnlyData(string playerId, IReadOnlyDictionary<string, string?> data, UserDataPermission permission = UserDataPermission.Private)
    {
        // Script values do not pass through the request reader's limits, so length is checked
        // here: 10,000 characters pass, 10,001 do not.
        foreach (var (key, value) in data)
            if (value != null && value.Length > MaxUserDataValue) throw Invalid("Data", "The value of " + key + " is longer than " + MaxUserDataValue + " characters");
        // Writes nothing; it throws NotFound for an unknown player, a check WriteUserData does not
        // make.
        Write(playerId, (db, tx) => { RequirePlayer(db, tx, playerId); return 0; });
        // Stamped with the service's clock at this moment, which may be later than the calling
        // script's Now.
        WriteUserData(playerId, readOnly: true, data, permission, Now);
    }
}
