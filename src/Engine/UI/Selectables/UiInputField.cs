/*
 * Edits one string under keyboard, pointer and selection events. A press or a submit starts
 * editing, after which the event system's per-frame call to the selected object reads the keys.
 * Key edits replace the range between caret and anchor, pass through Insert, Filter and SetText,
 * and raise ValueChanged when the text differs. Editing ends in DeactivateEditing, whether by
 * Enter, Escape, deselection or disabling. Show copies the state to the text component, the
 * placeholder and two pictures for caret and selection.
 */
using System.Numerics;
using System.Text;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Input;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Engine.UI.Selectables;

/// <summary>
/// Password takes the same characters as Standard and differs only in display, copying and cutting.
/// </summary>
public enum UiContentType { Standard, Password, EmailAddress, IntegerNumber }

/// <summary>
/// A one-line text field. Pressing it (or submitting on it) starts editing; while editing it owns
/// the keyboard: typing, Backspace and Delete, arrows, Home and End (with Shift to select),
/// Ctrl+A, Ctrl+C, Ctrl+X, Ctrl+V; Enter ends editing and submits, Escape ends it and restores
/// the text it started with. A password shows only mask characters and is never copied out.
/// </summary>
public class UiInputField : UiSelectable, IUiSubmit, IUiSelectedUpdate, IUiKeyboardOwner, IUiBeginDrag, IUiDrag
{
    string text = "", original = "";
    /// <summary>
    /// Indices between characters, from 0 to text.Length. The caret is the end that moves and the
    /// anchor the end that stays; equal values mean no selection. In "hello", anchor 1 and caret 4
    /// select "ell".
    /// </summary>
    int caret, anchor;
    /// <summary>
    /// Input frame numbers, -1 until first set. The first makes OnUpdateSelected skip the keys of
    /// the starting frame, the second makes OnSubmit ignore a submit in the ending frame.
    /// </summary>
    long activatedFrame = -1, endedFrame = -1;
    /// <summary>
    /// Unscaled time at which the blink cycle restarts, so the caret is lit right after a move or
    /// an edit.
    /// </summary>
    double blinkStart;
    UiPicture? caretPicture, selectionPicture;

    public UiText? TextComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public UiGraphic? Placeholder { get; set; }
    public UiContentType ContentType { get; set; } = UiContentType.Standard;
    /// <summary>Most characters the text may hold; 0 = no limit.</summary>
    public int CharacterLimit { get; set; }
    public char MaskCharacter { get; set; } = '*';
    /// <summary>
    /// Checked in Insert alone: typing, pasting and deleting are blocked, while caret moves,
    /// copying and setting Text from code still work.
    /// </summary>
    public bool ReadOnly { get; set; }
    public Color CaretColor { get; set; } = new(0.9f, 0.9f, 0.9f);
    public Color SelectionColor { get; set; } = new(0.66f, 0.81f, 1f, 0.75f);
    /// <summary>Caret blinks per second; 0 = steady.</summary>
    public float CaretBlinkRate { get; set; } = 0.85f;

    public event Action<string>? ValueChanged;
    /// <summary>Editing ended, by Enter, Escape, or the selection moving away.</summary>
    public event Action<string>? EditEnded;
    /// <summary>Enter was pressed while editing.</summary>
    public event Action<string>? Submitted;

    public bool IsEditing { get; private set; }
    public bool OwnsKeyboard => IsEditing;

    public string Text
    {
        get => text;
        // The range covers the whole text, so the new value is filtered as if typed into an empty
        // field. Null counts as empty.
        set => SetText(Filter(value ?? "", 0, text.Length), notify: true);
    }

    /// <summary>
    /// Setting it also moves the anchor, which drops any selection.
    /// </summary>
    public int CaretPosition { get => caret; set { caret = Math.Clamp(value, 0, text.Length); anchor = caret; Show(); } }
    public int SelectionStart => Math.Min(caret, anchor);
    public int SelectionEnd => Math.Max(caret, anchor);
    public string SelectedText => text.Substring(SelectionStart, SelectionEnd - SelectionStart);
    /// <summary>What the field shows: the text, or mask characters for a password.</summary>
    public string DisplayText => ContentType == UiContentType.Password ? new string(MaskCharacter, text.Length) : text;

    // ---- editing state ----

