namespace Steelbay.Game;

// The account layer's static events. Each belongs to the runtime that subscribed, so one test's
// listeners never hear the next one's account; a raise calls the list as it stood when it began.
public abstract partial class GameEnginePlayerAccount<T>
{
    static readonly RuntimeLocal<Action?> accountInfoUpdated = new();
    static readonly RuntimeLocal<Action?> inventoryUpdated = new();
    static readonly RuntimeLocal<Action<object?>?> offerChanged = new();
    static readonly RuntimeLocal<Action<int>?> predefinedOfferChanged = new();
    static readonly RuntimeLocal<Action?> offerReceived = new();
    static readonly RuntimeLocal<Action?> rewardReceived = new();
    static readonly RuntimeLocal<Action?> titleDataReceived = new();
    static readonly RuntimeLocal<Action?> virtualCurrencyChanged = new();
    static readonly RuntimeLocal<Action<object?>?> itemPurchased = new();
    static readonly RuntimeLocal<Action?> playerLogin = new();
    static readonly RuntimeLocal<Action<GameEnginePlayerAccountLoginResult>?> playerLoginWithResult = new();
    static readonly RuntimeLocal<Action?> rewardAvailable = new();
    static readonly RuntimeLocal<Action?> reLoginRequired = new();

    /// <summary>The local profile's account data, statistics, balances or picture changed.</summary>
    public static event Action? onAccountInfoUpdated { add => accountInfoUpdated.Value += value; remove => accountInfoUpdated.Value -= value; }
    public static event Action? onInventoryUpdated { add => inventoryUpdated.Value += value; remove => inventoryUpdated.Value -= value; }
    /// <summary>Never raised in this game.</summary>
    public static event Action<object?>? onOfferChanged { add => offerChanged.Value += value; remove => offerChanged.Value -= value; }
    /// <summary>Never raised in this game.</summary>
    public static event Action<int>? onPredefinedOfferChanged { add => predefinedOfferChanged.Value += value; remove => predefinedOfferChanged.Value -= value; }
    /// <summary>Never raised in this game.</summary>
    public static event Action? onOfferReceived { add => offerReceived.Value += value; remove => offerReceived.Value -= value; }
    public static event Action? onRewardReceived { add => rewardReceived.Value += value; remove => rewardReceived.Value -= value; }
    public static event Action? onTitleDataReceived { add => titleDataReceived.Value += value; remove => titleDataReceived.Value -= value; }
    public static event Action? onVirtualCurrencyChanged { add => virtualCurrencyChanged.Value += value; remove => virtualCurrencyChanged.Value -= value; }
    public static event Action<object?>? onItemPurchased { add => itemPurchased.Value += value; remove => itemPurchased.Value -= value; }
    /// <summary>At the end of every login attempt, success or failure.</summary>
    public static event Action? onPlayerLogin { add => playerLogin.Value += value; remove => playerLogin.Value -= value; }
    /// <summary>Right after <see cref="onPlayerLogin"/>, with the attempt's result.</summary>
    public static event Action<GameEnginePlayerAccountLoginResult>? onPlayerLoginWithResult { add => playerLoginWithResult.Value += value; remove => playerLoginWithResult.Value -= value; }
    /// <summary>Never raised in this game.</summary>
    public static event Action? onRewardAvailable { add => rewardAvailable.Value += value; remove => rewardAvailable.Value -= value; }
    /// <summary>The login check found that a relogin is required; raised on every check while it holds.</summary>
    public static event Action? onReLoginRequired { add => reLoginRequired.Value += value; remove => reLoginRequired.Value -= value; }
}
