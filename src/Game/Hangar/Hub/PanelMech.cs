/*
 * Gives the hangar panels their shared helpers and holds three mech panels built on them: buying,
 * upgrading and selling. A caller passes a mech to Show; the panel keeps it in mechConfiguration,
 * fills a MechSummary, sets its texts and buttons and turns itself on. Button handlers play the
 * click and hand the kept mech to menuHanger, which does the actual work. The upgrade panel also
 * redraws itself on a timer while a delivery runs. The shared Set and Write skip UI parts that are
 * missing or destroyed, so a panel works with some of them unassigned.
 */
using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>What every hangar panel shares: the hub, showing and hiding, and price texts.</summary>
public abstract class PanelHangar : Component
{
    public MenuHanger? menuHanger;

    public virtual void Hide() => GameObject.SetActive(false);

    protected static void Set(GameObject? go, bool shown)
    {
        // Skips a missing or destroyed object, and calls SetActive only on a real change, so a
        // refresh that repeats the same state causes no extra enable or disable.
        if (go.IsAlive() && go!.ActiveSelf != shown) go.SetActive(shown);
    }

    protected static void Set(Component? c, bool shown) => Set(c.IsAlive() ? c!.GameObject : null, shown);

    protected static void Write(UiText? label, string text)
    {
        if (label.IsAlive()) label!.Text = text;
    }

    /// <summary>A price: the amount with its currency's icon.</summary>
    protected static void WritePrice(UiText? label, int amount, string currency) => PriceTag.Show(label, amount, currency);

    /// <summary>A store entry's price; an entry without its own price sells at the catalog's.</summary>
    protected static void WritePrice(UiText? label, GameEngineStoreItem entry)
    {
        // An empty purchaseCurrencyID is what marks an entry without its own price; amount and
        // currency are then both taken from the catalog, never mixed.
        var prices = string.IsNullOrEmpty(entry.prices.purchaseCurrencyID) ? entry.itemDefinition.catalogPrices : entry.prices;
        WritePrice(label, prices.purchasePrice, prices.purchaseCurrencyID);
    }

    protected static void Click() => GameEngineAudio.Instance?.Click(false);

    /// <summary>
    /// Falls back to 1 without an account or a loaded profile, so a check for rank 1 passes and one
    /// for rank 2 fails.
    /// </summary>
    protected static int Rank => PlayerAccount.Instantiated() ? PlayerAccount.Instance?.userProfile?.rank ?? 1 : 1;

    protected static PlayerAccountTitleDataGameConfiguration? Rules => PlayerAccount.Instantiated() ? PlayerAccount.Instance?.titleData?.GameConfiguration : null;

    protected static GameEngineStoreItem? StoreEntry(string storeID, string itemID) =>
        PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetStore(storeID)?.GetStoreItem(itemID) : null;

    /// <summary>
    /// Reads as Done without a TeachManager, so the comparisons with a particular step fail and
    /// their hints stay hidden.
    /// </summary>
    protected static TeachManager.Step Step => TeachManager.Instance?.currentStep ?? TeachManager.Step.Done;

    protected static string Speed(float speed) => speed.ToString(CultureInfo.InvariantCulture);
}

/// <summary>A mech's name, class and special ability, as the buy, upgrade and sell panels show them.</summary>
public sealed class MechSummary
{
    public UiText? labelMechName, labelMechType, labelSpecialAbility;
    public UiPicture? imageMech, imageMechType, imageSpecialAbility;

