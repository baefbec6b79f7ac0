/*
 * Serves the friend list, other players' profiles, event history and app invites in two layers.
 * The account methods mostly check the account state first, then call the backend object, which
 * checks for a client, sends the request and, on failure, calls the error callback before showing
 * a message. Reads turn a backend error into the account's own type through FormatError, while
 * adding and removing friends pass the backend error on unchanged. Event history takes another
 * path: it runs a server script and reads the reply into typed records.
 */
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

public sealed class GameEnginePlayerAccountFriendsListEntry
{
    public string playerID = "";
    public string userDisplayName = "";
    /// <summary>The friend's social-network id; null without a social-network link.</summary>
    public string? facebookID;
}

public sealed class GameEnginePlayerAccountFriendsListResults
{
    public List<GameEnginePlayerAccountFriendsListEntry> entries = new();
}

/// <summary>The reply of "GetEventHistory", passed through unread.</summary>
public sealed class GameEnginePlayerAccountGetHistoryResult
{
    /// <summary>
    /// Null when the script returned nothing, because GetEventHistory then hands over a new, empty
    /// object; check it before looping.
    /// </summary>
    public GameEnginePlayerAccountGetHistoryGame[]? Games;
}

/// <summary>
/// One entry of the script's reply. The member names are matched against the reply's JSON, so
/// renaming one here alone leaves it at its default.
/// </summary>
public sealed class GameEnginePlayerAccountGetHistoryGame
{
    public string Name = "";
    public string ID = "";
    public string Country = "";
    public string Avatar = "";
    public int Result;
    public int Score;
    public int ScoreOp;
}

// Friends, other players' profiles and event history, and the social network's app invite.
public abstract partial class GameEnginePlayerAccount<T>
{
    public virtual void GetFriendsList(Action<GameEnginePlayerAccountFriendsListResults>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (ErrorOnInvalidState("GetFriendsList", error)) return;
        Backend.GetFriendsList(
            list =>
            {
                // The request has already been sent by now; without a listener only the conversion
                // is skipped.
                if (result == null) return;
                var results = new GameEnginePlayerAccountFriendsListResults();
                foreach (var friend in list.Friends ?? new List<FriendInfo>())
                {
                    if (friend == null) continue;
                    // An empty display name falls back to the id: player "A1" without a name is
                    // listed as "Guest_A1". An empty social id becomes null, so callers need only
                    // test for null.
                    results.entries.Add(new GameEnginePlayerAccountFriendsListEntry
                    {
                        playerID = friend.PlayerId ?? "",
                        userDisplayName = string.IsNullOrEmpty(friend.DisplayName) ? "Guest_" + friend.PlayerId : friend.DisplayName,
                        facebookID = string.IsNullOrEmpty(friend.SocialNetworkId) ? null : friend.SocialNetworkId,
                    });
                }
                result(results);
            },
            e => error?.Invoke(FormatError(e)),
            true);
    }

    /// <summary>Adds the player with that backend id as a friend; an empty id does nothing at all.</summary>
    public virtual void AddFriend(string? playerMatchString, Action? result, Action<BackendError>? error)
    {
        // The state check comes before the id check, so an invalid state ends the call first even
        // when the id is empty.
        if (ErrorOnInvalidState(error)) return;
        if (string.IsNullOrEmpty(playerMatchString)) return;
        Backend.AddFriend(playerMatchString, result, error);
    }

    /// <summary>
    /// Unlike AddFriend, this has no check for an empty id; the id goes to the backend as given.
    /// </summary>
    public virtual void RemoveFriend(string playerID, Action? result, Action<BackendError>? error)
    {
        if (ErrorOnInvalidState(error)) return;
        Backend.RemoveFriend(playerID, result, error);
    }

    /// <summary>Another player's profile, freshly read from the backend.</summary>
    public virtual void GetPlayerProfile(string playerID, Action<PlayerAccountProfile>? result, Action<GameEnginePlayerAccountError>? error)
    {
        // A new profile object is made for each call, so the local player's userProfile is not the
        // one passed to the update. The callback receives this same object once the update
        // succeeds.
        var profile = new PlayerAccountProfile(false) { userPlayerAccountID = playerID ?? "" };
        Backend.UpdateAccountInfo(profile, _ => result?.Invoke(profile), e => error?.Invoke(FormatError(e)));
    }

    public virtual void GetEventHistory(string eventID, Action<GameEnginePlayerAccountGetHistoryResult>? result, Action<GameEnginePlayerAccountError>? error)
    {
        if (ErrorOnInvalidState("GetEventHistory", error)) return;
        // The typed overload is used, so the reply's keys are not applied to the local account.
        // Script errors are passed on as they come, without another FormatError.
        ExecuteCloudScript<GameEnginePlayerAccountGetHistoryResult>("GetEventHistory", new Dictionary<string, object?> { ["Event"] = eventID },
            (_, reply) => result?.Invoke(reply ?? new GameEnginePlayerAccountGetHistoryResult()),
            e => error?.Invoke(e));
    }

    /// <summary>Opens the social network's app-invite dialog with the build's invite link and preview picture; its outcome is not awaited.</summary>
    public virtual void InviteFacebookFriends()
    {
        // Without a build configuration both addresses are empty strings; without a social network
        // the call does nothing.
        var build = GameEngine.buildConfiguration;
        PlayerAccountNeighbours.socialNetwork?.AppInvite(build?.facebookInviteURL ?? "", build?.facebookInvitePreviewURL ?? "");
    }
}

public partial class GameEnginePlayerAccountBackend
{
    /// <summary>
    /// The friends list, social-network friends included. A social-network interface error (1143) of a
    /// social-network account first reaches the error path, then logs in to the network again and,
    /// once that succeeds, asks once more.
    /// </summary>
    public void GetFriendsList(Action<FriendsListResult>? result, Action<BackendError>? error, bool reauthenticateFacebookIfRequired)
    {
        if (NoClient(error)) return;
        backendClient!.GetFriendsList(true, list => result?.Invoke(list), e =>
        {
            // The flag limits this to one retry: the first call passes true, the repeat passes
            // false, so a second login-required error ends here. The branch does not return, so
            // the error callback below also runs for the first failure, and a caller may still get
            // a result after it.
            if (e.Code == BackendErrorCode.SocialNetworkLoginRequired && reauthenticateFacebookIfRequired && userProfile.IsFacebookAccount())
            {
                PlayerAccount.Instance!.LoginWithFacebook(
                    _ => GetFriendsList(result, error, false),
                    _ =>
                    {
                        // Reports the friend request's original error, not the login's; the caller
                        // has this as a second error call.
                        error?.Invoke(e);
                        ShowErrorMessage("GetFriendsList(FacebookAuthenticate)", e);
                    });
            }
            error?.Invoke(e);
            ShowErrorMessage("GetFriendsList", e);
        });
    }

    public void AddFriend(string friendPlayerId, Action? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.AddFriend(friendPlayerId, null, _ => result?.Invoke(), e =>
        {
            error?.Invoke(e);
            ShowErrorMessage("AddFriend", e);
        });
    }

    public void RemoveFriend(string friendPlayerId, Action? result, Action<BackendError>? error)
    {
        if (NoClient(error)) return;
        backendClient!.RemoveFriend(friendPlayerId, _ => result?.Invoke(), e =>
        {
            error?.Invoke(e);
            ShowErrorMessage("RemoveFriend", e);
        });
    }
}
