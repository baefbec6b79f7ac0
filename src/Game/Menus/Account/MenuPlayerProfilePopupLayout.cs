/*
 * Builds the profile popup: the shared card at the top, a row of account buttons below it and
 * their hints at the bottom. The two menus it can open are passed in, so they must be built first.
 * All buttons and hints are created at once, and the menu's UpdateProfile picks the visible ones.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>The profile popup: the card, then the account actions each over its hint, and CHANGE NAME.</summary>
public static class MenuPlayerProfilePopupLayout
{
    const float Width = 760, Height = 520;

    public static MenuPlayerProfilePopup Build(UiNode canvas, MenuAccount account, MenuChangeName changeName)
    {
        var root = MenuScreens.Popup(canvas, "MenuPlayerProfilePopup", "PROFILE", Width, Height, out var card, out var back);
        var panel = PanelProfileLayout.Build(out var cardNode, out var getVip, out _);
        // The card is 230 high and starts 76 down, so it ends at 306, above the buttons, which
        // begin at 520 - 92 - 44 = 384.
        cardNode.Anchor(0.5f, 1f).At(0, -76);

        var login = MenuStyle.PrimaryButton("ButtonLogin", "LOG IN", 20f).Layout(-1, 44);
        var logout = MenuStyle.SecondaryButton("ButtonLogout", "LOG OUT", 20f).Layout(-1, 44);
        var link = MenuStyle.SecondaryButton("ButtonLinkToFacebook", "LINK SOCIAL NETWORK", 20f).Layout(-1, 44);
        var rename = MenuStyle.SecondaryButton("ButtonChangeName", "CHANGE NAME", 20f).Layout(-1, 44);
        var buttons = Ui.Row("Buttons", MenuStyle.Gutter).Anchor(0.5f, 0f).Size(Width - 64, 44).At(0, 92);
        // The visible buttons share the row's 760 - 64 = 696 evenly, whether two or three of them
        // show.
        buttons.Get<UiRowLayout>().ChildForceExpandWidth = true;
        buttons.Add(login, logout, link, rename);

        var hintLogin = Hint("LabelHintLogin", "LOG IN TO KEEP YOUR PROGRESS ON EVERY DEVICE");
        var hintLogout = Hint("LabelHintLogout", "LOGGING OUT STARTS A NEW GUEST ACCOUNT ON THIS DEVICE");
        var hintLink = Hint("LabelHintLinkFacebook", "LINK YOUR SOCIAL NETWORK ACCOUNT TO PLAY WITH FRIENDS");
        // At most two hints show at once: 18 + 4 + 18 = 40 fits the height of 48, and the column's
        // top at 28 + 48 = 76 stays below the buttons at 92.
        var hints = Ui.Column("Hints", 4).Anchor(0.5f, 0f).Size(Width - 64, 48).At(0, 28);
        hints.Add(hintLogin, hintLogout, hintLink);
        card.Add(cardNode, buttons, hints);

        var menu = MenuScreens.Attach<MenuPlayerProfilePopup>(root, m => m.OnBackClicked);
        menu.panelProfile = panel;
        menu.menuAccount = account;
        menu.menuChangeName = changeName;
        menu.buttonLogin = login.GameObject;
        menu.buttonLogout = logout.GameObject;
        menu.buttonLinkToFacebook = link.GameObject;
        menu.labelHintLogin = hintLogin.Get<UiText>();
        menu.labelHintLogout = hintLogout.Get<UiText>();
        menu.labelHintLinkFacebook = hintLink.Get<UiText>();
        menu.initialSelectedGameObject = back.GameObject;

        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(login, menu.OnLogin);
        MenuScreens.OnClick(logout, menu.OnLogout);
        MenuScreens.OnClick(link, menu.OnLinkToFacebook);
        MenuScreens.OnClick(rename, menu.OnChangeUserNameClicked);
        // The card's builder hands this button out because the card itself has no menu to open.
        MenuScreens.OnClick(getVip, menu.OnGetVIPClicked);
        return menu;
    }

    static UiNode Hint(string name, string text) =>
        MenuStyle.Label(name, text, MenuStyle.SmallSize, MenuStyle.TextSecondary).Layout(-1, 18);
}