    /// <summary>
    /// Copes with a mech that has no definition: the class falls back to Light, the name to an
    /// empty text and the ability to None.
    /// </summary>
    public void Fill(MechConfiguration mech)
    {
        var definition = mech.mechDefinition;
        ShowPicture(imageMech, ItemPictures.Of(definition, mech.paintIndex));
        ShowPicture(imageMechType, ItemIcons.MechClass(definition?.mechType ?? MechDefinition.MechType.Light));
        if (labelMechName.IsAlive()) labelMechName!.Text = (definition?.itemName ?? "").ToUpperInvariant();
        if (labelMechType.IsAlive()) labelMechType!.Text = (definition?.mechType ?? MechDefinition.MechType.Light).ToString().ToUpperInvariant();
        if (!labelSpecialAbility.IsAlive()) return;
        var ability = definition?.BattleTemplate()?.specialAbility ?? Mech.SpecialAbility.None;
        // An ability without an arm here leaves the label switched on with no text, so a new
        // ability needs its own word.
        labelSpecialAbility!.Text = ability switch
        {
            Mech.SpecialAbility.Jump => "JUMP",
            Mech.SpecialAbility.Speed => "BOOST",
            _ => "",
        };
        labelSpecialAbility.GameObject.SetActive(ability != Mech.SpecialAbility.None);
        ShowPicture(imageSpecialAbility, ItemIcons.Ability(ability));
    }

    static void ShowPicture(UiPicture? image, Steelbay.Engine.Rendering.Sprite? sprite)
    {
        if (!image.IsAlive()) return;
        image!.Sprite = sprite;
        // No sprite hides the image and a sprite brings it back, so one image serves mech after
        // mech.
        if (image.GameObject.ActiveSelf != (sprite != null)) image.GameObject.SetActive(sprite != null);
    }
}

/// <summary>A mech for sale: its numbers and either its price with the buy button or the rank it needs.</summary>
public sealed class PanelBuyMech : PanelHangar
{
    public MechConfiguration? mechConfiguration;
    public MechSummary summary = new();
    public PanelUpgradeLevel? panelUpgradeLevel;
    public UiText? labelHealth, labelSpeed, labelCurrencyBuy, labelRankLocked;
    public GameObject? buttonBuy, buttonRankLocked, panelPrice;
    public TeachNode? teachNodeBuy;

    public void Show(MechConfiguration mech)
    {
        teachNodeBuy?.Hide();
        mechConfiguration = mech;
        summary.Fill(mech);
        panelUpgradeLevel?.SetUpgradeLevel(mech.upgradeLevel);
        // Starts from everything hidden, since the panel is reused: a mech without a store entry
        // then offers neither price nor button, whatever the last one showed.
        Set(buttonBuy, false);
        Set(buttonRankLocked, false);
        Set(panelPrice, false);
        if (StoreEntry("Mechs", mech.MechItemID) is { } entry)
        {
            // Having exactly the required rank is enough: with minRank 5, rank 4 sees "Rank 5
            // required" and rank 5 sees the price and the buy button.
            if (Rank < mech.minRank)
            {
                Set(buttonRankLocked, true);
                Write(labelRankLocked, "Rank " + mech.minRank + " required");
            }
            else
            {
                WritePrice(labelCurrencyBuy, entry);
                Set(panelPrice, true);
                Set(buttonBuy, true);
                if (Step == TeachManager.Step.PurchaseSecondMechDeploy) teachNodeBuy?.Show();
            }
        }
        // The numbers are those of the mech's own upgradeLevel and are shown even when it can't be
        // bought; a level without data reads 0.
        var level = mech.mechDefinition?.GetUpgrade(mech.upgradeLevel);
        Write(labelHealth, UiText.Number(level?.HP ?? 0));
        Write(labelSpeed, Speed(level?.Speed ?? 0));
        GameObject.SetActive(true);
    }

    public void OnBuyClicked()
    {
        Click();
        if (mechConfiguration != null) menuHanger?.OnBuyMech(mechConfiguration);
    }

    public void OnInfoClicked()
    {
        Click();
        if (mechConfiguration != null) menuHanger?.OnShowInfo(mechConfiguration);
    }
}

/// <summary>An owned mech: now and next level, the upgrade's price or its running delivery, and the mech's buttons.</summary>
public sealed class PanelUpgradeMech : PanelHangar
{
    public const float RefreshSeconds = 0.5f;
    public const string VideoTag = "UpgradeMechDelivery";

