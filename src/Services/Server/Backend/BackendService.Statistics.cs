/*
 * Keeps players' statistics per season and ranks them on leaderboards. StatisticVersion settles
 * which version of a statistic is current, storing a raised one in statistic_versions and caching
 * it in statisticVersions; reads and leaderboards then select only rows carrying that version, so
 * a reset touches no player row. Changes arrive through UpdateStatistics, which opens its own
 * write, or UpdateStatisticsIn, which joins a transaction the caller holds, and both end in
 * ApplyStatistic. StatisticVersion and EnsureStatisticsCurrent may write, so they have to run
 * before a Read or Write is opened, not inside one.
 */
using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>One statistic change: set to the value, or add it to the current one.</summary>
public readonly record struct StatisticUpdate(string StatisticName, int Value, bool Add = false);

// Statistics with versions and resets, and the leaderboards read from them. A reset only raises
// the statistic's version; rows of older versions stay as the record of past seasons.
public sealed partial class BackendService
{
    const int MaxStatisticName = BackendLimits.StatisticName;
    /// <summary>
    /// Shared by request threads. An entry answers without the database until its NextReset is
    /// reached; a null NextReset keeps it valid for the life of the service.
    /// </summary>
    readonly ConcurrentDictionary<string, (int Version, DateTimeOffset? NextReset)> statisticVersions = new(StringComparer.Ordinal);

    void RegisterStatisticOperations()
    {
        Register<GetPlayerStatisticsRequest>((c, q) =>
        {
            // The read below only compares against stored versions and raises none, so a reset
            // that is due must be stored first or last season's values would still be returned.
            EnsureStatisticsCurrent(c.Now);
            return new CombinedInfo { PlayerId = c.Id, Statistics = Read((db, tx) => ReadStatistics(db, tx, c.Id, q.StatisticNames, publicOnly: false)) };
        });
        Register<GetLeaderboardRequest>((c, q) => Leaderboard(q.StatisticName, q.StartPosition, q.MaxResultsCount, null, c.Now));
        // The 0 is only a placeholder: with a player given, Leaderboard works out the start from
        // that player's rank.
        Register<GetLeaderboardAroundPlayerRequest>((c, q) => Leaderboard(q.StatisticName, 0, q.MaxResultsCount, c.Id, c.Now));
    }

    /// <summary>Raises the version of every defined statistic whose reset time has passed.</summary>
    internal void EnsureStatisticsCurrent(DateTimeOffset now)
    {
        // Usually just one cache lookup per name; each statistic that is due gets a separate write
        // under its own lock.
        foreach (var name in Content.Statistics.Keys) StatisticVersion(name, now);
    }

    (int Version, DateTimeOffset? NextReset) StatisticVersion(string name, DateTimeOffset now)
    {
        // At the exact reset moment the entry no longer counts, matching the now >= next test
        // below.
        if (statisticVersions.TryGetValue(name, out var known) && (known.NextReset == null || now < known.NextReset)) return known;
        // A name missing from the content is treated as one that never resets, so it starts at
        // version 0 and stays usable.
        var definition = Content.Statistics.GetValueOrDefault(name) ?? new StatisticDefinition(name, StatisticResetInterval.Never, false);
        var state = Write("statistic:" + name, (db, tx) =>
        {
            // The row is read again inside the write because another thread may have raised the
            // version while this one waited; it then finds a future next_reset and does not raise
            // it twice.
            var row = db.Query("SELECT version, next_reset FROM statistic_versions WHERE name = $n", tx, x => ((int)x.GetInt64(0), x.Int64OrNull(1)), ("$n", name));
            int version = row.Count == 0 ? 0 : row[0].Item1;
            DateTimeOffset? next = row.Count == 0 || row[0].Item2 == null ? null : FromUnix(row[0].Item2!.Value);
            // One step however many intervals went by: version 3 with a weekly reset missed for
            // three weeks becomes 4, and the next reset is counted from now. A row without a reset
            // time gets one here but keeps its version.
            if (row.Count > 0 && next != null && now >= next) version++;
            if (next == null || now >= next) next = definition.NextReset(now);
            if (definition.ResetInterval == StatisticResetInterval.Never) next = null;
            db.Execute(@"INSERT INTO statistic_versions (name, version, next_reset) VALUES ($n, $v, $x)
                         ON CONFLICT (name) DO UPDATE SET version = excluded.version, next_reset = excluded.next_reset", tx,
                ("$n", name), ("$v", version), ("$x", next is DateTimeOffset t ? Unix(t) : null));
            return (version, next);
        });
        // Cached only once Write has returned, thus after the commit, so a failed write cannot
        // leave a version here that the table lacks.
        statisticVersions[name] = state;
        return state;
    }

