using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The balance counter of one currency. Small changes show at once; a change of
/// <see cref="CountThreshold"/> or more counts to the new balance over a second.
/// </summary>
public class PanelCurrency : Component
{
    public const int CountThreshold = 100;
    public const float CountSeconds = 1f;

    public UiPicture? imageCurrencySymbol;
    public UiText? labelValue;
    public UiButton? buttonAddCurrency;
    /// <summary>The currency code ("LI", "PT", "EC").</summary>
    public string currency = "";
    /// <summary>The balance last shown in full.</summary>
    public int baseValue;
    /// <summary>Seconds left in the count; 0 while idle.</summary>
    public float updateTime;

    static int Balance(string code) => PlayerAccount.Instantiated() && PlayerAccount.Instance is { } a ? a.GetVirtualCurrencyBalance(code) : 0;

    protected override void OnStart() => UpdateVirtualCurrency();

    protected override void OnEnabled()
    {
        PlayerAccount.onVirtualCurrencyChanged += OnVirtualCurrencyChanged;
        OnVirtualCurrencyChanged();
    }

    protected override void OnDisabled() => PlayerAccount.onVirtualCurrencyChanged -= OnVirtualCurrencyChanged;

    public void UpdateVirtualCurrency()
    {
        updateTime = 0f;
        baseValue = Balance(currency);
        Show(baseValue);
    }

    public void OnVirtualCurrencyChanged()
    {
        long difference = Math.Abs((long)Balance(currency) - baseValue);
        if (difference < CountThreshold) UpdateVirtualCurrency();
        else updateTime = CountSeconds;
    }

    protected override void OnUpdate()
    {
        if (updateTime <= 0f) return;
        // The balance is read each frame: a change during the count bends it toward the newest value.
        int balance = Balance(currency);
        Show((long)(baseValue + ((double)balance - baseValue) * (1f - updateTime)));
        updateTime -= GameObject.Runtime.Clock.Delta;
        if (updateTime <= 0f) UpdateVirtualCurrency();
    }

    void Show(long value)
    {
        if (labelValue != null) labelValue.Text = value.ToString("N0", CultureInfo.InvariantCulture);
    }

    /// <summary>Button handler: the hub opens the shop on this counter's currency.</summary>
    public void OnAddCurrencyClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        (MenuManager()?.menuHanger as IPanelShopHub)?.ShowShop(currency);
    }

    static MenuManager? MenuManager() => GameEngineMenuManager.menuManager as MenuManager;
}
