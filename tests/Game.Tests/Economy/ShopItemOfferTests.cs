/*
 * Tests the free-offer tile of the shop: which action button it shows for each kind of offer, when
 * the whole tile hides, how a recharge countdown reads, and how a social login offer turns into a
 * grant. OfferTile builds a tile with its buttons in code and makes store entries for it. A test
 * sets up the device, build settings or account first and then calls SetStoreItem, after which it
 * reads the buttons and the tile's active flag.
 */
using System.Text.Json.Nodes;
using Steelbay.Engine.UI;
using Steelbay.Services.Backend;
using Kind = Steelbay.Game.GameEngineItemDefinition.ItemType;

namespace Steelbay.Game.Tests;

/// <summary>A free-offer tile with all seven action buttons and a value label.</summary>
sealed class OfferTile
{
    public readonly GameEngineShopItemOffer Tile;
    /// <summary>
    /// Keyed by the short names that the test rows use for the expected button.
    /// </summary>
    public readonly Dictionary<string, GameEngineShopItemPurchasableButton> Buttons = new();

    /// <summary>
    /// Builds the nodes, then wires each button twice: into the tile's named field and into its
    /// buttons array. A new kind of button needs an entry in the name list and a field assignment
    /// here.
    /// </summary>
    public OfferTile()
    {
        var root = Ui.Panel("Offer");
        Tile = root.GameObject.AddComponent<GameEngineShopItemOffer>();
        foreach (var name in new[] { "Video", "LikeFacebook", "Twitter", "Rate", "Offerwall", "LinkFacebook", "Grantable" })
        {
            var node = PanelShopLayout.PurchaseButton("Button" + name);
            root.Add(node);
            Buttons[name] = node.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!;
        }
        Tile.buttonVideo = Buttons["Video"];
        Tile.buttonLikeFacebook = Buttons["LikeFacebook"];
        Tile.buttonTwitter = Buttons["Twitter"];
        Tile.buttonRate = Buttons["Rate"];
        Tile.buttonOfferwall = Buttons["Offerwall"];
        Tile.buttonLinkFacebook = Buttons["LinkFacebook"];
        Tile.buttonGrantable = Buttons["Grantable"];
        // Holds just the seven action buttons; the value label made next stays out of the array
        // and out of Shown.
        Tile.buttons = Buttons.Values.ToArray<GameEngineShopItemPurchasableButton?>();
        var value = PanelShopLayout.PurchaseButton("Value");
        root.Add(value);
        // Only the price part of this extra button is handed to the tile, which gives the offer's
        // value a label that does not depend on any action button being shown.
        Tile.price = value.GameObject.GetComponent<GameEngineShopItemPurchasableButton>()!.price;
    }

    /// <summary>The names of the buttons on show.</summary>
    public string Shown => string.Join(",", Buttons.Where(b => b.Value.IsShown).Select(b => b.Key));

    /// <summary>
    /// Null means the hint label is inactive, which keeps a hidden hint apart from one that shows
    /// empty text.
    /// </summary>
    public string? Hint(string button) => Buttons[button].labelHint!.GameObject.ActiveSelf ? Buttons[button].labelHint!.Text : null;

    /// <summary>
    /// The id is built from the kind, so Kind.FacebookAccount gives offer_FacebookAccount, the id
    /// the grant test looks for in the script call.
    /// </summary>
    public static GameEngineStoreItem Entry(Kind kind, bool configured = true, bool available = true)
    {
        var item = new GameEngineItemDefinition
        {
            itemID = "offer_" + kind, itemType = kind, configurationReceived = configured,
            itemAvailable = available ? GameEngineItemDefinition.ItemAvailable.Always : GameEngineItemDefinition.ItemAvailable.Never,
        };
        // The offer's value: 1000 of LI, which the tile prints as 1,000.
        item.bundledVirtualCurrencies["LI"] = 1000;
        return new GameEngineStoreItem(new GameEngineStore("Lithium"), new StoreItem { ItemId = item.itemID }, item);
    }
}

