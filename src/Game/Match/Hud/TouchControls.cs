/*
 * Builds the touch panel in code and wires its components together. Build creates the rosette, the
 * ability button and the drag pad, hands each component the rects and pictures it works on, and
 * returns them with the root and the right-hand group. Button and RingFill make the repeated
 * parts. The layout has to agree with PanelControl, which finds the pressed button by angle and
 * distance and not by asking the button pictures.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Input.Mapping;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The battle's touch controls as one panel: the fire rosette at the lower right with the
/// special-ability button beside it, and the camera drag pad at the lower left. On the desktop the
/// mouse presses them like a finger.
/// </summary>
public static class TouchControls
{
    /// <summary>
    /// CenterSize over RosetteSize, 92 / 250 = 0.368, becomes the centre's hit radius in
    /// PanelControl, so changing either size changes where the sectors begin.
    /// </summary>
    public const float RosetteSize = 250f, CenterSize = 92f, SectorSize = 70f, SectorRadius = 90f;
    /// <summary>Canvas units of drag for a whole turn of the camera.</summary>
    public const float DragPerTurn = 720f;
    /// <summary>Where each sector button sits: the middle of its sector, in degrees from the right.</summary>
    static readonly float[] sectorAngles = { 0f, -128f, -56f, 160f, 16f, 88f };
    /// <summary>
    /// Indexed like sectorAngles and PanelControl.fireButtons: 0 is the centre, 1 to 5 the mounts.
    /// </summary>
    static readonly string[] buttonLabels = { "ALL", "1", "2", "3", "4", "5" };

    /// <summary>
    /// Looks under player 0 and one tag, so the rosette and the ability button write to the same
    /// controller. The result can be null, and both then skip their writes.
    /// </summary>
    public static CustomController? FindController(InputMapper mapper) =>
        mapper.FindCustomController(0, GameManager.CustomControllerTag);

    public static (UiNode root, UiNode right, PanelControl rosette, JumpButton jump, TouchButtonAimMech drag) Build()
    {
        var root = Ui.Panel("TouchControls").Stretch();
        // The rosette and the boost button as one group, which the first battle's lesson fades as a whole.
        var right = Ui.Panel("PanelRightControls").Stretch();

        // Half the size plus 24 gives an offset of (-149, 149) from the lower right corner.
        var rosetteNode = Ui.Picture("PanelControl", Color.Clear).Anchor(1f, 0f).Size(RosetteSize, RosetteSize).At(-RosetteSize / 2f - 24f, RosetteSize / 2f + 24f);
        var rosette = rosetteNode.GameObject.AddComponent<PanelControl>();
        for (int i = 0; i < PanelControl.Buttons; i++)
        {
            float size = i == 0 ? CenterSize : SectorSize;
            float a = sectorAngles[i] * MathF.PI / 180f;
            // Button 1 at -128 degrees lands near (-55, -71), below and left of the centre.
            // PanelControl.ButtonForAngle(-128) gives 36, which is sector 0 and so button 1 again;
            // a changed angle must still map back to its own index.
            var at = i == 0 ? Vector2.Zero : new Vector2(MathF.Cos(a), MathF.Sin(a)) * SectorRadius;
            var (node, button) = Button("FireButton" + i, buttonLabels[i], size, at);
            rosetteNode.Add(node);
            rosette.fireButtons[i] = button;
            if (i == 0) rosette.rectTransformFireButtonCenter = node.Rect;
        }
        rosette.rectTransform = rosetteNode.Rect;

        var jumpNode = Ui.Picture("JumpButton", MenuStyle.Panel.WithAlpha(0.75f)).Anchor(1f, 0f).Size(84, 84).At(-RosetteSize - 80f, 70f)
            .With<UiPicture>(p => p.Shape = UiShape.Ring).With<UiPicture>(p => p.Thickness = 1f);
        var jumpRing = RingFill("Slider", ArtPalette.Energy);
        var jumpLabel = MenuStyle.Label("Label", "BOOST", 15f, MenuStyle.Text).Stretch();
        jumpNode.Add(jumpRing, jumpLabel);
        var jump = jumpNode.GameObject.AddComponent<JumpButton>();
        jump.image = jumpNode.Get<UiPicture>();
        jump.sliderFill = jumpRing.Get<UiPicture>();

        var pad = Ui.Picture("TouchJoystickMech", MenuStyle.Edge.WithAlpha(0.35f)).Anchor(0f, 0f).Size(190, 190).At(130, 130)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.08f; });
        var knob = Ui.Picture("Stick", MenuStyle.Text.WithAlpha(0.55f)).Anchor(0.5f, 0.5f).Size(64, 64)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 1f; });
        var padLabel = MenuStyle.Label("Label", "DRAG TO TURN", 13f, MenuStyle.TextSecondary).Anchor(0.5f, 0f).Size(190, 20).At(0, -24);
        pad.Add(knob, padLabel);
        var drag = pad.GameObject.AddComponent<TouchButtonAimMech>();
        drag.imageStick = knob.Rect;
        // At 720 units a turn, a drag of 10 units turns the camera 360 / 720 * 10 = 5 degrees.
        drag.maxAimValue = DragPerTurn;

        right.Add(jumpNode, rosetteNode);
        root.Add(pad, right);
        return (root, right, rosette, jump, drag);
    }

    static (UiNode node, FireButton button) Button(string name, string label, float size, Vector2 at)
    {
        var node = Ui.Picture(name, MenuStyle.Panel.WithAlpha(0.75f)).Anchor(0.5f, 0.5f).Size(size, size).At(at.X, at.Y)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 1f; });
        var ring = RingFill("Slider", ArtPalette.Good);
        // The stretch value grows with the button: 18.4 for the centre, 14 for a sector.
        var preview = Ui.Picture("Preview", Color.White).Stretch(size * 0.2f).With<UiPicture>(p => p.PreserveAspect = true);
        var text = MenuStyle.Label("Label", label, LabelSize(size), MenuStyle.Text).Stretch();
        node.Add(ring, preview, text);
        var button = node.GameObject.AddComponent<FireButton>();
        button.image = node.Get<UiPicture>();
        button.sliderFill = ring.Get<UiPicture>();
        button.imageWeaponPreview = preview.Get<UiPicture>();
        // The preview has no weapon picture yet, so it starts inactive; the button already holds
        // its reference.
        preview.GameObject.SetActive(false);
        return (node, button);
    }

    static float LabelSize(float size) => size > 80f ? 20f : 17f;

    /// <summary>
    /// The ring starts full, and the owning button's slider changes it through sliderFill.
    /// </summary>
    static UiNode RingFill(string name, Color color) =>
        Ui.Picture(name, color).Stretch().With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 0.12f; p.FillMethod = UiFillMethod.Radial; p.FillAmount = 1f; });
}
