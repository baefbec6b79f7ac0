using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The game's menu controller of the menu scene: the framework's, plus the hub menu and the dialog
/// template, from which it makes and shows message dialogs.
/// </summary>
public class MenuManager : GameEngineMenuManager
{
    /// <summary>The hub menu; none until the hub is part of the scene.</summary>
    public Menu? menuHanger;
    /// <summary>The template every message dialog is copied from.</summary>
    public string dialog = Dialog.TemplateName;

    /// <summary>The scene's menu manager; one is made where the scene has none (a battle's menus share it).</summary>
    public static GameEngineMenuManager OfScene() =>
        GameObject.Find(SceneObjectName)?.GetComponent<GameEngineMenuManager>() ?? new GameObject(SceneObjectName).AddComponent<MenuManager>();
    /// <summary>The out-of-currency popup of the scene; the hub, trade tables and offers push it.</summary>
    public MenuOutOfCoinsPopup? menuOutOfCoinsPopup;
    /// <summary>The reward popup of the scene: what a progress reward, supply drop, trade, offer or VIP purchase gave.</summary>
    public MenuReward? menuReward;

    /// <summary>A new dialog at the scene's root, not shown yet; null (logged) without a template.</summary>
    public Dialog? NewDialog() => Dialog.Instantiate(GameObject.Runtime, dialog);

    /// <summary>
    /// A one-button message dialog, pushed over the current menu; the button is focused and the
    /// close control acts as it. The caller may still attach <see cref="Dialog.onLeftButton"/>.
    /// </summary>
    public Dialog? ShowDialog(string header, string text, string buttonText)
    {
        var d = NewDialog();
        if (d == null) return null;
        if (d.labelHeader != null) d.labelHeader.Text = header;
        if (d.labelTitle != null) d.labelTitle.Text = text;
        if (d.labelButtonLeft != null) d.labelButtonLeft.Text = buttonText;
        d.initialSelectedGameObject = d.panelButtonLeft;
        d.panelButtonRight?.SetActive(false);
        d.onCloseIsLeft = true;
        menuManager?.PushMenu(d);
        return d;
    }

    /// <summary>
    /// Pushes the out-of-currency popup for a price the balance of <paramref name="currency"/> did not
    /// cover and shows it the part missing (never below 0, should the balance have grown meanwhile).
    /// </summary>
    public MenuOutOfCoinsPopup? ShowOutOfCurrency(string currency, int price, Action? onShowShop = null)
    {
        var popup = menuOutOfCoinsPopup;
        if (!popup.IsAlive()) return null;
        int balance = PlayerAccount.Instantiated() ? PlayerAccount.Instance?.GetVirtualCurrencyBalance(currency) ?? 0 : 0;
        PushMenu(popup);
        popup!.Show(currency, Math.Max(0, price - balance), true, onShowShop);
        return popup;
    }
}