    internal List<StatisticValue> ReadStatistics(SqliteConnection db, SqliteTransaction? tx, string playerId, IReadOnlyList<string>? names, bool publicOnly)
    {
        // A statistic without a version row counts as version 0. A value from an earlier version
        // is left out of the answer rather than returned as zero.
        var rows = db.Query(@"SELECT s.name, s.value, s.version FROM statistics s
                              LEFT JOIN statistic_versions v ON v.name = s.name
                              WHERE s.player_id = $p AND s.version = COALESCE(v.version, 0) ORDER BY s.name", tx,
            x => new StatisticValue { StatisticName = x.GetString(0), Value = (int)x.GetInt64(1), Version = (int)x.GetInt64(2) }, ("$p", playerId));
        if (names == null && !publicOnly) return rows;
        var chosen = new List<StatisticValue>(rows.Count);
        foreach (var s in rows)
            if (KeepStatistic(s.StatisticName, names, publicOnly)) chosen.Add(s);
        return chosen;
    }

    /// <summary>
    /// Null names means no name filter, while an empty list keeps nothing. With publicOnly, a
    /// statistic the content does not define is withheld.
    /// </summary>
    bool KeepStatistic(string name, IReadOnlyList<string>? names, bool publicOnly) =>
        (names == null || names.Contains(name)) && (!publicOnly || Content.Statistics.GetValueOrDefault(name)?.Public == true);

    /// <summary>
    /// Sets or adds statistics of a player in one transaction: server code only (the match result,
    /// scripts), never a player's own request. Answers the new values.
    /// </summary>
    public List<StatisticValue> UpdateStatistics(string playerId, IReadOnlyList<StatisticUpdate> updates)
    {
        var now = Now;
        foreach (var u in updates) RequireStatisticName(u.StatisticName);
        // Looked up before the write opens: StatisticVersion may write itself, and a write begun
        // inside another would wait for the turn its own thread holds. Distinct is needed because
        // ToDictionary throws on a repeated key.
        var versions = updates.Select(u => u.StatisticName).Distinct().ToDictionary(n => n, n => StatisticVersion(n, now).Version);
        return Write(playerId, (db, tx) =>
        {
            RequirePlayer(db, tx, playerId);
            var result = new List<StatisticValue>();
            // Applied in order, each reading what the one before stored: adding 5 and then 3 to 10
            // stores 15, then 18, and the answer lists the name once with 18.
            foreach (var u in updates) ApplyStatistic(db, tx, playerId, u, versions[u.StatisticName], now, result);
            return result;
        });
    }

    static void RequireStatisticName(string name)
    {
        if (!BackendRules.IsKey(name, MaxStatisticName)) throw Invalid("StatisticName", "The statistic name \"" + Shorten(name) + "\" is not valid");
    }

    /// <summary>One change at the given version; its new value replaces an earlier one of the same name in <paramref name="result"/>.</summary>
    static void ApplyStatistic(SqliteConnection db, SqliteTransaction? tx, string playerId, StatisticUpdate u, int version, DateTimeOffset now, List<StatisticValue> result)
    {
        var current = db.Query("SELECT value, version FROM statistics WHERE player_id = $p AND name = $n", tx,
            x => (x.GetInt64(0), x.GetInt64(1)), ("$p", playerId), ("$n", u.StatisticName));
        // A value from another version counts as 0, which is how a reset takes effect: 40 at
        // version 2 plus 5 at version 3 gives 5.
        long old = current.Count == 1 && current[0].Item2 == version ? current[0].Item1 : 0;
        // The sum is made in long and then clamped, so adding 1 to 2147483647 stays there instead
        // of wrapping, and the cast to int below loses nothing.
        long value = Math.Clamp(u.Add ? old + u.Value : u.Value, int.MinValue, int.MaxValue);
        // The conflict key has no version in it, so a player's first change after a reset replaces
        // the row of the earlier version. The updated time moves even when the value stays equal,
        // which affects ties on the leaderboard.
        db.Execute(@"INSERT INTO statistics (player_id, name, value, version, updated) VALUES ($p, $n, $v, $ver, $now)
                     ON CONFLICT (player_id, name) DO UPDATE SET value = excluded.value, version = excluded.version, updated = excluded.updated", tx,
            ("$p", playerId), ("$n", u.StatisticName), ("$v", value), ("$ver", version), ("$now", Unix(now)));
        result.RemoveAll(s => s.StatisticName == u.StatisticName);
        result.Add(new StatisticValue { StatisticName = u.StatisticName, Value = (int)value, Version = version });
    }

