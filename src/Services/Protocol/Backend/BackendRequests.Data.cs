using System.Text.Json;

namespace Steelbay.Services.Backend;

// Combined account info, title data, news, the service endpoints, user data, statistics and scripts.

/// <summary>The session's account, or with a player id another player's public parts only.</summary>
public sealed record GetPlayerCombinedInfoRequest(string? PlayerId, InfoRequest InfoRequest) : IBackendRequest<GetPlayerCombinedInfoRequest>
{
    public static string Operation => "GetPlayerCombinedInfo";
    public static bool NeedsSession => true;

    public static GetPlayerCombinedInfoRequest Read(RequestReader r) =>
        new(r.OptionalString(nameof(PlayerId), BackendLimits.Id), InfoRequest.Read(r.Object(nameof(InfoRequest))));
}

/// <summary>Only these keys; null for the whole title data.</summary>
public sealed record GetTitleDataRequest(IReadOnlyList<string>? Keys) : IBackendRequest<GetTitleDataRequest>
{
    public static string Operation => "GetTitleData";
    public static bool NeedsSession => false;

    public static GetTitleDataRequest Read(RequestReader r) => new(r.StringList(nameof(Keys), BackendLimits.KeysPerRead, BackendLimits.TitleDataKey));
}

public sealed record GetTitleNewsRequest(int Count) : IBackendRequest<GetTitleNewsRequest>
{
    public static string Operation => "GetTitleNews";
    public static bool NeedsSession => false;

    public static GetTitleNewsRequest Read(RequestReader r) => new(r.Int(nameof(Count), 10, 1, 100));
}

/// <summary>Where this backend's realtime regions and chat listen, so a client needs only the backend's address.</summary>
public sealed record GetServiceEndpointsRequest : IBackendRequest<GetServiceEndpointsRequest>
{
    public static string Operation => "GetServiceEndpoints";
    public static bool NeedsSession => false;

    public static GetServiceEndpointsRequest Read(RequestReader r) => new();
}

/// <summary>The session's user data, or with a player id that player's public keys.</summary>
public sealed record GetUserDataRequest(IReadOnlyList<string>? Keys, string? PlayerId) : IBackendRequest<GetUserDataRequest>
{
    public static string Operation => "GetUserData";
    public static bool NeedsSession => true;

    public static GetUserDataRequest Read(RequestReader r)
    {
        string? playerId = r.OptionalString(nameof(PlayerId), BackendLimits.Id);
        return new(r.StringList(nameof(Keys), BackendLimits.KeysPerRead, BackendLimits.UserDataKey), playerId);
    }
}

public sealed record GetUserReadOnlyDataRequest(IReadOnlyList<string>? Keys) : IBackendRequest<GetUserReadOnlyDataRequest>
{
    public static string Operation => "GetUserReadOnlyData";
    public static bool NeedsSession => true;

    public static GetUserReadOnlyDataRequest Read(RequestReader r) => new(r.StringList(nameof(Keys), BackendLimits.KeysPerRead, BackendLimits.UserDataKey));
}

/// <summary>Writes keys (a null value, or a key to remove, removes one) with one permission, all or none.</summary>
public sealed record UpdateUserDataRequest(IReadOnlyDictionary<string, string?>? Data, UserDataPermission Permission, IReadOnlyList<string>? KeysToRemove = null)
    : IBackendRequest<UpdateUserDataRequest>
{
    public static string Operation => "UpdateUserData";
    public static bool NeedsSession => true;

    public static UpdateUserDataRequest Read(RequestReader r)
    {
        var data = r.StringMap(nameof(Data), BackendLimits.UserDataPerRequest, BackendLimits.UserDataKey, BackendLimits.UserDataValue);
        var remove = r.StringList(nameof(KeysToRemove), BackendLimits.UserDataPerRequest, BackendLimits.UserDataKey);
        var permission = r.Enum(nameof(Permission), UserDataPermission.Private);
        if ((data == null || data.Count == 0) && (remove == null || remove.Count == 0))
            throw RequestReader.Invalid(nameof(Data), "Data or KeysToRemove must name at least one key");
        return new(data, permission, remove);
    }
}

public sealed record GetPlayerStatisticsRequest(IReadOnlyList<string>? StatisticNames) : IBackendRequest<GetPlayerStatisticsRequest>
{
    public static string Operation => "GetPlayerStatistics";
    public static bool NeedsSession => true;

    public static GetPlayerStatisticsRequest Read(RequestReader r) =>
        new(r.StringList(nameof(StatisticNames), BackendLimits.KeysPerRead, BackendLimits.StatisticName));
}

public sealed record GetLeaderboardRequest(string StatisticName, int StartPosition, int MaxResultsCount) : IBackendRequest<GetLeaderboardRequest>
{
    public static string Operation => "GetLeaderboard";
    public static bool NeedsSession => true;

    public static GetLeaderboardRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(StatisticName), BackendLimits.StatisticName), r.Int(nameof(StartPosition), 0, 0, 1_000_000), r.Int(nameof(MaxResultsCount), 10, 1, 100));
}

public sealed record GetLeaderboardAroundPlayerRequest(string StatisticName, int MaxResultsCount) : IBackendRequest<GetLeaderboardAroundPlayerRequest>
{
    public static string Operation => "GetLeaderboardAroundPlayer";
    public static bool NeedsSession => true;

    public static GetLeaderboardAroundPlayerRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(StatisticName), BackendLimits.StatisticName), r.Int(nameof(MaxResultsCount), 10, 1, 100));
}

/// <summary>Runs a server script by name with any JSON as its arguments.</summary>
/// <param name="EmitPlayerActivityEvent">Asks for a player event recording the execution.</param>
/// <param name="Revision">"Latest" runs the newest scripts; none runs the live ones.</param>
public sealed record ExecuteScriptRequest(string FunctionName, JsonElement FunctionParameter, bool EmitPlayerActivityEvent = false, string? Revision = null)
    : IBackendRequest<ExecuteScriptRequest>
{
    public static string Operation => "ExecuteScript";
    public static bool NeedsSession => true;
    public const string LatestRevision = "Latest";

    /// <summary>The arguments of a script called without any: an empty object.</summary>
    public static JsonElement NoArguments { get; } = JsonDocument.Parse("{}").RootElement;

    public static ExecuteScriptRequest Read(RequestReader r) =>
        new(r.RequiredString(nameof(FunctionName), 128), r.Any(nameof(FunctionParameter)) ?? NoArguments,
            r.Bool(nameof(EmitPlayerActivityEvent)), ReadRevision(r));

    static string? ReadRevision(RequestReader r)
    {
        string? revision = r.OptionalString(nameof(Revision), 16);
        if (revision != null && revision != LatestRevision)
            throw new BackendException(BackendErrorCode.InvalidParameters, "Revision must be " + LatestRevision + " or left out", nameof(Revision));
        return revision;
    }
}