public class ShopItemOfferTests
{
    /// <summary>
    /// The button and the tile are judged separately. VideoWatch on a television still picks Video
    /// but hides the tile, while FacebookAccount there shows no button at all. Grantable is the
    /// reverse case: no button, yet the tile stays visible.
    /// </summary>
    [Theory]
    // kind, television, web links, catalog arrived, available → the button on show and whether the tile shows
    [InlineData(Kind.VideoWatch, false, true, true, true, "Video", true)]
    [InlineData(Kind.VideoWatch, true, true, true, true, "Video", false)]
    [InlineData(Kind.RateApp, false, true, true, true, "Rate", true)]
    [InlineData(Kind.RateApp, true, true, true, true, "Rate", false)]
    [InlineData(Kind.FacebookLike, false, true, true, true, "LikeFacebook", true)]
    [InlineData(Kind.FacebookLike, false, false, true, true, "LikeFacebook", false)]
    [InlineData(Kind.TwitterLike, false, false, true, true, "Twitter", false)]
    [InlineData(Kind.TwitterLike, false, true, false, true, "Twitter", false)]
    [InlineData(Kind.VideoWatch, false, true, true, false, "Video", false)]
    [InlineData(Kind.FacebookAccount, false, true, true, true, "LinkFacebook", true)]
    [InlineData(Kind.FacebookAccount, true, true, true, true, "", false)]
    [InlineData(Kind.Grantable, false, true, true, true, "", true)]
    // The offerwall shows but on a television.
    [InlineData(Kind.OfferWall, false, true, true, true, "Offerwall", true)]
    [InlineData(Kind.OfferWall, true, true, true, true, "", false)]
    // A recharging grant shows whatever its rules and catalog say.
    [InlineData(Kind.RechargeGrantable, true, false, false, false, "Grantable", true)]
    public void EachKindShowsItsButtonAndHidesWhereTheDeviceOrBuildCannotServeIt(Kind kind, bool television, bool web, bool configured,
        bool available, string button, bool active)
    {
        using var game = new TestGame(television ? FakeDevice.Television() : new FakeDevice());
        // Only web support varies by row. The Facebook SDK is on throughout, so a hidden Facebook
        // tile is never due to a missing SDK.
        game.UseBuildSettings("Test", new GameEngineBuildConfiguration
        {
            configurationName = "Test", gameVersion = "1.0.0", IsWebBrowserSupported = web, IsFacebookSDKSupported = true,
        });
        var offer = new OfferTile();
        offer.Tile.SetStoreItem(OfferTile.Entry(kind, configured, available));
        Assert.Equal((button, active), (offer.Shown, offer.Tile.GameObject.ActiveSelf));
        // ActiveSelf is the object's own flag and ignores its parents, so this holds for the rows
        // with a hidden tile as well.
        Assert.True(offer.Tile.price!.GameObject.ActiveSelf);
        if (kind == Kind.FacebookAccount && active) Assert.Equal(GameEngineShopItemOffer.LoginText, offer.Hint("LinkFacebook"));
    }

    /// <summary>
    /// Whole days are dropped: 90000 seconds is one day and one hour and reads 01:00:00, while 3725
    /// is 1 hour, 2 minutes and 5 seconds. Zero means ready to collect, and the negative value
    /// means not available.
    /// </summary>
    [Theory]
    [InlineData(3725, "NEXT IN\n01:02:05")]
    [InlineData(90000, "NEXT IN\n01:00:00")]
    [InlineData(59, "NEXT IN\n00:00:59")]
    [InlineData(0, "COLLECT")]
    [InlineData(-1, "NOT AVAILABLE")]
    public void ARechargingGrantCountsDownWithoutItsDays(int seconds, string text) =>
        Assert.Equal(text, GameEngineShopItemOffer.RechargeText(seconds));

    /// <summary>
    /// Follows one tile through both states of the account. The hint is set by SetStoreItem, so the
    /// test sets the same entry again after linking.
    /// </summary>
    [Fact]
    public void ASocialLoginTileOffersLoginUntilThePlayerIsLinkedThenGrantsOnClick()
    {
        using var g = new AccountGame(facebookSupported: true);
        g.StandardScripts();
        // An empty object is enough of a reply for the grant; the test looks at the arguments the
        // script was called with.
        g.Script("GrantItem", _ => new JsonObject());
        g.DeviceLogin();
        var host = new RecordingShopHost();
        var offer = new OfferTile();
        offer.Tile.shopInterface = host;
        var entry = OfferTile.Entry(Kind.FacebookAccount);

        offer.Tile.SetStoreItem(entry);
        Assert.Equal(GameEngineShopItemOffer.LoginText, offer.Hint("LinkFacebook"));
        Assert.Equal("1,000", offer.Tile.price!.labelValue!.Text);
        // A click while not linked starts nothing: no login, no grant.
        offer.Tile.OnButtonClicked();
        // Gives a wrongly started request a few frames to reach the script before the list is
        // checked; an immediate check could pass too early.
        g.RunFrames(5);
        Assert.Empty(g.ScriptArguments("GrantItem"));

        // Replaces the static social network with a fake one, which supplies the token for the
        // login that follows.
        PlayerAccountNeighbours.socialNetwork = new FakeSocialNetwork(g.SocialToken("fb-1", "Ada Lovelace"));
        bool linked = false;
        g.Account.LoginWithFacebook(_ => linked = true, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => linked);
        offer.Tile.SetStoreItem(entry);
        Assert.Equal(GameEngineShopItemOffer.GetText, offer.Hint("LinkFacebook"));

        offer.Tile.OnButtonClicked();
        // The grant completes over later frames, so the test waits for the host's purchase report
        // before it reads the script calls.
        g.RunUntil(() => host.Purchased.Count == 1);
        // Single also proves that the two clicks led to one grant in total, the second one's.
        Assert.Equal("offer_FacebookAccount", Assert.Single(g.ScriptArguments("GrantItem")).GetProperty("Item").GetString());
    }
}
