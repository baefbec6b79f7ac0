/*
 * Builds the wizard's nodes and connects them to a MenuAccount. Build makes the popup, fills four
 * pages that lie over each other in one card, attaches the menu component, stores the nodes in its
 * fields and binds the clicks last. The nodes come first because the fields and bindings refer to
 * them. No page is hidden here: OnMenuOpen does that through ShowLogin and ShowPage, so the fields
 * must be set by then.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The account wizard: one card, four pages in it. The selection lists the login kinds; the
/// user-name login leads on to the registration and the recovery; each page has its own way back.
/// </summary>
public static class MenuAccountLayout
{
    const float Width = 620, Height = 470, Column = 420;

    public static MenuAccount Build(UiNode canvas)
    {
        var root = MenuScreens.Popup(canvas, "MenuAccount", "YOUR ACCOUNT", Width, Height, out var card, out var back);

        var select = Page("PanelLoginSelect", "CHOOSE HOW TO LOG IN");
        var byName = MenuStyle.PrimaryButton("ButtonLoginName", "LOG IN WITH USER NAME").Layout(-1, MenuScreens.ButtonHeight);
        // A button despite its name: ShowLogin shows or hides this node itself through
        // panelLoginFacebook, and the next two likewise.
        var social = MenuStyle.SecondaryButton("PanelLoginFacebook", "SOCIAL NETWORK").Layout(-1, MenuScreens.ButtonHeight);
        var games = MenuStyle.SecondaryButton("PanelLoginGooglePlay", "GAMES SERVICE").Layout(-1, MenuScreens.ButtonHeight);
        var centre = MenuStyle.SecondaryButton("PanelLoginGameCenter", "GAME CENTRE").Layout(-1, MenuScreens.ButtonHeight);
        // Each page's stack starts at -104, below the 20 high caption at -70, so the content keeps
        // its place when the page changes.
        select.Add(MenuScreens.Stack("Choices", Column, -104).Add(byName, social, games, centre));

        var login = Page("PanelLoginBrightloom", "LOG IN WITH YOUR USER NAME");
        var loginName = MenuScreens.Field("InputLoginUserName", "USER NAME");
        var loginPassword = MenuScreens.Field("InputLoginPassword", "PASSWORD", UiContentType.Password);
        var loginButton = MenuStyle.PrimaryButton("ButtonLogin", "LOG IN").Layout(-1, MenuScreens.ButtonHeight);
        var toRegister = MenuStyle.SecondaryButton("ButtonShowRegister", "CREATE AN ACCOUNT", 18f).Layout(-1, 40);
        var toForgot = MenuStyle.SecondaryButton("ButtonShowForgotPassword", "FORGOT PASSWORD?", 18f).Layout(-1, 40);
        // Each page past the selection has its own cancel button, which is shown and hidden with
        // that page.
        var loginCancel = CancelButton();
        login.Add(MenuScreens.Stack("Fields", Column, -104).Add(loginName, loginPassword, loginButton, toRegister, toForgot), loginCancel);

        var register = Page("PanelRegister", "SAVE THIS ACCOUNT UNDER A USER NAME");
        var registerName = MenuScreens.Field("InputRegisterUserName", "USER NAME");
        var registerPassword = MenuScreens.Field("InputRegisterPassword", "PASSWORD", UiContentType.Password);
        var registerMail = MenuScreens.Field("InputRegisterEMail", "E-MAIL ADDRESS", UiContentType.EmailAddress);
        var registerButton = MenuStyle.PrimaryButton("ButtonRegister", "REGISTER").Layout(-1, MenuScreens.ButtonHeight);
        var registerCancel = CancelButton();
        register.Add(MenuScreens.Stack("Fields", Column, -104).Add(registerName, registerPassword, registerMail, registerButton), registerCancel);

        var forgot = Page("PanelForgotPassword", "WE SEND A RECOVERY MAIL TO YOUR ADDRESS");
        var forgotMail = MenuScreens.Field("InputForgotPasswordEMail", "E-MAIL ADDRESS", UiContentType.EmailAddress);
        var send = MenuStyle.PrimaryButton("ButtonSend", "SEND").Layout(-1, MenuScreens.ButtonHeight);
        var forgotCancel = CancelButton();
        forgot.Add(MenuScreens.Stack("Fields", Column, -104).Add(forgotMail, send), forgotCancel);

        card.Add(select, login, register, forgot);

        var menu = MenuScreens.Attach<MenuAccount>(root, m => m.OnCancel);
        // Pushed over the profile popup, whose larger card would show around its own: that one hides meanwhile.
        menu.hidesMenuBelow = true;
        // ShowPage reaches the pages through these four fields; one left unset would stay visible
        // beside the page being shown.
        menu.panelLoginSelect = select.GameObject;
        menu.panelLoginBrightloom = login.GameObject;
        menu.panelRegister = register.GameObject;
        menu.panelForgotPassword = forgot.GameObject;
        menu.panelLoginFacebook = social.GameObject;
        menu.panelLoginGooglePlay = games.GameObject;
        menu.panelLoginGameCenter = centre.GameObject;
        // An input field left unset reads as empty text in MenuAccount, so a login would go out
        // with a blank name and nothing would fail here.
        menu.inputLoginUserName = loginName.Get<UiInputField>();
        menu.inputLoginPassword = loginPassword.Get<UiInputField>();
        menu.inputRegisterUserName = registerName.Get<UiInputField>();
        menu.inputRegisterPassword = registerPassword.Get<UiInputField>();
        menu.inputRegisterEMail = registerMail.Get<UiInputField>();
        menu.inputForgotPasswordEMail = forgotMail.Get<UiInputField>();
        // This button is on the page that opens first and, unlike the three below it, is not
        // switched by ShowLogin, so the initial selection is visible.
        menu.initialSelectedGameObject = byName.GameObject;

        // Back leaves the whole wizard from whichever page is showing; the cancel buttons go one
        // page at a time.
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(byName, menu.OnLoginBrightloomID);
        // With this handler a failed login leaves the selection open for another try;
        // OnLoginFacebookPopOnError would close it.
        MenuScreens.OnClick(social, menu.OnLoginFacebook);
        MenuScreens.OnClick(games, menu.OnLoginGooglePlay);
        MenuScreens.OnClick(centre, menu.OnLoginGameCenter);
        MenuScreens.OnClick(loginButton, menu.OnLogin);
        MenuScreens.OnClick(toRegister, menu.OnShowRegisterPanel);
        MenuScreens.OnClick(toForgot, menu.OnShowForgotPasswordPaneFl);
        MenuScreens.OnClick(registerButton, menu.OnRegister);
        MenuScreens.OnClick(send, menu.OnSend);
        // One handler serves all three because OnCancel goes by the active page: registration and
        // recovery return to the login, the login to the selection.
        foreach (var cancel in new[] { loginCancel, registerCancel, forgotCancel }) MenuScreens.OnClick(cancel, menu.OnCancel);
        return menu;
    }

    // A page fills the card below its title, with a line saying what it is for.
    static UiNode Page(string name, string caption)
    {
        var page = Ui.Panel(name).Stretch();
        page.Add(MenuStyle.Label("Caption", caption, MenuStyle.SmallSize, MenuStyle.TextSecondary).Anchor(0.5f, 1f).Size(Width - 48, 20).At(0, -70));
        return page;
    }

    /// <summary>
    /// Sits in the page's top right corner; the negative offsets move it 18 left and 20 down, into
    /// the page.
    /// </summary>
    static UiNode CancelButton() =>
        MenuStyle.SecondaryButton("ButtonCancel", "CANCEL", 18f).Anchor(1f, 1f).Size(120, 40).At(-18, -20);
}
