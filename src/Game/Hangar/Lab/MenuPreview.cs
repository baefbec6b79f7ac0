using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>
/// The mech lab: a popup that shows one mech or one weapon for sale at a time, its model, name,
/// description and statistics from the first to the last upgrade level, with a range and a damage
/// chart for weapons. Two tabs switch between mechs and weapons; next, previous and a horizontal
/// swipe step through the catalogue. The lab keeps what it showed across openings.
/// </summary>
public partial class MenuPreview : Menu
{
    public Menu? menuHanger;
    /// <summary>Parent of the model on show; the lab's stage camera looks at it.</summary>
    public Transform? transformModelRoot;
    public MechConfiguration mechConfiguration = new();
    public MechHanger? mechHanger;
    public WeaponConfiguration weaponConfiguration = new();
    public UiText? labelHeader;
    /// <summary>Every panel <see cref="UpdatePreview"/> hides first; built by the creation hook.</summary>
    public List<GameObject> panels = new();

    public GameObject? panelName, panelDescription, panelDefaults, panelDefaultsWeapons, panelDefaultsMountpoints;
    public GameObject?[] panelDefaultsWeapon = Array.Empty<GameObject?>();
    /// <summary>Heavy, medium and light.</summary>
    public GameObject?[] panelDefaultsMountpoint = new GameObject?[3];
    public GameObject? panelCoreStats, panelCoreStatsClass, panelCoreStatsHealth, panelCoreStatsSpeed, panelCoreStatsDamage, panelCoreStatsFireDelay,
        panelCoreStatsReloadDelay, panelCoreStatsAimSupport, panelCoreStatsBurst, panelCoreStatsClipSize;
    public GameObject? panelAbilities, panelAbilityJump, panelAbilitySpeed, panelAbilityReload, panelAbilityHoming, panelAbilityBurst;
    public GameObject? panelWeaponInfo, panelWeaponType, panelWeaponMountpoint;
    public GameObject? panelRange, panelRangeContent;
    public UiText? labelRangeMin, labelRangeMax;
    public UiPicture? imageRangeBaseLine;
    public GameObject? panelDamage, panelDamageContentMin, panelDamageContentMax;
    public UiText? labelDamageMin, labelDamageMax, labelDamageMinUpgraded, labelDamageMaxUpgraded, labelDamageMinTime, labelDamageMaxTime;
    public UiPicture? buttonMechsImage, buttonWeaponsImage;
    public Sprite? buttonSpriteActive, buttonSpriteInActive;
    /// <summary>Which tab shows; the mech tab wins when both are set.</summary>
    public bool showMech, showWeapon;
    /// <summary>A swipe has stepped during the current touch.</summary>
    public bool scrolled;
    /// <summary>The horizontal drag of the current touch, in pixels.</summary>
    public float drag;
    public float dragThresholdNext = 80f, dragThresholdPrev = -80f;

    static Hanger? Hangar => Hanger.Instantiated() ? Hanger.Instance : null;
    static List<MechConfiguration> MechsForSale => Hangar?.mechsPurchase ?? new List<MechConfiguration>();
    static List<WeaponConfiguration> WeaponsForSale => Hangar?.weaponsPurchase ?? new List<WeaponConfiguration>();

    protected override void OnCreate()
    {
        base.OnCreate();
        BuildPanels();
    }

    /// <summary>Lists the panels <see cref="UpdatePreview"/> hides, in their fixed order.</summary>
    public void BuildPanels()
    {
        panels = new List<GameObject>();
        void Add(params GameObject?[] list)
        {
            foreach (var p in list)
                if (p != null) panels.Add(p);
        }
        Add(panelName, panelDescription, panelDefaults, panelDefaultsWeapons);
        Add(panelDefaultsWeapon);
        Add(panelDefaultsMountpoints);
        Add(panelDefaultsMountpoint);
        Add(panelCoreStats, panelCoreStatsClass, panelCoreStatsHealth, panelCoreStatsSpeed, panelAbilities, panelAbilityJump, panelAbilitySpeed, panelRange,
            panelDamage, panelWeaponInfo, panelCoreStatsDamage, panelCoreStatsFireDelay, panelCoreStatsReloadDelay, panelCoreStatsAimSupport,
            panelCoreStatsBurst, panelCoreStatsClipSize, panelAbilityReload, panelAbilityHoming, panelAbilityBurst);
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        UpdatePreview();
    }

