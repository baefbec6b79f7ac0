using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The trade tables: one card per item of the store "Trade". A card shows its table's content and
/// chances, or buys the trade: the backend rolls the table, the content view reveals the result cell
/// by cell, and what was won goes to the reward popup. The tables are fetched on every opening.
/// </summary>
public class MenuTrade : Menu
{
    public const string StoreID = "Trade", VideoTag = "Trade";
    public const string ToHangarText = "TO HANGAR", BackText = "BACK";

    public Menu? menuHanger;
    public Transform? content;
    /// <summary>Makes one card; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelTrade>? templateTrade;
    public GameObject? panelTrades;
    public PanelTradeContent? panelTradeContent;
    public GameObject? buttonBack;
    public UiText? buttonBackLabel;
    public MenuReward? menuReward;
    public MenuOutOfCoinsPopup? menuOutOfCoinsPopup;

    /// <summary>The last configuration received; none until the first arrives.</summary>
    public TradeConfiguration? tradeConfiguration;
    /// <summary>What a card asked for before the configuration had arrived.</summary>
    public bool requestBuy, requestShow;

    public readonly List<PanelTrade> cards = new();

    static PlayerAccount? Account => PlayerAccount.Instance;
    static GameEngineStore? Store => Account?.GetStore(StoreID);

    protected override void OnCreate()
    {
        base.OnCreate();
        if (panelTradeContent != null) panelTradeContent.menuTrade = this;
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        if (panelTradeContent != null) panelTradeContent.menuTrade = this;
        SetBackCaption(ToHangarText);
        Set(panelTrades, true);
        Set(panelTradeContent?.GameObject, false);
        Set(buttonBack, true);
        foreach (var card in cards)
            if (card.IsAlive()) Destroy(card.GameObject);
        cards.Clear();
        foreach (var storeItem in Store?.storeItems ?? [])
        {
            var card = templateTrade?.Invoke();
            if (card == null) break;
            if (content != null) card.Transform.SetParent(content, false);
            card.menuTrade = this;
            card.SetStoreItem(storeItem);
            cards.Add(card);
        }
        FetchTradeConfiguration(null);
    }

    /// <summary>Asks for every trade's table; with a card given, under the spinner, doing then what the card asked.</summary>
    public void FetchTradeConfiguration(PanelTrade? panelTrade)
    {
        var store = Store;
        var account = Account;
        if (store == null || account == null) return;
        if (panelTrade != null) ShowSpinner();
        var ids = (store.storeItems ?? []).Select(i => i.itemDefinition.itemID).ToList();
        account.GetTradeConfiguration<TradeConfiguration>(ids, configuration =>
        {
            if (panelTrade != null) HideSpinner();
            if (configuration == null) return;
            tradeConfiguration = configuration;
            foreach (var table in configuration.TradeTables ?? []) PrepareTradeTable(table);
            if (panelTrade == null) return;
            if (requestShow) ShowContent(panelTrade);
            else if (requestBuy) OnBuyTrade(panelTrade);
        }, _ =>
        {
            if (panelTrade != null) HideSpinner();
        });
    }

    /// <summary>Numbers the lines, sums each line's weights (misses included) and links each item to its line.</summary>
    public static void PrepareTradeTable(TradeTable? tradeTable)
    {
        if (tradeTable?.TradeLines == null) return;
        for (int i = 0; i < tradeTable.TradeLines.Count; i++)
        {
            var line = tradeTable.TradeLines[i];
            if (line == null) continue;
            line.LineIndex = i;
            line.SumWeight = (line.TradeItems ?? []).Sum(item => item?.Weight ?? 0);
            foreach (var item in line.TradeItems ?? [])
                if (item != null) item.Line = line;
        }
    }

    IEnumerable<TradeTable> TablesOf(PanelTrade panelTrade) =>
        (tradeConfiguration?.TradeTables ?? []).Where(t => t != null && t.Name == panelTrade.storeItem?.itemDefinition.itemID);

    public void ShowContent(PanelTrade panelTrade)
    {
        if (tradeConfiguration == null)
        {
            requestShow = true;
            requestBuy = false;
            FetchTradeConfiguration(panelTrade);
            return;
        }
        SetBackCaption(BackText);
        ShowContentView(panelTrade, ItemName(panelTrade) + " CONTENT AND CHANCES");
    }

    void ShowContentView(PanelTrade panelTrade, string header)
    {
        Set(panelTrades, false);
        Set(panelTradeContent?.GameObject, true);
        SetHeader(header);
        foreach (var table in TablesOf(panelTrade)) panelTradeContent?.ShowContent(table, panelTrade);
    }

