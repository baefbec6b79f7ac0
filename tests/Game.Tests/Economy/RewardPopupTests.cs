/*
 * Checks the popup that presents a reward or the contents of an item, from opening to collecting.
 * PopupRun sets up the menu manager, the popup, a fake account and a list of the design events
 * sent. A test registers its items, calls Push, and only then fills the popup with ShowReward or
 * ShowItemContent, which create one node per entry. Time moves only when a test runs frames or
 * seconds, so the staggered reveal can be examined midway. Collecting calls a script on the fake
 * account, whose Answer decides between success and failure.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;
using Steelbay.Services.Backend;

namespace Steelbay.Game.Tests;

public class RewardPopupTests
{
    sealed class PopupRun : IDisposable
    {
        public readonly EconomyRun Run = new();
        public readonly List<string> Events = new();
        public readonly GameEngineRewardPopup Popup;
        public readonly MenuManager Manager;

        public PopupRun()
        {
            new GameObject("EventSystem").AddComponent<UiEventSystem>();
            Manager = new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
            Popup = GameEngineRewardPopupLayout.Build(Ui.Canvas("Menus"));
            // The event is static and outlives the run, so Dispose must detach this same handler;
            // otherwise events from later tests would still land in this list.
            DesignEvents.Sent += Events.Add;
            Run.Frames();
        }

        public FakeEconomyAccount Account => Run.Account;

        public void Push()
        {
            // Frames run after the push so that the popup has opened before a test puts content
            // into it.
            Manager.PushMenu(Popup);
            Run.Frames();
        }

        /// <summary>
        /// Read from the children anew on each use, in display order. A list taken earlier does not
        /// follow later changes to the popup.
        /// </summary>
        public List<GameEngineRewardPopupNode> Nodes =>
            Popup.listContent!.Transform.Children.Select(c => c.GameObject.GetComponent<GameEngineRewardPopupNode>()!).ToList();

        public void Dispose()
        {
            DesignEvents.Sent -= Events.Add;
            Run.Dispose();
        }
    }

    /// <summary>
    /// Holds the awkward entries on purpose: "a" twice, an item id that is never registered, and a
    /// currency code (ZZ) for which no node is expected.
    /// </summary>
    static GameEnginePlayerAccountReward Reward(GameEngineRewardItem item, string instance = "inst-1") => new()
    {
        Id = "welcome", Title = "WELCOME", Description = "Your supplies.",
        Currency = new Dictionary<string, uint> { ["CN"] = 500, ["XP"] = 20, ["ZZ"] = 9 },
        Items = new List<string> { "a", "b", "a", "unknown" },
        itemDefinition = item, itemInstance = new GameEngineItemInstance { instanceId = instance },
    };

    [Fact]
    public void ARewardShowsOneNodePerKnownEntryRevealedApart()
    {
        using var run = new PopupRun();
        run.Run.Add(new ItemDefinition { itemID = "a", itemName = "A" });
        run.Run.Add(new ItemDefinition { itemID = "b", itemName = "B" });
        run.Push();
        run.Popup.ShowReward(Reward(new GameEngineRewardItem { itemID = "reward" }));

        var nodes = run.Nodes;
        // Currencies come before items, so the four nodes are CN, XP, a and b. ZZ and "unknown"
        // are dropped without leaving a gap, and the second "a" raises a count instead of adding a
        // node.
        Assert.Equal(new[] { "CN", "XP" }, nodes.OfType<GameEngineRewardPopupNodeCurrency>().Select(n => n.currency));
        Assert.Equal(new[] { ("a", 2, true), ("b", 1, false) },
            nodes.Where(n => n.itemDefinition != null).Select(n => (n.itemDefinition!.itemID, n.count, n.panelCount!.GameObject.ActiveSelf)));
        Assert.Equal("x2", nodes[2].labelCount!.Text);
        Assert.Contains("Reward:RewardShow:welcome", run.Events);
        Assert.Equal(("WELCOME", "Your supplies.", GameEngineRewardPopup.DefaultButtonText),
            (run.Popup.labelTitle!.Text, run.Popup.labelDescription!.Text, run.Popup.labelButton!.Text));

        // Started 0.4 s apart: just after 0.5 s the first two have begun, the third not.
        run.Run.Seconds(0.5f);
        Assert.Equal(new[] { true, true, false, false },
            nodes.Select(n => n.animator!.CurrentState?.Name == GameEngineRewardPopupNode.UnlockNodeState));
        // Three seconds have now passed. The fourth reveal starts at 1.2 s, which leaves it 1.8 s
        // to finish.
        run.Run.Seconds(2.5f);
        Assert.All(nodes, n => Assert.True(n.animationEnded && n.panelContent!.Alpha == 1f));
        Assert.Equal("500 Coins", nodes[0].label!.Text);
    }

    [Fact]
    public void ThePopupSoundsAsItOpensAndEachNodeAsItsRevealStarts()
    {
        using var run = new PopupRun();
        using var sounds = new SoundRecorder(Steelbay.Engine.Core.Runtime.Current);
        run.Push();
        run.Run.Seconds(0.5f);
        Assert.True(sounds.Heard(run.Popup.audioClipOpen), "the popup opened in silence");
        var reward = Reward(new GameEngineRewardItem { itemID = "reward" });
        // Without items only the CN and XP nodes remain, so exactly two reveal sounds are due.
        reward.Items = new List<string>();
        run.Popup.ShowReward(reward);
        // Checked before any further frame runs: this sound belongs to ShowReward itself, not to
        // the nodes' animation.
        Assert.True(sounds.Heard(run.Popup.audioClipAnimated));

        // Two nodes 0.4 s apart, each heard once through the audio service as its reveal begins.
        var reveal = run.Nodes[0].GetComponent<GameEnginePlayAudioAnimationEvent>()!.audioClip!;
        int Reveals() => sounds.Played.Count(p => p.clip == reveal.Name);
        // At 0.2 s only the first node has started, since the second waits until 0.4 s. The later
        // check at 2.2 s also shows that neither sound repeats.
        run.Run.Seconds(0.2f);
        Assert.Equal(1, Reveals());
        run.Run.Seconds(2f);
        Assert.Equal(2, Reveals());
    }

    /// <summary>
    /// The running number is rounded down but is at least 1: 20 at 0.99 is 19.8 and reads 19, while
    /// 500 at 0 reads 1. Singular or plural follows the full amount, not the running number, hence
    /// "1 Coins" on the way to 500 but "1 Coin" for a total of 1. A null code leaves the name empty
    /// and keeps the space.
    /// </summary>
    [Theory]
    // code, count, factor (null: shown) -> label
    [InlineData("CN", 500, 0f, "1 Coins")]
    [InlineData("CN", 500, 0.5f, "250 Coins")]
    [InlineData("CN", 500, null, "500 Coins")]
    [InlineData("CN", 1, null, "1 Coin")]
    [InlineData("CA", 3, null, "3 Cash")]
    [InlineData("XP", 20, 0.99f, "19 XP")]
    [InlineData(null, 5, null, "5 ")]
    public void ACurrencyNodeCountsUpToItsAmount(string? code, int count, float? factor, string label)
    {
        using var run = new PopupRun();
        var node = Steelbay.Engine.Core.Runtime.Current.Templates.Instantiate(GameEngineRewardPopupLayout.CurrencyNodeTemplate)!
            .GetComponent<GameEngineRewardPopupNodeCurrency>()!;
        node.Set(null, null, count, code, null);
        if (factor is float f)
        {
            // Changing the factor does not redraw the text by itself in this test, so the label is
            // refreshed explicitly. Show, in the other branch, goes straight to the full amount.
            node.factor = f;
            node.RefreshLabel();
        }
        else node.Show();
        Assert.Equal(label, node.label!.Text);
    }

    [Theory]
    [InlineData("BUNDLE", "What it holds.", "OK")]
    [InlineData("", "", "CLOSE")]
    public void ItemContentShowsAtOnceQuietlyWithTheCallersTexts(string header, string description, string button)
    {
        using var run = new PopupRun();
        run.Run.Add(new ItemDefinition { itemID = "a", itemName = "A" });
        var bundle = run.Run.Add(new ItemDefinition { itemID = "bundle" });
        // The contents come from the catalog entry, not from the definition. Two nodes are
        // expected: 40 coins, and "a" with a count of 2. The XP in the bundle gets no node here,
        // unlike in ShowReward.
        bundle.OnCatalogItemReceived(EconomyRun.Catalog("bundle", bundleItems: new[] { "a", "a" }, bundleCurrencies: new Dictionary<string, uint> { ["CN"] = 40, ["XP"] = 5 }));
        run.Push();
        run.Popup.ShowItemContent(bundle, header, description, button);

        var nodes = run.Nodes;
        Assert.Equal(2, nodes.Count);
        // No time has run since ShowItemContent, so full opacity means that the reveal was
        // skipped, not that it finished quickly.
        Assert.All(nodes, n => Assert.Equal(1f, n.panelContent!.Alpha));
        Assert.Equal("40 Coins", nodes[0].label!.Text);
        Assert.Equal(2, nodes[1].count);
        Assert.False(run.Popup.particleSystemBackground!.GameObject.ActiveSelf);
        Assert.False(run.Popup.enableEffects);
        Assert.Equal((header, description, button), (run.Popup.labelTitle!.Text, run.Popup.labelDescription!.Text, run.Popup.labelButton!.Text));
        // An empty header hides the title object altogether instead of leaving a blank line.
        Assert.Equal(header.Length > 0, run.Popup.labelTitle.GameObject.ActiveSelf);
        Assert.DoesNotContain(run.Events, e => e.StartsWith("Reward:"));
    }

    /// <summary>
    /// The caption is the reward's own button text if it has one, otherwise the item's
    /// textActionButton. NoRedeem is sent only for a reward already redeemed. On failure
    /// RewardConsumeFailed follows RewardConsume and does not replace it.
    /// </summary>
    [Theory]
    // redeemed reward, reward's own button text, backend answers -> arguments sent, caption, events
    [InlineData(true, "", true, "ItemInstanceID=inst-1,NoRedeem=True", "OPEN", "Reward:RewardConsume:welcome")]
    [InlineData(false, "GRAB", true, "ItemInstanceID=inst-1", "GRAB", "Reward:RewardConsume:welcome")]
    [InlineData(false, "", false, "ItemInstanceID=inst-1", "OPEN", "Reward:RewardConsume:welcome,Reward:RewardConsumeFailed:welcome")]
    public void CollectingConsumesTheRewardThenClosesThePopup(bool redeemed, string rewardButton, bool succeeds, string sent, string caption, string events)
    {
        using var run = new PopupRun();
        var item = run.Run.Add(new GameEngineRewardItem { itemID = "reward", isRedeemedReward = redeemed, textActionButton = "OPEN" });
        // A null answer stands for a failed script call.
        run.Account.Answer = _ => succeeds ? "{}" : null;
        run.Push();
        var reward = Reward(item);
        reward.Button = rewardButton;
        run.Popup.ShowReward(reward);
        Assert.Equal(caption, run.Popup.labelButton!.Text);
        // Drops what showing the reward sent, so that the comparison below sees only the events of
        // collecting.
        run.Events.Clear();

        run.Popup.buttonDefault!.OnButtonClicked();

        var (name, args) = Assert.Single(run.Account.Scripts);
        Assert.Equal("ConsumeReward", name);
        Assert.Equal(sent, string.Join(",", args.Select(a => a.Key + "=" + a.Value)));
        Assert.Equal(events, string.Join(",", run.Events.Where(e => e.StartsWith("Reward:"))));
        // The spinner goes and the popup closes even when the backend fails, so the player is not
        // left stuck in it.
        Assert.Null(run.Popup.panelSpinner);
        Assert.True(run.Popup.IsClosing);
    }

    /// <summary>
    /// An extra button still consumes the reward, once, but then runs its action and leaves the
    /// popup open. A failed call does not hold the action back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void AnExtraButtonRunsItsOwnActionInsteadOfClosing(bool succeeds)
    {
        using var run = new PopupRun();
        var item = run.Run.Add(new GameEngineRewardItem { itemID = "reward" });
        run.Account.Answer = _ => succeeds ? "{}" : null;
        run.Push();
        run.Popup.ShowReward(Reward(item));
        int ran = 0;
        var extra = run.Popup.AddButton("SHARE", () => ran++)!;
        Assert.Equal("SHARE", extra.labelText!.Text);
        Assert.Equal(2, run.Popup.initialSelectables!.Count);

        extra.OnButtonClicked();

        Assert.Equal(1, ran);
        Assert.Equal("ConsumeReward", Assert.Single(run.Account.Scripts).Name);
        Assert.False(run.Popup.IsClosing);
        // A new opening takes the extra buttons away again.
        run.Manager.PopMenu();
        // Gives the closing popup time to finish before the same object is pushed again.
        run.Run.Seconds(0.5f);
        run.Push();
        // Counts only living, active children, so a removed button that is still listed under the
        // panel does not matter.
        Assert.Single(run.Popup.panelButtons!.Transform.Children, c => c.GameObject.ActiveSelf && c.GameObject.IsAlive());
    }
}
