/*
 * Build makes the popup once, attaches MenuReward and gives it Row as the template for its list.
 * MenuReward calls Row for each reward and fills the result through PanelRewardNode.SetReward, so
 * texts and pictures start empty here.
 */
using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The reward popup: title and subtitle over a list of rows, OK below; a row is a card with the picture, the caption and the level.</summary>
public static class MenuRewardLayout
{
    const float Width = 620, Height = 540, RowHeight = 72;

    public static MenuReward Build(UiNode canvas)
    {
        var root = MenuScreens.Popup(canvas, "MenuReward", MenuReward.DefaultTitle, Width, Height, out var card, out var back);
        var subtitle = MenuStyle.Label("LabelSubTitle", MenuReward.DefaultSubTitle, MenuStyle.BodySize, MenuStyle.TextSecondary)
            .Anchor(0.5f, 1f).Size(Width - 60, 44).At(0, -68);
        // The list is 330 high and starts 120 below the top, which leaves 90 at the bottom for the
        // OK button.
        var list = Ui.ScrollList("Rows", 8, 2).Anchor(0.5f, 1f).Size(Width - 60, Height - 210).At(0, -120);
        var ok = MenuStyle.PrimaryButton("ButtonOK", "OK").Anchor(0.5f, 0f).Size(220, MenuScreens.ButtonHeight).At(0, 22);
        card.Add(subtitle, list, ok);

        var menu = MenuScreens.Attach<MenuReward>(root, m => m.OnBackClicked);
        // MenuScreens.Popup makes the title, so it is looked up by name. Without a child called
        // Title the label stays null, and MenuReward skips setting it.
        menu.labelTitle = card.GameObject.Transform.Find("Title")?.GameObject.GetComponent<UiText>();
        menu.labelSubTitle = subtitle.Get<UiText>();
        menu.content = list.Inner!.GameObject.Transform;
        menu.templateProgressNode = Row;
        menu.initialSelectedGameObject = ok.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(ok, menu.OnBackClicked);
        return menu;
    }

    static PanelRewardNode Row()
    {
        var row = MenuStyle.Card("PanelRewardNode").Layout(-1, RowHeight);
        var picture = Ui.Picture("Image", Steelbay.Engine.Core.Color.White).Anchor(0f, 0.5f).Size(60, 60).At(12, 0)
            .With<UiPicture>(p => p.PreserveAspect = true);
        // Stretched with the row, less 170: in a row 560 wide the caption runs from 86 to 476, and
        // the badge takes the last 78.
        var caption = MenuStyle.Label("LabelDesc", "", 24f, MenuStyle.Text, UiAlign.MiddleLeft)
            .Anchors(new Vector2(0, 0), new Vector2(1, 1)).Pivot(0f, 0.5f).Size(-170, 0).At(86, 0).With<UiText>(MenuStyle.OneLine);
        var upgrade = MenuScreens.LevelBadge("PanelUpgrade", 64, 28, out var level).Anchor(1f, 0.5f).At(-14, 0);
        row.Add(picture, caption, upgrade);

        var node = row.GameObject.AddComponent<PanelRewardNode>();
        node.image = picture.Get<UiPicture>();
        node.labelDesc = caption.Get<UiText>();
        // The whole badge, switched off for a reward without a level; the component below sets the
        // level shown on it.
        node.panelUpgrade = upgrade.GameObject;
        node.panelUpgradeLevel = level;
        return node;
    }
}
