/*
 * Builds the full-screen profile around the shared profile card and connects its buttons to a
 * MenuPlayerProfile. Both the link and the log-out button are created here; the menu's
 * UpdateProfile later shows the one that fits the account.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The full-screen profile: the card under the subtitle, the user-name link or unlink, HOME.</summary>
public static class MenuPlayerProfileLayout
{
    public static MenuPlayerProfile Build(UiNode canvas)
    {
        var root = MenuScreens.Screen(canvas, "MenuPlayerProfile", "PROFILE", out var back);
        var subtitle = MenuStyle.Label("LabelSubTitle", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Anchor(0.5f, 1f).Size(900, 28).At(0, -92);
        // The share button needs no wiring here, since the card's builder connects it to the card
        // itself.
        var panel = PanelProfileLayout.Build(out var cardNode, out _, out _);
        cardNode.Anchor(0.5f, 0.5f).At(0, 20);
        var linkName = MenuStyle.PrimaryButton("ButtonLinkBrightloomID", "SAVE UNDER A USER NAME", 20f).Layout(300, 48);
        var unlinkName = MenuStyle.SecondaryButton("ButtonUnlinkBrightloomID", "LOG OUT", 20f).Layout(200, 48);
        var linkSocial = MenuStyle.SecondaryButton("ButtonLinkToFacebook", "LINK SOCIAL NETWORK", 20f).Layout(280, 48);
        var home = MenuStyle.SecondaryButton("ButtonHome", "HOME", 20f).Layout(140, 48);
        var buttons = Ui.Row("Buttons", MenuStyle.Gutter, 0, UiAlign.MiddleCenter).Anchor(0.5f, 0f).Size(1000, 48).At(0, 60);
        // Keeps each button at its own width. For a logged-in account that is at most 200 + 280 +
        // 140 = 620 plus the gaps, within the row's 1000.
        buttons.Get<UiRowLayout>().ChildForceExpandWidth = false;
        buttons.Add(linkName, unlinkName, linkSocial, home);
        root.Add(subtitle, cardNode, buttons);

        var menu = MenuScreens.Attach<MenuPlayerProfile>(root, m => m.OnBackClicked);
        menu.labelSubTitle = subtitle.Get<UiText>();
        menu.panelProfile = panel;
        menu.buttonLinkBrightloomID = linkName.GameObject;
        menu.buttonUnlinkBrightloomID = unlinkName.GameObject;
        menu.buttonLinkToFacebook = linkSocial.GameObject;
        // Back stays available in both account states, while UpdateProfile can hide the link and
        // log-out buttons.
        menu.initialSelectedGameObject = back.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(linkName, menu.OnLinkBrightloomID);
        MenuScreens.OnClick(unlinkName, menu.OnUnlinkBrightloomID);
        MenuScreens.OnClick(linkSocial, menu.OnLinkToFacebook);
        MenuScreens.OnClick(home, menu.OnHomeClicked);
        return menu;
    }
}
