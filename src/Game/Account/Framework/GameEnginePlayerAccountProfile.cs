using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;
using Steelbay.Services.Backend;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// One player's account as the game shows it. The account layer owns the local player's record for
/// the whole run and shares the very object with the backend adapter; logins reset and refill it.
/// </summary>
public class GameEnginePlayerAccountProfile
{
    /// <summary>The file the local player's picture is cached in.</summary>
    public const string CachedPictureFile = "profileImage.png";
    const string GameCenterKind = "GameCenter";

    static readonly RuntimeLocal<PixelImage?> defaultPicture = new();

    public readonly bool isLocalUser;
    public string userDisplayName = "";
    /// <summary>The backend account id; kept by a reset.</summary>
    public string userPlayerAccountID = "";
    public PixelImage? userProfilePicture;
    public AccountInfo userAccountInfo = new();
    public Dictionary<string, int> userVirtualCurrency = new(StringComparer.Ordinal);
    public Dictionary<string, RechargeTime> userVirtualCurrencyRechargeTimes = new(StringComparer.Ordinal);
    public Dictionary<string, int> userStatistics = new(StringComparer.Ordinal);
    public List<ItemInstance> userInventory = new();
    /// <summary>Real-money spending to date in USD; kept by a reset.</summary>
    public int userValueToDate;
    public PlayerAccountUserData userData = new();
    public PlayerAccountUserReadOnlyData userReadOnlyData = new();
    /// <summary>Every user data and read-only user data key known since the login, as the backend sent it.</summary>
    public Dictionary<string, UserDataRecord> userDataRecords = new(StringComparer.Ordinal), userReadOnlyDataRecords = new(StringComparer.Ordinal);

    public GameEnginePlayerAccountProfile(bool isLocalUser)
    {
        this.isLocalUser = isLocalUser;
        Reset();
    }

    /// <summary>The picture every record shows until its own is known; the account layer sets it from its template.</summary>
    public static PixelImage? defaultProfilePicture
    {
        get => defaultPicture.Value;
        set => defaultPicture.Value = value;
    }

    /// <summary>Empties the record; the local flag, the account id and the value to date stay.</summary>
    public void Reset()
    {
        userDisplayName = "";
        userProfilePicture = defaultProfilePicture;
        if (isLocalUser && Runtime.HasCurrent)
            userProfilePicture = GameEngineMisc.LoadTextureFromFile(CachedPictureFile) ?? userProfilePicture;
        userAccountInfo = new AccountInfo();
        userVirtualCurrency = new Dictionary<string, int>(StringComparer.Ordinal);
        userVirtualCurrencyRechargeTimes = new Dictionary<string, RechargeTime>(StringComparer.Ordinal);
        userStatistics = new Dictionary<string, int>(StringComparer.Ordinal);
        userData = new PlayerAccountUserData();
        userReadOnlyData = new PlayerAccountUserReadOnlyData();
        userDataRecords = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        userReadOnlyDataRecords = new Dictionary<string, UserDataRecord>(StringComparer.Ordinal);
        userInventory = new List<ItemInstance>();
    }

    // Hooks for subclasses; nothing fills them yet.
    public virtual void _UpdateLocalUserData(Dictionary<string, UserDataRecord> userData) { }
    public virtual void _UpdateLocalUserReadOnly(Dictionary<string, UserDataRecord> userReadOnlyData) { }

    /// <summary>The social-network id the account carries, or null.</summary>
    public string? FacebookID()
    {
        if (isLocalUser) return Usable(userAccountInfo?.SocialNetwork?.Id);
        string? published = userData?.FacebookID;
        return string.IsNullOrEmpty(published) ? null : published;
    }

    /// <summary>The platform-games id; always null for another player's record.</summary>
    public string? GooglePlayID() => isLocalUser ? Usable(userAccountInfo?.PlatformGames?.Id) : null;

    /// <summary>The game-centre id; always null for another player's record.</summary>
    public string? GameCenterID()
    {
        if (!isLocalUser) return null;
        var identity = userAccountInfo?.LinkedIdentities?.FirstOrDefault(i => i.Kind == GameCenterKind);
        return Usable(identity?.Id);
    }

    public bool IsFacebookAccount() => !string.IsNullOrEmpty(FacebookID());
    public bool IsGooglePlayAccount() => !string.IsNullOrEmpty(GooglePlayID());
    public bool IsGameCenterAccount() => !string.IsNullOrEmpty(GameCenterID());

    /// <summary>A user name account with an e-mail address; a social-network account never counts as one.</summary>
    public bool IsBrightloomAccount() => !IsFacebookAccount() && !string.IsNullOrEmpty(userAccountInfo?.Email);

    public bool IsRegisteredAccount() => IsFacebookAccount() || IsBrightloomAccount() || IsGooglePlayAccount() || IsGameCenterAccount();

    // "0" is how an unset id comes back from some identity providers.
    static string? Usable(string? id) => string.IsNullOrEmpty(id) || id == "0" ? null : id;
}
