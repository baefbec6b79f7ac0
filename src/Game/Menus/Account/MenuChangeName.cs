/*
 * Lets the player ask the backend for a new display name. Opening the menu fills the field from
 * the current account; OnUpdateClicked checks the length, shows a spinner and hands the name to
 * the backend. The answer comes later through one of two callbacks, each of which first checks
 * that the menu still exists, then hides the spinner and sets the hint.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>The rename popup: the backend checks the name and may give back another final name.</summary>
public class MenuChangeName : Menu
{
    public const string HintEnter = "Please enter your desired username";
    public const string HintTooShort = "Username must consist of at least 4 letters or numbers";
    public const string HintUpdated = "Username successfully updated";
    // The backend changed the name it was given; the text is the game's own as it stands.
    public const string HintUpdatedChanged = "Username sucessfully update";
    public const string HintFailed = "Unable to update username";
    public const int MinimumLength = 4;

    public UiInputField? inputLoginUserName;
    public UiText? labelTextHint;

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        SetHint(HintEnter);
        if (inputLoginUserName != null && PlayerAccount.Instantiated())
            inputLoginUserName.Text = PlayerAccount.Instance!.userProfile.userDisplayName;
    }

    public void OnUpdateClicked()
    {
        MenuActions.Click();
        string name = inputLoginUserName?.Text ?? "";
        // Only the length is tested here: "abc" (3) stops with the hint, "abcd" (4) goes on to the
        // backend.
        if (name.Length < MinimumLength)
        {
            SetHint(HintTooShort);
            return;
        }
        var backend = GameEnginePlayerAccountBackend.Instance;
        if (backend == null) return;
        ShowSpinner("");
        backend.ChangerUserDisplayName(name, finalName =>
        {
            if (!this.IsAlive()) return;
            HideSpinner();
            SetHint(name == finalName ? HintUpdated : HintUpdatedChanged);
            // The field takes the backend's final name, which can differ from the typed one.
            if (inputLoginUserName != null) inputLoginUserName.Text = finalName;
            // PopMenu names no menu, so a late answer must not close another one that has become
            // current.
            if (menuManager != null && ReferenceEquals(menuManager.CurrentMenu, this)) menuManager.PopMenu(false);
        }, _ =>
        {
            if (!this.IsAlive()) return;
            HideSpinner();
            SetHint(HintFailed);
        });
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        menuManager?.PopMenu(false);
    }

    void SetHint(string text)
    {
        if (labelTextHint != null) labelTextHint.Text = text;
    }
}
