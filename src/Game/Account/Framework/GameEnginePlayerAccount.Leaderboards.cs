/*
 * Fetches leaderboards through a cloud script, turns the backend's rows into entries for the menus
 * and caches each result under its leaderboard's name. A request is answered from the cache while
 * the stored result is young enough; otherwise the script runs, and its reply is filtered,
 * converted, stamped with the time and stored before the caller hears of it. Reset times take a
 * separate path with their own dictionary, filled from a one-row read of the leaderboard.
 * InitializeLeaderboard replaces both dictionaries, which drops everything cached.
 */
using Steelbay.Engine.Platform;
using Steelbay.Services.Backend;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>One row of a leaderboard as the menus show it.</summary>
public sealed class GameEnginePlayerAccountLeaderboardEntry
{
    public string playerID = "";
    public string userDisplayName = "";
    public int value;
    /// <summary>One-based place.</summary>
    public int position;
    public string avatarURL = "";
    /// <summary>Set by the row that shows the entry once its picture has loaded.</summary>
    public PixelImage? avatarSprite;
    /// <summary>
    /// Level worked out from the player's XP statistic, unrelated to the place in position; stays 0
    /// when the row carries no such statistic or no rank table is loaded.
    /// </summary>
    public int rank;
    public string countryCode = "";
}

/// <summary>One fetched leaderboard: the top rows, the player's own row and when it was cached.</summary>
public sealed class GameEnginePlayerAccountLeaderboardResults
{
    public List<GameEnginePlayerAccountLeaderboardEntry> entries = new();
    /// <summary>
    /// Null unless the reply's player part holds exactly one row with a value above zero.
    /// </summary>
    public GameEnginePlayerAccountLeaderboardEntry? playerEntry;
    /// <summary>
    /// UTC, taken from the player part of the reply and not from the top rows' part.
    /// </summary>
    public DateTime? nextReset;
    public DateTime? timeCached;
}

/// <summary>A row of the backend's leaderboard form, as the combined-leaderboard script sends it.</summary>
public sealed class PlayerAccountLeaderboardRow
{
    public string PlayerId = "";
    public string? DisplayName;
    /// <summary>
    /// Zero-based, unlike the entry's position.
    /// </summary>
    public int Position;
    public int StatValue;
    public PlayerAccountLeaderboardRowProfile? Profile;
}

public sealed class PlayerAccountLeaderboardRowProfile
{
    public string? AvatarUrl;
    public List<PlayerAccountLeaderboardRowLocation>? Locations;
    public List<PlayerAccountLeaderboardRowStatistic>? Statistics;
}

public sealed class PlayerAccountLeaderboardRowLocation
{
    public string? CountryCode;
}

public sealed class PlayerAccountLeaderboardRowStatistic
{
    public string? Name;
    /// <summary>The backend's own statistic records name it so.</summary>
    public string? StatisticName;
    public int Value;

    /// <summary>
    /// Name wins whenever it is not null, even if empty; StatisticName is only the fallback.
    /// </summary>
    public string? StatName => Name ?? StatisticName;
}

/// <summary>The backend's leaderboard result form: rows, an optional next reset and a version.</summary>
public sealed class PlayerAccountLeaderboardPart
{
    public List<PlayerAccountLeaderboardRow>? Leaderboard;
    public DateTimeOffset? NextReset;
    public int Version;
}

/// <summary>The reply of "GetCombinedLeaderboard".</summary>
public sealed class GameEnginePlayerAccountGetCombinedLeadeboardResult
{
    public PlayerAccountLeaderboardPart? Leaderboard;
    public PlayerAccountLeaderboardPart? Player;
    public string? Location;
}

// Leaderboards with their cache, and the leaderboards' reset times.
public abstract partial class GameEnginePlayerAccount<T>
{
    public Dictionary<string, GameEnginePlayerAccountLeaderboardResults> leaderboardCache = new(StringComparer.Ordinal);
    /// <summary>
    /// Filled only by GetResetTime; the nextReset of a fetched leaderboard is not copied here.
    /// </summary>
    public Dictionary<string, DateTime> leaderboardCacheResetTime = new(StringComparer.Ordinal);

    public virtual void InitializeLeaderboard()
    {
        leaderboardCache = new Dictionary<string, GameEnginePlayerAccountLeaderboardResults>(StringComparer.Ordinal);
        leaderboardCacheResetTime = new Dictionary<string, DateTime>(StringComparer.Ordinal);
    }

    /// <summary>
    /// In seconds. With the fallback of 5, a result 4 seconds old is served from the cache and one
    /// 6 seconds old is fetched again.
    /// </summary>
    int LeaderboardMaxAge => titleData?.Network?.LeaderboardMaxAge ?? 5;

    /// <summary>Strictly older than the title data's maximum age; a result without a cache time never expires.</summary>
    bool IsExpired(GameEnginePlayerAccountLeaderboardResults cached) =>
        cached.timeCached is DateTime t && (GameClock.UtcNow - t).TotalSeconds > LeaderboardMaxAge;

