/*
 * Builds the news screen in code and wires it to MenuNews. Build creates the scroll list and the
 * empty label, then hands their objects to the menu along with NewsNode as the card factory.
 * MenuNews calls that factory later, once per entry, so cards do not exist when Build returns.
 * NewsNode leaves the texts blank, and PanelNewsNode.SetNews fills them.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The news: cards in a scroll list, or a line saying there is none.</summary>
public static class MenuNewsLayout
{
    const float Width = 860;

    public static MenuNews Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuNews", "NEWS", out var back);
        var scroll = Ui.ScrollList("ScrollView", 12, 4).Anchor(0.5f, 1f).Size(Width, 500).At(0, -100);
        var none = MenuStyle.Label("LabelNoNews", "NO NEWS RIGHT NOW", 22f, MenuStyle.TextSecondary).Anchor(0.5f, 0.5f).Size(600, 40);
        root.Add(scroll, none);

        var menu = MenuScreens.Attach<MenuNews>(root, m => m.OnBackClicked);
        // Cards go under the list's inner node, while the scroll object itself is what the menu
        // shows or hides.
        menu.content = scroll.Inner!.GameObject.Transform;
        menu.labelNoNews = none.Get<UiText>();
        menu.transformScrollView = scroll.GameObject;
        menu.newsNodeTemplate = NewsNode;
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        return menu;
    }

    /// <summary>A card, 120 high collapsed: picture at the left, title and teaser, READ MORE and the action at the right.</summary>
    static PanelNewsNode NewsNode()
    {
        // The collapsed height fits the picture exactly: 12 above, 96 of picture and 12 below make
        // 120. The texts start at 124, which is 16 past the picture's right edge at 108.
        var card = MenuStyle.Card("PanelNewsNode").Layout(-1, PanelNewsNode.CollapsedHeight);
        // The drawn sheet until the entry's own picture arrives, and for entries without one.
        var picture = Ui.Picture("ImageLeft", Color.White).Anchor(0f, 1f).Size(96, 96).At(12, -12)
            .With<UiPicture>(p =>
            {
                p.Sprite = ItemIcons.News;
                p.PreserveAspect = true;
            });
        var title = MenuStyle.Label("LabelTitle", "", 22f, MenuStyle.Amber, UiAlign.UpperLeft).Anchor(0f, 1f).Size(520, 30).At(124, -10)
            .With<UiText>(MenuStyle.OneLine);
        var teaser = MenuStyle.Label("LabelTextSmall", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperLeft)
            .Anchor(0f, 1f).Size(520, 70).At(124, -44);
        // The full text runs down the card as it grows.
        var full = MenuStyle.Label("LabelTextLong", "", MenuStyle.BodySize, MenuStyle.Text, UiAlign.UpperLeft)
            .Anchors(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0, 1)).Pivot(0f, 1f).Size(520, -54).At(124, -44);
        var badge = Ui.Picture("NewBadge", MenuStyle.Bad).Anchor(1f, 1f).Size(56, 22).At(-12, -12);
        badge.Add(MenuStyle.Label("Text", "NEW", MenuStyle.SmallSize, MenuStyle.Text));
        // Both buttons hang from the bottom edge and so move down as the card grows. This one
        // spans 12 to 50, and the action button starts 8 above it.
        var expand = MenuStyle.SecondaryButton("PanelButtonExpand", PanelNewsNode.ReadMoreText, 18f).Anchor(1f, 0f).Size(150, 38).At(-12, 12);
        var action = MenuStyle.PrimaryButton("PanelButtonAction", "", 18f).Anchor(1f, 0f).Size(150, 38).At(-12, 58);
        card.Add(picture, title, teaser, full, badge, expand, action);

        var node = card.GameObject.AddComponent<PanelNewsNode>();
        node.labelTitle = title.Get<UiText>();
        node.labelTextSmall = teaser.Get<UiText>();
        node.labelTextLong = full.Get<UiText>();
        node.panelButtonExpand = expand.GameObject;
        // The node keeps the caption as well as the button, because it rewrites the caption on
        // each toggle.
        node.labelButtonExpand = MenuStyle.Caption(expand);
        node.panelButtonAction = action.GameObject;
        node.labelButtonAction = MenuStyle.Caption(action);
        node.newBadge = badge.GameObject;
        node.imageLeft = picture.Get<UiPicture>();
        // The handlers belong to this card's own node, so a click expands or opens only this
        // entry.
        MenuScreens.OnClick(expand, node.OnExpandClicked);
        MenuScreens.OnClick(action, node.OnActionClicked);
        return node;
    }
}
