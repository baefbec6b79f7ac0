/*
 * Builds one card of the mech choice and redraws it from the slot it is given. Create assembles
 * the interface nodes, attaches the component, hands it the parts it will change and leaves it in
 * the neutral state set by Reset. SetSlot then derives the whole look from the slot's current
 * state, so it has to run again after that state changes, as the menu does when a slot is given
 * up. The card changes no slot and subscribes to no click itself; the menu's pick and give-up
 * handlers set the used flag.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// One hangar slot on the battle's mech choice: the slot number, the mech's name, level and
/// weapons over its preview picture (a drawn mech where the hangar rendered none), the card to
/// pick it and the button to give it up. An empty, unbought, used or given-up slot is greyed and
/// cannot be picked.
/// </summary>
public sealed class NodeSelectMech : Component
{
    public const string NotAvailableText = "NOT AVAILABLE";
    /// <summary>
    /// The layout class sizes its card row with Height, and the inner parts derive their widths
    /// from Width. Four cards take 944 of that row's 1080 units before gutters; a fifth would bring
    /// them to 1180.
    /// </summary>
    public const float Width = 236f, Height = 300f;

    public UiText? labelMechName;
    public GameObject? imageNotAvailable;
    public UiButton? button, buttonRemoveMech;
    /// <summary>
    /// Null until the first SetSlot, and the card counts as unavailable until then.
    /// </summary>
    public Slot? slot;
    public UiPicture? mechPreviewImage;
    /// <summary>Stands in for the preview picture while the slot has none.</summary>
    public GameObject? imageMechGlyph;
    public PanelUpgradeLevel? panelUpgradeLevel;
    public UiText? labelWeapons;
    public UiPicture? imageBackground;
    /// <summary>
    /// The used colour goes on every card that cannot be picked, so an empty or unbought slot gets
    /// it too.
    /// </summary>
    public Color colorBackgroundUsed = MenuStyle.Background, colorBackgroundNormal = MenuStyle.Panel;
    public UiText? labelSlotIndex;
    public TeachNode? teachNode;

    /// <summary>Whether the slot can be picked: it holds a bought mech and has not been used in this battle.</summary>
    public bool isAvailable => slot is { used: false } s && s.Deployed();

    /// <summary>An entry as the list's template builds it, not yet placed.</summary>
    public static NodeSelectMech Create()
    {
        var card = Ui.Picture("NodeSelectMech", MenuStyle.Edge).Size(Width, Height).Layout(Width, Height);
        var face = Ui.Picture("Background", MenuStyle.Panel).Stretch(2);
        var index = MenuStyle.Label("SlotIndex", "", MenuStyle.SmallSize, MenuStyle.TextSecondary, UiAlign.MiddleLeft)
            .Anchor(0f, 1f, new Vector2(0f, 1f)).Size(120, 22).At(14, -10);
        var level = Ui.Picture("UpgradeLevel", MenuStyle.Amber).Anchor(1f, 1f, new Vector2(1f, 1f)).Size(58, 24).At(-12, -10);
        var levelValue = MenuStyle.Label("Value", "", MenuStyle.SmallSize, MenuStyle.Background).Stretch();
        level.Add(MenuStyle.Label("Caption", "LV", 11f, MenuStyle.Background, UiAlign.MiddleLeft).Anchor(0f, 0.5f, new Vector2(0f, 0.5f)).Size(24, 20).At(6, 0),
            levelValue.Stretch().At(8, 0));

        // Hangs 40 below the top and is 150 high, so it ends 110 above the card's bottom. The name
        // covers 96 to 126 from the bottom and so overlaps the picture by 16.
        var preview = Ui.Picture("MechPreview", Color.White).Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(Width - 28, 150).At(0, -40)
            .With<UiPicture>(p => p.PreserveAspect = true);
        var glyph = Glyph().Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).At(0, -52);
        var name = MenuStyle.Label("MechName", NotAvailableText, 22f, MenuStyle.Text).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(Width - 24, 30).At(0, 96)
            .With<UiText>(MenuStyle.OneLine);
        var weapons = MenuStyle.Label("Weapons", "", 13f, MenuStyle.TextSecondary, UiAlign.UpperCenter).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(Width - 24, 40).At(0, 54);
        // Centred at -36 and 132 wide, this spans -102 to 30; the skip button spans 38 to 102.
        // That leaves a gap of 8 and keeps the pair centred, so change widths and offsets
        // together.
        var pick = MenuStyle.PrimaryButton("Button", "DEPLOY", 20f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(132, 40).At(-36, 12);
        var remove = MenuStyle.SecondaryButton("ButtonRemoveMech", "SKIP", 16f).Anchor(0.5f, 0f, new Vector2(0.5f, 0f)).Size(64, 40).At(70, 12);
        var notAvailable = Ui.Picture("NotAvailable", MenuStyle.Background.WithAlpha(0.55f)).Stretch(2);
        // The tutorial's highlight: an amber frame around the card.
        var teach = Ui.Picture("Teach", MenuStyle.Amber).Stretch(-4);
        // The order matters: the highlight is larger than the card and goes in before the face, so
        // only its rim shows, and the grey overlay goes in ahead of the two buttons.
        card.Add(teach, face, preview, glyph, index, level, name, weapons, notAvailable, pick, remove);

        var node = card.GameObject.AddComponent<NodeSelectMech>();
        node.imageBackground = face.Get<UiPicture>();
        node.labelSlotIndex = index.Get<UiText>();
        node.panelUpgradeLevel = level.GameObject.AddComponent<PanelUpgradeLevel>();
        node.panelUpgradeLevel.labelLevelValue = levelValue.Get<UiText>();
        node.mechPreviewImage = preview.Get<UiPicture>();
        node.imageMechGlyph = glyph.GameObject;
        node.labelMechName = name.Get<UiText>();
        node.labelWeapons = weapons.Get<UiText>();
        node.imageNotAvailable = notAvailable.GameObject;
        node.button = pick.Get<UiButton>();
        node.buttonRemoveMech = remove.Get<UiButton>();
        node.teachNode = teach.GameObject.AddComponent<TeachNode>();
        // Repeated here because the parts are assigned only now; a run from OnCreate before this
        // point finds them null and changes nothing.
        node.Reset();
        return node;
    }

    /// <summary>A mech from the front, drawn in the interface's colours.</summary>
    static UiNode Glyph()
    {
        var glyph = Ui.Panel("MechGlyph").Size(120, 120);
        // Offsets are from the glyph's centre. The pieces are placed to meet: the torso spans -4
        // to 36 in height, the hips end at -4 and the cockpit starts at 36.
        void Part(string n, float w, float h, float x, float y, Color c) => glyph.Add(Ui.Picture(n, c).Anchor(0.5f, 0.5f).Size(w, h).At(x, y));
        Part("LegLeft", 18, 46, -20, -36, MenuStyle.Edge);
        Part("LegRight", 18, 46, 20, -36, MenuStyle.Edge);
        Part("Hips", 58, 12, 0, -10, MenuStyle.TextSecondary);
        Part("Torso", 74, 40, 0, 16, MenuStyle.TextDisabled);
        Part("ArmLeft", 16, 40, -48, 10, MenuStyle.Edge);
        Part("ArmRight", 16, 40, 48, 10, MenuStyle.Edge);
        Part("Cockpit", 30, 16, 0, 44, MenuStyle.Amber);
        return glyph;
    }

    protected override void OnCreate() => Reset();

    void Reset()
    {
        mechPreviewImage?.GameObject.SetActive(false);
        imageNotAvailable?.SetActive(true);
        if (labelMechName != null) labelMechName.Text = NotAvailableText;
    }

    /// <summary>
    /// Can be called repeatedly on the same card, since each part is set for both outcomes and
    /// nothing lingers from the previous slot. A null slot throws before anything changes.
    /// </summary>
    public void SetSlot(Slot slot_)
    {
        ArgumentNullException.ThrowIfNull(slot_);
        slot = slot_;
        if (labelSlotIndex != null) labelSlotIndex.Text = "SLOT " + (slot.slotIndex + 1);

        // Depends on deployment and not on the used flag, so a used mech keeps its name, weapons
        // and picture under the grey overlay. The null-forgiving reads of mechConfiguration below
        // rely on this check having passed.
        var definition = slot.Deployed() ? slot.mechConfiguration!.mechDefinition : null;
        if (labelMechName != null) labelMechName.Text = definition != null ? definition.itemName.ToUpperInvariant() : NotAvailableText;
        if (labelWeapons != null) labelWeapons.Text = definition != null ? WeaponsText(slot.mechConfiguration!) : "";
        bool picture = definition != null && slot.spritePreview != null;
        if (mechPreviewImage != null)
        {
            mechPreviewImage.Sprite = picture ? slot.spritePreview : null;
            mechPreviewImage.GameObject.SetActive(picture);
        }
        // With a mech, either the picture or the glyph shows; without one, both are hidden.
        imageMechGlyph?.SetActive(definition != null && !picture);
        if (panelUpgradeLevel != null)
        {
            panelUpgradeLevel.GameObject.SetActive(definition != null);
            if (definition != null) panelUpgradeLevel.SetUpgradeLevel(slot.mechConfiguration!.upgradeLevel);
        }

        // Read after the slot field is assigned, because the property looks at that field.
        bool available = isAvailable;
        imageNotAvailable?.SetActive(!available);
        if (button != null)
        {
            button.Interactable = available;
            button.GameObject.SetActive(available);
        }
        // A slot that is gone cannot be given up again.
        buttonRemoveMech?.GameObject.SetActive(available);
        if (imageBackground != null) imageBackground.Color = available ? colorBackgroundNormal : colorBackgroundUsed;

        if (teachNode != null)
        {
            // Hidden first so that a refresh removes the highlight once the first slot is used or
            // the tutorial has moved on.
            teachNode.Hide();
            if (slot.slotIndex == 0 && available && TeachManager.Instance is { currentStep: TeachManager.Step.FirstBattle }) teachNode.Show();
        }
    }

    /// <summary>The mounted weapons' names, two to a line.</summary>
    static string WeaponsText(MechConfiguration configuration)
    {
        // Mounts without a weapon definition or with an empty name are dropped before pairing, so
        // they leave no gaps. Three names A, B and C give "A, B" on the first line and "C" on the
        // second.
        var names = configuration.weapons.Select(w => w.weaponDefinition?.itemName).Where(n => !string.IsNullOrEmpty(n)).Select(n => n!.ToUpperInvariant()).ToList();
        if (names.Count == 0) return "NO WEAPONS";
        return string.Join("\n", names.Chunk(2).Select(pair => string.Join(", ", pair)));
    }
}
