using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Engine.UI;

/// <summary>How one kind of debug control looks.</summary>
public sealed class DebugGuiStyle
{
    public Color Normal { get; set; } = new(0.16f, 0.18f, 0.22f, 0.9f);
    public Color Hover { get; set; } = new(0.24f, 0.27f, 0.33f, 0.95f);
    public Color Active { get; set; } = new(0.35f, 0.40f, 0.50f, 1f);
    /// <summary>A toggle that is on, a toolbar's selected cell, a slider's thumb.</summary>
    public Color On { get; set; } = new(0.95f, 0.62f, 0.15f, 1f);
    public Color TextColor { get; set; } = Color.White;
    public float FontSize { get; set; } = 14f;
    public TextAlign Alignment { get; set; } = TextAlign.Center;
    public float Padding { get; set; } = 4f;

    public DebugGuiStyle Copy() => (DebugGuiStyle)MemberwiseClone();
}

/// <summary>The styles of every debug control; swap one to restyle that control everywhere.</summary>
public sealed class DebugGuiSkin
{
    public DebugGuiStyle Label { get; set; } = new() { Normal = Color.Clear, Hover = Color.Clear, Active = Color.Clear, Alignment = TextAlign.Left };
    public DebugGuiStyle Button { get; set; } = new();
    public DebugGuiStyle Toggle { get; set; } = new() { Alignment = TextAlign.Left };
    public DebugGuiStyle Toolbar { get; set; } = new();
    public DebugGuiStyle Slider { get; set; } = new();
    /// <summary>Width of a slider's thumb in pixels.</summary>
    public float ThumbWidth { get; set; } = 12f;
}

/// <summary>
/// Immediate-mode controls for debug screens: call them every frame (from an update hook) with a
/// rectangle in window pixels, top-left origin, and they answer with what the pointer did; they
/// draw over everything else at the end of the frame. Controls are told apart by their call order
/// within a frame, so call them in the same order each frame.
/// </summary>
public sealed class DebugGui
{
    static readonly ConditionalWeakTable<Runtime, DebugGui> perRuntime = new();

    public static DebugGui For(Runtime runtime) => perRuntime.GetValue(runtime, r => new DebugGui(r));

    readonly Runtime runtime;
    readonly List<Command> commands = new();
    long frame = -1;
    int nextId, activeId;

    DebugGui(Runtime runtime) { this.runtime = runtime; }

    public DebugGuiSkin Skin { get; set; } = new();
    UiPointer Pointer => UiPointer.For(runtime);

    /// <summary>The control the pointer went down on and still holds (0 = none).</summary>
    public int ActiveControl => activeId;

    public void Label(Rect r, string text, DebugGuiStyle? style = null)
    {
        BeginControl();
        var s = style ?? Skin.Label;
        Box(r, s.Normal);
        Text(r, text, s, s.TextColor);
    }

    /// <summary>True in the frame the pointer is released over the button it went down on.</summary>
    public bool Button(Rect r, string text, DebugGuiStyle? style = null)
    {
        var s = style ?? Skin.Button;
        bool clicked = Press(BeginControl(), r, out var state);
        Box(r, Look(s, state));
        Text(r, text, s, s.TextColor);
        return clicked;
    }

    /// <summary>The value, flipped in the frame the toggle is clicked.</summary>
    public bool Toggle(Rect r, bool value, string text, DebugGuiStyle? style = null)
    {
        var s = style ?? Skin.Toggle;
        if (Press(BeginControl(), r, out var state)) value = !value;
        float side = r.Height - 2 * s.Padding;
        Box(r, Look(s, state));
        var box = new Rect(r.X + s.Padding, r.Y + s.Padding, side, side);
        Box(box, s.Normal with { A = 1f });
        if (value) Box(new Rect(box.X + side * 0.2f, box.Y + side * 0.2f, side * 0.6f, side * 0.6f), s.On);
        Text(new Rect(box.XMax, r.Y, r.Width - side - s.Padding, r.Height), text, s, s.TextColor);
        return value;
    }

