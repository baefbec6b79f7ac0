/*
 * Turns player requests into server script calls, and the replies into callbacks and analytics
 * events. A public method gathers its arguments and hands them to Plain, Economy or Confirmed,
 * which check the account state, run the script and decide whether the reply counts as a success.
 * Economy first filters out a lack of funds, while Confirmed builds on Plain and demands an
 * explicit yes. StartBattle and ReportDisconnect bypass these helpers and call the script without
 * callbacks. Several methods copy model values before the call, because the models may have
 * changed by the time the reply arrives and the event is written.
 */
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Engine.Platform;

namespace Steelbay.Game;

// The game's backend operations: each one a named server script. The client sends what the player
// asked for, waits, and re-reads its models, which the account layer has refreshed from the result
// before the operation's callback runs.
public partial class PlayerAccount
{
    /// <summary>The mount-point names by position; 5 has two members (Back, Max) and travels as "Back".</summary>
    public static string MountPointName(int position) => position switch
    {
        0 => "ShoulderLeft",
        1 => "ShoulderRight",
        2 => "CockpitLeft",
        3 => "CockpitRight",
        4 => "Top",
        5 => "Back",
        _ => "None",
    };

    /// <summary>
    /// The texts differ from the enum's member names, so ToString would send something else. A
    /// value outside the two network kinds falls to "NotReachable".
    /// </summary>
    public static string ReachabilityName(InternetReachability reachability) => reachability switch
    {
        InternetReachability.ViaCarrierDataNetwork => "ReachableViaCarrierDataNetwork",
        InternetReachability.ViaLocalAreaNetwork => "ReachableViaLocalAreaNetwork",
        _ => "NotReachable",
    };

    /// <summary>A record as a JSON text, for the arguments that carry JSON inside a string.</summary>
    public static string JsonText(object? value) =>
        value == null ? "null" : JsonSerializer.Serialize(value, value.GetType(), CloudScriptValues.Options);

    // ---- Hangar ----
    public void PurchaseSlot(int slotIndex, Action? onPurchased, Action<string, int>? onInsufficientFunds, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Looked up before the script runs, so the event reports the price that applied at the
        // request. An index outside the title data gives null; the script is still called, and the
        // event falls back to amount 0 and an empty currency.
        var slot = SlotTitleData(slotIndex);
        Economy(nameof(PurchaseSlot), "PurchaseSlot", new() { ["SlotIndex"] = slotIndex }, onInsufficientFunds, onError, _ =>
        {
            // Spending is reported as a negative amount. The index is zero-based but the event's
            // name counts from one, so slotIndex 0 is reported as "Slot1".
            CurrencyEvent(-(slot?.Price ?? 0), slot?.Currency ?? "", null, "Slot", "Slot" + (slotIndex + 1));
            onPurchased?.Invoke();
        });
    }

    /// <summary>
    /// Sends the weapon's item id, because a weapon being bought has no instance yet; the mech is
    /// already owned and goes by its instance id. A marker at position -1 travels as "None".
    /// </summary>
    public void PurchaseWeapon(IPlayerAccountUpgradeable mech, IPlayerAccountUpgradeable weapon, IPlayerAccountMountPointMarker marker,
        Action? onPurchased, Action<string, int>? onInsufficientFunds, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Copied so that the script argument and the later store event name the same weapon, even
        // if the model changes while the script runs.
        string weaponItemID = weapon.itemID;
        Economy(nameof(PurchaseWeapon), "PurchaseWeapon", new()
        {
            ["MechInstanceID"] = mech.instanceID,
            ["WeaponItemID"] = weaponItemID,
            ["MountPoint"] = MountPointName(marker.mountPointPosition),
        }, onInsufficientFunds, onError, _ =>
        {
            // The callback comes before the event here, so an exception thrown by the callback
            // would keep the purchase from being reported.
            onPurchased?.Invoke();
            StorePurchaseEvent("Weapons", weaponItemID);
        });
    }

