/*
 * Builds the node tree of the message dialog on a given root and connects it to a Dialog
 * component. Dialog.Instantiate registers Build as the template's builder on first use, and
 * callers fill in the texts afterwards. The visual nodes are made and parented first, because the
 * Dialog's fields and the click handlers at the end refer to them. Clicks then go straight to
 * Dialog's methods, with the backdrop and the cancel key sharing the close path.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The dialog template: a dimmed screen (clicking it is the close control), and a centred card with
/// the header, the title, the body text and a row of up to three buttons that centre themselves.
/// Its own canvas sorts above the menus, so a copy made at the scene's root draws over them.
/// </summary>
public static class DialogLayout
{
    public const int SortingOrder = 100;
    /// <summary>
    /// Three buttons take 540 of the card's 620, which leaves 80 for two gaps and two side margins,
    /// four gutters in all; a gutter above 20 would no longer fit.
    /// </summary>
    const float CardWidth = 620, CardHeight = 290, ButtonWidth = 180, ButtonHeight = 48;

    public static void Build(GameObject root)
    {
        root.AddComponent<UiRect>();
        root.AddComponent<UiCanvas>().SortingOrder = SortingOrder;
        root.AddComponent<UiScaler>();
        MenuAnimations.Attach(root, MenuAnimation.Fade, 0.2f);

        // A button only for its click: without a transition the dimming does not react to the
        // pointer.
        var backdrop = Ui.Picture("Backdrop", Color.Black.WithAlpha(0.6f)).Stretch()
            .With<UiButton>(b => b.Transition = UiTransition.None);
        // Captions start empty, and Dialog.OnMenuOpen hides a button whose caption is still empty,
        // so a caller sets only those it wants.
        var left = MenuStyle.PrimaryButton("ButtonLeft", "").Layout(ButtonWidth, ButtonHeight);
        var middle = MenuStyle.SecondaryButton("ButtonMiddle", "").Layout(ButtonWidth, ButtonHeight);
        var right = MenuStyle.SecondaryButton("ButtonRight", "").Layout(ButtonWidth, ButtonHeight);
        var row = Ui.Row("Buttons", spacing: MenuStyle.Gutter, align: UiAlign.MiddleCenter)
            .Anchor(0.5f, 0f).Size(CardWidth - 2 * MenuStyle.Gutter, ButtonHeight).At(0, 24);
        row.Get<UiRowLayout>().ChildForceExpandHeight = true;
        // Keeps each button at its own width, so one or two visible buttons sit centred instead of
        // spreading across the row.
        row.Get<UiRowLayout>().ChildForceExpandWidth = false;
        row.Add(left, middle, right);

        // Counted down from the card's top, the header spans 22 to 42, the title 48 to 92 and the
        // text 104 to 204; the buttons begin at 290 - 24 - 48 = 218.
        var header = MenuStyle.Label("Header", "", MenuStyle.SmallSize, MenuStyle.TextSecondary)
            .Anchor(0.5f, 1f).Size(CardWidth - 48, 20).At(0, -22);
        var title = MenuStyle.Label("Title", "", 30f, MenuStyle.Amber)
            .Anchor(0.5f, 1f).Size(CardWidth - 48, 44).At(0, -48).With<UiText>(MenuStyle.OneLine);
        // Long texts shrink to fit the card rather than running into the buttons.
        var text = MenuStyle.Label("Text", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperCenter)
            .Anchor(0.5f, 1f).Size(CardWidth - 64, 100).At(0, -104)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 12; t.MaxFontSize = MenuStyle.BodySize; });
        var card = MenuStyle.Card("Card").Anchor(0.5f, 0.5f).Size(CardWidth, CardHeight);
        card.Add(header, title, text, row);

        var rootRect = root.GetComponent<UiRect>()!;
        // The backdrop goes in first so that the card lies over it.
        foreach (var node in new[] { backdrop, card }) node.GameObject.Transform.SetParent(root.Transform, false);
        rootRect.MarkDirty();

        var keys = root.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        keys.onlyIfSelected = false;

        var dialog = root.AddComponent<Dialog>();
        // Each area must be paired with the caption of the same button, since the caption's text
        // decides whether the area is shown.
        dialog.panelButtonLeft = left.GameObject;
        dialog.panelButtonMiddle = middle.GameObject;
        dialog.panelButtonRight = right.GameObject;
        dialog.labelButtonLeft = MenuStyle.Caption(left);
        dialog.labelButtonMiddle = MenuStyle.Caption(middle);
        dialog.labelButtonRight = MenuStyle.Caption(right);
        dialog.labelHeader = header.Get<UiText>();
        dialog.labelTitle = title.Get<UiText>();
        dialog.labelText = text.Get<UiText>();
        dialog.buttonRow = row.Rect;
        dialog.initialCanvasAlpha = 0f;

        left.Get<UiButton>().Clicked += dialog.OnLeftButtonClicked;
        middle.Get<UiButton>().Clicked += dialog.OnMiddleButtonClicked;
        right.Get<UiButton>().Clicked += dialog.OnRightButtonClicked;
        // Closing does nothing by itself: OnCloseClicked only performs the buttons chosen by the
        // onCloseIs flags. After SetQuitQuestion, a backdrop click or the cancel key acts as
        // ABORT; with no flag set, both are ignored.
        backdrop.Get<UiButton>().Clicked += dialog.OnCloseClicked;
        keys.onKeyDown += dialog.OnCloseClicked;
    }
}