    /// <summary>
    /// A cache hit calls result before this method returns. A failed fetch leaves the previous
    /// cached result in place, because the old entry is replaced only when a reply arrives.
    /// </summary>
    public virtual void GetLeaderboardEntries(string leaderboard, bool useCachedVersion,
        Action<GameEnginePlayerAccountLeaderboardResults>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (useCachedVersion && leaderboardCache.TryGetValue(leaderboard, out var cached) && !IsExpired(cached))
        {
            result?.Invoke(cached);
            return;
        }
        GetCombinedLeaderboardEntries(leaderboard,
            (top, player) =>
            {
                var fresh = new GameEnginePlayerAccountLeaderboardResults { nextReset = player?.NextReset?.UtcDateTime };
                // Rows at zero or below are dropped but the others keep the backend's positions,
                // so places may have gaps. A missing top part gives an empty list, which is cached
                // like any other result.
                foreach (var row in top?.Leaderboard ?? new List<PlayerAccountLeaderboardRow>())
                    if (row != null && row.StatValue > 0) fresh.entries.Add(BuildLeaderboardEntry(row));
                var own = player?.Leaderboard;
                if (own != null && own.Count == 1 && own[0] != null && own[0].StatValue > 0) fresh.playerEntry = BuildLeaderboardEntry(own[0]);
                leaderboardCache.Remove(leaderboard);
                // Stamped when the reply arrives, so the time spent waiting for it does not count
                // towards the age.
                fresh.timeCached = GameClock.UtcNow;
                leaderboardCache[leaderboard] = fresh;
                result?.Invoke(fresh);
            },
            e => error?.Invoke(e));
        UpdateLocalUserAvatar();
    }

    /// <summary>The cached result at once (an expired one too, with a refresh started); null when nothing is cached.</summary>
    public virtual GameEnginePlayerAccountLeaderboardResults? GetCachedLeaderboardEntries(string leaderboard)
    {
        if (!leaderboardCache.TryGetValue(leaderboard, out var cached)) return null;
        // The refresh stores a new object and never alters the one returned here, so a caller sees
        // the fresh rows only by asking again.
        if (IsExpired(cached)) GetLeaderboardEntries(leaderboard, false, null, null);
        return cached;
    }

    public virtual void ClearAndUpdateLederboard(string leaderboard)
    {
        // Removing first means GetCachedLeaderboardEntries returns null until the reply arrives,
        // and still does if the fetch fails.
        leaderboardCache.Remove(leaderboard);
        GetLeaderboardEntries(leaderboard, false, null, null);
    }

    public virtual void GetCombinedLeaderboardEntries(string leaderboard,
        Action<PlayerAccountLeaderboardPart?, PlayerAccountLeaderboardPart?>? result,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error)
    {
        if (ErrorOnInvalidState("GetCombinedLeaderboardEntries", error)) return;
        ExecuteCloudScript<GameEnginePlayerAccountGetCombinedLeadeboardResult>("GetCombinedLeaderboard",
            new Dictionary<string, object?> { ["StatisticName"] = leaderboard },
            (_, reply) => result?.Invoke(reply?.Leaderboard, reply?.Player),
            error);
    }

    public virtual GameEnginePlayerAccountLeaderboardEntry BuildLeaderboardEntry(PlayerAccountLeaderboardRow row)
    {
        var entry = new GameEnginePlayerAccountLeaderboardEntry { avatarURL = row.Profile?.AvatarUrl ?? "" };
        var locations = row.Profile?.Locations;
        if (locations != null && locations.Count > 0) entry.countryCode = locations[0]?.CountryCode ?? "";
        entry.playerID = row.PlayerId ?? "";
        // A null or empty name shows the id instead: player "A1" becomes "Guest_A1".
        entry.userDisplayName = string.IsNullOrEmpty(row.DisplayName) ? "Guest_" + entry.playerID : row.DisplayName;
        // The backend's position 0 is shown as place 1.
        entry.position = row.Position + 1;
        entry.value = row.StatValue;
        foreach (var statistic in row.Profile?.Statistics ?? new List<PlayerAccountLeaderboardRowStatistic>())
        {
            // Only the first XP statistic counts; the loop ends there even if it gives rank 0.
            if (statistic?.StatName != PlayerAccountProfile.XPStatistic) continue;
            entry.rank = GameProfile.Instance?.rankDefinition?.xpToRank(statistic.Value) ?? 0;
            break;
        }
        return entry;
    }

    /// <summary>
    /// Returns the stored time even when it has already passed, and starts no request.
    /// </summary>
    public virtual DateTime? GetCachedResetTime(string leaderboard) =>
        leaderboardCacheResetTime.TryGetValue(leaderboard, out var t) ? t : null;

    /// <summary>The cached reset time at once; when it has passed (or none is cached), the backend's too, later.</summary>
    public virtual void GetResetTime(string leaderboard, Action<DateTime?>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (leaderboardCacheResetTime.TryGetValue(leaderboard, out var cached))
        {
            result?.Invoke(cached);
            // With a time still ahead the answer is final. With a past one the code goes on to the
            // backend, so result can be called twice, or once and then error.
            if (cached > GameClock.UtcNow) return;
        }
        if (ErrorOnInvalidState("GetResetTime", error)) return;
        Backend.GetLeaderboardResetTime(leaderboard,
            next =>
            {
                // When the backend names no reset, the caller gets null but the earlier cached
                // time stays.
                if (next is DateTime t) leaderboardCacheResetTime[leaderboard] = t;
                result?.Invoke(next);
            },
            e => error?.Invoke(FormatError(e)));
    }
}

public partial class GameEnginePlayerAccountBackend
{
    /// <summary>The leaderboard's next reset from a one-row read; null when the backend names none.</summary>
    public void GetLeaderboardResetTime(string leaderboard, Action<DateTime?>? result, Action<BackendError>? error)
    {
        // Must come before the read below, which relies on the client being present.
        if (NoClient(error)) return;
        backendClient!.GetLeaderboard(leaderboard, 0, 1, reply => result?.Invoke(reply.NextReset?.UtcDateTime), e =>
        {
            error?.Invoke(e);
            ShowErrorMessage("GetLeaderboardResetTime", e);
        });
    }
}