    /// <summary>
    /// Mounts a weapon the player already owns, hence the weapon's instance id where PurchaseWeapon
    /// sends an item id. The script may still answer with insufficient funds, so this goes through
    /// Economy, but a success writes no currency event.
    /// </summary>
    public void DeployWeapon(IPlayerAccountUpgradeable mech, IPlayerAccountUpgradeable weapon, IPlayerAccountMountPointMarker marker,
        Action? onPurchased, Action<string, int>? onInsufficientFunds, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Economy(nameof(DeployWeapon), "DeployWeapon", new()
        {
            ["MechInstanceID"] = mech.instanceID,
            ["WeaponInstanceID"] = weapon.instanceID,
            ["MountPoint"] = MountPointName(marker.mountPointPosition),
        }, onInsufficientFunds, onError, _ => onPurchased?.Invoke());

    /// <summary>
    /// Asks the backend for the price and sells nothing. A reply without a readable "LI" reaches
    /// the callback as price 0, not as an error.
    /// </summary>
    public void OnCalculateMechSellPrice(IPlayerAccountUpgradeable mech, Action<int>? onPriceCalculated, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Plain(nameof(OnCalculateMechSellPrice), "CalculateMechSellPrice", new() { ["MechInstanceID"] = mech.instanceID }, onError,
            map => onPriceCalculated?.Invoke(WholeNumber(map, "LI")));

    /// <summary>
    /// The price is not sent to the script; it serves the analytics event alone. Callers pass the
    /// figure they got from OnCalculateMechSellPrice or one like it, and a wrong figure would
    /// distort the report, not the sale.
    /// </summary>
    public void OnSellMech(IPlayerAccountUpgradeable mech, int price, Action? onSold, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Read before the call because the sold mech may be gone from the refreshed models when
        // the callback runs.
        string itemID = mech.itemID;
        Plain(nameof(OnSellMech), "SellMech", new() { ["MechInstanceID"] = mech.instanceID }, onError, _ =>
        {
            // Positive, since a sale brings currency in; purchases pass a negated amount through
            // the same method.
            CurrencyEvent(price, "LI", null, "Sell", itemID);
            onSold?.Invoke();
        });
    }

    /// <summary>
    /// The weapon is identified by mech, instance and mount point together, and OnSellWeapon sends
    /// the same three values, so keep the two argument sets in step.
    /// </summary>
    public void OnCalculateWeaponSellPrice(IPlayerAccountUpgradeable mech, IPlayerAccountUpgradeable weapon, IPlayerAccountMountPointMarker marker,
        Action<int>? onPriceCalculated, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Plain(nameof(OnCalculateWeaponSellPrice), "CalculateWeaponSellPrice", new()
        {
            ["MechInstanceID"] = mech.instanceID,
            ["WeaponInstanceID"] = weapon.instanceID,
            ["MountPoint"] = MountPointName(marker.mountPointPosition),
        }, onError, map => onPriceCalculated?.Invoke(WholeNumber(map, "LI")));

    public void OnSellWeapon(IPlayerAccountUpgradeable mech, IPlayerAccountUpgradeable weapon, IPlayerAccountMountPointMarker marker, int price,
        Action? onSold, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Kept for the event, as in OnSellMech: the weapon may no longer be in the models after
        // the sale.
        string itemID = weapon.itemID;
        Plain(nameof(OnSellWeapon), "SellWeapon", new()
        {
            ["MechInstanceID"] = mech.instanceID,
            ["WeaponInstanceID"] = weapon.instanceID,
            ["MountPoint"] = MountPointName(marker.mountPointPosition),
        }, onError, _ =>
        {
            CurrencyEvent(price, "LI", null, "Sell", itemID);
            onSold?.Invoke();
        });
    }

    /// <summary>
    /// The new mech has no instance id yet, so the script gets the item id and the target slot's
    /// index, which is sent unchanged and zero-based.
    /// </summary>
    public void PurchaseMech(int slotIndex, string mechItemID, Action? onPurchased, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Economy(nameof(PurchaseMech), "PurchaseMech", new() { ["MechItemID"] = mechItemID, ["SlotIndex"] = slotIndex }, onInsufficientFunds, onError, _ =>
        {
            onPurchased?.Invoke();
            StorePurchaseEvent("Mechs", mechItemID);
        });

    public void UseMech(int slotIndex, string mechInstanceID, Action? onDeployed, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Plain(nameof(UseMech), "UseMech", new() { ["MechInstanceID"] = mechInstanceID, ["SlotIndex"] = slotIndex }, onError, _ => onDeployed?.Invoke());

    public void UpgradeMech(IPlayerAccountUpgradeable mech, Action? onUpgraded, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // The event's values are those of the moment of the call.
        int level = mech.upgradeLevel;
        // Null past the last level. No check here stops such an upgrade: the script is called
        // anyway, and after a success the event would carry amount 0 and an empty currency.
        var next = mech.GetUpgradePrice(level + 1);
        // The level is zero-based and the name counts from one, so the level being bought is level
        // + 2. With upgradeLevel 2, the price is that of level 3 and the name ends in "_Level_4".
        string name = mech.itemID + "_Level_" + (level + 2);
        Economy(nameof(UpgradeMech), "UpgradeMech", new() { ["MechInstanceID"] = mech.instanceID }, onInsufficientFunds, onError, _ =>
        {
            onUpgraded?.Invoke();
            CurrencyEvent(-(next?.Amount ?? 0), next?.VC ?? "", null, "MechUpgrade", name);
        });
    }

    public void ApplyPaint(IPlayerAccountUpgradeable mech, int paintIndex, Action? onApplied, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Plain(nameof(ApplyPaint), "ApplyPaint", new() { ["MechInstanceID"] = mech.instanceID, ["PaintIndex"] = paintIndex }, onError, _ => onApplied?.Invoke());

    public void PurchasePaint(IPlayerAccountUpgradeable mech, IPlayerAccountPaint paint, Action? onApplied, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // The paint comes from a panel node, so its price and name are copied now; the event then
        // describes what was bought even if the node shows something else later.
        int amount = paint.Amount;
        string currency = paint.VC, name = paint.Name;
        Economy(nameof(PurchasePaint), "PurchasePaint", new() { ["MechInstanceID"] = mech.instanceID, ["PaintIndex"] = paint.index }, onInsufficientFunds, onError, _ =>
        {
            onApplied?.Invoke();
            CurrencyEvent(-amount, currency, null, "Paint", name);
        });
    }

    /// <summary>
    /// Shortens the wait for an upgrade already bought. The video and inApp flags both travel to
    /// the script, which decides what they are worth.
    /// </summary>
    public void UpgradeMechDelivery(IPlayerAccountUpgradeable mech, bool video, bool inApp, Action? onUpgraded, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        int price = mech.purchaseNowPrice;
        // The purchased level already includes the upgrade in delivery, so one is added here where
        // UpgradeMech adds two. An upgrade bought at effective level 2 has purchased level 3, and
        // both events end in "_Level_4".
        string name = mech.itemID + "_Level_" + (mech.purchasedUpgradeLevel + 1);
        Economy(nameof(UpgradeMechDelivery), "UpgradeMechDelivery", new() { ["MechInstanceID"] = mech.instanceID, ["Video"] = video, ["InApp"] = inApp },
            onInsufficientFunds, onError, _ =>
            {
                // Without inApp no "PT" is reported as spent, whether or not a video was watched.
                if (inApp) CurrencyEvent(-price, "PT", null, "MechDelivery", name);
                onUpgraded?.Invoke();
            });
    }

    public void UpgradeWeapon(IPlayerAccountUpgradeable weapon, IPlayerAccountUpgradeable mech, Action? onUpgraded, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Level, price and name are fixed before the call, because a success can raise the
        // weapon's level and shift all three. From level 0, the price is that of level 1 and the
        // name ends in "_Level_2".
        int level = weapon.upgradeLevel;
        var next = weapon.GetUpgradePrice(level + 1);
        string name = weapon.itemID + "_Level_" + (level + 2);
        Economy(nameof(UpgradeWeapon), "UpgradeWeapon", new() { ["MechInstanceID"] = mech.instanceID, ["WeaponInstanceID"] = weapon.instanceID },
            onInsufficientFunds, onError, _ =>
            {
                CurrencyEvent(-(next?.Amount ?? 0), next?.VC ?? "", null, "WeaponUpgrade", name);
                onUpgraded?.Invoke();
            });
    }

    public void UpgradeWeaponDelivery(IPlayerAccountUpgradeable weapon, IPlayerAccountUpgradeable mech, bool video, bool inApp, Action? onUpgraded,
        Action<string, int>? onInsufficientFunds, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Read before the call, since finishing the delivery can change both the price and the
        // level that the event reports.
        int price = weapon.purchaseNowPrice;
        string name = weapon.itemID + "_Level_" + (weapon.purchasedUpgradeLevel + 1);
        Economy(nameof(UpgradeWeaponDelivery), "UpgradeWeaponDelivery", new()
        {
            ["MechInstanceID"] = mech.instanceID,
            ["WeaponInstanceID"] = weapon.instanceID,
            ["Video"] = video,
            ["InApp"] = inApp,
        }, onInsufficientFunds, onError, _ =>
        {
            onUpgraded?.Invoke();
            if (inApp) CurrencyEvent(-price, "PT", null, "WeaponDelivery", name);
        });
    }

    // ---- Battle ----
    /// <summary>Tells the backend a battle starts; nothing is reported back.</summary>
    public void StartBattle(Enum gameMode)
    {
        // With no error callback to hand over, an invalid state simply ends the method and the
        // script is not called.
        if (ErrorOnInvalidState()) return;
        // Optional: without it the configurations are sent as null and the level as an empty text.
        // The game mode travels as its enum member's name, so renaming a member changes what the
        // script receives.
        var battle = PlayerAccountNeighbours.battle;
        ExecuteCloudScript("StartBattle", new Dictionary<string, object?>
        {
            ["GameMode"] = gameMode.ToString(),
            ["Rank"] = userProfile.rank,
            ["XP"] = userProfile.xp,
            ["PlayersConfiguration"] = battle?.playersConfiguration,
            ["BotsConfiguration"] = battle?.botsConfiguration,
            ["Level"] = battle?.levelName ?? "",
        }, null, null);
    }

    /// <summary>The match configuration for this player, read as <typeparamref name="TConfiguration"/> from "MatchConfiguration".</summary>
    public void GetMatchConfiguration<TConfiguration>(object battlePlayerConfiguration, Action<TConfiguration?>? onReady,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) where TConfiguration : class =>
        Plain(nameof(GetMatchConfiguration), "GetMatchConfiguration", new()
        {
            // Sent as a JSON text inside the arguments, unlike the configurations in StartBattle,
            // which are nested objects. A null configuration becomes the text "null".
            ["BattlePlayerConfiguration"] = JsonText(battlePlayerConfiguration),
            ["BestCloudRegion"] = PlayerAccountNeighbours.battle?.bestCloudRegion ?? "none",
        }, onError, map => onReady?.Invoke(map == null ? null : CloudScriptValues.Read<TConfiguration>(map, "MatchConfiguration")));

    /// <summary>The bots of the battle, read as <typeparamref name="TConfigurations"/> from "Bots".</summary>
    public void PrepareBattle<TConfigurations>(object battlePlayerConfiguration, object battlePlayerConfigurations, Action<TConfigurations?>? onReady,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) where TConfigurations : class =>
        Plain(nameof(PrepareBattle), "PrepareBattle", new()
        {
            ["BattlePlayerConfiguration"] = JsonText(battlePlayerConfiguration),
            ["BattlePlayerConfigurations"] = JsonText(battlePlayerConfigurations),
        }, onError, map =>
        {
            // A missing map and a missing "Bots" entry end the same way: logged, then passed to
            // onReady as null and not to onError. Callers must therefore handle null there.
            var bots = map == null ? null : CloudScriptValues.Read<TConfigurations>(map, "Bots");
            if (bots == null) Log.Error("PlayerAccount: PrepareBattle, no bots");
            onReady?.Invoke(bots);
        });

    public void FinishBattle(int lithium, int platinum, int xp, int energyCells, object gameResult, Action? onReady,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
    {
        // Both ranks come from the same table, the old one at the current XP and the new one at
        // the current XP plus the battle's. With 900 XP and 150 earned, it is asked for 900 and
        // 1050. Without a table both are sent as 1.
        var table = GameProfile.Instance?.rankDefinition;
        // Taken before the script runs, because the refreshed profile may already include the
        // earned XP, which would then be counted twice.
        int current = userProfile.xp;
        Plain(nameof(FinishBattle), "FinishBattle", new()
        {
            ["GameResult"] = gameResult,
            ["LI"] = lithium,
            ["PT"] = platinum,
            ["XP"] = xp,
            ["EC"] = energyCells,
            ["Rank"] = table?.GetRankInfo(current).rank ?? 1,
            ["RankNew"] = table?.GetRankInfo(current + xp).rank ?? 1,
        }, onError, _ => onReady?.Invoke());
    }

    /// <summary>Reports a connection lost in battle; nothing is reported back.</summary>
    public void ReportDisconnect()
    {
        // Checked first, so an invalid state also suppresses the design event below.
        if (ErrorOnInvalidState()) return;
        PlayerAccountNeighbours.SendDesignEvent("Disconnect");
        // Without a battle the two connection figures are sent as 0, so a 0 can also mean that no
        // measurement existed. A missing profile likewise turns the initial reachability into
        // "NotReachable".
        var battle = PlayerAccountNeighbours.battle;
        ExecuteCloudScript("ReportDisconnect", new Dictionary<string, object?>
        {
            ["RoundTripTime"] = battle?.roundTripTime ?? 0,
            ["ResentReliableCommands"] = battle?.resentReliableCommands ?? 0,
            ["InternetReachability"] = ReachabilityName(GameObject.Runtime.Platform.Reachability.Current),
            ["InternetReachabilityInitial"] = ReachabilityName(GameProfile.Instance?.internetReachabilityInitial ?? InternetReachability.NotReachable),
        }, null, null);
    }

    // ---- Supplies, rewards, trades ----
    public void RedeemedSupply(string supplyItemID, Action? onReady, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Confirmed(nameof(RedeemedSupply), "OnRedeemedSupply", new() { ["SupplyItem"] = supplyItemID }, onError, onReady);

    public void OnSupplyReduce(string supplyItemID, Action? onReady, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Confirmed(nameof(OnSupplyReduce), "OnSupplyReduce", new() { ["SupplyItem"] = supplyItemID }, onError, onReady);

    public void OnSupplyGet(string supplyItemID, bool video, Action? onReady, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Confirmed(nameof(OnSupplyGet), "OnSupplyGet", new() { ["SupplyItem"] = supplyItemID, ["Video"] = video }, onError, onReady);

    /// <summary>
    /// "GetVIP" is what the caller asks for, while "IsVIP" is the profile's own status, false
    /// without a profile; the two can differ.
    /// </summary>
    public void CollectReward(int rank, bool vip, Action? onReady, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Plain(nameof(CollectReward), "CollectReward", new()
        {
            ["Rank"] = rank,
            ["GetVIP"] = vip,
            ["IsVIP"] = GameProfile.Instance?.IsVIP() ?? false,
        }, onError, _ => onReady?.Invoke());

    /// <summary>
    /// A reply without a map still counts as a success and hands null to onReceived.
    /// </summary>
    public void SolveTrade<TTradeTable>(string tradeItemID, Action<TTradeTable?>? onReceived, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError)
        where TTradeTable : class =>
        Plain(nameof(SolveTrade), "SolveTrade", new() { ["Item"] = tradeItemID }, onError,
            map => onReceived?.Invoke(map == null ? null : CloudScriptValues.Read<TTradeTable>(map, "TradeTable")));

    /// <summary>
    /// The ids are enumerated into a list and serialised while the arguments are built, so this
    /// happens once and even when the state check then refuses the call.
    /// </summary>
    public void GetTradeConfiguration<TTradeConfiguration>(IEnumerable<string> tradeItemIDs, Action<TTradeConfiguration?>? onReceived,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) where TTradeConfiguration : class =>
        Plain(nameof(GetTradeConfiguration), "GetTradeConfiguration", new() { ["Items"] = JsonText(tradeItemIDs.ToList()) }, onError,
            map => onReceived?.Invoke(map == null ? null : CloudScriptValues.Read<TTradeConfiguration>(map, "TradeConfiguration")));

    public void GrantTrade(IEnumerable<object> trades, Action? onGranted, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Confirmed(nameof(GrantTrade), "GrantTrade", new() { ["Trades"] = JsonText(trades.ToList()) }, onError, onGranted);

    public void OnEnergyCellVideoWatched(Action? onGranted, Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError) =>
        Confirmed(nameof(OnEnergyCellVideoWatched), "OnEnergyCellVideoWatched", new(), onError, onGranted);

    // ---- The common course ----
    /// <summary>An operation without the insufficient-funds reply.</summary>
    void Plain(string method, string script, Dictionary<string, object?> arguments,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError, Action<Dictionary<string, object?>?> onSuccess)
    {
        // The method name labels the error for the caller, while the script name goes to the
        // backend; they can differ, as with RedeemedSupply and "OnRedeemedSupply".
        if (ErrorOnInvalidState(method, onError)) return;
        // The map may be null, so each onSuccess passed in must cope with that.
        ExecuteCloudScript(script, arguments, (_, map) => onSuccess(map), e => onError?.Invoke(e));
    }

    /// <summary>
    /// An operation whose script grants or spends: only a reply that says "Success" is one. Anything
    /// else (no map, a map without it) reaches the error callback, so nothing is shown as received.
    /// </summary>
    void Confirmed(string method, string script, Dictionary<string, object?> arguments,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError, Action? onSuccess) =>
        Plain(method, script, arguments, onError, map =>
        {
            // The text must be exactly "true" in lower case; "True" or "1" ends in the error
            // branch.
            if (map != null && CloudScriptValues.Text(map, "Success") == "true") onSuccess?.Invoke();
            else onError?.Invoke(NewCloudScriptError(method, "the backend did not confirm the operation", PlayerAccountErrorCodes.CloudScriptFailed));
        });

    /// <summary>An economy operation: a result that is the insufficient-funds reply goes to that callback alone.</summary>
    void Economy(string method, string script, Dictionary<string, object?> arguments, Action<string, int>? onInsufficientFunds,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? onError, Action<Dictionary<string, object?>?> onSuccess)
    {
        if (ErrorOnInvalidState(method, onError)) return;
        ExecuteCloudScript(script, arguments, (_, map) =>
        {
            // Must come before onSuccess: a refused purchase arrives as an ordinary script result,
            // and without this return it would be shown and reported as bought.
            if (InsufficientFundsReply.Handle(map, onInsufficientFunds)) return;
            onSuccess(map);
        }, e => onError?.Invoke(e));
    }

    /// <summary>A whole number under a key (a JSON number or a text holding one); 0 when absent or unreadable.</summary>
    static int WholeNumber(Dictionary<string, object?>? map, string key)
    {
        string? text = map == null ? null : CloudScriptValues.Text(map, key);
        if (text == null) return 0;
        // The invariant culture keeps the result independent of the device's language. "1250"
        // gives 1250 and "-3" gives -3, while "12.5", text with spaces and numbers beyond the int
        // range fail, are logged and become 0.
        if (int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out int value)) return value;
        Log.Warning("PlayerAccount: '" + key + "' is not a whole number ('" + text + "'); 0 is used");
        return 0;
    }

    SlotTitleData? SlotTitleData(int slotIndex)
    {
        // Title data may not have arrived, so each step allows null. With four slots, indexes 0 to
        // 3 return an entry, and -1 or 4 return null instead of throwing.
        var slots = titleData?.Hanger?.Slots;
        return slots != null && slotIndex >= 0 && slotIndex < slots.Count ? slots[slotIndex] : null;
    }

    void StorePurchaseEvent(string storeID, string itemID)
    {
        // The price is looked up after the purchase, from the store as it is known then. If the
        // lookup, the store or the item is missing, no event is written and the purchase itself is
        // unaffected.
        var entry = PlayerAccountNeighbours.storeLookup?.Invoke(storeID)?.GetStoreItem(itemID);
        if (entry == null) return;
        CurrencyEvent(-entry.prices.purchasePrice, entry.prices.purchaseCurrencyID, entry.itemDefinition, null, null);
    }

    /// <summary>
    /// A negative amount means spent and a positive one earned. Callers pass either an item
    /// definition or a type and name pair, leaving the other null. Without running analytics the
    /// event is dropped.
    /// </summary>
    static void CurrencyEvent(int amount, string currency, GameEngineItemDefinition? item, string? itemType, string? itemName) =>
        PlayerAccountAnalytics.Current?.VirtualCurrencyChanged(amount, currency, item, itemType, itemName);
}
