/*
 * Plays the trade tables through the real menus: opening the hub, reading a table's chances,
 * buying a trade, watching the reveal and receiving what was won. The nested Trades class brings
 * the game to an open trade menu and turns the rows on screen into short strings that can be
 * compared. A purchase takes its dice from the Rolls queue, so a test has to fill the queue before
 * it buys. Tests of the view alone skip the purchase and hand the menu a table built by Fixture.
 */
using Steelbay.Engine.Core;

namespace Steelbay.Game.Tests.Menus;

/// <summary>The trade tables in the menu scene as the program builds it, on the shipped content; the backend's dice come from a queue.</summary>
public class TradeMenuTests
{
    static bool Shown(GameObject? go) => go != null && go.IsAlive() && go.ActiveInHierarchy;

    /// <summary>
    /// Holds one running game with the trade menu open and owns it, so disposing this disposes the
    /// game. The constructor returns only when the menu can be used and its tables have arrived.
    /// </summary>
    sealed class Trades : IDisposable
    {
        /// <summary>
        /// Filled by the test before a purchase, one number for each line of the table. Dequeue
        /// throws on an empty queue, so a roll nobody planned shows up as a failure.
        /// </summary>
        public readonly Queue<int> Rolls = new();
        public readonly HangarGame G;
        public readonly MenuHanger Hub;
        public readonly MenuTrade Menu;

        public Trades()
        {
            G = new HangarGame(_ => Rolls.Dequeue());
            // The rank is set before the hub opens, so the trade button is there when it is
            // checked and clicked.
            G.SetRank4();
            Hub = G.OpenHub();
            G.RunUntil(() => PlayerAccount.Instance!.GetStore(MenuTrade.StoreID)?.storeItems is { Count: 3 });
            Assert.True(Shown(Hub.buttonTrade));
            Hub.OnTradeClicked();
            Menu = (MenuTrade)Hub.menuTrade!;
            // Being the current menu is not enough: the tables arrive separately, and a buy made
            // without them takes the waiting path tested further down.
            G.RunUntil(() => Menu.menuManager?.CurrentMenu == Menu && Menu.IsInteractable() && Menu.tradeConfiguration != null);
        }

        public PanelTradeContent View => Menu.panelTradeContent!;
        public int Balance(string code) => PlayerAccount.Instance!.GetVirtualCurrencyBalance(code);

        /// <summary>Rows of the content view as shown: a spacer as "+", a row as its shown cells' chances or amounts.</summary>
        public List<string> Rows() => View.contentLines!.Children.Select(c => c.GameObject)
            .Where(Shown).Select(r => r.GetComponent<TradeRow>()!.isSpacing ? "+"
                : string.Join(" ", r.Transform.Children.Select(c => c.GameObject.GetComponent<TradeCell>()!).Where(Visible).Select(Face)))
            .ToList();

        // A lost cell that has faded keeps its place until its row is accounted for.
        static bool Visible(TradeCell c) => Shown(c.GameObject) && c.canvasGroup!.Alpha > 0f;

        /// <summary>
        /// A cell shows either a text, such as a weapon's name, or an amount of currency. The text
        /// wins when its label is visible, giving "RATTLER AUTOCANNON@10 %"; otherwise the result
        /// is like "500@56 %".
        /// </summary>
        static string Face(TradeCell c) => Shown(c.textLower!.GameObject) ? c.textLower.Text + "@" + c.labelWeight!.Text : c.labelPrice!.labelValue!.Text + "@" + c.labelWeight!.Text;

        public void Dispose() => G.Dispose();
    }

    [Fact]
    public void The_hub_opens_a_card_per_trade_and_a_cards_chances_list_its_table_line_by_line()
    {
        using var t = new Trades();
        var cards = t.Menu.cards;
        Assert.Equal(["SMALL TRADE", "TRADE TABLE", "GRAND TRADE"], cards.Select(c => c.labelHeader!.Text));
        Assert.Equal(["2", "5", "10"], cards.Select(c => c.labelPrice!.labelValue!.Text));
        Assert.Equal([true, false, false], cards.Select(c => Shown(c.buttonWatchVideo)));
        Assert.Equal([cards[0].spriteSmall, cards[0].spriteMedium, cards[0].spriteBig], cards.Select(c => c.imageTrade!.Sprite));
        Assert.Equal(MenuTrade.ToHangarText, t.Menu.buttonBackLabel!.Text);
        Assert.True(MenuTrade.IsAnyTradeAvailable());

        cards[0].OnShowContentClicked();
        Assert.False(Shown(t.Menu.panelTrades));
        Assert.Equal("SMALL TRADE CONTENT AND CHANCES", t.View.labelHeader!.Text);
        Assert.Equal(MenuTrade.BackText, t.Menu.buttonBackLabel.Text);
        // Weights 5, 3, 1; then 2 and 1 beside a miss of 3 (never shown); then two weapons beside a miss of 8.
        Assert.Equal(["500@56 % 1,500@33 % 4,000@11 %", "+", "10@33 % 40@17 %", "+", "RATTLER AUTOCANNON@10 % " + Name("wpn_laser_l") + "@10 %"], t.Rows());

        // The back button works in two stages: from a table's contents it returns to the cards
        // inside the same menu, and only the next click leaves for the hub.
        t.Menu.OnBackClicked();
        Assert.True(Shown(t.Menu.panelTrades));
        Assert.False(Shown(t.View.GameObject));
        Assert.Equal(MenuTrade.ToHangarText, t.Menu.buttonBackLabel.Text);
        t.Menu.OnBackClicked();
        t.G.RunUntil(() => t.Hub.menuManager!.CurrentMenu == t.Hub);
    }