    /// <summary>A row of cells, one selected; answers the selection after this frame's clicks.</summary>
    public int Toolbar(Rect r, int selected, IReadOnlyList<string> labels, DebugGuiStyle? style = null)
    {
        var s = style ?? Skin.Toolbar;
        if (labels.Count == 0) return selected;
        float w = r.Width / labels.Count;
        for (int i = 0; i < labels.Count; i++)
        {
            var cell = new Rect(r.X + w * i, r.Y, w, r.Height);
            if (Press(BeginControl(), cell, out var state)) selected = i;
            Box(cell, i == selected ? s.On : Look(s, state));
        }
        // Texts after the cells so a late selection change shows at once.
        for (int i = 0; i < labels.Count; i++)
            Text(new Rect(r.X + w * i, r.Y, w, r.Height), labels[i], s, s.TextColor);
        return selected;
    }

    /// <summary>A horizontal slider: the pointer that went down on it drags the value until released.</summary>
    public float Slider(Rect r, float value, float min, float max, DebugGuiStyle? style = null)
    {
        var s = style ?? Skin.Slider;
        int id = BeginControl();
        var p = Pointer;
        bool over = r.Contains(p.Position);
        if (over && p.Pressed) activeId = id;
        float thumb = MathF.Min(Skin.ThumbWidth, r.Width);
        float track = r.Width - thumb;
        if (activeId == id && (p.Held || p.Released) && track > 0 && max != min)
            value = min + (max - min) * Math.Clamp((p.Position.X - r.X - thumb / 2) / track, 0f, 1f);
        if (activeId == id && !p.Held) activeId = 0;
        float t = max != min ? Math.Clamp((value - min) / (max - min), 0f, 1f) : 0f;
        Box(r, activeId == id ? s.Active : over ? s.Hover : s.Normal);
        Box(new Rect(r.X + track * t, r.Y, thumb, r.Height), s.On);
        return value;
    }

    enum State { Normal, Hover, Active }

    static Color Look(DebugGuiStyle s, State state) => state switch { State.Active => s.Active, State.Hover => s.Hover, _ => s.Normal };

    bool Press(int id, Rect r, out State state)
    {
        var p = Pointer;
        bool over = r.Contains(p.Position);
        if (over && p.Pressed) activeId = id;
        bool clicked = activeId == id && p.Released && over;
        state = activeId == id && p.Held ? State.Active : over ? State.Hover : State.Normal;
        if (activeId == id && !p.Held) activeId = 0;
        return clicked;
    }

    int BeginControl()
    {
        long now = runtime.Clock.FrameCount;
        if (now != frame)
        {
            frame = now;
            nextId = 0;
            commands.Clear();
        }
        return ++nextId;
    }

    void Box(Rect r, Color c)
    {
        if (c.A > 0) commands.Add(new Command(new Vector2(r.X, r.Y), new Vector2(r.Width, r.Height), c, null, 0));
    }

    void Text(Rect r, string text, DebugGuiStyle s, Color c)
    {
        if (string.IsNullOrEmpty(text)) return;
        float w = UiFonts.MeasureWidth(text, s.FontSize);
        float x = s.Alignment switch
        {
            TextAlign.Left => r.X + s.Padding,
            TextAlign.Right => r.XMax - s.Padding - w,
            _ => r.X + (r.Width - w) / 2,
        };
        commands.Add(new Command(new Vector2(x, r.Y + (r.Height - s.FontSize) / 2), default, c, text, s.FontSize));
    }

    /// <summary>What this frame's controls drew, for the painter (and tests).</summary>
    internal int CommandCount => frame == runtime.Clock.FrameCount ? commands.Count : 0;

    internal void Paint(IPainter painter)
    {
        // Only this frame's calls: a debug screen that stopped calling disappears.
        if (frame != runtime.Clock.FrameCount) return;
        painter.ClearClip();
        foreach (var c in commands)
        {
            if (c.Text == null) painter.FillRect(c.At, c.Size, c.Color);
            else painter.DrawText(c.Text, c.At, c.FontSize, c.Color);
        }
    }

    internal static void PaintFor(Runtime runtime, IPainter painter)
    {
        if (perRuntime.TryGetValue(runtime, out var gui)) gui.Paint(painter);
    }

    readonly record struct Command(Vector2 At, Vector2 Size, Color Color, string? Text, float FontSize);
}
