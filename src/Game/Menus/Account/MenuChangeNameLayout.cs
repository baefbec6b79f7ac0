using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>The rename popup: the hint, the name field and UPDATE.</summary>
public static class MenuChangeNameLayout
{
    public static MenuChangeName Build(UiNode canvas)
    {
        var root = MenuScreens.Popup(canvas, "MenuChangeName", "PLAYER NAME", 560, 300, out var card, out var back);
        var hint = MenuStyle.Label("LabelTextHint", "", MenuStyle.BodySize, MenuStyle.TextSecondary).Layout(-1, 26);
        var field = MenuScreens.Field("InputUserName", "PLAYER NAME", UiContentType.Standard, 24);
        var update = MenuStyle.PrimaryButton("ButtonUpdate", "UPDATE").Layout(-1, MenuScreens.ButtonHeight);
        card.Add(MenuScreens.Stack("Fields", 400, -84).Add(hint, field, update));

        var menu = MenuScreens.Attach<MenuChangeName>(root, m => m.OnBackClicked);
        // Pushed over the profile popup, whose larger card would show around its own: that one hides meanwhile.
        menu.hidesMenuBelow = true;
        menu.inputLoginUserName = field.Get<UiInputField>();
        menu.labelTextHint = hint.Get<UiText>();
        menu.initialSelectedGameObject = field.GameObject;
        MenuScreens.OnClick(back, menu.OnBackClicked);
        MenuScreens.OnClick(update, menu.OnUpdateClicked);
        return menu;
    }
}