    public void ActivateEditing()
    {
        // Returning while already editing keeps the text that Escape restores from being
        // overwritten midway.
        if (IsEditing || !IsInteractable()) return;
        IsEditing = true;
        original = text;
        activatedFrame = GameObject.Runtime.Input.Frame;
        // Selects everything, so after a submit the first typed character replaces the old text. A
        // press collapses this selection again in OnPointerDown.
        anchor = 0;
        caret = text.Length;
        blinkStart = GameObject.Runtime.Clock.UnscaledTime;
        Show();
    }

    public void DeactivateEditing(bool restore = false)
    {
        // Makes repeated calls harmless: after Enter has ended editing, a later deselect does not
        // raise EditEnded a second time.
        if (!IsEditing) return;
        IsEditing = false;
        endedFrame = GameObject.Runtime.Input.Frame;
        // May raise ValueChanged, which then comes before EditEnded. IsEditing is already false
        // for both.
        if (restore) SetText(original, notify: true);
        anchor = caret;
        Show();
        Raise(EditEnded, text);
    }

    public override void OnPointerDown(PointerEvent e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        bool was = IsEditing;
        ActivateEditing();
        // Without a canvas position the caret goes to the end of the text.
        caret = anchor = IndexAt(e.Position) ?? text.Length;
        if (!was) activatedFrame = GameObject.Runtime.Input.Frame;
        Show();
    }

    public void OnBeginDrag(PointerEvent e) => OnDrag(e);

    public void OnDrag(PointerEvent e)
    {
        if (!IsEditing) return;
        // Only the caret follows the pointer. The anchor stays where the press put it, and that
        // makes the selection.
        if (IndexAt(e.Position) is { } i) { caret = i; Show(); }
    }

    public virtual void OnSubmit(UiEvent e)
    {
        // The Enter that just ended editing must not start it again.
        if (!IsEditing && endedFrame != GameObject.Runtime.Input.Frame) ActivateEditing();
    }

    public override void OnDeselect(UiEvent e)
    {
        // Raises EditEnded before the base class handles the deselect.
        DeactivateEditing();
        base.OnDeselect(e);
    }

    protected internal override void OnDisabled()
    {
        DeactivateEditing();
        base.OnDisabled();
    }

    /// <summary>
    /// The event system calls this before it sends navigation in the same frame, so an Enter
    /// handled here can still arrive as a submit afterwards.
    /// </summary>
    public void OnUpdateSelected(UiEvent e)
    {
        if (!IsEditing) return;
        var input = GameObject.Runtime.Input;
        // Keys of the press that started editing belong to that press.
        if (input.Frame == activatedFrame) { Show(); return; }
        HandleKeys(input.Keyboard, input.Clipboard);
        Show();
    }

    void HandleKeys(Keyboard kb, IClipboard clipboard)
    {
        if (kb.WentDown(Key.Escape)) { DeactivateEditing(restore: true); return; }
        if (kb.WentDown(Key.Enter) || kb.WentDown(Key.KeypadEnter))
        {
            // Submitted comes before EditEnded, and its handlers still see IsEditing as true.
            Raise(Submitted, text);
            DeactivateEditing();
            return;
        }
        bool shift = kb.Shift, ctrl = kb.Control;
        // Typed text is ignored while Ctrl is held, so shortcut letters do not land in the field.
        if (ctrl)
        {
            if (kb.WentDown(Key.A)) { anchor = 0; caret = text.Length; }
            else if (kb.WentDown(Key.C)) Copy(clipboard);
            else if (kb.WentDown(Key.X)) { Copy(clipboard); if (ContentType != UiContentType.Password) Insert(""); }
            else if (kb.WentDown(Key.V)) Insert(clipboard.GetText() ?? "");
        }
        else if (kb.TypedText.Length > 0) Insert(kb.TypedText);

        if (kb.DownOrRepeat(Key.Backspace))
        {
            // Insert("") deletes the selection. Without one, the anchor steps back to select a
            // single character first: "abc" with the caret at 2 selects "b" and leaves "ac" with
            // the caret at 1.
            if (caret != anchor) Insert("");
            else if (caret > 0) { anchor = caret - 1; Insert(""); }
        }
        if (kb.DownOrRepeat(Key.Delete))
        {
            if (caret != anchor) Insert("");
            else if (caret < text.Length) { anchor = caret + 1; Insert(""); }
        }
        // Without Shift, an arrow collapses a selection to its own side: with 1 to 4 selected,
        // Left goes to 1 and Right to 4.
        if (kb.DownOrRepeat(Key.Left)) MoveCaret(caret != anchor && !shift ? SelectionStart : caret - 1, shift);
        if (kb.DownOrRepeat(Key.Right)) MoveCaret(caret != anchor && !shift ? SelectionEnd : caret + 1, shift);
        if (kb.WentDown(Key.Home)) MoveCaret(0, shift);
        if (kb.WentDown(Key.End)) MoveCaret(text.Length, shift);
    }

