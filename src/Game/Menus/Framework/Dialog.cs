using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The game's message dialog: a header, a title, a body text and up to three buttons. Every dialog
/// is a fresh copy of a template, filled by its caller, pushed as a modal popup and destroyed once
/// it has closed; it is never reused. A button with an empty caption is not shown.
/// </summary>
public class Dialog : Menu
{
    public const string TemplateName = "Dialog";

    public delegate void onLeftButtonDelegate(Dialog dialog);
    public delegate void onRightButtonDelegate(Dialog dialog);
    public delegate void onMiddleButtonDelegate(Dialog dialog);

    public GameObject? panelButtonLeft, panelButtonRight, panelButtonMiddle;
    public UiText? labelHeader, labelTitle, labelText;
    public UiText? labelButtonLeft, labelButtonRight, labelButtonMiddle;
    public onLeftButtonDelegate? onLeftButton;
    public onRightButtonDelegate? onRightButton;
    public onMiddleButtonDelegate? onMiddleButton;
    /// <summary>No button closes the dialog.</summary>
    public bool dontCloseOnButtonClick;
    public bool dontCloseOnLeftClick, dontCloseOnRightClick, dontCloseOnMiddleClick;
    /// <summary>Which buttons' actions the close control performs (left, right, middle, in that order).</summary>
    public bool onCloseIsLeft, onCloseIsRight, onCloseIsMiddle;
    /// <summary>The row the button areas sit in: laid out again when they are shown or hidden.</summary>
    public UiRect? buttonRow;

    /// <summary>
    /// Fills the dialog as the question before the game closes: QUIT on the left, ABORT on the right
    /// (also what closing it means), ABORT focused.
    /// </summary>
    public void SetQuitQuestion(string appName, onLeftButtonDelegate onQuit, onRightButtonDelegate onCancel)
    {
        if (labelTitle != null) labelTitle.Text = "Exit " + appName + "?";
        if (labelText != null) labelText.Text = "Are you sure you want to close " + appName + "?";
        if (labelButtonLeft != null) labelButtonLeft.Text = "QUIT";
        if (labelButtonRight != null) labelButtonRight.Text = "ABORT";
        onLeftButton = onQuit;
        onRightButton = onCancel;
        onCloseIsRight = true;
        initialSelectedGameObject = panelButtonRight;
    }

    /// <summary>
    /// A new copy of the dialog template, not shown yet; its captions are already cleared, so the
    /// caller fills it now. Null (logged) when the template is missing or holds no dialog.
    /// </summary>
    public static Dialog? Instantiate(Runtime runtime, string templateName)
    {
        var templates = runtime.Templates;
        if (templateName == TemplateName && !templates.Contains(TemplateName)) templates.Register(TemplateName, DialogLayout.Build);
        var go = templates.Instantiate(templateName);
        if (go == null)
        {
            Log.Error("Dialog: there is no dialog template '" + templateName + "'");
            return null;
        }
        var dialog = go.GetComponent<Dialog>();
        if (dialog == null)
        {
            Log.Error("Dialog: the template '" + templateName + "' holds no Dialog");
            Destroy(go);
        }
        return dialog;
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        SetCaption(labelButtonLeft, "");
        SetCaption(labelButtonRight, "");
        SetCaption(labelButtonMiddle, "");
        panelButtonMiddle?.SetActive(false);
    }

    static void SetCaption(UiText? label, string text)
    {
        if (label != null) label.Text = text;
    }

    public override void OnMenuOpen()
    {
        ShowArea(panelButtonLeft, labelButtonLeft);
        ShowArea(panelButtonRight, labelButtonRight);
        ShowArea(panelButtonMiddle, labelButtonMiddle);
        buttonRow?.MarkDirty();
        base.OnMenuOpen();
    }

    static void ShowArea(GameObject? area, UiText? caption)
    {
        if (area.IsAlive()) area!.SetActive(!string.IsNullOrEmpty(caption?.Text));
    }

    public virtual void OnLeftButtonClicked() => ButtonClicked(dontCloseOnLeftClick, () => onLeftButton?.Invoke(this));
    public void OnRightButtonClicked() => ButtonClicked(dontCloseOnRightClick, () => onRightButton?.Invoke(this));
    public void OnMiddleButtonClicked() => ButtonClicked(dontCloseOnMiddleClick, () => onMiddleButton?.Invoke(this));

    /// <summary>The close control: the actions it is set to perform, left, right and middle in that order.</summary>
    public void OnCloseClicked()
    {
        if (onCloseIsLeft) OnLeftButtonClicked();
        if (onCloseIsRight) OnRightButtonClicked();
        if (onCloseIsMiddle) OnMiddleButtonClicked();
    }

    void ButtonClicked(bool dontCloseThisOne, Action callback)
    {
        GameEngineAudio.Instance?.Click(false);
        // Once the dialog is closing it is no longer on top: popping again would close the menu below
        // (the close control acting as two buttons pops once and runs both actions).
        if (!dontCloseOnButtonClick && !dontCloseThisOne && !IsClosing) menuManager?.PopMenu(false);
        // After the pop: a callback that opens another popup opens it over the menu below.
        callback();
    }

    /// <summary>A closed dialog is done with: it goes, instead of waiting hidden.</summary>
    public override void OnMenuClosed() => Destroy(GameObject);
}
