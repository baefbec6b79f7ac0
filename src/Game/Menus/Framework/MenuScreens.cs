using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The frames the hub's screens and popups are built in, and the small parts they share: a full
/// screen with its title and back at the top left, a popup card over a dimmed screen, text fields,
/// the rank badge, the XP bar and the busy ring.
/// </summary>
static class MenuScreens
{
    public const float FieldHeight = 48, ButtonHeight = 48;

    /// <summary>A full screen under the canvas: title at the top centre, BACK at the top left.</summary>
    public static UiNode Screen(UiNode canvas, string name, string title, out UiNode back)
    {
        var root = Ui.Panel(name).Stretch();
        canvas.Add(root);
        root.Add(Ui.Picture("Background", MenuStyle.Background).Stretch());
        root.Add(MenuStyle.Label("Title", title, MenuStyle.TitleSize, MenuStyle.Amber).Anchor(0.5f, 1f).Size(640, 56).At(0, -24));
        back = MenuStyle.SecondaryButton("ButtonBack", "BACK", 20f).Anchor(0f, 1f).Size(140, 44).At(24, -30);
        root.Add(back);
        return root;
    }

    /// <summary>A popup: the screen dimmed behind a centred card with its title; BACK at the card's top left.</summary>
    public static UiNode Popup(UiNode canvas, string name, string title, float width, float height, out UiNode card, out UiNode back)
    {
        var root = Ui.Panel(name).Stretch();
        canvas.Add(root);
        root.Add(Ui.Picture("Backdrop", Color.Black.WithAlpha(0.65f)).Stretch());
        card = MenuStyle.Card("Card").Anchor(0.5f, 0.5f).Size(width, height);
        card.Add(MenuStyle.Label("Title", title, 32f, MenuStyle.Amber).Anchor(0.5f, 1f).Size(width - 300, 44).At(0, -18)
            .With<UiText>(MenuStyle.OneLine));
        back = MenuStyle.SecondaryButton("ButtonBack", "BACK", 18f).Anchor(0f, 1f).Size(110, 40).At(18, -20);
        card.Add(back);
        root.Add(card);
        return root;
    }

    /// <summary>The menu behaviour on a screen or popup root: fades in, and the cancel key acts as back.</summary>
    public static T Attach<T>(UiNode root, Func<T, Action> back) where T : Menu, new()
    {
        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        keys.onlyIfSelected = false;
        MenuAnimations.Attach(root.GameObject, MenuAnimation.Fade, 0.25f);
        var menu = root.GameObject.AddComponent<T>();
        menu.initialCanvasAlpha = 0f;
        keys.onKeyDown += back(menu);
        return menu;
    }

    public static void OnClick(UiNode button, Action action) => button.Get<UiButton>().Clicked += action;

    /// <summary>A one-line text field with its placeholder.</summary>
    public static UiNode Field(string name, string placeholder, UiContentType type = UiContentType.Standard, int limit = 64)
    {
        var text = Ui.Text("Text", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.MiddleLeft).Stretch(12);
        text.Get<UiText>().Wrap = false;
        var hint = Ui.Text("Placeholder", placeholder, MenuStyle.BodySize, MenuStyle.TextDisabled, UiAlign.MiddleLeft).Stretch(12);
        var field = MenuStyle.Card(name).Layout(-1, FieldHeight);
        field.Add(hint, text);
        field.With<UiInputField>(f =>
        {
            f.TextComponent = text.Get<UiText>();
            f.Placeholder = hint.Get<UiText>();
            f.ContentType = type;
            f.CharacterLimit = limit;
        });
        return field;
    }

    /// <summary>A vertical stack of controls, centred in its parent.</summary>
    public static UiNode Stack(string name, float width, float y, float spacing = 12f) =>
        Ui.Column(name, spacing).Anchor(0.5f, 1f).Size(width, 0).At(0, y).FitHeight();

    /// <summary>The rank badge: the league's hexagon with the rank number over it.</summary>
    public static UiNode RankBadge(string name, float size)
    {
        var badge = Ui.Panel(name).Size(size, size);
        var image = Ui.Picture("ImageRank", Color.White).Stretch().With<UiPicture>(p => p.PreserveAspect = true);
        var label = Ui.Text("LabelRank", "", size * 0.4f, MenuStyle.Text).Stretch();
        badge.Add(image, label);
        badge.With<RankStatus>(r =>
        {
            r.imageRank = image.Get<UiPicture>();
            r.labelRank = label.Get<UiText>();
            r.fontBig = size * 0.42f;
            r.fontSmall = size * 0.3f;
        });
        return badge;
    }

    /// <summary>The XP bar: an amber fill over the edge colour.</summary>
    public static UiNode XpBar(string name)
    {
        var bar = Ui.Picture(name, MenuStyle.Edge);
        var fill = Ui.Picture("Fill", MenuStyle.Amber).Stretch(2).With<UiPicture>(p =>
        {
            p.FillMethod = UiFillMethod.Horizontal;
            p.FillAmount = 0f;
        });
        bar.Add(fill);
        bar.With<XPBar>(x => x.imageFill = fill.Get<UiPicture>());
        return bar;
    }

    /// <summary>The level badge of a mech or weapon: "LV" and the level, dark on amber.</summary>
    public static UiNode LevelBadge(string name, float width, float height, out PanelUpgradeLevel level)
    {
        var badge = Ui.Picture(name, MenuStyle.Amber).Size(width, height);
        var value = MenuStyle.Label("Value", "1", MenuStyle.SmallSize, MenuStyle.Background, UiAlign.MiddleRight).Stretch(5);
        badge.Add(MenuStyle.Label("Lv", "LV", 11f, MenuStyle.Background, UiAlign.MiddleLeft).Stretch(5), value);
        level = badge.GameObject.AddComponent<PanelUpgradeLevel>();
        level.labelLevelValue = value.Get<UiText>();
        return badge;
    }

    /// <summary>A panel that covers its parent while something loads: a dimmed face with a caption.</summary>
    public static UiNode Busy(string name, string caption)
    {
        var panel = Ui.Picture(name, MenuStyle.Panel.WithAlpha(0.9f)).Stretch(1);
        panel.Add(MenuStyle.Label("Caption", caption, MenuStyle.BodySize, MenuStyle.TextSecondary));
        return panel;
    }

    /// <summary>A player's picture: the drawn pilot until (and unless) the player's own arrives.</summary>
    public static UiNode Avatar(string name, float size) =>
        Ui.Picture(name, Color.White).Size(size, size).With<UiPicture>(p =>
        {
            p.Sprite = ItemIcons.Avatar;
            p.PreserveAspect = true;
        });

    public static Vector2 Centre => new(0.5f, 0.5f);
}
