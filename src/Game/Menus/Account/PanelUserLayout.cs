using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The hub's user panel, 330 x 76: picture, name over the XP bar, rank badge, and the edit button.</summary>
public static class PanelUserLayout
{
    public static UiNode Build(MenuPlayerProfilePopup popup)
    {
        var node = MenuStyle.Card("PanelUser").Size(330, 76);
        var picture = MenuScreens.Avatar("ImageProfilePicture", 60).Anchor(0f, 0.5f).At(8, 0);
        var badge = MenuScreens.RankBadge("RankStatus", 48).Anchor(0f, 0.5f).At(76, 0);
        var name = MenuStyle.Label("LabelUserName", "", 20f, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 1f).Size(126, 28).At(132, -10)
            .With<UiText>(MenuStyle.OneLine);
        var bar = MenuScreens.XpBar("XPBar").Anchor(0f, 0f).Size(126, 10).At(132, 18);
        var edit = MenuStyle.SecondaryButton("ButtonEdit", "EDIT", MenuStyle.SmallSize).Anchor(1f, 0.5f).Size(52, 52).At(-10, 0);
        node.Add(picture, badge, name, bar, edit);
        var panel = node.GameObject.AddComponent<PanelUser>();
        panel.labelUserName = name.Get<UiText>();
        panel.imageProfilePicture = picture.Get<UiPicture>();
        panel.rankStatus = badge.Get<RankStatus>();
        panel.xpBar = bar.Get<XPBar>();
        panel.popupPlayerProfile = popup;
        MenuScreens.OnClick(edit, panel.OnEditClicked);
        // Outside a scene builder the panel woke before its parts were set.
        panel.UpdatePanel();
        return node;
    }
}