    /// <summary>
    /// Takes the name from the shipped item definitions, in the capitals the cells use, so renaming
    /// the weapon there doesn't break the test.
    /// </summary>
    static string Name(string itemID) => Items.Instance!.GetItemDefinitionByID(itemID)!.itemName.ToUpperInvariant();

    [Fact]
    public void A_bought_trade_is_rolled_by_the_backend_revealed_and_what_it_won_granted_once_and_shown()
    {
        using var t = new Trades();
        int li = t.Balance("LI"), pt = t.Balance("PT"), ec = t.Balance("EC");
        // 4,000 lithium, 40 platinum, the autocannon.
        t.Rolls.Enqueue(8); t.Rolls.Enqueue(2); t.Rolls.Enqueue(0);
        t.Menu.cards[0].OnBuyClicked();
        t.G.RunUntil(() => t.View.labelHeader!.Text.StartsWith("TRADING", StringComparison.Ordinal) && t.Menu.panelSpinner == null);
        Assert.Equal("TRADING SMALL TRADE...", t.View.labelHeader!.Text);
        // There is no way back while the reveal runs; the button returns once it has ended.
        Assert.False(Shown(t.Menu.buttonBack));
        // The price is already paid when the reveal starts, before any win is shown.
        Assert.Equal(ec - 2, t.Balance("EC"));

        // Seven cells one a second, then two seconds before the popup.
        var reward = t.Menu.menuReward!;
        t.G.RunUntil(() => t.Menu.menuManager!.CurrentMenu == reward, 700);
        Assert.Equal("TRADE RESULTS", reward.labelTitle!.Text);
        Assert.Equal(["4,000", "40", "RATTLER AUTOCANNON"], reward.Rows.Select(r => r.labelDesc!.Text));
        // The balances are waited for and not read at once, because the popup can open before the
        // grant has been answered.
        t.G.RunUntil(() => t.Balance("LI") == li + 4000 && t.Balance("PT") == pt + 40);
        // A weapon that was won goes into the hangar's list without being deployed.
        Assert.Contains(Hanger.Instance!.weapons, w => w.weaponDefinition?.itemID == "wpn_autocannon_l" && !Hanger.Instance.IsWeaponDeployed(w));
        // Only the spacers between rows still shown stay: the lost cells of each row are gone.
        Assert.Equal(["4,000@11 %", "+", "40@17 %", "+", "RATTLER AUTOCANNON@10 %"], t.Rows());
        // Nobody closes the popup here; the cards and the back button return by themselves within
        // these frames.
        t.G.Frames(40);
        Assert.True(Shown(t.Menu.panelTrades));
        Assert.True(Shown(t.Menu.buttonBack));

        // The result was granted; the client asking again receives nothing.
        string? error = null;
        // Sends the lithium win a second time. The call must end in the error callback and leave
        // the balance at one grant of 4,000.
        PlayerAccount.Instance!.GrantTrade([new TradeGrant { Currency = "LI", Amount = 4000 }], null, e => error = e.errorMessage);
        t.G.RunUntil(() => error != null);
        Assert.Equal(li + 4000, t.Balance("LI"));
    }

    /// <summary>
    /// Builds a table by hand whose miss in the second line is marked as got, so a test can tell a
    /// miss from a win. With anyGot false nothing else is got and the table wins nothing. The
    /// optional third line has only zero weights, which gives it a sum of zero.
    /// </summary>
    static TradeTable Fixture(bool anyGot, bool weightlessLine = true)
    {
        var table = new TradeTable
        {
            Name = "trade_small",
            TradeLines =
            [
                new() { TradeItems = [new() { Currency = "LI", Amount = 100, Weight = 1, Got = anyGot }, new() { Currency = "LI", Amount = 200, Weight = 1 }] },
                new() { TradeItems = [new() { Currency = "PT", Amount = 5, Weight = 1 }, new() { Miss = true, Weight = 1, Got = true }] },
            ],
        };
        if (weightlessLine) table.TradeLines.Add(new() { TradeItems = [new() { Currency = "EC", Amount = 1, Weight = 0 }, new() { Currency = "EC", Amount = 2, Weight = 0 }] });
        return table;
    }

