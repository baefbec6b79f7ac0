using Steelbay.Engine.Core;

namespace Steelbay.Game;

// The busy spinner a menu covers itself with while it waits for the backend or the network.
public partial class GameEngineMenu
{
    public const string PurchasingText = "PROCESSING...";

    /// <summary>
    /// Makes the menu inert and shows its spinner (one per menu); a second call only changes the label
    /// when given a text and restarts the time limit. A timeout above zero hides the spinner by itself.
    /// </summary>
    public virtual void ShowSpinner(string? text = null, float timeout = -1f)
    {
        SetInput(false);
        spinnerTimeout = timeout;
        if (panelSpinner == null)
        {
            var spinner = GameEnginePanelSpinner.Create(Transform);
            if (spinner == null) return;
            panelSpinner = spinner;
            Spinners.Show();
        }
        if (text != null) panelSpinner.SetLabel(text);
    }

    public virtual void ShowPurchasingSpinner(string? text = null) => ShowSpinner(PurchasingText, -1f);

    /// <summary>
    /// Gives the menu its input back and removes its spinner. The shared count drops by this menu's
    /// one spinner only, so another menu's spinner still counts.
    /// </summary>
    public virtual void HideSpinner()
    {
        if (panelSpinner == null) return;
        SetInput(true);
        if (panelSpinner.IsAlive()) Destroy(panelSpinner.GameObject);
        panelSpinner = null;
        Spinners.Hide();
    }

    public virtual bool IsSpinnerActive() => panelSpinner != null;

    /// <summary>Some menu shows a spinner.</summary>
    public static bool IsAnySpinnerActive() => Spinners.IsAnySpinnerActive;
}
