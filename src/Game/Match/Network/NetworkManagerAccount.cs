using Steelbay.Engine.Platform;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>What the network manager reads of the logged-in account.</summary>
public interface INetworkManagerAccount
{
    bool IsUserLoggedIn();
    /// <summary>True when no user is logged in or the session is no longer valid.</summary>
    bool ErrorOnInvalidState();
    string displayName { get; }
    /// <summary>The backend account ID; also the chat user ID.</summary>
    string accountId { get; }
    int rank { get; }
    string location { get; }
    string? avatarURL { get; }
    PixelImage? profilePicture { get; }
    PixelImage? defaultProfilePicture { get; }
    /// <summary>The backend account IDs of the player's friends.</summary>
    void GetFriendsList(Action<IReadOnlyList<string>> onResult, Action onError);
}

/// <summary>The account layer as the network manager sees it; reads nothing before the account exists.</summary>
public sealed class PlayerAccountForNetwork : INetworkManagerAccount
{
    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public bool IsUserLoggedIn() => Account?.IsUserLoggedIn() ?? false;
    public bool ErrorOnInvalidState() => Account?.ErrorOnInvalidState() ?? true;
    public string displayName => Account?.userProfile?.userDisplayName ?? "";
    public string accountId => Account?.userProfile?.userPlayerAccountID ?? "";
    /// <summary>The rank of the account's XP in the game profile's rank table; 0 before the account exists.</summary>
    public int rank => Account?.userProfile?.rank ?? 0;
    public string location => Account?.userProfile?.userData?.Location ?? "";
    public string? avatarURL => Account?.GetLocalUserAvatarURL();
    public PixelImage? profilePicture => Account?.userProfile?.userProfilePicture;
    public PixelImage? defaultProfilePicture => Account?.userDefaultProfilePicture;

    public void GetFriendsList(Action<IReadOnlyList<string>> onResult, Action onError)
    {
        var backend = GameEnginePlayerAccountBackend.Instantiated() ? GameEnginePlayerAccountBackend.Instance?.backendClient : null;
        if (backend == null || !IsUserLoggedIn()) { onError(); return; }
        backend.GetFriendsList(false, r => onResult(r.Friends.Select(f => f.PlayerId).Where(id => !string.IsNullOrEmpty(id)).ToList()), _ => onError());
    }
}
