/*
 * Shows the weapon of one mount point and lets the player buy, upgrade, deploy or sell it, or pick
 * another from a list. Show stores the mech and weapon and calls UpdateState, which redraws the
 * panel from these fields; button handlers pass them to menuHanger. While the list is open,
 * PanelWeaponSelect watches its scroll position and calls the overview's Show for the cell it
 * points at, so the same panel then describes a candidate. Two objects serve as state by being
 * switched on: the list, read through IsListShown, tells a candidate from the mounted weapon, and
 * panelSellInfo marks a sale being confirmed.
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
    public MountPointIndicator? mountPointIndicatorSelected;
    /// <summary>
    /// The weapon the panel returns to when the list is closed; without one that has a definition
    /// the panel hides instead.
    /// </summary>
    public WeaponConfiguration? weaponConfigurationSelected;

    public UiText? labelWeaponName, labelWeaponMountType, labelWeaponType;
    public UiPicture? imageWeaponMountType, imageWeaponType, imageWeaponPreview;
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
    /// Price and origin of the sale, kept from ShowSell and sent unchanged with the confirmation.
    /// </summary>
    public int sellPrice;
    public bool sellIsDeployedWeapon;
    public PanelWeaponSelect? panelWeaponSelect;
    public UiPicture? buttonInventoryImage, buttonStoreImage;
    public UiButton? buttonInventory;
    public TeachNode? teachNodeBuyUpgrade, teachNodeUpgradeDeliverNow, teachNodeInfoButton;

    public bool IsListShown => panelWeaponSelect.IsAlive() && panelWeaponSelect!.GameObject.ActiveSelf;

    public void Show(MechConfiguration mech, WeaponConfiguration? weapon)
    {
        mechConfiguration = mech ?? new MechConfiguration();
        weaponConfiguration = weapon;
        weaponDefinition = weapon?.weaponDefinition;
        // A plain Show leaves the sale, also when the list calls it for a newly selected cell.
        Set(panelSellInfo, false);
        GameObject.SetActive(true);
        UpdateState();
    }

    public void ShowSell(MechConfiguration mech, WeaponConfiguration weapon, int price, bool isDeployedWeapon)
    {
        // Show switches panelSellInfo off, so it has to run before that panel is switched on. The
        // second UpdateState is needed because the first one ran without the sale and showed the
        // normal buttons.
        Show(mech, weapon);
        Set(panelSellInfo, true);
        sellPrice = price;
        sellIsDeployedWeapon = isDeployedWeapon;
        UpdateState();
    }

    public override void Hide() => GameObject.SetActive(false);

    /// <summary>
    /// The list's ActiveSelf would stay true under a hidden panel, so it is switched off here;
    /// otherwise the next Show would take the mounted weapon for a candidate.
    /// </summary>
    protected override void OnDisabled() => Set(panelWeaponSelect, false);

    /// <summary>
    /// Takes the number of a weapon's mount type and names it as a MountPointType, so the two enums
    /// must keep equal numbers for equal sizes.
    /// </summary>
    static string MountTypeName(int type) => ((MountPoint.MountPointType)type).ToString().ToUpperInvariant();

    public void UpdateState()
    {
        CancelInvoke(nameof(UpdateTime));
        teachNodeBuyUpgrade?.Hide();
        teachNodeInfoButton?.Hide();
        // Remembers whether ShowOwned put the hint up; it is hidden at the end only if not, so a
        // refresh doesn't hide and show it again.
        bool deliverNowHint = false;
        // panelDelivery is not reset here but at the end, and only without a running delivery, so
        // it is not switched off and on at each half-second refresh.
        foreach (var p in new[] { panelBuyUpgrade, panelFullyUpgraded, panelBuy, panelDeployWeapon, panelSellWeapon, panelChangeWeapon, panelSellDetails }) Set(p, false);
        Set(panelWeaponUpgrade, true);
        Set(panelWeaponDetails, true);
        var weapon = weaponConfiguration;
        var definition = weaponDefinition;
        // OnChangeWeaponClicked toggles the list, so it is called only while the list is closed;
        // with the list already open, a refresh would otherwise close it.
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
            Picture(imageWeaponMountType, ItemIcons.MountSize(definition.weaponMountType));
            Picture(imageWeaponType, MenuPreview.TypeSprite(definition.weaponType));
            Picture(imageWeaponPreview, ItemPictures.Get(weapon.weaponItemID is { Length: > 0 } id ? id : definition.itemID) ?? definition.itemSprite);
            int level = weapon.upgradeLevel;
            panelUpgradeLevel?.SetUpgradeLevel(level);
            Write(labelDamage, UiText.Number(definition.GetUpgrade(level)?.D ?? 0));
            // The instance ID decides between the two views: empty means for sale, anything else
            // owned.
            if (string.IsNullOrEmpty(weapon.weaponInstanceID)) ShowForSale(weapon, definition);
            else deliverNowHint = ShowOwned(weapon, definition, level);
            // This must come after the two calls above: it hides panels they have just shown and
            // puts the sale's details and price in their place.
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

    /// <summary>A picture with nothing to show is hidden rather than drawn as a blank box.</summary>
    static void Picture(UiPicture? picture, Steelbay.Engine.Rendering.Sprite? sprite)
    {
        if (!picture.IsAlive()) return;
        picture!.Sprite = sprite;
        picture.GameObject.SetActive(sprite != null);
    }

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
        if (StoreEntry("Weapons", definition.itemID) is not { } entry) return;
        WritePrice(labelCurrencyBuy, entry);
        // A rank equal to minRank is enough: with minRank 7, rank 6 gets the locked button and
        // rank 7 the price and the buy button.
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
        // The order of the next three steps decides. The rules speak for a deployed weapon; an
        // open list stands for an inventory weapon, which may be sold regardless; the rank check
        // comes last and can take the button away from both. With a minimum of 10, rank 9 sees no
        // sell button either way, and without rules the minimum is 0.
        Set(panelSellWeapon, rules?.AllowSellOfDeployedWeapons ?? false);
        if (IsListShown)
        {
            Set(panelSellWeapon, true);
            Set(panelDeployWeapon, true);
        }
        if (Rank < (rules?.MinRankToSellWeapons ?? 0)) Set(panelSellWeapon, false);
        if (!weapon.CanUpgrade())
        {
            Set(panelUpgradeLevelNext, false);
            Set(labelDamageNext, false);
            Set(imageDamageNext, false);
            Set(panelFullyUpgraded, true);
            return false;
        }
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
        // Each tick runs UpdateState, which cancels this timer and comes back here to set a new
        // one as long as the delivery runs, so the refresh ends by itself.
        InvokeRepeating(UpdateTime, RefreshSeconds, RefreshSeconds);
        var upgrade = weapon.purchasedUpgrade;
        Set(buttonDeliveryReduce, upgrade.ReduceTime > 0);
        Write(labelDeliveryReduce, "REDUCE BY\n" + GameEngineMisc.SecondsToRemainingTimeString(upgrade.ReduceTime));
        Set(buttonDeliveryGetNow, upgrade.PurchaseNowPrice >= 1);
        WritePrice(labelCurrencyDelivery, upgrade.PurchaseNowPrice, "PT");
        // The hint points at the deliver-now button, so it needs that button shown: a price of 0
        // hides both.
        if (upgrade.PurchaseNowPrice >= 1 && Step == TeachManager.Step.UpgradeWeapon)
        {
            teachNodeUpgradeDeliverNow?.Show();
            return true;
        }
        return false;
    }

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
        if (weaponConfiguration != null) menuHanger?.OnUpgradeWeaponDelivery(weaponConfiguration, mechConfiguration, false);
    }

    public void OnWatchVideoClicked()
    {
        Click();
        GameEngineAds.Instance?.ShowRewardedVideo(OnVideoWatched, VideoTag);
    }

    public void OnVideoWatched()
    {
        // Passing true marks a delivery sped up by a video; OnGetNowClicked passes false in the
        // same call.
        if (weaponConfiguration != null) menuHanger?.OnUpgradeWeaponDelivery(weaponConfiguration, mechConfiguration, true);
    }

    public void OnSellWeaponClicked()
    {
        Click();
        // With the list closed the weapon is the mounted one, so !IsListShown is sent as the
        // deployed flag.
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
        // Only a weapon picked from the open list can be deployed. The list is closed before the
        // hub is called, so IsListShown is already false while the hub works.
        if (!IsListShown || weaponConfiguration == null || mountPointIndicatorSelected == null) return;
        Set(panelWeaponSelect, false);
        menuHanger?.OnDeployWeapon(mechConfiguration, weaponConfiguration, mountPointIndicatorSelected);
    }

    /// <summary>
    /// Toggles the list. Opening starts on the inventory, or on the store when nothing there fits
    /// the mount point; closing goes back to weaponConfigurationSelected or hides the panel.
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
            if (weaponConfigurationSelected?.weaponDefinition != null)
            {
                Show(mechConfiguration, weaponConfigurationSelected);
                return;
            }
            Hide();
        }
        else
        {
            Set(panelWeaponSelect, true);
            if (hasInventory) ShowInventory();
            else ShowStore();
        }
        menuHanger?.UpdateVisability();
    }

    public void OnInventoryClicked() => ShowInventory();
    public void OnStoreClicked() => ShowStore();

    public void ShowInventory()
    {
        var type = mountPointIndicatorSelected?.mountPointType ?? MountPoint.MountPointType.Light;
        var hanger = Hanger.Instance;
        // An inventory with nothing for this mount type hands over to the store, which also sets
        // the tabs to match.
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
/// The weapons that fit a mount point, owned or for sale, as a sideways scroll of cells. The cell
/// under the scroll position is the selected one, and the overview shows its weapon; a tap, the wheel,
/// a drag, the arrow keys and a controller all move the scroll, so they move the one selection.
/// </summary>
public sealed class PanelWeaponSelect : Component, IWeaponPreviewNodeList
{
    /// <summary>A tapped cell moves to this many units right of the view's origin.</summary>
    public const float TappedCellOffset = 130f;
    /// <summary>Seconds a held key or stick waits before it moves on again.</summary>
    public const float RepeatSeconds = 0.3f;
    const float AxisThreshold = 0.5f;

    public PanelWeaponOverview? panelWeaponOverview;
    public MechConfiguration mechConfiguration = new();
    public Transform? nodeWeapons;
    /// <summary>Makes one cell under the list's content.</summary>
    public Func<Transform, WeaponPreviewNode?>? templateWeaponPreviewNode;
    public UiScroll? scrollRect;
    /// <summary>
    /// The value -1 means nothing is selected yet, and makes the next OnUpdate select a cell even
    /// if it is the first.
    /// </summary>
    public int selectedIndex = -1;
    public UiText? labelWeaponMountType;
    public UiPicture? imageWeaponMountType;
    public List<WeaponPreviewNode> cells = new();
    float repeatWait;
    int heldDirection;

    public void Show(MechConfiguration mech, List<WeaponConfiguration> weapons, MountPoint.MountPointType filter, bool isInventory)
    {
        mechConfiguration = mech;
        if (labelWeaponMountType.IsAlive())
            labelWeaponMountType!.Text = filter.ToString().ToUpperInvariant() + " WEAPONS" + (isInventory ? " - INVENTORY" : " - PURCHASEABLE");
        if (imageWeaponMountType.IsAlive()) imageWeaponMountType!.Sprite = HangerSprites.ForClass((int)filter);
        if (nodeWeapons != null) GameEngineMisc.DestroyChildObjects(nodeWeapons, true, false, false);
        cells.Clear();
        var hanger = Hanger.Instance;
        foreach (var weapon in weapons)
        {
            if (hanger?.IsWeaponDeployed(weapon) == true) continue;
            if (weapon.weaponDefinition == null || (int)weapon.weaponDefinition.weaponMountType != (int)filter) continue;
            if (nodeWeapons == null || templateWeaponPreviewNode?.Invoke(nodeWeapons) is not { } cell) continue;
            cell.SetWeapon(weapon);
            cell.panelWeaponSelect = this;
            cells.Add(cell);
        }
        // Forgetting the old selection makes OnUpdate call the overview for the new list, even
        // when the scroll again points at cell 0. An empty list selects nothing and leaves the
        // overview as it was.
        selectedIndex = -1;
        // A new list starts at its first weapon.
        if (scrollRect.IsAlive())
        {
            // Speed left from a drag of the old list would carry the new one away from its start.
            scrollRect!.Velocity = System.Numerics.Vector2.Zero;
            if (scrollRect.Content != null) scrollRect.Content.AnchoredPosition = new System.Numerics.Vector2(0, scrollRect.Content.AnchoredPosition.Y);
        }
    }

    /// <summary>The cell the horizontal scroll position points at: position / (1 / n), truncated, within the list.</summary>
    public static int IndexAt(float normalizedPosition, int count) =>
        count <= 0 ? -1 : Math.Clamp((int)(normalizedPosition / (1f / count)), 0, count - 1);

    protected override void OnUpdate()
    {
        StepByInput();
        if (cells.Count == 0 || !scrollRect.IsAlive()) return;
        int i = IndexAt(scrollRect!.HorizontalNormalizedPosition, cells.Count);
        if (i == selectedIndex) return;
        if (selectedIndex >= 0 && selectedIndex < cells.Count) cells[selectedIndex].selected = false;
        cells[i].selected = true;
        selectedIndex = i;
        panelWeaponOverview?.Show(mechConfiguration, cells[i].weaponConfiguration);
    }

    /// <summary>The arrow keys and a controller's pad or stick step one cell, again after a pause while held.</summary>
    void StepByInput()
    {
        // Keys belong to the hub only while it is the screen in front.
        if (panelWeaponOverview?.menuHanger is { } hub && !hub.IsInteractable()) return;
        float axis = GameEngineInput.Instance?.GetAxis("UIHorizontal", 0) ?? 0f;
        // A stick inside the threshold counts as released: 0.4 gives 0, 0.6 gives 1 and -0.6 gives
        // -1.
        int direction = axis > AxisThreshold ? 1 : axis < -AxisThreshold ? -1 : 0;
        if (direction == 0)
        {
            heldDirection = 0;
            return;
        }
        // A new direction, a reversal included, steps at once; only the same one waits, 0.3
        // seconds between steps. Unscaled time keeps this working while the game's time is slowed
        // or stopped.
        if (direction == heldDirection)
        {
            repeatWait -= GameObject.Runtime.Clock.UnscaledDelta;
            if (repeatWait > 0f) return;
        }
        heldDirection = direction;
        repeatWait = RepeatSeconds;
        Step(direction);
    }

    /// <summary>Scrolls the next (1) or previous (-1) cell into the selected place.</summary>
    public void Step(int direction)
    {
        if (cells.Count == 0) return;
        // With nothing selected, stepping starts from cell 0, so right goes to cell 1 and left
        // scrolls to cell 0 itself. With a selection at either end, the clamp gives the same cell
        // and nothing moves.
        int from = selectedIndex < 0 ? 0 : selectedIndex;
        int to = Math.Clamp(from + Math.Sign(direction), 0, cells.Count - 1);
        if (to != from || selectedIndex < 0) ScrollTo(cells[to]);
    }

    /// <summary>A tapped cell moves to its place right of the view's origin; the selection follows.</summary>
    public void OnWeaponPreviewNodeClicked(WeaponPreviewNode node)
    {
        // A cell from an earlier list is no longer in cells, and its tap is ignored.
        if (node != null && cells.Contains(node)) ScrollTo(node);
    }

    void ScrollTo(WeaponPreviewNode node)
    {
        if (!scrollRect.IsAlive() || scrollRect!.Content is not { } content || scrollRect.Viewport is not { } view) return;
        if (node.GetComponent<UiRect>() is not { } cell) return;
        // Canvas pixels per unit: the view's drawn width over its own.
        float scale = view.Width > 0 ? view.CanvasBounds.Width / view.Width : 1f;
        float origin = PivotX(view);
        // Both distances are from the view's pivot, in the view's own units. With a view 400 units
        // wide drawn over 800 pixels, scale is 2, and a cell 600 pixels right of the pivot has
        // cellX 300.
        float contentX = (PivotX(content) - origin) / scale, cellX = (PivotX(cell) - origin) / scale;
        scrollRect.Velocity = System.Numerics.Vector2.Zero;
        // Moves the content by as much as the cell is away from its place: contentX -100 and cellX
        // 300 give -100 - 300 + 130 = -270, a shift of -170 that brings the cell from 300 to 130.
        // The vertical position is left alone.
        content.AnchoredPosition = new System.Numerics.Vector2(contentX - cellX + TappedCellOffset, content.AnchoredPosition.Y);
    }

    static float PivotX(UiRect rect)
    {
        var b = rect.CanvasBounds;
        return b.X + b.Width * rect.Pivot.X;
    }
}
