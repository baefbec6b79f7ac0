using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Color = Steelbay.Engine.Core.Color;

namespace Steelbay.Services.Platform;

/// <summary>
/// The stand-ins' one face for a question: a title, a line of text and a column of choices over a
/// dimmed screen, drawn by the engine's UI layer. A click on a choice (or <see cref="Choose"/>)
/// answers with its index, the cancel row (or <see cref="Cancel"/>) with -1; then it closes.
/// </summary>
public sealed class ChoiceDialog : Component
{
    static readonly Color Dim = Color.FromBytes(6, 8, 12, 170);
    static readonly Color Panel = Color.FromBytes(24, 28, 38, 245);
    static readonly Color Row = Color.FromBytes(52, 60, 78);
    static readonly Color Accent = Color.FromBytes(235, 160, 40);
    const float RowHeight = 44, Width = 440;

    string title = "", text = "", cancelText = "CANCEL";
    string[] choices = [];
    Action<int>? answered;
    bool done;

    public string Title => title;
    public IReadOnlyList<string> Choices => choices;
    public bool IsOpen => !done;

    /// <summary>Opens a dialog in the current runtime; it survives scene loads until answered.</summary>
    public static ChoiceDialog Show(string title, string text, IReadOnlyList<string> choices, Action<int> answered, string cancelText = "CANCEL")
    {
        // The canvas is the dialog's root object: the UI pass paints and hit-tests root canvases.
        var canvas = Build(title, text, choices.ToArray(), cancelText);
        EngineObject.KeepAcrossSceneLoads(canvas.GameObject);
        var d = canvas.GameObject.AddComponent<ChoiceDialog>();
        d.title = title;
        d.text = text;
        d.cancelText = cancelText;
        d.choices = choices.ToArray();
        d.answered = answered;
        return d;
    }

    static UiNode Build(string title, string text, string[] choices, string cancelText)
    {
        float height = 120 + (choices.Length + 1) * (RowHeight + 8);
        var column = Ui.Column("Choices", spacing: 8).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -96).Size(-40, 0).FitHeight();
        for (int i = 0; i < choices.Length; i++) column.Add(RowNode("Choice" + i, choices[i], Row, i));
        column.Add(RowNode("Cancel", cancelText, Color.FromBytes(70, 40, 40), -1));
        return Ui.Canvas("ChoiceDialog", sortingOrder: 900).Add(
            Ui.Picture("Dim", Dim).Stretch(),
            Ui.Picture("Panel", Panel).Anchor(0.5f, 0.5f).Size(Width, height).Add(
                Ui.Picture("Bar", Accent).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).Size(0, 4),
                Ui.Text("Title", title, 26, Accent, UiAlign.UpperCenter).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -18).Size(-32, 34),
                Ui.Text("Text", text, 16, Color.FromBytes(200, 206, 216), UiAlign.UpperCenter).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -56).Size(-32, 36),
                column));
    }

    static UiNode RowNode(string name, string label, Color color, int index) =>
        Ui.Picture(name, color).Layout(preferredHeight: RowHeight).With<ChoiceRow>(r => r.Index = index).Add(
            Ui.Text("Label", label, 18, Color.White).Stretch(8).With<UiText>(t => t.RaycastTarget = false));

    /// <summary>Marks a row of the dialog; the hit test finds it under the pointer.</summary>
    public sealed class ChoiceRow : Component
    {
        public int Index { get; set; }
    }

    public void Choose(int index)
    {
        if (index < 0 || index >= choices.Length) Answer(-1);
        else Answer(index);
    }

    public void Cancel() => Answer(-1);

    void Answer(int index)
    {
        if (done) return;
        done = true;
        EngineObject.Destroy(GameObject);
        answered?.Invoke(index);
    }

    protected override void OnUpdate()
    {
        if (done) return;
        var runtime = GameObject.Runtime;
        var pointer = UiPointer.For(runtime);
        if (!pointer.Pressed && !pointer.Released) return;
        var hit = UiPass.RaycastTop(runtime, pointer.ScreenPoint(runtime.Screen.Height));
        var row = hit?.GetComponentInParent<ChoiceRow>();
        // A choice is made by pressing and releasing on it while the dialog is up: the release
        // of the click that opened the dialog does not answer it.
        if (pointer.Pressed) pressed = row;
        else if (row != null && row == pressed) Choose(row.Index);
        else pressed = null;
    }

    ChoiceRow? pressed;
}

/// <summary>
/// Short messages at the bottom of the screen, one at a time, each for a short or a long while,
/// fading out at the end. They survive scene loads.
/// </summary>
public sealed class ToastQueue : Component
{
    public const float ShortSeconds = 2f, LongSeconds = 3.5f, FadeSeconds = 0.3f;

    readonly Queue<(string Text, float Seconds)> waiting = new();
    UiNode? current;
    float left;

    /// <summary>The text on screen now; null when none.</summary>
    public string? Showing { get; private set; }
    public int Waiting => waiting.Count;

    /// <summary>The queue of the current runtime, made on first use.</summary>
    public static ToastQueue Instance
    {
        get
        {
            var found = Runtime.Current.FindComponent<ToastQueue>();
            if (found != null) return found;
            var go = new GameObject("ToastQueue");
            EngineObject.KeepAcrossSceneLoads(go);
            return go.AddComponent<ToastQueue>();
        }
    }

    public static void Show(string text, bool longDuration = false) => Instance.Enqueue(text, longDuration);

    public void Enqueue(string text, bool longDuration = false)
    {
        if (string.IsNullOrEmpty(text)) return;
        waiting.Enqueue((text.Length > 300 ? text[..300] : text, longDuration ? LongSeconds : ShortSeconds));
        if (current == null) Next();
    }

    void Next()
    {
        if (current != null) EngineObject.Destroy(current.GameObject);
        current = null;
        Showing = null;
        if (waiting.Count == 0) return;
        var (text, seconds) = waiting.Dequeue();
        Showing = text;
        left = seconds;
        // Each toast is a root canvas of its own (the UI pass paints root canvases), kept across loads like the queue.
        current = Ui.Canvas("Toast", sortingOrder: 950).Add(
            Ui.Picture("Plate", Color.FromBytes(20, 22, 28, 230)).Anchor(0.5f, 0).At(0, 64).FitWidth().FitHeight()
                .With<UiRowLayout>(g => { g.Padding = new UiPadding(14); g.ChildControlWidth = g.ChildControlHeight = true; }).Add(
                    Ui.Text("Text", text, 18, Color.White).With<UiText>(t => t.RaycastTarget = false)));
        // A toast never takes a click from the screen below it.
        current.GameObject.Transform.GetChild(0).GameObject.GetComponent<UiPicture>()!.RaycastTarget = false;
        current.Group(1f, interactable: false, blocksRaycasts: false);
        EngineObject.KeepAcrossSceneLoads(current.GameObject);
    }

    protected override void OnUpdate()
    {
        if (current == null) return;
        left -= GameObject.Runtime.Clock.UnscaledDelta;
        if (left <= 0) { Next(); return; }
        var group = current.GameObject.GetComponent<UiGroup>();
        if (group != null) group.Alpha = Math.Clamp(left / FadeSeconds, 0f, 1f);
    }
}