    [Fact]
    public void Chances_follow_the_weights_a_line_without_weight_shows_nothing_and_only_items_got_and_not_missed_are_granted()
    {
        using var t = new Trades();
        var table = new TradeTable { Name = "trade_small", TradeLines = [new() { TradeItems = [new() { Currency = "LI", Amount = 1, Weight = 1 }, new() { Currency = "LI", Amount = 2, Weight = 1 }, new() { Currency = "LI", Amount = 3, Weight = 2 }] }] };
        // Preparing the table fills in the sum of weights for each line, which the chances are
        // worked out from, so it has to come before ShowContent.
        MenuTrade.PrepareTradeTable(table);
        // The view is switched on by hand because the test skips the card's click, and rows under
        // an inactive view would not count as shown.
        t.View.GameObject.SetActive(true);
        t.View.ShowContent(table, t.Menu.cards[0]);
        Assert.Equal(["1@25 % 2@25 % 3@50 %"], t.Rows());

        var fixture = Fixture(anyGot: true);
        MenuTrade.PrepareTradeTable(fixture);
        // The miss adds its weight to the sum though it gets no cell, which is why the 5 platinum
        // beside it stand at 50 % and not 100 %.
        Assert.Equal([2, 2, 0], fixture.TradeLines!.Select(l => l.SumWeight));
        t.View.ShowContent(fixture, t.Menu.cards[0]);
        // The miss has no cell; the weightless line's row is there with no cells shown.
        Assert.Equal(["100@50 % 200@50 %", "+", "5@50 %", "+", ""], t.Rows());
        // Two items are marked as got, the 100 lithium and the miss, and only the first becomes a
        // grant.
        var grant = Assert.Single(MenuTrade.Grants(fixture));
        Assert.Equal(("LI", 100), (grant.Currency, grant.Amount));
        Assert.Empty(MenuTrade.Grants(Fixture(anyGot: false)));
    }

    [Fact]
    public void A_trade_that_wins_nothing_loses_every_cell_and_ends_on_the_no_hit_text_with_the_back_button()
    {
        using var t = new Trades();
        // Hands the menu a solved table directly, so no price is paid and no roll is needed.
        // Without the weightless line there are three cells to lose: 100, 200 and 5.
        t.Menu.OnTradeSolved(t.Menu.cards[0], Fixture(anyGot: false, weightlessLine: false));
        Assert.False(Shown(t.Menu.buttonBack));
        // Eight seconds leave room for three cells at one a second and for what follows the last
        // of them.
        t.G.Frames(60 * 8);
        Assert.Empty(t.Rows());
        Assert.True(Shown(t.View.labelNoHit!.GameObject));
        Assert.True(Shown(t.Menu.buttonBack));
        Assert.NotSame(t.Menu.menuReward, t.Menu.menuManager!.CurrentMenu);
    }

    [Fact]
    public void A_buy_before_the_tables_have_arrived_waits_for_them_under_the_spinner_and_then_buys()
    {
        using var t = new Trades();
        int ec = t.Balance("EC");
        // Puts the menu back to the state before its tables arrived. The click must then be
        // remembered in requestBuy and carried out later, without a second click.
        t.Menu.tradeConfiguration = null;
        // Queued before the click, because the delayed purchase draws its rolls while RunUntil is
        // running.
        t.Rolls.Enqueue(0); t.Rolls.Enqueue(0); t.Rolls.Enqueue(0);
        t.Menu.cards[0].OnBuyClicked();
        Assert.True(t.Menu.requestBuy);
        Assert.NotNull(t.Menu.panelSpinner);
        t.G.RunUntil(() => t.Balance("EC") == ec - 2 && t.View.labelHeader!.Text.StartsWith("TRADING", StringComparison.Ordinal));
        Assert.NotNull(t.Menu.tradeConfiguration);
    }

    [Fact]
    public void A_trade_the_balance_does_not_cover_opens_the_out_of_currency_popup_for_the_missing_part_without_the_shop()
    {
        using var t = new Trades();
        // The grand trade takes all ten energy cells; the table then needs five more.
        t.Rolls.Enqueue(0); t.Rolls.Enqueue(3); t.Rolls.Enqueue(2);
        t.Menu.cards[2].OnBuyClicked();
        t.G.RunUntil(() => t.Balance("EC") == 0 && t.Menu.panelSpinner == null);
        // Brings the cards back without waiting for the grand trade's reveal to play out.
        t.Menu.ShowTrades();
        t.Menu.cards[1].OnBuyClicked();
        var popup = t.Menu.menuOutOfCoinsPopup!;
        t.G.RunUntil(() => t.Menu.menuManager!.CurrentMenu == popup);
        Assert.Equal("EC", popup.currency);
        // The amount asked for is the price less the balance: 5 - 0 = 5.
        Assert.Contains("YOU NEED 5", popup.labelHeader!.Text);
    }
}
