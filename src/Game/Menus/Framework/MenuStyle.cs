using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The look every front-end screen shares: the palette and type sizes of the art guide, and the
/// few pieces screens are made of (cards, amber and outline buttons, labels).
/// </summary>
public static class MenuStyle
{
    public static readonly Color Background = Color.FromHex("#101218")!.Value;
    public static readonly Color Panel = Color.FromHex("#1A1E27")!.Value;
    public static readonly Color Edge = Color.FromHex("#2C3342")!.Value;
    public static readonly Color Amber = Color.FromHex("#E8A33A")!.Value;
    public static readonly Color AmberPressed = Color.FromHex("#B97F22")!.Value;
    public static readonly Color Text = Color.FromHex("#E6E8EC")!.Value;
    public static readonly Color TextSecondary = Color.FromHex("#9AA3B2")!.Value;
    public static readonly Color TextDisabled = Color.FromHex("#5A6272")!.Value;
    public static readonly Color TeamRed = Color.FromHex("#D9483B")!.Value;
    public static readonly Color TeamBlue = Color.FromHex("#3B7DD9")!.Value;
    public static readonly Color Good = Color.FromHex("#5BC46A")!.Value;
    public static readonly Color Bad = Color.FromHex("#E0533D")!.Value;
    public static readonly Color Lithium = Color.FromHex("#7FD1E8")!.Value;

    public const float TitleSize = 44f;
    public const float ButtonSize = 24f;
    public const float BodySize = 18f;
    public const float SmallSize = 14f;
    public const float Gutter = 16f;

    // The texts of the game name their colours ("red", "teal"); the interface reads only hex codes.
    static readonly (string Name, Color Colour)[] namedColours = { ("red", Bad), ("teal", Lithium) };

    /// <summary>A text of ours with its colour names turned into the palette's hex codes.</summary>
    public static string Markup(string text)
    {
        foreach (var (name, colour) in namedColours)
            text = text.Replace("<color=" + name + ">", "<color=" + Hex(colour) + ">", StringComparison.OrdinalIgnoreCase);
        return text;
    }

    static string Hex(Color c)
    {
        var (r, g, b, _) = c.ToBytes();
        return "#" + r.ToString("X2") + g.ToString("X2") + b.ToString("X2");
    }

    /// <summary>Shows a text of ours on a label (colour tags honoured).</summary>
    public static void SetMarkup(UiText? label, string text)
    {
        if (label == null) return;
        label.Trusted = true;
        label.Text = Markup(text);
    }

    /// <summary>A heading stays on one line, shrinking when a long one would not fit.</summary>
    public static void OneLine(UiText text)
    {
        text.Wrap = false;
        text.AutoSize = true;
        text.MaxFontSize = text.FontSize;
        text.MinFontSize = 14;
    }

    /// <summary>A card: the panel colour inside a one-pixel edge.</summary>
    public static UiNode Card(string name)
    {
        var card = Ui.Picture(name, Edge);
        card.Add(Ui.Picture("Face", Panel).Stretch(1));
        return card;
    }

    public static UiNode Label(string name, string text, float size, Color colour, UiAlign align = UiAlign.MiddleCenter) =>
        Ui.Text(name, text, size, colour, align);

    /// <summary>The screen's one main action: amber, dark caption; focus shows as a light outline.</summary>
    public static UiNode PrimaryButton(string name, string caption, float fontSize = ButtonSize) =>
        Button(name, caption, fontSize, Amber, Amber, Background, Text);

    /// <summary>A secondary action: outlined panel, light caption; focus shows as an amber outline.</summary>
    public static UiNode SecondaryButton(string name, string caption, float fontSize = ButtonSize) =>
        Button(name, caption, fontSize, Edge, Panel, Text, Amber);

    static UiNode Button(string name, string caption, float fontSize, Color edge, Color face, Color captionColour, Color focus)
    {
        var node = Ui.Picture(name, edge);
        // The focus ring sits under the face and shows only its rim.
        var ring = Ui.Picture("Focus", focus).Stretch(-3);
        var faceNode = Ui.Picture("Face", face).Stretch(edge == face ? 0 : 1);
        // The caption fills the button: a text keeps a size of its own otherwise, and as a pointer
        // target it reached over the button above or below.
        var label = Ui.Text("Label", caption, fontSize, captionColour).Stretch();
        label.Get<UiText>().Wrap = false;
        node.Add(ring, faceNode, label);
        ring.GameObject.SetActive(false);
        node.With<UiButton>(b => b.TargetGraphic = faceNode.Get<UiPicture>());
        node.With<GameEngineFocusable>(f =>
        {
            f.activateFocusObject = true;
            f.highlightText = false;
            f.flashFocusText = false;
            f.colorFocus = focus;
        });
        return node;
    }

    /// <summary>The caption label of a button made here.</summary>
    public static UiText? Caption(UiNode button) => button.GameObject.Transform.Find("Label")?.GameObject.GetComponent<UiText>();
}
