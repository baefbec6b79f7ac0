/*
 * Draws everything about one weapon from the fields that Show and ShowSell fill: UpdateState
 * clears the sub-panels, then branches to an empty mount point, a weapon for sale or an owned one.
 * The buttons change no model themselves; they pass the shown weapon to menuHanger. While the
 * weapon list is open, PanelWeaponSelect calls Show for the selected cell, so IsListShown tells a
 * weapon being picked from the one on the mount point, and the sell and deploy buttons depend on
 * it. A running delivery keeps a timer that calls UpdateState again and again.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// A mount point's weapon: its numbers, buying it or its next upgrade, the running delivery with its
/// speed-ups, and the list of weapons that fit the mount point (owned or for sale) to change it.
/// A sale is confirmed here too.
/// </summary>
public sealed class PanelWeaponOverview : PanelHangar
{
    public const float RefreshSeconds = 0.5f;
    public const string VideoTag = "UpgradeWeaponDelivery";

    public MechConfiguration mechConfiguration = new();
    public WeaponConfiguration? weaponConfiguration;
    public WeaponDefinition? weaponDefinition;
    /// <summary>
    /// Nothing in this class assigns this field or weaponConfigurationSelected, so the owner has to
    /// set them. Without the indicator the buy, sell and deploy buttons do nothing and the list
    /// falls back to Light weapons.
    /// </summary>
    public MountPointIndicator? mountPointIndicatorSelected;
    public WeaponConfiguration? weaponConfigurationSelected;

    public UiText? labelWeaponName, labelWeaponMountType, labelWeaponType;
    public PanelUpgradeLevel? panelUpgradeLevel, panelUpgradeLevelNext;
    public UiText? labelDamage, labelDamageNext;
    public GameObject? imageDamageNext, panelFullyUpgraded;
    public GameObject? panelWeaponDetails, panelWeaponUpgrade;
    public GameObject? panelBuy, panelPriceBuy, panelButtonBuy, panelButtonBuyRankLocked;
    public UiText? labelCurrencyBuy, labelButtonBuyRankLocked;
    public GameObject? panelBuyUpgrade;
    public UiText? labelCurrencyBuyUpgrade, labelDeliveryTime;
    public GameObject? panelDelivery, buttonDeliveryReduce, buttonDeliveryGetNow;
    public UiText? labelRemainingTime, labelDeliveryReduce, labelCurrencyDelivery;
    public GameObject? panelChangeWeapon, panelDeployWeapon, panelSellWeapon;
    public GameObject? panelSellInfo, panelSellDetails;
    public UiText? labelSellType, labelSellPrice;
    /// <summary>
    /// Price and origin of the weapon in the sale, held from ShowSell until the confirm button
    /// sends them on.
    /// </summary>
    public int sellPrice;
    public bool sellIsDeployedWeapon;
    public PanelWeaponSelect? panelWeaponSelect;
    public UiPicture? buttonInventoryImage, buttonStoreImage;
    public UiButton? buttonInventory;
    public TeachNode? teachNodeBuyUpgrade, teachNodeUpgradeDeliverNow, teachNodeInfoButton;

    /// <summary>
    /// Also tells what the overview is showing: a candidate from the list when true, the mount
    /// point's own weapon when false.
    /// </summary>
    public bool IsListShown => panelWeaponSelect.IsAlive() && panelWeaponSelect!.GameObject.ActiveSelf;

    /// <summary>
    /// The sale details are switched off before UpdateState runs, because that method reads
    /// panelSellInfo to decide whether to draw a sale. Picking another weapon therefore drops an
    /// open sale.
    /// </summary>
    public void Show(MechConfiguration mech, WeaponConfiguration? weapon)
    {
        mechConfiguration = mech ?? new MechConfiguration();
        weaponConfiguration = weapon;
        weaponDefinition = weapon?.weaponDefinition;
        Set(panelSellInfo, false);
        GameObject.SetActive(true);
        UpdateState();
    }

    /// <summary>
    /// Show has to come first, as it turns panelSellInfo off again. The second UpdateState then
    /// finds it on and writes the price and origin stored just before.
    /// </summary>
    public void ShowSell(MechConfiguration mech, WeaponConfiguration weapon, int price, bool isDeployedWeapon)
    {
        Show(mech, weapon);
        Set(panelSellInfo, true);
        sellPrice = price;
        sellIsDeployedWeapon = isDeployedWeapon;
        UpdateState();
    }

    public override void Hide() => GameObject.SetActive(false);

    /// <summary>
    /// With the list closed here, the next Show of an empty mount point finds IsListShown false and
    /// opens a freshly filled list.
    /// </summary>
    protected override void OnDisabled() => Set(panelWeaponSelect, false);

    /// <summary>
    /// The weapon definition has its own mount type enum; the name is looked up by number, so the
    /// two enums must keep the same values in the same order.
    /// </summary>
    static string MountTypeName(int type) => ((MountPoint.MountPointType)type).ToString().ToUpperInvariant();

    /// <summary>
    /// Rebuilds the whole panel from the current fields, so it can be called at any time. The
    /// delivery panel and the deliver-now hint are missing from the clearing at the top: they are
    /// hidden only at the end, once it is known that they are not needed, and so stay on through
    /// the timer's redraws.
    /// </summary>
    public void UpdateState()
    {
        // Each pass stops the timer and ShowOwned starts it again if a delivery still runs.
        // Without this, timers would pile up with every redraw.
        CancelInvoke(nameof(UpdateTime));
        teachNodeBuyUpgrade?.Hide();
        teachNodeInfoButton?.Hide();
        bool deliverNowHint = false;
        foreach (var p in new[] { panelBuyUpgrade, panelFullyUpgraded, panelBuy, panelDeployWeapon, panelSellWeapon, panelChangeWeapon, panelSellDetails }) Set(p, false);
        Set(panelWeaponUpgrade, true);
        Set(panelWeaponDetails, true);
        var weapon = weaponConfiguration;
        var definition = weaponDefinition;
        if (weapon == null || definition == null)
        {
            // An empty mount point opens the list of weapons that fit it.
            if (!IsListShown) OnChangeWeaponClicked();
        }
        else
        {
            Write(labelWeaponName, definition.itemName.ToUpperInvariant());
            Write(labelWeaponMountType, MountTypeName((int)definition.weaponMountType));
            Write(labelWeaponType, definition.weaponType.ToString().ToUpperInvariant());
            int level = weapon.upgradeLevel;
            panelUpgradeLevel?.SetUpgradeLevel(level);
            Write(labelDamage, UiText.Number(definition.GetUpgrade(level)?.D ?? 0));
            // Only an owned weapon has an instance ID; the purchase list is built from item IDs
            // alone.
            if (string.IsNullOrEmpty(weapon.weaponInstanceID)) ShowForSale(weapon, definition);
            else deliverNowHint = ShowOwned(weapon, definition, level);
            // A sale is laid over the normal state, so this has to follow ShowOwned, which turns
            // on several of the panels hidden here.
            if (Shown(panelSellInfo))
            {
                foreach (var p in new[] { panelSellWeapon, panelWeaponUpgrade, panelBuyUpgrade, panelDeployWeapon, panelChangeWeapon, panelWeaponDetails }) Set(p, false);
                Set(panelSellDetails, true);
                Write(labelSellType, sellIsDeployedWeapon ? "SELL DEPLOYED WEAPON" : "SELL WEAPON FROM INVENTORY");
                WritePrice(labelSellPrice, sellPrice, "LI");
            }
        }
        if (!deliverNowHint) teachNodeUpgradeDeliverNow?.Hide();
        if (weapon == null || !weapon.UpgradeInDelivery()) Set(panelDelivery, false);
    }

    static bool Shown(GameObject? go) => go.IsAlive() && go!.ActiveSelf;

    void ShowForSale(WeaponConfiguration weapon, WeaponDefinition definition)
    {
        // A weapon not owned has no next level to show.
        Set(panelUpgradeLevelNext, false);
        Set(labelDamageNext, false);
        Set(imageDamageNext, false);
        Set(panelBuy, true);
        Set(panelButtonBuy, false);
        Set(panelButtonBuyRankLocked, false);
        Set(panelPriceBuy, false);
        // Without a store entry there is no price, and the price, the buy button and the rank lock
        // all stay hidden as set above.
        if (StoreEntry("Weapons", definition.itemID) is not { } entry) return;
        WritePrice(labelCurrencyBuy, entry);
        // With minRank 5, a player of rank 4 sees "Rank 5 required" in place of price and button;
        // at rank 5 both appear.
        bool locked = Rank < weapon.minRank;
        Set(panelPriceBuy, !locked);
        Set(panelButtonBuy, !locked);
        Set(panelButtonBuyRankLocked, locked);
        if (locked) Write(labelButtonBuyRankLocked, "Rank " + weapon.minRank + " required");
    }

    /// <summary>Answers whether the deliver-now hint was shown.</summary>
    bool ShowOwned(WeaponConfiguration weapon, WeaponDefinition definition, int level)
    {
        if (Step == TeachManager.Step.MechLabFromPanel) teachNodeInfoButton?.Show();
        Set(panelChangeWeapon, true);
        var rules = Rules;
        // The mounted weapon can be sold only if the rules allow it; missing rules count as a no.
        Set(panelSellWeapon, rules?.AllowSellOfDeployedWeapons ?? false);
        if (IsListShown)
        {
            // The list leaves out mounted weapons, so an owned weapon picked from it lies in the
            // inventory and can be sold or deployed whatever the rule for deployed ones says.
            Set(panelSellWeapon, true);
            Set(panelDeployWeapon, true);
        }
        // Checked last so that it overrides both cases above: with a minimum rank of 3, a rank 2
        // player gets no sell button even from the list.
        if (Rank < (rules?.MinRankToSellWeapons ?? 0)) Set(panelSellWeapon, false);
        if (!weapon.CanUpgrade())
        {
            Set(panelUpgradeLevelNext, false);
            Set(labelDamageNext, false);
            Set(imageDamageNext, false);
            Set(panelFullyUpgraded, true);
            return false;
        }
        // The lookup is not checked for null. It relies on CanUpgrade() answering true only when
        // the definition has an entry for level + 1.
        var next = definition.GetUpgrade(level + 1)!;
        Set(panelUpgradeLevelNext, true);
        panelUpgradeLevelNext?.SetUpgradeLevel(level + 1);
        Write(labelDamageNext, UiText.Number(next.D));
        Set(labelDamageNext, true);
        Set(imageDamageNext, true);
        if (!weapon.UpgradeInDelivery())
        {
            Set(panelBuyUpgrade, true);
            WritePrice(labelCurrencyBuyUpgrade, next.Price.Amount, next.Price.VC);
            Write(labelDeliveryTime, GameEngineMisc.SecondsToRemainingTimeString(next.Time));
            if (Step == TeachManager.Step.UpgradeWeapon) teachNodeBuyUpgrade?.Show();
            return false;
        }
        Set(panelDelivery, true);
        Write(labelRemainingTime, GameEngineMisc.SecondsToRemainingTimeString(weapon.UpgradeInDeliveryTimeRemaining()));
        // The label is already written, so the first tick may wait half a second. That tick runs
        // UpdateState, which cancels this timer and comes back here while the delivery lasts.
        InvokeRepeating(UpdateTime, RefreshSeconds, RefreshSeconds);
        var upgrade = weapon.purchasedUpgrade;
        // Zero means that no reduction is on offer, and a price below 1 hides the get-now button
        // in the same way.
        Set(buttonDeliveryReduce, upgrade.ReduceTime > 0);
        Write(labelDeliveryReduce, "REDUCE BY\n" + GameEngineMisc.SecondsToRemainingTimeString(upgrade.ReduceTime));
        Set(buttonDeliveryGetNow, upgrade.PurchaseNowPrice >= 1);
        WritePrice(labelCurrencyDelivery, upgrade.PurchaseNowPrice, "PT");
        // The hint points at the get-now button, so it needs the same price condition as the
        // button.
        if (upgrade.PurchaseNowPrice >= 1 && Step == TeachManager.Step.UpgradeWeapon)
        {
            teachNodeUpgradeDeliverNow?.Show();
            return true;
        }
        return false;
    }

    /// <summary>
    /// Redraws everything rather than the time label alone: once the delivery is over, this same
    /// tick swaps the delivery panel for the next upgrade or the fully upgraded note.
    /// </summary>
    public void UpdateTime() => UpdateState();

    // ---- buttons ----

    public void OnBuyClicked()
    {
        Click();
        if (weaponConfiguration != null && mountPointIndicatorSelected != null) menuHanger?.OnBuyWeapon(mechConfiguration, weaponConfiguration, mountPointIndicatorSelected);
    }

    public void OnUpgradeClicked()
    {
        Click();
        if (weaponConfiguration != null) menuHanger?.OnUpgradeWeapon(weaponConfiguration, mechConfiguration);
    }

    public void OnGetNowClicked()
    {
        Click();
        // The last argument tells the two speed-ups apart: false for the one with a price, true
        // after a watched video.
        if (weaponConfiguration != null) menuHanger?.OnUpgradeWeaponDelivery(weaponConfiguration, mechConfiguration, false);
    }

    public void OnWatchVideoClicked()
    {
        Click();
        // Nothing is requested yet; the speed-up goes out only when OnVideoWatched is called back.
        GameEngineAds.Instance?.ShowRewardedVideo(OnVideoWatched, VideoTag);
    }

    public void OnVideoWatched()
    {
        if (weaponConfiguration != null) menuHanger?.OnUpgradeWeaponDelivery(weaponConfiguration, mechConfiguration, true);
    }

    public void OnSellWeaponClicked()
    {
        Click();
        if (weaponConfiguration != null && mountPointIndicatorSelected != null)
            menuHanger?.OnSellWeapon(mechConfiguration, weaponConfiguration, mountPointIndicatorSelected, !IsListShown);
    }

    public void OnSellWeaponConfirmClicked()
    {
        Click();
        if (weaponConfiguration != null && mountPointIndicatorSelected != null)
            menuHanger?.OnSellWeaponConfirm(mechConfiguration, weaponConfiguration, mountPointIndicatorSelected, sellIsDeployedWeapon, sellPrice);
    }

    public void OnDeployWeapon()
    {
        Click();
        if (!IsListShown || weaponConfiguration == null || mountPointIndicatorSelected == null) return;
        // The list is closed before the menu is told, so a redraw set off by that call no longer
        // takes the weapon for a list candidate.
        Set(panelWeaponSelect, false);
        menuHanger?.OnDeployWeapon(mechConfiguration, weaponConfiguration, mountPointIndicatorSelected);
    }

    /// <summary>
    /// Opens or closes the list. UpdateState also calls it for an empty mount point, and only while
    /// the list is closed, so the redraw that follows a selection does not close it again.
    /// </summary>
    public void OnChangeWeaponClicked()
    {
        Click();
        var type = mountPointIndicatorSelected?.mountPointType ?? MountPoint.MountPointType.Light;
        bool hasInventory = Hanger.Instance?.HasInventoryWeapons(type) ?? false;
        if (buttonInventory.IsAlive()) buttonInventory!.Interactable = hasInventory;
        if (IsListShown)
        {
            Set(panelWeaponSelect, false);
            // Browsing has replaced weaponConfiguration with the last cell picked, so closing goes
            // back to weaponConfigurationSelected. If that has no definition there is nothing to
            // show, and the panel hides.
            if (weaponConfigurationSelected?.weaponDefinition != null)
            {
                Show(mechConfiguration, weaponConfigurationSelected);
                return;
            }
            Hide();
        }
        else
        {
            // The list must be on before it is filled: filling selects the first cell, which
            // redraws the overview, and that offers deploying only if IsListShown is already true.
            Set(panelWeaponSelect, true);
            if (hasInventory) ShowInventory();
            else ShowStore();
        }
        menuHanger?.UpdateVisability();
    }

    public void OnInventoryClicked() => ShowInventory();
    public void OnStoreClicked() => ShowStore();

    /// <summary>
    /// Falls back to the store when no unmounted weapon fits. HasInventoryWeapons applies the same
    /// conditions as the list's own filter, so the inventory tab is not opened on an empty
    /// selection.
    /// </summary>
    public void ShowInventory()
    {
        var type = mountPointIndicatorSelected?.mountPointType ?? MountPoint.MountPointType.Light;
        var hanger = Hanger.Instance;
        if (hanger == null || !hanger.HasInventoryWeapons(type))
        {
            ShowStore();
            return;
        }
        Tabs(true);
        panelWeaponSelect?.Show(mechConfiguration, hanger.weapons, type, true);
    }

    public void ShowStore()
    {
        var type = mountPointIndicatorSelected?.mountPointType ?? MountPoint.MountPointType.Light;
        Tabs(false);
        panelWeaponSelect?.Show(mechConfiguration, Hanger.Instance?.weaponsPurchase ?? new List<WeaponConfiguration>(), type, false);
    }

    void Tabs(bool inventory)
    {
        var active = menuHanger?.spriteButtonActive ?? MenuStyle.Amber;
        var inactive = menuHanger?.spriteButtonInActive ?? MenuStyle.Edge;
        if (buttonInventoryImage.IsAlive()) buttonInventoryImage!.Color = inventory ? active : inactive;
        if (buttonStoreImage.IsAlive()) buttonStoreImage!.Color = inventory ? inactive : active;
    }

    public void OnInfoClicked()
    {
        Click();
        teachNodeInfoButton?.Hide();
        TeachManager.Instance?.FinishStep(TeachManager.Step.MechLabFromPanel);
        if (weaponConfiguration != null) menuHanger?.OnShowInfo(weaponConfiguration);
    }
}

/// <summary>
/// The weapons that fit a mount point, owned or for sale, as a row of cells; the selected cell's
/// weapon is the one the overview shows.
/// </summary>
public sealed class PanelWeaponSelect : Component
{
    public PanelWeaponOverview? panelWeaponOverview;
    public MechConfiguration mechConfiguration = new();
    public Transform? nodeWeapons;
    /// <summary>Makes one cell under the list's content.</summary>
    public Func<Transform, WeaponSelectCell?>? templateWeaponPreviewNode;
    /// <summary>
    /// Index into cells; -1 while nothing is selected.
    /// </summary>
    public int selectedIndex = -1;
    public UiText? labelWeaponMountType;
    public List<WeaponSelectCell> cells = new();

    public void Show(MechConfiguration mech, List<WeaponConfiguration> weapons, MountPoint.MountPointType filter, bool isInventory)
    {
        mechConfiguration = mech;
        if (labelWeaponMountType.IsAlive())
            labelWeaponMountType!.Text = filter.ToString().ToUpperInvariant() + " WEAPONS" + (isInventory ? " - INVENTORY" : " - PURCHASEABLE");
        if (nodeWeapons != null) GameEngineMisc.DestroyChildObjects(nodeWeapons, true, false, false);
        cells.Clear();
        var hanger = Hanger.Instance;
        foreach (var weapon in weapons)
        {
            // Compared by instance ID. Weapons for sale have none, so they are never skipped here.
            if (hanger?.IsWeaponDeployed(weapon) == true) continue;
            if (weapon.weaponDefinition == null || (int)weapon.weaponDefinition.weaponMountType != (int)filter) continue;
            if (nodeWeapons == null || templateWeaponPreviewNode?.Invoke(nodeWeapons) is not { } cell) continue;
            cell.SetWeapon(weapon);
            cell.panelWeaponSelect = this;
            cells.Add(cell);
        }
        // Select ignores the index that is already selected. If 0 were left over from the previous
        // filling, Select(0) would return early and the new first cell would be neither outlined
        // nor shown.
        selectedIndex = -1;
        if (cells.Count > 0) Select(0);
    }

    /// <summary>A tapped cell becomes the selected one, and the overview shows its weapon.</summary>
    public void OnWeaponPreviewNodeClicked(WeaponSelectCell cell)
    {
        // A cell that is not in the current list gives -1 and is ignored.
        int i = cells.IndexOf(cell);
        if (i >= 0) Select(i);
    }

    public void Select(int index)
    {
        // The new index is stored before the overview is told, so the list is already consistent
        // when the redraw starts.
        if (index < 0 || index >= cells.Count || index == selectedIndex) return;
        if (selectedIndex >= 0 && selectedIndex < cells.Count) cells[selectedIndex].selected = false;
        cells[index].selected = true;
        selectedIndex = index;
        panelWeaponOverview?.Show(mechConfiguration, cells[index].weaponConfiguration);
    }
}

/// <summary>One weapon in the list: its name, level and damage; the selected cell is outlined.</summary>
public sealed class WeaponSelectCell : Component
{
    public PanelWeaponSelect? panelWeaponSelect;
    public WeaponConfiguration? weaponConfiguration;
    public UiText? labelName, labelInfo;
    public UiPicture? frame;
    bool isSelected;

    public bool selected
    {
        get => isSelected;
        set
        {
            isSelected = value;
            if (frame.IsAlive()) frame!.Color = value ? MenuStyle.Amber : MenuStyle.Edge;
        }
    }

    public void SetWeapon(WeaponConfiguration weapon)
    {
        weaponConfiguration = weapon;
        var definition = weapon.weaponDefinition;
        if (labelName.IsAlive()) labelName!.Text = (definition?.itemName ?? "").ToUpperInvariant();
        if (labelInfo.IsAlive())
            labelInfo!.Text = string.IsNullOrEmpty(weapon.weaponInstanceID)
                ? definition?.weaponType.ToString().ToUpperInvariant() ?? ""
                : "LEVEL " + (weapon.upgradeLevel + 1);
        // Goes through the setter to give the frame its unselected colour, even though the flag
        // may already be false.
        selected = false;
    }

    public void OnClicked() => panelWeaponSelect?.OnWeaponPreviewNodeClicked(this);
}