    /// <summary>
    /// Equal values rank by who reached them first, then by player id, so the order is total and
    /// pages do not shuffle. The count of better players in Leaderboard spells out the same order
    /// and must change with it.
    /// </summary>
    const string BoardOrder = "s.value DESC, s.updated ASC, s.player_id ASC";

    internal LeaderboardResult Leaderboard(string name, int start, int max, string? aroundPlayer, DateTimeOffset now)
    {
        if (!BackendRules.IsKey(name, MaxStatisticName)) throw Invalid("StatisticName", "The statistic name is not valid");
        var (version, nextReset) = StatisticVersion(name, now);
        // The rows' profiles show other statistics too, so those must be brought up to date as
        // well before the snapshot opens.
        EnsureStatisticsCurrent(now);
        return Read((db, tx) =>
        {
            if (aroundPlayer != null)
            {
                var me = db.Query("SELECT value, updated FROM statistics WHERE player_id = $p AND name = $n AND version = $v", tx,
                    x => (x.GetInt64(0), x.GetInt64(1)), ("$p", aroundPlayer), ("$n", name), ("$v", version));
                // A player with no value in this version has no rank, so the board comes back
                // empty but still tells the version and next reset.
                if (me.Count == 0) return new LeaderboardResult { StatisticName = name, Version = version, NextReset = nextReset };
                long better = db.Scalar<long>(@"SELECT COUNT(*) FROM statistics s WHERE s.name = $n AND s.version = $v
                    AND (s.value > $val OR (s.value = $val AND (s.updated < $u OR (s.updated = $u AND s.player_id < $p))))", tx,
                    ("$n", name), ("$v", version), ("$val", me[0].Item1), ("$u", me[0].Item2), ("$p", aroundPlayer));
                // The number of players ahead is the zero-based rank, and half the page goes
                // before it: 10 ahead with max 5 starts at 8 and shows 8 to 12. Near the top, 1
                // ahead would give -1 and is held at 0.
                start = (int)Math.Max(0, better - (max - 1) / 2);
            }
            var rows = db.Query($@"SELECT s.player_id, s.value, p.display_name, p.avatar_url FROM statistics s JOIN players p ON p.id = s.player_id
                                  WHERE s.name = $n AND s.version = $v ORDER BY {BoardOrder} LIMIT $max OFFSET $start", tx,
                x => (Id: x.GetString(0), Value: (int)x.GetInt64(1), Name: x.StringOrNull(2), Avatar: x.StringOrNull(3)),
                ("$n", name), ("$v", version), ("$max", max), ("$start", start));
            var result = new LeaderboardResult { StatisticName = name, Version = version, NextReset = nextReset };
            for (int i = 0; i < rows.Count; i++)
            {
                var row = rows[i];
                // Positions are zero-based and continue from start. Each row's profile costs one
                // more query, made in the same snapshot as the ranking.
                result.Leaderboard.Add(new LeaderboardRow
                {
                    PlayerId = row.Id, DisplayName = row.Name, Position = start + i, StatValue = row.Value,
                    Profile = new PlayerProfile { PlayerId = row.Id, DisplayName = row.Name, AvatarUrl = row.Avatar, Statistics = ReadStatistics(db, tx, row.Id, null, publicOnly: true) },
                });
            }
            return result;
        });
    }

    /// <summary>The current version of a statistic inside an open transaction, without writing (scripts run after EnsureStatisticsCurrent).</summary>
    internal int CurrentStatisticVersion(SqliteConnection db, string name, DateTimeOffset now)
    {
        // Unlike StatisticVersion this never raises a version, so it can run while the caller's
        // write is open; a reset that is due but not yet stored goes unseen.
        if (statisticVersions.TryGetValue(name, out var known) && (known.NextReset == null || now < known.NextReset)) return known.Version;
        // MAX yields a row even when nothing matches, which lets COALESCE turn an unknown name
        // into 0.
        return (int)db.Scalar<long>("SELECT COALESCE(MAX(version), 0) FROM statistic_versions WHERE name = $n", null, ("$n", name));
    }

    /// <summary>Sets or adds statistics in an open transaction; answers the new values.</summary>
    internal List<StatisticValue> UpdateStatisticsIn(SqliteConnection db, string playerId, IReadOnlyList<StatisticUpdate> updates, DateTimeOffset now)
    {
        var result = new List<StatisticValue>();
        foreach (var u in updates)
        {
            // Names are checked one by one, so a bad one throws after earlier changes were
            // applied; the caller's transaction must roll back to undo them.
            RequireStatisticName(u.StatisticName);
            ApplyStatistic(db, null, playerId, u, CurrentStatisticVersion(db, u.StatisticName, now), now, result);
        }
        return result;
    }
}