    void MoveCaret(int to, bool extend)
    {
        // Callers may pass one step beyond either end.
        caret = Math.Clamp(to, 0, text.Length);
        if (!extend) anchor = caret;
        blinkStart = GameObject.Runtime.Clock.UnscaledTime;
    }

    void Copy(IClipboard clipboard)
    {
        // A password never leaves the field.
        if (ContentType == UiContentType.Password || caret == anchor) return;
        clipboard.SetText(SelectedText);
    }

    /// <summary>Replaces the selection with what the content type and the limit let in of the given text.</summary>
    void Insert(string s)
    {
        if (ReadOnly) return;
        int start = SelectionStart, end = SelectionEnd;
        var add = Filter(s, start, end - start);
        var next = text.Substring(0, start) + add + text.Substring(end);
        // Set before SetText, so that its redraw and the ValueChanged handlers see the new caret.
        // Replacing 1 to 4 of "hello" with "ipp" gives "hippo" and caret 4.
        caret = anchor = start + add.Length;
        SetText(next, notify: true);
        blinkStart = GameObject.Runtime.Clock.UnscaledTime;
    }

    /// <summary>The part of s that may go in place of the given range: valid characters, within the limit.</summary>
    string Filter(string s, int at, int replacing)
    {
        var sb = new StringBuilder();
        string before = text.Substring(0, Math.Min(at, text.Length));
        string after = at + replacing <= text.Length ? text.Substring(at + replacing) : "";
        // With a limit of 10, replacing 3 of 8 characters leaves 5 around the range and room for
        // 5. A negative room lets nothing in.
        int room = CharacterLimit > 0 ? CharacterLimit - before.Length - after.Length : int.MaxValue;
        foreach (var ch in s)
        {
            if (sb.Length >= room) break;
            // Characters accepted so far count as text before the next one, so pasting "a@b@c"
            // into an empty email field gives "a@bc".
            if (Accepts(ch, before + sb, after)) sb.Append(ch);
        }
        return sb.ToString();
    }

    bool Accepts(char ch, string before, string after)
    {
        // Drops line breaks and tabs from pasted text, keeping the field to one line.
        if (char.IsControl(ch) || ch == '\n' || ch == '\r') return false;
        switch (ContentType)
        {
            case UiContentType.IntegerNumber:
                if (ch == '-') return before.Length == 0 && !after.StartsWith('-');
                return ch is >= '0' and <= '9';
            case UiContentType.EmailAddress:
                // Checks single characters and allows one @; the form of the whole address is not
                // tested.
                if (ch == '@') return !before.Contains('@') && !after.Contains('@');
                return ch is >= 'a' and <= 'z' or >= 'A' and <= 'Z' or >= '0' and <= '9'
                    || "!#$%&'*+-/=?^_`{|}~.".Contains(ch);
            default:
                return true;
        }
    }

    void SetText(string value, bool notify)
    {
        // Also shortens text kept from before the limit was lowered, such as the one Escape
        // restores.
        if (CharacterLimit > 0 && value.Length > CharacterLimit) value = value.Substring(0, CharacterLimit);
        bool changed = value != text;
        text = value;
        // Both indices must fit the new text before Show, because ShowCaret cuts the shown string
        // at them.
        caret = Math.Clamp(caret, 0, text.Length);
        anchor = Math.Clamp(anchor, 0, text.Length);
        Show();
        // Raised last, when text, indices and display already agree.
        if (changed && notify) Raise(ValueChanged, text);
    }

    void Raise(Action<string>? handlers, string value) => Listeners.Raise(handlers, value, "UiInputField: a handler of " + Name);

    protected internal override void OnStart() => Show();

    protected internal override void OnUpdate()
    {
        base.OnUpdate();
        // The blink depends on the clock, so the caret is refreshed even when nothing was typed.
        if (IsEditing) ShowCaret();
    }

    // ---- showing ----

    void Show()
    {
        // Parts torn down before the field (at the end of a scene) are left alone.
        if (TextComponent.IsAlive()) TextComponent!.Text = DisplayText;
        if (Placeholder.IsAlive()) Placeholder!.Enabled = text.Length == 0;
        ShowCaret();
    }

