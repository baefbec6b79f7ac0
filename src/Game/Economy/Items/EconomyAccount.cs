using System.Text.Json;

namespace Steelbay.Game;

/// <summary>
/// What the item, purchase, analytics and ad services need of the player's account. The account layer
/// implements it and installs itself in <see cref="EconomyAccount.Current"/>; until then the
/// services see a player who is not logged in, owns nothing and can afford nothing.
/// </summary>
public interface IEconomyAccount
{
    /// <summary>A logged-in session with a player id.</summary>
    bool IsUserLoggedIn();

    /// <summary>The logged-in player's id (the ad network credits it); empty when none.</summary>
    string PlayerId => "";

    /// <summary>True when no player is logged in or the session is invalid (nothing is reported).</summary>
    bool ErrorOnInvalidState();

    /// <summary>
    /// Runs a cloud script; answers later on the main thread through one of the callbacks (either may
    /// be null): the result's key-value map (null when the result is not an object), or the error text.
    /// </summary>
    void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object?> arguments,
        Action<IReadOnlyDictionary<string, JsonElement>?>? onResult, Action<string>? onError);

    /// <summary>Whether the player's balance covers the price of the item.</summary>
    bool IsItemFundable(GameEngineItemDefinition item, GameEngineStoreItemPrices prices);

    int GetVirtualCurrencyBalance(string currency);

    /// <summary>When the currency recharges next (UTC), or null when the profile holds no recharge time.</summary>
    DateTime? GetVirtualCurrencyRechargeTime(string currency);

    /// <summary>The backend's record of a real-money purchase outcome.</summary>
    void WritePurchaseEvent(bool success, string productId, string reason);

    /// <summary>Asks the backend to grant the item; its instance arrives with the next inventory update.</summary>
    void GrantItem(GameEngineItemDefinition item);

    /// <summary>
    /// A reward's event: the design event "Reward:" + kind + ":" + id and, from an account that can
    /// send one, the backend's player event of that name.
    /// </summary>
    void WriteRewardEvent(string analyticsName, string playerEventName, string rewardId) =>
        DesignEvents.Send("Reward:" + analyticsName + ":" + rewardId);
}

/// <summary>Where the economy services reach the account, per runtime.</summary>
public static class EconomyAccount
{
    static readonly RuntimeLocal<IEconomyAccount?> current = new();

    /// <summary>The installed account, or a logged-out stand-in that refuses everything.</summary>
    public static IEconomyAccount Current
    {
        get => current.Value ?? LoggedOut.Instance;
        set => current.Value = value;
    }

    public static bool IsInstalled => current.Value != null;

    sealed class LoggedOut : IEconomyAccount
    {
        public static readonly LoggedOut Instance = new();

        public bool IsUserLoggedIn() => false;
        public bool ErrorOnInvalidState() => true;

        public void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object?> arguments,
            Action<IReadOnlyDictionary<string, JsonElement>?>? onResult, Action<string>? onError) => onError?.Invoke("Player not logged in");

        public bool IsItemFundable(GameEngineItemDefinition item, GameEngineStoreItemPrices prices) => false;
        public int GetVirtualCurrencyBalance(string currency) => 0;
        public DateTime? GetVirtualCurrencyRechargeTime(string currency) => null;
        public void WritePurchaseEvent(bool success, string productId, string reason) { }
        public void GrantItem(GameEngineItemDefinition item) { }
    }
}