    /// <summary>Replaces the model and rebuilds every panel from nothing, for the tab on show.</summary>
    public void UpdatePreview()
    {
        if (transformModelRoot != null)
            foreach (var child in transformModelRoot.Children.ToArray()) Destroy(child.GameObject);
        mechHanger = null;
        foreach (var panel in panels)
            if (panel.IsAlive()) panel.SetActive(false);
        if (showMech) ShowMech();
        else if (showWeapon) ShowWeapon();
    }

    /// <summary>
    /// Shows the panel; a text goes to the first text found in it (itself or below), a picture to the
    /// first direct child that has an image. What is not given stays as the panel had it.
    /// </summary>
    public static void Show(GameObject? panel, string? text = null, Sprite? sprite = null)
    {
        if (panel == null) return;
        panel.SetActive(true);
        if (text != null && panel.GetComponentInChildren<UiText>(includeInactive: true) is { } label) label.Text = text;
        if (sprite != null && GameEngineMisc.GetComponentInJustChildren<UiPicture>(panel.Transform) is { } image) image.Sprite = sprite;
    }

    // ---- Browsing ----

    public void OnBackClicked()
    {
        Click();
        menuManager?.PopMenu(false);
    }

    public void OnMechsClicked()
    {
        Click();
        showMech = true;
        showWeapon = false;
        if (mechConfiguration.mechDefinition == null && MechsForSale.Count > 0) mechConfiguration = MechsForSale[0];
        UpdatePreview();
    }

    public void OnWeaponsClicked()
    {
        Click();
        showMech = false;
        showWeapon = true;
        if (weaponConfiguration.weaponDefinition == null && WeaponsForSale.Count > 0) weaponConfiguration = WeaponsForSale[0];
        UpdatePreview();
    }

    public void OnNextClicked()
    {
        Click();
        Step(+1);
    }

    public void OnPrevClicked()
    {
        Click();
        Step(-1);
    }

    /// <summary>
    /// Moves along the catalogue of the tab, wrapping at both ends. An owned item is first swapped for
    /// its version for sale; one whose type is not for sale counts as before the first.
    /// </summary>
    void Step(int direction)
    {
        if (showMech)
        {
            var id = mechConfiguration.mechDefinition?.itemID;
            if (Stepped(MechsForSale, mechConfiguration, id == null ? null : m => m.MechItemID == id, direction) is not { } mech) return;
            mechConfiguration = mech;
        }
        else
        {
            var id = weaponConfiguration.weaponDefinition?.itemID;
            if (Stepped(WeaponsForSale, weaponConfiguration, id == null ? null : x => x.weaponItemID == id, direction) is not { } weapon) return;
            weaponConfiguration = weapon;
        }
        UpdatePreview();
    }

    /// <summary>The entry beside the one on show (or beside its version for sale); none in an empty list.</summary>
    static T? Stepped<T>(List<T> list, T current, Predicate<T>? forSale, int direction) where T : class
    {
        if (list.Count == 0) return null;
        if (forSale != null && list.Find(forSale) is { } version) current = version;
        return list[Wrap(list.IndexOf(current), direction, list.Count)];
    }

    /// <summary>The index after (or before) p, -1 meaning not in the list: after it comes the first, before it the last.</summary>
    public static int Wrap(int p, int direction, int count)
    {
        int next = p + direction;
        if (direction > 0) return next >= count ? 0 : next;
        return next < 0 ? count - 1 : next;
    }

    public void OnPointerDown(PointerEvent data)
    {
        drag = 0f;
        scrolled = false;
    }

    /// <summary>A swipe steps once per touch: to the right shows the previous item, to the left the next.</summary>
    public void OnDrag(PointerEvent data)
    {
        if (scrolled || !data.Dragging) return;
        drag += data.Delta.X;
        if (drag > dragThresholdNext)
        {
            scrolled = true;
            OnPrevClicked();
        }
        if (drag < dragThresholdPrev)
        {
            scrolled = true;
            OnNextClicked();
        }
    }

    static void Click() => GameEngineAudio.Instance?.Click(false);
}

/// <summary>The lab's swipe area: hands the pointer to the lab.</summary>
public sealed class MenuPreviewDragArea : Component, IUiPointerDown, IUiDrag
{
    public MenuPreview? menuPreview;

    public void OnPointerDown(PointerEvent e) => menuPreview?.OnPointerDown(e);
    public void OnDrag(PointerEvent e) => menuPreview?.OnDrag(e);
}
