using System.Text.Json;

namespace Steelbay.Services.Backend.Client;

// Account info, title data, news, service endpoints, user data, statistics and scripts.
public sealed partial class BackendClient
{
    /// <summary>The session's account, or with a player id another player's public parts only.</summary>
    public void GetPlayerCombinedInfo(string? playerId, InfoRequest info, Action<CombinedInfo>? result, Action<BackendError>? error) =>
        Call(new GetPlayerCombinedInfoRequest(playerId, info), result, error);

    public void GetTitleData(IReadOnlyList<string>? keys, Action<TitleDataResult>? result, Action<BackendError>? error) =>
        Call(new GetTitleDataRequest(keys), result, error);

    public void GetTitleNews(int count, Action<TitleNewsResult>? result, Action<BackendError>? error) =>
        Call(new GetTitleNewsRequest(count), result, error);

    /// <summary>Where the realtime regions and chat beside this backend listen.</summary>
    public void GetServiceEndpoints(Action<ServiceEndpointsResult>? result, Action<BackendError>? error) =>
        Call(new GetServiceEndpointsRequest(), result, error);

    /// <summary>The session's user data, or with a player id that player's public keys.</summary>
    public void GetUserData(IReadOnlyList<string>? keys, string? playerId, Action<UserDataResult>? result, Action<BackendError>? error) =>
        Call(new GetUserDataRequest(keys, playerId), result, error);

    public void GetUserReadOnlyData(IReadOnlyList<string>? keys, Action<UserDataResult>? result, Action<BackendError>? error) =>
        Call(new GetUserReadOnlyDataRequest(keys), result, error);

    /// <summary>Writes keys (a null value removes one) with one permission, all or none.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string?> data, UserDataPermission permission, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new UpdateUserDataRequest(data, permission), result, error);

    public void GetPlayerStatistics(IReadOnlyList<string>? statisticNames, Action<CombinedInfo>? result, Action<BackendError>? error) =>
        Call(new GetPlayerStatisticsRequest(statisticNames), result, error);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<LeaderboardResult>? result, Action<BackendError>? error) =>
        Call(new GetLeaderboardRequest(statisticName, startPosition, maxResults), result, error);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<LeaderboardResult>? result, Action<BackendError>? error) =>
        Call(new GetLeaderboardAroundPlayerRequest(statisticName, maxResults), result, error);

    /// <summary>Runs a server script by name; a script's own failure arrives in the result's Error, not the error callback.</summary>
    /// <param name="emitPlayerActivityEvent">Records the execution as a player event.</param>
    /// <param name="latestRevision">Runs the newest scripts rather than the live ones.</param>
    public void ExecuteScript(string functionName, object? arguments, Action<ScriptResult>? result, Action<BackendError>? error,
        bool emitPlayerActivityEvent = false, bool latestRevision = false) =>
        Call(new ExecuteScriptRequest(functionName, AsJson(arguments) ?? ExecuteScriptRequest.NoArguments, emitPlayerActivityEvent,
            latestRevision ? ExecuteScriptRequest.LatestRevision : null), result, error);

    /// <summary>Arguments the game already holds as JSON go as they are; anything else is encoded.</summary>
    static JsonElement? AsJson(object? value) => value switch
    {
        null => null,
        JsonElement element => element,
        _ => JsonSerializer.SerializeToElement(value, value.GetType(), BackendJson.Options),
    };
}

// Display name, avatar, friends, push and player events.
public sealed partial class BackendClient
{
    public void UpdateUserTitleDisplayName(string displayName, Action<DisplayNameResult>? result, Action<BackendError>? error) =>
        Call(new UpdateUserTitleDisplayNameRequest(displayName), result, error);

    /// <summary>An https address or one of the file host; empty clears it.</summary>
    public void UpdateAvatarUrl(string imageUrl, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new UpdateAvatarUrlRequest(imageUrl), result, error);

    public void GetFriendsList(bool includeSocialNetworkFriends, Action<FriendsListResult>? result, Action<BackendError>? error) =>
        Call(new GetFriendsListRequest(includeSocialNetworkFriends), result, error);

    public void AddFriend(string? friendPlayerId, string? friendUserName, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new AddFriendRequest(friendPlayerId, friendUserName), result, error);

    public void RemoveFriend(string friendPlayerId, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new RemoveFriendRequest(friendPlayerId), result, error);

    public void RegisterPushToken(string platform, string token, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call(new RegisterPushTokenRequest(platform, token), result, error);

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object?>? body, Action<PlayerEventResult>? result, Action<BackendError>? error) =>
        Call(new WritePlayerEventRequest(eventName, AsJson(body ?? new Dictionary<string, object?>())), result, error);
}