    public MechConfiguration? mechConfiguration;
    public MechSummary summary = new();
    public UiText? labelHeader;
    public PanelUpgradeLevel? panelUpgradeLevel, panelUpgradeLevelNext;
    public UiText? labelHealth, labelSpeed, labelHealthNext, labelSpeedNext;
    public GameObject? imageHeathNext, imageSpeedNext;
    public GameObject? panelBuy, panelPrice, panelDelivery, panelFullyUpgraded;
    public UiText? labelCurrencyBuy, labelDeliveryTime, labelRemainingTime, labelDeliveryReduce, labelCurrencyDelivery;
    public GameObject? buttonBuy, buttonDeliveryReduce, buttonDeliveryGetNow;
    public GameObject? buttonDeploy, buttonChangeMech, panelSellMech, panelPaintJob;
    public UiText? labelButtonDeploy;
    public TeachNode? teachNodeInfoButton;

    /// <summary>
    /// Leaves the deploy and change buttons hidden, so ShowDeployArea and ShowChangeMech must be
    /// called after Show, not before.
    /// </summary>
    public void Show(MechConfiguration mech)
    {
        teachNodeInfoButton?.Hide();
        Set(buttonDeploy, false);
        Set(buttonChangeMech, false);
        mechConfiguration = mech;
        summary.Fill(mech);
        UpdateState();
        if (Step == TeachManager.Step.MechLabFromPanel) teachNodeInfoButton?.Show();
        bool deployed = Hanger.Instance?.IsMechDeployed(mech) ?? false;
        Write(labelButtonDeploy, deployed ? "ALREADY DEPLOYED" : "DEPLOY MECH");
        Write(labelHeader, deployed ? "HANGER MECH" : "INVENTORY MECH");
        GameObject.SetActive(true);
    }

    public void ShowDeployArea(bool show) => Set(buttonDeploy, show);
    public void ShowChangeMech(bool show) => Set(buttonChangeMech, show);

    /// <summary>
    /// Rebuilds the state from scratch and, for a mech with a definition, ends in one of three
    /// ways: fully upgraded, next upgrade for sale, or delivery running.
    /// </summary>
    public void UpdateState()
    {
        // The timer is dropped first and set again only in the delivery branch, so it never
        // doubles up and stops by itself at the first refresh after the delivery is over.
        CancelInvoke(nameof(UpdateTime));
        Set(panelSellMech, false);
        Set(panelPaintJob, false);
        Set(panelBuy, false);
        Set(panelDelivery, false);
        Set(panelFullyUpgraded, false);
        var mech = mechConfiguration;
        var definition = mech?.mechDefinition;
        if (mech == null || definition == null) return;
        int level = mech.upgradeLevel;
        panelUpgradeLevel?.SetUpgradeLevel(level);
        var now = definition.GetUpgrade(level);
        Write(labelHealth, UiText.Number(now?.HP ?? 0));
        Write(labelSpeed, Speed(now?.Speed ?? 0));
        bool deployed = Hanger.Instance?.IsMechDeployed(mech) ?? false;
        var rules = Rules;
        // An inventory mech can be sold without a look at the rules. A deployed one needs loaded
        // rules that allow it and a rank of at least MinRankToSellMechs, so without rules it has
        // no sell panel.
        Set(panelSellMech, !deployed || (rules != null && rules.AllowSellOfDeployedMechs && Rank >= rules.MinRankToSellMechs));
        Set(panelPaintJob, true);
        bool more = mech.CanUpgrade();
        Set(panelUpgradeLevelNext, more);
        Set(labelHealthNext, more);
        Set(labelSpeedNext, more);
        Set(imageHeathNext, more);
        Set(imageSpeedNext, more);
        if (!more)
        {
            Set(panelFullyUpgraded, true);
            return;
        }
        // CanUpgrade answered true above, and the code relies on that to mean that level + 1 has
        // data: a mech kept at level 2, shown as 3, reads entry 3 here.
        var next = definition.GetUpgrade(level + 1)!;
        panelUpgradeLevelNext?.SetUpgradeLevel(level + 1);
        Write(labelHealthNext, UiText.Number(next.HP));
        Write(labelSpeedNext, Speed(next.Speed));
        if (!mech.UpgradeInDelivery())
        {
            Set(panelBuy, true);
            WritePrice(labelCurrencyBuy, next.Price.Amount, next.Price.VC);
            Write(labelDeliveryTime, GameEngineMisc.SecondsToRemainingTimeString(next.Time));
            return;
        }
        Set(panelDelivery, true);
        Write(labelRemainingTime, GameEngineMisc.SecondsToRemainingTimeString(mech.UpgradeInDeliveryTimeRemaining()));
        // The first call comes after RefreshSeconds, as this pass has already written the time.
        InvokeRepeating(UpdateTime, RefreshSeconds, RefreshSeconds);
        var upgrade = mech.purchasedUpgrade;
        Set(buttonDeliveryReduce, upgrade.ReduceTime > 0);
        Write(labelDeliveryReduce, "REDUCE BY\n" + GameEngineMisc.SecondsToRemainingTimeString(upgrade.ReduceTime));
        Set(buttonDeliveryGetNow, upgrade.PurchaseNowPrice > 0);
        WritePrice(labelCurrencyDelivery, upgrade.PurchaseNowPrice, "PT");
    }

