using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>The social network's SDK as the account layer uses it.</summary>
public interface IPlayerAccountSocialNetwork
{
    bool IsInitialized { get; }
    /// <summary>Starts the SDK; <paramref name="onInitComplete"/> runs once it has tried (then read <see cref="IsInitialized"/>).</summary>
    void Init(Action onInitComplete);
    void ActivateApp();
    bool IsLoggedIn { get; }
    /// <summary>The token of the SDK's current session; null when nobody is logged in.</summary>
    string? AccessToken { get; }
    /// <summary>Asks the player to log in; <paramref name="onDone"/> runs when the SDK answers (then read <see cref="IsLoggedIn"/>).</summary>
    void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action onDone);
    void LogOut();
    /// <summary>Opens the SDK's app-invite dialog; an SDK without one only says so.</summary>
    void AppInvite(string appLink, string previewImageUrl) =>
        Log.Warning("GameEnginePlayerAccount: the social network offers no app invites");
}

/// <summary>The platform games service as the account layer uses it.</summary>
public interface IPlayerAccountPlatformGames
{
    bool IsAuthenticated();
    string? GetLocalPlayerName();
    /// <summary>A one-time server auth code for the backend, or the service's error text.</summary>
    void GetGooglePlayAccessToken(Action<string> callback, Action<string> error);
}

/// <summary>The network manager's part in the account's life.</summary>
public interface IPlayerAccountNetworkManager
{
    bool IsSupported();
    bool IsConnected();
    /// <summary>The chat client follows the logged-in account.</summary>
    void ConnectChat();
    /// <summary>Told after every completed backend login.</summary>
    void PlayerAccountChanged();
}

/// <summary>
/// Where the account layer meets services that are built beside it. Each is optional: without one the
/// account layer behaves as if the feature were absent (no SDK, not signed in, no network manager).
/// Set per runtime, so tests set their own.
/// </summary>
public static partial class PlayerAccountNeighbours
{
    static readonly RuntimeLocal<IPlayerAccountSocialNetwork?> social = new();
    static readonly RuntimeLocal<IPlayerAccountPlatformGames?> platformGames = new();
    static readonly RuntimeLocal<IPlayerAccountNetworkManager?> network = new();
    static readonly RuntimeLocal<Action?> pendingPurchases = new();
    static readonly RuntimeLocal<Action?> catalogMergedHook = new();
    static readonly RuntimeLocal<Action<Dictionary<string, object?>>?> menuLocation = new();
    static readonly RuntimeLocal<Action<string, float?>?> designEvents = new();

    public static IPlayerAccountSocialNetwork? socialNetwork { get => social.Value; set => social.Value = value; }
    public static IPlayerAccountPlatformGames? gameCenter { get => platformGames.Value; set => platformGames.Value = value; }
    public static IPlayerAccountNetworkManager? networkManager { get => network.Value; set => network.Value = value; }

    /// <summary>Hands every store purchase still pending to the account layer again.</summary>
    public static Action? processPendingPurchases { get => pendingPurchases.Value; set => pendingPurchases.Value = value; }

    /// <summary>Runs after each catalog merge: the in-app store lists the catalog's titles and prices.</summary>
    public static Action? catalogMerged { get => catalogMergedHook.Value; set => catalogMergedHook.Value = value; }

    /// <summary>Adds the menus' "CurrentMenu", "OwnerMenu" and "Location" to a player event's body.</summary>
    public static Action<Dictionary<string, object?>>? addMenuLocationData { get => menuLocation.Value; set => menuLocation.Value = value; }

    /// <summary>
    /// The analytics service's design events, with an optional value. Without one, events without a
    /// value still reach <see cref="DesignEvents"/> and valued ones carry no value there.
    /// </summary>
    public static Action<string, float?>? designEvent { get => designEvents.Value; set => designEvents.Value = value; }

    internal static void SendDesignEvent(string path, float? value = null)
    {
        var sink = designEvent;
        if (sink != null) sink(path, value);
        else DesignEvents.Send(path);
    }

    internal static void AddMenuLocationData(Dictionary<string, object?> body)
    {
        var add = addMenuLocationData;
        if (add != null) add(body);
        else
        {
            // Until the menus report themselves, the root's location is all that is known.
            body["Location"] = GameEngine.Instantiated() ? GameEngine.Instance?.location ?? "" : "";
        }
    }
}
