/*
 * Runs the reveal from opening to collecting. Opening resets texts, buttons, node count and
 * effects; a show operation then records in the reward and item fields what is on display, clears
 * the old nodes and turns contents into new ones. Each node goes through a typed Add method,
 * NewNode and AddNode, which sets its delay from the running count. SetMetadata picks the texts
 * and the sound, except in ShowItemContent, which takes them from its caller. A click ends in
 * Finish, for a backend reward after the consume script has answered, and Finish runs the button's
 * own action or pops the menu.
 */
using System.Text.Json;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The framework's reward reveal: a modal popup that shows what a backend reward, a currency amount
/// or an item gives as nodes revealed 0.4 s apart, under a title, a description and an action
/// button. For a backend reward the button consumes it ("ConsumeReward") before the popup closes.
/// The caller pushes the popup first (opening resets it), then calls one of the show operations.
/// </summary>
public class GameEngineRewardPopup : Menu
{
    public const float NodeDelaySeconds = 0.4f;
    public const string DefaultButtonText = "COLLECT";

    /// <summary>
    /// At most one of item and reward is set by a show operation, and ShowVirtualCurrency clears
    /// both. SetMetadata tests reward first, and OnActionClicked consumes when reward is set, so a
    /// new show operation must clear the one it does not use.
    /// </summary>
    public GameEngineItemDefinition? item;
    public GameEnginePlayerAccountReward? reward;
    public AudioClip? audioClipAnimated;
    public UiRect? listContent;
    public Sprite? imageCoins, imageCash, imageSpin, imageXP;
    public UiText? labelTitle, labelDescription, labelButton;
    public UiPicture? image;
    public UiText? labelHeader;
    public int nodeCount;
    public bool enableAnimation = true, enableEffects = true;
    public RewardButton? buttonDefault;
    /// <summary>The templates of extra buttons, plain nodes and currency nodes (the engine copies templates, not objects).</summary>
    public string buttonTemplate = "", templateRewardsNode = "", templateRewardsNodeCurrency = "";
    public UiRect? panelButtons;
    public ParticleSystem? particleSystemBackground;

    /// <summary>
    /// Has to run before a show operation, since it blanks the title and description and restores
    /// the default caption that SetMetadata may leave in place.
    /// </summary>
    public override void OnMenuOpening()
    {
        base.OnMenuOpening();
        RemoveButtons();
        if (buttonDefault != null) buttonDefault.onClicked = OnActionClicked;
        SetLabel(labelTitle, "");
        SetLabel(labelDescription, "");
        if (labelButton != null) labelButton.Text = DefaultButtonText;
        nodeCount = 0;
        // ShowItemContent switches these off and stops the background particles, so each opening
        // has to turn them on again.
        enableAnimation = enableEffects = true;
        if (particleSystemBackground != null)
        {
            particleSystemBackground.GameObject.SetActive(true);
            particleSystemBackground.Play();
        }
    }

    /// <summary>
    /// An empty text also deactivates the label, so whoever later writes the text directly must
    /// activate it again, as SetMetadata does at its end. The button caption is not set this way,
    /// because the button stays visible without a text.
    /// </summary>
    static void SetLabel(UiText? label, string text)
    {
        if (label == null) return;
        label.Text = text;
        label.GameObject.SetActive(text.Length > 0);
    }

    // ---- showing ----------------------------------------------------------------------------

    public void ShowReward(GameEnginePlayerAccountReward reward_)
    {
        item = null;
        reward = reward_;
        EconomyAccount.Current.WriteRewardEvent("RewardShow", "player_reward_show", reward_.Id);
        ClearNodes();
        // Currencies come before items, and that order is also the reveal order: two currencies
        // and one item appear at 0, 0.4 and 0.8 s.
        AddCurrencies(reward_.Currency, withXP: true);
        AddItemNodes(reward_.Items);
        SetMetadata();
    }

    /// <summary>
    /// With neither a reward nor an item, SetMetadata leaves the texts as they are and the button
    /// finishes without calling the backend. A code that AddCurrency does not know gives a popup
    /// without nodes.
    /// </summary>
    public void ShowVirtualCurrency(string currency, int amount)
    {
        item = null;
        reward = null;
        ClearNodes();
        AddCurrency(currency, amount, withXP: true);
        SetMetadata();
    }

