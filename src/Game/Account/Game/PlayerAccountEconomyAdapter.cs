/*
 * Lets services use the player account through IEconomyAccount without holding on to it. Members
 * look the account up again at every call through Account, which gives null while none exists, so
 * a later or replaced account is picked up. Without an account, queries return neutral values such
 * as false, 0 or an empty text, and most commands do nothing.
 */
using System.Text.Json;

namespace Steelbay.Game;

/// <summary>The game's account as the item, purchase, analytics and ad services see it.</summary>
public sealed class PlayerAccountEconomyAdapter : IEconomyAccount
{
    static PlayerAccount? Account => PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;

    public bool IsUserLoggedIn() => Account?.IsUserLoggedIn() ?? false;

    public string PlayerId => Account is { } a && a.IsUserLoggedIn() ? a.userProfile?.userPlayerAccountID ?? "" : "";

    /// <summary>
    /// No account counts as an invalid state, so callers that stop on true also stop here.
    /// </summary>
    public bool ErrorOnInvalidState() => Account?.ErrorOnInvalidState() ?? true;

    public void ExecuteCloudScript(string functionName, IReadOnlyDictionary<string, object?> arguments,
        Action<IReadOnlyDictionary<string, JsonElement>?>? onResult, Action<string>? onError)
    {
        var account = Account;
        if (account == null)
        {
            // Reported through the error callback, so the caller still gets an answer.
            onError?.Invoke("Player not logged in");
            return;
        }
        // Errors are reduced to their message text, and a null map stays null.
        account.ExecuteCloudScript(functionName, arguments,
            (_, map) => onResult?.Invoke(map?.ToDictionary(e => e.Key, e => AsElement(e.Value), StringComparer.Ordinal)),
            e => onError?.Invoke(e.errorMessage));
    }

    /// <summary>
    /// Values that are already elements pass through; others, null included, are serialised.
    /// </summary>
    static JsonElement AsElement(object? value) => value is JsonElement e ? e : JsonSerializer.SerializeToElement(value, CloudScriptValues.Options);

    public bool IsItemFundable(GameEngineItemDefinition item, GameEngineStoreItemPrices prices) => Account?.IsItemFundable(item, prices) ?? false;

    public int GetVirtualCurrencyBalance(string currency) => Account?.GetVirtualCurrencyBalance(currency) ?? 0;

    public DateTime? GetVirtualCurrencyRechargeTime(string currency) => Account?.GetVirtualCurrencyRechargeTime(currency);

    public void WritePurchaseEvent(bool success, string productId, string reason) => Account?.WritePurchaseEvent(success, productId, reason);

    public void GrantItem(GameEngineItemDefinition item) => Account?.GrantItem(item, null, null);

    public void WriteRewardEvent(string analyticsName, string playerEventName, string rewardId)
    {
        // Without an account the reward is still reported, as "Reward:Daily:box1" for example, but
        // playerEventName is dropped.
        if (Account is { } account) account.WriteRewardEvent(analyticsName, playerEventName, rewardId);
        else DesignEvents.Send("Reward:" + analyticsName + ":" + rewardId);
    }
}

/// <summary>The analytics service when it runs; the account never starts it for a report.</summary>
static class PlayerAccountAnalytics
{
    public static GameEngineAnalytics? Current => GameEngineAnalytics.Instantiated() ? GameEngineAnalytics.Instance : null;
}
