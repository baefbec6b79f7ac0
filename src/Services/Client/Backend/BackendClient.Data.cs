using System.Text.Json;

namespace Steelbay.Services.Backend.Client;

// Account info, title data, news, user data, statistics and scripts.
public sealed partial class BackendClient
{
    /// <summary>The session's account, or with a player id another player's public parts only.</summary>
    public void GetPlayerCombinedInfo(string? playerId, InfoRequest info, Action<CombinedInfo>? result, Action<BackendError>? error) =>
        Call("GetPlayerCombinedInfo", new { PlayerId = playerId, InfoRequest = info }, true, result, error);

    public void GetTitleData(IReadOnlyList<string>? keys, Action<TitleDataResult>? result, Action<BackendError>? error) =>
        Call("GetTitleData", new { Keys = keys }, false, result, error);

    public void GetTitleNews(int count, Action<TitleNewsResult>? result, Action<BackendError>? error) =>
        Call("GetTitleNews", new { Count = count }, false, result, error);

    /// <summary>The session's user data, or with a player id that player's public keys.</summary>
    public void GetUserData(IReadOnlyList<string>? keys, string? playerId, Action<UserDataResult>? result, Action<BackendError>? error) =>
        Call("GetUserData", new { Keys = keys, PlayerId = playerId }, true, result, error);

    public void GetUserReadOnlyData(IReadOnlyList<string>? keys, Action<UserDataResult>? result, Action<BackendError>? error) =>
        Call("GetUserReadOnlyData", new { Keys = keys }, true, result, error);

    /// <summary>Writes keys (a null value removes one) with one permission, all or none.</summary>
    public void UpdateUserData(IReadOnlyDictionary<string, string?> data, UserDataPermission permission, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("UpdateUserData", new { Data = data, Permission = permission }, true, result, error);

    public void GetPlayerStatistics(IReadOnlyList<string>? statisticNames, Action<CombinedInfo>? result, Action<BackendError>? error) =>
        Call("GetPlayerStatistics", new { StatisticNames = statisticNames }, true, result, error);

    public void GetLeaderboard(string statisticName, int startPosition, int maxResults, Action<LeaderboardResult>? result, Action<BackendError>? error) =>
        Call("GetLeaderboard", new { StatisticName = statisticName, StartPosition = startPosition, MaxResultsCount = maxResults }, true, result, error);

    public void GetLeaderboardAroundPlayer(string statisticName, int maxResults, Action<LeaderboardResult>? result, Action<BackendError>? error) =>
        Call("GetLeaderboardAroundPlayer", new { StatisticName = statisticName, MaxResultsCount = maxResults }, true, result, error);

    /// <summary>Runs a server script by name; a script's own failure arrives in the result's Error, not the error callback.</summary>
    public void ExecuteScript(string functionName, object? arguments, Action<ScriptResult>? result, Action<BackendError>? error) =>
        Call("ExecuteScript", new { FunctionName = functionName, FunctionParameter = arguments is null ? (object)new { } : arguments }, true, result, error);
}

// Display name, avatar, friends, push and player events.
public sealed partial class BackendClient
{
    public void UpdateUserTitleDisplayName(string displayName, Action<DisplayNameResult>? result, Action<BackendError>? error) =>
        Call("UpdateUserTitleDisplayName", new { DisplayName = displayName }, true, result, error);

    /// <summary>An https address or one of the file host; empty clears it.</summary>
    public void UpdateAvatarUrl(string imageUrl, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("UpdateAvatarUrl", new { ImageUrl = imageUrl }, true, result, error);

    public void GetFriendsList(bool includeSocialNetworkFriends, Action<FriendsListResult>? result, Action<BackendError>? error) =>
        Call("GetFriendsList", new { IncludeSocialNetworkFriends = includeSocialNetworkFriends }, true, result, error);

    public void AddFriend(string? friendPlayerId, string? friendUserName, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("AddFriend", new { FriendPlayerId = friendPlayerId, FriendUserName = friendUserName }, true, result, error);

    public void RemoveFriend(string friendPlayerId, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("RemoveFriend", new { FriendPlayerId = friendPlayerId }, true, result, error);

    public void RegisterPushToken(string platform, string token, Action<EmptyResult>? result, Action<BackendError>? error) =>
        Call("RegisterPushToken", new { Platform = platform, Token = token }, true, result, error);

    public void WritePlayerEvent(string eventName, IReadOnlyDictionary<string, object?>? body, Action<PlayerEventResult>? result, Action<BackendError>? error) =>
        Call("WritePlayerEvent", new { EventName = eventName, Body = body ?? new Dictionary<string, object?>() }, true, result, error);
}