    public void ShowPurchasedItem(GameEngineItemDefinition item_)
    {
        item = item_;
        // Without this, SetMetadata would take its texts from an earlier reward and the button
        // would consume that reward.
        reward = null;
        EconomyAccount.Current.WriteRewardEvent("RewardShow", "player_reward_show", item_.itemID);
        ClearNodes();
        AddContents(item_);
        SetMetadata();
    }

    /// <summary>What the item holds, all at once and quietly, under exactly the caller's texts.</summary>
    public void ShowItemContent(GameEngineItemDefinition item_, string? header, string? description, string? buttonText)
    {
        if (particleSystemBackground != null)
        {
            particleSystemBackground.Stop(StopBehavior.StopEmittingAndClear);
            particleSystemBackground.GameObject.SetActive(false);
        }
        // Must come before AddContents, because AddNode reads enableAnimation to choose between a
        // delayed reveal and showing the node at once.
        enableAnimation = enableEffects = false;
        item = item_;
        reward = null;
        ClearNodes();
        AddContents(item_);
        // Skips SetMetadata, so the item's RewardTitle, RewardDescription and RewardButton entries
        // cannot replace the caller's texts and no reveal sound plays. A null text counts as
        // empty.
        SetLabel(labelDescription, description ?? "");
        SetLabel(labelTitle, header ?? "");
        if (labelButton != null) labelButton.Text = buttonText ?? "";
    }

    void ClearNodes()
    {
        if (listContent != null) GameEngineMisc.DestroyChildObjects(listContent.Transform, true, true, true);
    }

    /// <summary>A container's contents, else a bundle's, else the item itself; currencies first, never XP.</summary>
    void AddContents(GameEngineItemDefinition item_)
    {
        var catalog = item_.catalogItem;
        if (item_.HasContainerContent())
        {
            // The catalog entry is used without a null test here, on the strength of
            // HasContainerContent; the bundle branch relies on HasBundleContent in the same way.
            AddCurrencies(catalog!.Container!.ContainedVirtualCurrencies, withXP: false);
            AddItemNodes(catalog.Container.ContainedItems);
        }
        else if (item_.HasBundleContent())
        {
            AddCurrencies(catalog!.Bundle!.BundledVirtualCurrencies, withXP: false);
            AddItemNodes(catalog.Bundle.BundledItems);
        }
        else AddItemNode(item_, 1);
    }

    void AddCurrencies(IReadOnlyDictionary<string, uint>? currencies, bool withXP)
    {
        if (currencies == null) return;
        // Amounts arrive unsigned and are capped before the cast: 3,000,000,000 becomes
        // 2,147,483,647 instead of turning negative.
        foreach (var (code, amount) in currencies) AddCurrency(code, (int)Math.Min(amount, int.MaxValue), withXP);
    }

    /// <summary>The popup's codes: cash, coins, spins and (for rewards) experience; any other is left out.</summary>
    void AddCurrency(string code, int amount, bool withXP)
    {
        // A code left out adds no node and so takes no place in the reveal timing. XP without
        // withXP ends the same way.
        switch (code)
        {
            case "CA": AddCurrencyNode(imageCash, amount, "CA"); break;
            case "CN": AddCurrencyNode(imageCoins, amount, "CN"); break;
            case "SP": AddSpinNode(imageSpin, amount); break;
            case "XP" when withXP: AddXPNode(imageXP, amount); break;
        }
    }

    // ---- nodes ------------------------------------------------------------------------------

    public void AddNode(GameEngineRewardPopupNode node)
    {
        // Set before Animate or Show, so the node already knows its popup when either runs.
        node.menuReward = this;
        // The count is read before it is raised, so the first node has no delay and the third
        // waits 2 × 0.4 = 0.8 s.
        if (enableAnimation) node.Animate(nodeCount * NodeDelaySeconds);
        else node.Show();
        if (listContent != null) node.Transform.SetParent(listContent.Transform, false);
        nodeCount++;
    }

    public void AddCurrencyNode(Sprite? sprite, int amount, string currency)
    {
        var node = NewNode<GameEngineRewardPopupNodeCurrency>(templateRewardsNodeCurrency);
        if (node == null) return;
        node.Set(sprite, null, amount, currency, null);
        AddNode(node);
    }

    /// <summary>
    /// Uses the currency template, so experience is revealed like a currency amount.
    /// </summary>
    public void AddXPNode(Sprite? sprite, int amount) => AddCurrencyNode(sprite, amount, "XP");