    public void UpdateTime() => UpdateState();

    public void OnUseClicked()
    {
        // A deployed mech is turned away before the click sound, so its "ALREADY DEPLOYED" button
        // stays silent.
        if (mechConfiguration == null || (Hanger.Instance?.IsMechDeployed(mechConfiguration) ?? false)) return;
        Click();
        menuHanger?.OnUseMech(mechConfiguration);
    }

    public void OnUpgradeClicked() => Do(m => menuHanger?.OnUpgradeMech(m));
    public void OnGetNowClicked() => Do(m => menuHanger?.OnUpgradeMechDelivery(m, false));
    public void OnWatchVideoClicked() => Do(_ => GameEngineAds.Instance?.ShowRewardedVideo(OnVideoWatched, VideoTag));
    public void OnSellMechClicked() => Do(m => menuHanger?.OnSellMech(m));
    public void OnPaintMechClicked() => Do(m => menuHanger?.OnPaintMech(m));

    public void OnInfoClicked() => Do(m =>
    {
        teachNodeInfoButton?.Hide();
        TeachManager.Instance?.FinishStep(TeachManager.Step.MechLabFromPanel);
        menuHanger?.OnShowInfo(m);
    });

    /// <summary>
    /// Runs as the rewarded video's callback, not from a tap, so it plays no click. It calls the
    /// same hub method as OnGetNowClicked but passes true, which tells a watched video from a paid
    /// delivery.
    /// </summary>
    public void OnVideoWatched()
    {
        if (mechConfiguration != null) menuHanger?.OnUpgradeMechDelivery(mechConfiguration, true);
    }

    public void OnChangeMechClicked() => menuHanger?.OnChangeMechClicked();

    /// <summary>
    /// Shared path of most mech buttons: the click sounds in any case, but the action runs only
    /// while the panel holds a mech.
    /// </summary>
    void Do(Action<MechConfiguration> action)
    {
        Click();
        if (mechConfiguration != null) action(mechConfiguration);
    }
}

/// <summary>The confirmation of a mech's sale at the price the backend quoted; a sale pays in lithium.</summary>
public sealed class PanelSellMech : PanelHangar
{
    public MechConfiguration? mechConfiguration;
    public MechSummary summary = new();
    /// <summary>
    /// Kept from the last ShowPrice, so the confirmation sends the same amount that the player saw.
    /// </summary>
    public int sellPrice;
    public UiText? labelCurrency;

    public void Show(MechConfiguration mech, int price)
    {
        mechConfiguration = mech;
        summary.Fill(mech);
        ShowPrice(price);
        GameObject.SetActive(true);
    }

    public void ShowPrice(int price)
    {
        sellPrice = price;
        WritePrice(labelCurrency, price, "LI");
    }

    public void OnSellClicked()
    {
        Click();
        if (mechConfiguration != null) menuHanger?.OnSellMechConfirm(mechConfiguration, sellPrice);
    }

    public void OnCancelClicked()
    {
        Click();
        menuHanger?.OnClosePanel();
    }
}