    public void OnBuyTrade(PanelTrade panelTrade)
    {
        var account = Account;
        var storeItem = panelTrade.storeItem;
        if (account == null || storeItem == null) return;
        if (tradeConfiguration == null)
        {
            requestBuy = true;
            requestShow = false;
            FetchTradeConfiguration(panelTrade);
            return;
        }
        ShowPurchasingSpinner();
        account.PurchaseItem(storeItem, _ =>
        {
            HideSpinner();
            ShowSpinner();
            ShowContentView(panelTrade, "REQUESTING " + ItemName(panelTrade) + "...");
            account.SolveTrade<TradeTable>(storeItem.itemDefinition.itemID, table => OnTradeSolved(panelTrade, table), _ => HideSpinner());
        }, error =>
        {
            HideSpinner();
            if (error.insufficientFunds) ShowOutOfCurrency(storeItem.prices);
        });
    }

    /// <summary>The solved table arrived: the won items reported, then the reveal under the "TRADING" header.</summary>
    public void OnTradeSolved(PanelTrade panelTrade, TradeTable? table)
    {
        if (table == null)
        {
            HideSpinner();
            return;
        }
        PrepareTradeTable(table);
        var grants = Grants(table);
        // The backend grants only what it solved; the outcome is not waited for.
        if (grants.Count > 0) Account?.GrantTrade(grants, null, null);
        HideSpinner();
        Set(panelTrades, false);
        Set(panelTradeContent?.GameObject, true);
        panelTradeContent?.ShowContent(table, panelTrade);
        Set(buttonBack, false);
        SetHeader("TRADING " + ItemName(panelTrade) + "...");
        if (panelTradeContent == null) return;
        panelTradeContent.rewards = new List<Reward>();
        panelTradeContent.ShowResult();
    }

    /// <summary>What a solved table won: every item got and not missed, in line and item order.</summary>
    public static List<TradeGrant> Grants(TradeTable table) =>
        (table.TradeLines ?? []).SelectMany(l => l?.TradeItems ?? []).Where(i => i is { Got: true, Miss: false })
            .Select(i => new TradeGrant { Weapon = i.Weapon, Mech = i.Mech, Currency = i.Currency, Amount = i.Amount }).ToList();

    /// <summary>The short balance's popup, without the shop: the missing part of the trade's price.</summary>
    void ShowOutOfCurrency(GameEngineStoreItemPrices? prices)
    {
        var popup = menuOutOfCoinsPopup;
        if (prices == null || popup == null || menuManager == null) return;
        int balance = Account?.GetVirtualCurrencyBalance(prices.purchaseCurrencyID) ?? 0;
        menuManager.PushMenu(popup);
        popup.Show(prices.purchaseCurrencyID, Math.Max(0, prices.purchasePrice - balance), false, () => { });
    }

    /// <summary>The reveal is over: what was won in the reward popup and back to the cards, or the no-hit text.</summary>
    public void ShowResultsDone()
    {
        var view = panelTradeContent;
        if (view == null) return;
        if (view.rewards.Count > 0 && menuReward != null && menuManager != null)
        {
            // Pushed first: its opening resets the title and rows that follow.
            menuManager.PushMenu(menuReward);
            if (menuReward.labelTitle != null) menuReward.labelTitle.Text = "TRADE RESULTS";
            menuReward.SetRewards(view.rewards, "Trade", view.panelTrade?.storeItem?.itemDefinition.itemID ?? "");
            Invoke(ShowTrades, 0.5f);
            return;
        }
        Set(view.labelNoHit?.GameObject, true);
        Set(buttonBack, true);
    }

    public void ShowTrades()
    {
        SetBackCaption(ToHangarText);
        Set(panelTrades, true);
        Set(panelTradeContent?.GameObject, false);
        Set(buttonBack, true);
        SetHeader("");
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        if (panelTradeContent != null && panelTradeContent.GameObject.ActiveSelf)
        {
            ShowTrades();
            return;
        }
        MenuActions.ShowHub(this, menuHanger);
    }

    public void OnWatchVideoClicked()
    {
        GameEngineAds.Instance?.ShowRewardedVideo(OnVideoWatched, VideoTag);
    }

    public void OnVideoWatched()
    {
        var account = Account;
        if (account == null) return;
        ShowSpinner();
        account.OnEnergyCellVideoWatched(HideSpinner, _ => HideSpinner());
    }

    /// <summary>Whether any trade can be bought with the balances now (the hub's badge).</summary>
    public static bool IsAnyTradeAvailable() =>
        Store?.storeItems?.Any(i => i.CanPurchasableWithVirtualCurrency(null)) ?? false;

    static string ItemName(PanelTrade panelTrade) => (panelTrade.storeItem?.itemDefinition.itemName ?? "").ToUpperInvariant();

    void SetBackCaption(string caption)
    {
        if (buttonBackLabel != null) buttonBackLabel.Text = caption;
    }

    void SetHeader(string header)
    {
        if (panelTradeContent?.labelHeader != null) panelTradeContent.labelHeader.Text = header;
    }

    static void Set(GameObject? go, bool active) => go?.SetActive(active);
}