    public void AddSpinNode(Sprite? sprite, int amount)
    {
        // Spins use the plain template with a fixed name and no currency code, unlike cash and
        // coins.
        var node = NewNode<GameEngineRewardPopupNode>(templateRewardsNode);
        if (node == null) return;
        node.Set(sprite, "SPIN", amount, null, null);
        AddNode(node);
    }

    public void AddItemNode(GameEngineItemDefinition itemDefinition, int count)
    {
        // The item's own template counts only when it is named and registered; otherwise the plain
        // node stands in, so an unregistered name does not cost the item its node.
        string template = itemDefinition.rewardPopupNodeTemplate.Length > 0 && GameObject.Runtime.Templates.Contains(itemDefinition.rewardPopupNodeTemplate)
            ? itemDefinition.rewardPopupNodeTemplate
            : templateRewardsNode;
        var node = NewNode<GameEngineRewardPopupNode>(template);
        if (node == null) return;
        node.Set(ItemPictures.Of(itemDefinition), itemDefinition.itemName, count, null, itemDefinition);
        AddNode(node);
        // Called last, when the node has its data, its parent and its place in the count.
        node.OnNodeAdded(this);
    }

    /// <summary>One node per distinct known id, in the order of first appearance, with its count.</summary>
    public void AddItemNodes(IEnumerable<string>? items)
    {
        if (items == null) return;
        var registry = Items.Instantiated() ? Items.Instance : null;
        // For the ids a, b, a this adds a with count 2, then b with count 1. Ids that differ in
        // case form separate groups.
        foreach (var group in items.GroupBy(id => id, StringComparer.Ordinal))
        {
            var definition = registry?.GetItemDefinitionByID(group.Key);
            if (definition != null) AddItemNode(definition, group.Count());
        }
    }

    /// <summary>
    /// Copies the template and returns its T component. When that is missing it logs, destroys the
    /// useless copy and returns null; callers then skip the node and the reveal goes on with the
    /// rest.
    /// </summary>
    T? NewNode<T>(string template) where T : GameEngineRewardPopupNode
    {
        var copy = GameObject.Runtime.Templates.Instantiate(template);
        var node = copy?.GetComponent<T>();
        if (node != null) return node;
        Steelbay.Common.Log.Error("GameEngineRewardPopup: the template '" + template + "' holds no " + typeof(T).Name);
        if (copy != null) Destroy(copy);
        return null;
    }

    // ---- texts ------------------------------------------------------------------------------

    public void SetMetadata()
    {
        // Held in a local, so a reward's own clip replaces the sound for this showing and the
        // popup's default stays intact.
        var sound = audioClipAnimated;
        if (reward != null)
        {
            var rewardItem = reward.itemDefinition as GameEngineRewardItem;
            // The later write wins: the caption starts as COLLECT, the reward item's
            // textActionButton replaces it, and the reward's own Button text, set below, replaces
            // both.
            if (labelButton != null && rewardItem != null && rewardItem.textActionButton.Length > 0) labelButton.Text = rewardItem.textActionButton;
            if (labelTitle != null && !string.IsNullOrEmpty(reward.Title)) labelTitle.Text = reward.Title;
            if (labelDescription != null && !string.IsNullOrEmpty(reward.Description)) labelDescription.Text = reward.Description;
            if (labelButton != null && !string.IsNullOrEmpty(reward.Button)) labelButton.Text = reward.Button;
            if (rewardItem?.audioClip != null) sound = rewardItem.audioClip;
            // Runs after the standard texts, so the reward item can override them, and before the
            // labels' visibility is settled.
            rewardItem?.SetMetadata(this);
        }
        else if (item != null)
        {
            var data = item.itemCustomStoreData;
            // A key that is present wins even with an empty value, which then hides the label
            // below.
            if (labelTitle != null && data.TryGetValue("RewardTitle", out string title)) labelTitle.Text = title;
            if (labelDescription != null && data.TryGetValue("RewardDescription", out string description)) labelDescription.Text = description;
            if (labelButton != null && data.TryGetValue("RewardButton", out string button)) labelButton.Text = button;
        }
        // Opening deactivated the empty labels and the lines above wrote their texts directly, so
        // visibility is worked out again from the final text.
        labelDescription?.GameObject.SetActive(!string.IsNullOrEmpty(labelDescription.Text));
        labelTitle?.GameObject.SetActive(!string.IsNullOrEmpty(labelTitle.Text));
        if (enableAnimation && sound != null) GameEngineAudio.Instance?.PlayOneShot(sound, true, 1f);
    }

    // ---- buttons ----------------------------------------------------------------------------