    float TextStartX(UiText t, float fullWidth)
    {
        var b = t.Rect.Rect;
        // The remainder gives the column: 0 left, 1 centred, 2 right. For a width of 200 and text
        // 80 wide, the text starts at 0, 60 or 120.
        int col = (int)t.Alignment % 3;
        return col == 0 ? 0 : col == 1 ? (b.Width - fullWidth) / 2 : b.Width - fullWidth;
    }

    void ShowCaret()
    {
        if (!TextComponent.IsAlive() || !GameObject.IsAlive()) return;
        var t = TextComponent!;
        if (caretPicture == null || !caretPicture.GameObject.IsAlive())
        {
            caretPicture = MakeChild(t, "Caret", CaretColor);
            selectionPicture = MakeChild(t, "Selection", SelectionColor);
        }
        // Widths are measured on the shown string. A mask has the same length as the text, so the
        // indices fit both.
        string shown = DisplayText;
        float full = UiFonts.MeasureWidth(shown, t.FontSize);
        float x0 = TextStartX(t, full);
        float h = t.FontSize * 1.2f;
        float cx = x0 + UiFonts.MeasureWidth(shown.Substring(0, caret), t.FontSize);
        var cr = caretPicture.Rect;
        cr.AnchoredPosition = new Vector2(cx, 0);
        cr.SizeDelta = new Vector2(MathF.Max(1f, t.FontSize / 12f), h);
        double since = GameObject.Runtime.Clock.UnscaledTime - blinkStart;
        // Each blink has a lit and a dark half. At 0.85 blinks a second a half lasts about 0.59
        // seconds: 0.3 gives step 0, lit, and 0.7 gives step 1, dark.
        bool on = CaretBlinkRate <= 0 || (int)(since * CaretBlinkRate * 2) % 2 == 0;
        caretPicture.Color = CaretColor;
        caretPicture.Enabled = IsEditing && on && caret == anchor;
        var sr = selectionPicture!.Rect;
        float sx = x0 + UiFonts.MeasureWidth(shown.Substring(0, SelectionStart), t.FontSize);
        float ex = x0 + UiFonts.MeasureWidth(shown.Substring(0, SelectionEnd), t.FontSize);
        sr.AnchoredPosition = new Vector2(sx, 0);
        sr.SizeDelta = new Vector2(ex - sx, h);
        selectionPicture.Color = SelectionColor;
        selectionPicture.Enabled = IsEditing && caret != anchor;
    }

    static UiPicture MakeChild(UiText t, string name, Color color)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(t.Transform, false);
        var r = go.AddComponent<UiRect>();
        // Anchor and pivot at the middle of the left edge let ShowCaret use the offset from
        // TextStartX directly as the x position.
        r.AnchorMin = r.AnchorMax = new Vector2(0, 0.5f);
        r.Pivot = new Vector2(0, 0.5f);
        var p = go.AddComponent<UiPicture>();
        p.Color = color;
        p.RaycastTarget = false;
        p.Enabled = false;
        return p;
    }

    /// <summary>The caret index nearest a screen point, or null when the text is not on a canvas.</summary>
    int? IndexAt(Vector2 screen)
    {
        var t = TextComponent;
        var canvas = t.IsAlive() ? t!.Rect.RootCanvas : null;
        if (t == null || canvas == null || canvas.ScreenToCanvas(screen) is not { } p) return null;
        string shown = DisplayText;
        float scale = t.Rect.scale > 0 ? t.Rect.scale : 1f;
        // Turns the canvas position into a distance from the start of the text, in the units of
        // MeasureWidth. With p.X 150, bounds at 50, scale 2 and a text start of 10, the result is
        // 40.
        float local = (p.X - t.Rect.CanvasBounds.X) / scale - TextStartX(t, UiFonts.MeasureWidth(shown, t.FontSize));
        int best = 0;
        float bestD = float.MaxValue;
        // Includes the position after the last character. With prefix widths 0, 10 and 20, a point
        // at 14 gives index 1; at 15 the tie keeps the lower index, also 1.
        for (int i = 0; i <= shown.Length; i++)
        {
            float d = MathF.Abs(UiFonts.MeasureWidth(shown.Substring(0, i), t.FontSize) - local);
            if (d < bestD) { bestD = d; best = i; }
        }
        return best;
    }
}
