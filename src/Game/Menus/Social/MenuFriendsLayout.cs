/*
 * Builds the friends screen in code and connects it to MenuFriends. Build makes the list page and
 * the add page as siblings filling the same area, attaches the menu, gives it the nodes it fills
 * or switches, and ties the buttons to its handlers. FriendNode is handed over as the row factory
 * and runs once for each friend when a list arrives, while InviteCard draws the shared picture
 * once per Build.
 */
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The friends screen: the list page (rows in a scroll list, ADD FRIEND and INVITE under it) and
/// the add page (the player id field and ADD, the backend's answer under it).
/// </summary>
public static class MenuFriendsLayout
{
    const float ListWidth = 720, ListHeight = 380, RowHeight = 60;

    public static MenuFriends Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuFriends", "FRIENDS", out var back);

        var listPage = Ui.Panel("PanelFriends").Stretch();
        var list = MenuStyle.Card("List").Anchor(0.5f, 1f).Size(ListWidth, ListHeight).At(0, -100);
        var scroll = Ui.ScrollList("Rows", 8, 12).Stretch(1);
        var updating = MenuScreens.Busy("PanelUpdating", "UPDATING...");
        list.Add(scroll, updating);
        var add = MenuStyle.PrimaryButton("ButtonAddFriends", "ADD FRIEND").Anchor(0.5f, 0f).Size(260, 52).At(-140, 60);
        var invite = MenuStyle.SecondaryButton("ButtonInvite", "INVITE").Anchor(0.5f, 0f).Size(200, 52).At(120, 60);
        listPage.Add(list, add, invite);

        var addPage = Ui.Panel("PanelAddFriend").Stretch();
        var caption = MenuStyle.Label("Caption", "ENTER THE ID FROM YOUR FRIEND'S PROFILE", MenuStyle.BodySize, MenuStyle.TextSecondary).Layout(-1, 26);
        var field = MenuScreens.Field("InputFieldPlayerID", "PLAYER ID", UiContentType.Standard, 40);
        var addOne = MenuStyle.PrimaryButton("ButtonAddFriend", "ADD").Layout(-1, 52);
        // The backend's message may be long, so the text shrinks, down to size 12, to fit the 48
        // high line.
        var result = MenuStyle.Label("LabelAddFriendResult", "", MenuStyle.BodySize, MenuStyle.Bad).Layout(-1, 48)
            .With<UiText>(t => { t.AutoSize = true; t.MinFontSize = 12; t.MaxFontSize = MenuStyle.BodySize; });
        addPage.Add(MenuScreens.Stack("Fields", 460, -170, 16).Add(caption, field, addOne, result));

        root.Add(listPage, addPage);

        var menu = MenuScreens.Attach<MenuFriends>(root, m => m.OnBackClicked);
        menu.panelFriends = listPage.GameObject;
        menu.panelAddFriend = addPage.GameObject;
        menu.inputFieldPlayerID = field.Get<UiInputField>();
        menu.labelAddFriendResult = result.Get<UiText>();
        menu.panelUpdating = updating.GameObject;
        // Rows go under the scroll list's inner node, not the scroll node itself; Build throws
        // here if Inner is null.
        menu.contentPanelFriendNodes = scroll.Inner!.GameObject.Transform;
        // Passed as a method, not called: each call makes a separate row without a parent, and the
        // menu then places it.
        menu.friendNodeTemplate = FriendNode;
        menu.inviteTexture = InviteCard();
        menu.initialSelectedGameObject = add.GameObject;
        // The same handler goes to Attach above, so both ways back step from the add page to the
        // list first.
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(add, menu.OnAddFriendsClicked);
        MenuScreens.OnClick(invite, menu.OnInviteClicked);
        MenuScreens.OnClick(addOne, menu.OnAddFriendClicked);
        // The busy panel and the add page are built active and hidden here; the menu shows them
        // later through the references set above.
        updating.GameObject.SetActive(false);
        addPage.GameObject.SetActive(false);
        return menu;
    }

    /// <summary>A row: presence dot, name, and REMOVE at the right; picture, flag and rank are there but hidden.</summary>
    static PanelFriendNode FriendNode()
    {
        var row = MenuStyle.Card("PanelFriendNode").Layout(-1, RowHeight);
        var dot = Ui.Picture("PanelOnline", MenuStyle.TextDisabled).Anchor(0f, 0.5f).Size(16, 16).At(20, 0)
            .With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 1f; });
        var picture = MenuScreens.Avatar("ImageProfile", 44).Anchor(0f, 0.5f).At(48, 0);
        var flag = Ui.Picture("ImageCountry", Color.White).Anchor(0f, 0.5f).Size(36, 24).At(100, 0);
        var badge = MenuScreens.RankBadge("RankStatus", 44).Anchor(0f, 0.5f).At(144, 0);
        // The name starts at 52 and is 460 wide, so it lies across the picture at 48, the flag at
        // 100 and the badge at 144. Showing any of those means moving the name to the right first.
        var name = MenuStyle.Label("LabelUsername", "", 20f, MenuStyle.Text, UiAlign.MiddleLeft).Anchor(0f, 0.5f).Size(460, 40).At(52, 0)
            .With<UiText>(MenuStyle.OneLine);
        var remove = MenuStyle.SecondaryButton("ButtonRemove", "REMOVE", MenuStyle.SmallSize).Anchor(1f, 0.5f).Size(110, 40).At(-12, 0);
        row.Add(dot, picture, flag, badge, name, remove);
        // The status component sits on the dot's own node and recolours its picture; until it
        // does, the dot keeps the disabled text colour.
        dot.With<ImageOnlineStatus>(s => s.imageStatus = dot.Get<UiPicture>());
        var node = row.GameObject.AddComponent<PanelFriendNode>();
        node.imageProfile = picture.Get<UiPicture>();
        node.imageCountry = flag.Get<UiPicture>();
        node.rankStatus = badge.Get<RankStatus>();
        node.panelOnline = dot.Get<ImageOnlineStatus>();
        node.labelUsername = name.Get<UiText>();
        node.buttonRemove = remove.Get<UiButton>();
        return node;
    }

    /// <summary>The picture sent with an invitation: the wordmark's amber bar on the steel background.</summary>
    static PixelImage InviteCard()
    {
        // The first matching test gives the pixel its colour: amber where v is within 0.12 of
        // zero, blue where v lies between -0.33 and -0.27, and the dark background elsewhere. The
        // two bands do not touch, so the order of the tests does not change the picture.
        var sprite = MenuPictures.Draw("Invite", 256, 128, (u, v) =>
        {
            if (MathF.Abs(v) < 0.12f && MathF.Abs(u) < 0.7f) return MenuPictures.Rgb(0xE8A33A);
            if (MathF.Abs(v + 0.3f) < 0.03f && MathF.Abs(u) < 0.4f) return MenuPictures.Rgb(0x3B7DD9);
            return MenuPictures.Rgb(0x101218);
        });
        // Sharing takes a PixelImage while Draw gives a sprite, hence the conversion from its
        // texture.
        return sprite.Texture.ToPixelImage();
    }
}