    public void RemoveButtons()
    {
        // Loops over a copy of the child list, because destroying children may change the list
        // during the loop. The default button is spared, since the popup reuses it at each
        // opening.
        if (panelButtons != null)
            foreach (var child in panelButtons.Transform.Children.ToList())
                if (buttonDefault == null || child.GameObject != buttonDefault.GameObject) Destroy(child.GameObject);
        buttonDefault?.GameObject.SetActive(true);
        initialSelectables = new List<UiSelectable?> { buttonDefault?.GetComponentInChildren<UiSelectable>() };
    }

    /// <summary>
    /// Call it after the popup has opened, since opening removes extra buttons. The new button goes
    /// through OnActionClicked like the default one, so it also consumes a backend reward; its own
    /// action then runs in place of closing. With a null action the popup closes. Returns null when
    /// the template holds no RewardButton.
    /// </summary>
    public RewardButton? AddButton(string caption, Action? onClicked)
    {
        var copy = GameObject.Runtime.Templates.Instantiate(buttonTemplate);
        var button = copy?.GetComponent<RewardButton>();
        if (button == null)
        {
            Steelbay.Common.Log.Error("GameEngineRewardPopup: the template '" + buttonTemplate + "' holds no RewardButton");
            if (copy != null) Destroy(copy);
            return null;
        }
        if (button.labelText != null) button.labelText.Text = caption;
        button.onClicked = OnActionClicked;
        button.onCustomClicked = onClicked;
        var keys = button.GetComponent<GameEngineKeyHandler>();
        if (keys != null) keys.Enabled = false;
        if (panelButtons != null) button.Transform.SetParent(panelButtons.Transform, false);
        // Rebuilds the whole selection list, default button first and then the extras in row
        // order. The new button must already be in the panel to be found.
        var selectables = new List<UiSelectable?> { buttonDefault?.GetComponentInChildren<UiSelectable>() };
        if (panelButtons != null)
            foreach (var child in panelButtons.Transform.Children)
                if (buttonDefault == null || child.GameObject != buttonDefault.GameObject) selectables.Add(child.GameObject.GetComponentInChildren<UiSelectable>());
        initialSelectables = selectables;
        return button;
    }

    // ---- collecting -------------------------------------------------------------------------

    public void OnActionClicked(RewardButton rewardButton)
    {
        GameEngineAudio.Instance?.Click(false);
        // The script answers later, so the callbacks work with this captured reward and not with
        // the field, which another show operation could change meanwhile.
        var shown = reward;
        if (shown == null)
        {
            Finish(rewardButton);
            return;
        }
        ShowSpinner(null, -1f);
        var rewardItem = shown.itemDefinition as GameEngineRewardItem;
        if (shown.Currency != null && GameEngineAnalytics.Instantiated())
            foreach (var (code, amount) in shown.Currency)
                if (code is "CA" or "CN")
                    GameEngineAnalytics.Instance?.VirtualCurrencyChanged((int)Math.Min(amount, int.MaxValue), code, null,
                        rewardItem?.itemAnalyticsType, rewardItem?.itemAnalyticsName);
        var account = EconomyAccount.Current;
        account.WriteRewardEvent("RewardConsume", "player_reward_consume", shown.Id);
        var arguments = new Dictionary<string, object?> { ["ItemInstanceID"] = shown.itemInstance?.instanceId };
        // The key is sent for redeemed rewards and is otherwise absent, not false.
        if (rewardItem?.isRedeemedReward == true) arguments["NoRedeem"] = true;
        // Both answers hide the spinner and call Finish, so a failed consume does not leave the
        // player stuck in the popup. OnConsumedReward runs on success alone, before Finish, while
        // the popup is still open.
        account.ExecuteCloudScript("ConsumeReward", arguments,
            _ =>
            {
                HideSpinner();
                rewardItem?.OnConsumedReward(this, shown);
                Finish(rewardButton);
            },
            _ =>
            {
                HideSpinner();
                account.WriteRewardEvent("RewardConsumeFailed", "player_reward_consume_failed", shown.Id);
                Finish(rewardButton);
            });
    }

    /// <summary>The button's own action when it has one, else the popup closes.</summary>
    void Finish(RewardButton rewardButton)
    {
        // A custom action replaces the closing, so it has to pop the menu itself if the popup
        // should go.
        if (rewardButton.onCustomClicked != null) rewardButton.onCustomClicked();
        else menuManager?.PopMenu(false);
    }
}
