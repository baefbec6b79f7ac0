using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game.Tests.UI;

/// <summary>
/// Paints a headless frame into a recorder and reports what a player would see wrong: texts or
/// controls on top of each other, a text past its own box, an element past the screen's edge, a
/// badge with nothing in it. What a full-screen backdrop covers counts as hidden, so a popup over a
/// dimmed screen is fine; a screen that draws over another without one is not, nor a popup that
/// shows through the backdrop of another, nor a control behind a backdrop that still takes clicks.
/// </summary>
static class LayoutCheck
{
    // Screen pixels: anti-aliased edges and rounding may touch, a real overlap is more than this.
    const float Slack = 2f, Faint = 0.4f;

    public static List<string> Faults(Runtime runtime)
    {
        var recorder = new Recorder(runtime.Screen.Width, runtime.Screen.Height);
        UiPass.Paint(runtime, recorder);
        return Analyse(recorder, runtime);
    }

    readonly record struct Box(float X, float Y, float W, float H)
    {
        public float Right => X + W;
        public float Bottom => Y + H;
        public bool Empty => W <= 0.5f || H <= 0.5f;
        public Box Intersect(Box o)
        {
            float x = MathF.Max(X, o.X), y = MathF.Max(Y, o.Y);
            return new Box(x, y, MathF.Min(Right, o.Right) - x, MathF.Min(Bottom, o.Bottom) - y);
        }
        public Box Union(Box o)
        {
            float x = MathF.Min(X, o.X), y = MathF.Min(Y, o.Y);
            return new Box(x, y, MathF.Max(Right, o.Right) - x, MathF.Max(Bottom, o.Bottom) - y);
        }
        public override string ToString() => $"[{X:0},{Y:0} {W:0}x{H:0}]";
    }

    sealed record Draw(Component Source, Box Box, float Alpha, Box? Clip, string? Text);

    sealed class Recorder(int width, int height) : IPainter
    {
        public readonly List<Draw> Draws = new();
        Component? source;
        Box? clip;
        public int Width => width;
        public int Height => height;

        public void Begin(Component s) => source = s;
        public void SetClip(Vector2 topLeft, Vector2 size) => clip = new Box(topLeft.X, topLeft.Y, size.X, size.Y);
        public void ClearClip() => clip = null;
        public Vector2 MeasureText(string text, float fontSize) => new(UiFonts.MeasureWidth(text, fontSize), fontSize);

        void Add(Box b, Color c, string? text = null)
        {
            if (source != null && c.A > 0.05f) Draws.Add(new Draw(source, b, c.A, clip, text));
        }

        public void FillRect(Vector2 topLeft, Vector2 size, Color color) => Add(new Box(topLeft.X, topLeft.Y, size.X, size.Y), color);
        public void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) =>
            Add(new Box(center.X - outerRadius, center.Y - outerRadius, outerRadius * 2, outerRadius * 2), color);
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color)
        {
            if (text.Trim().Length > 0) Add(new Box(topLeft.X, topLeft.Y, UiFonts.MeasureWidth(text, fontSize), fontSize), color, text);
        }
        public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, Color color) => Add(Bounds(a, b, c), color);
        public void DrawTexturedTriangle(Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, Color tint) => Add(Bounds(a, b, c), tint);

        static Box Bounds(Vector2 a, Vector2 b, Vector2 c)
        {
            var min = Vector2.Min(a, Vector2.Min(b, c));
            var max = Vector2.Max(a, Vector2.Max(b, c));
            return new Box(min.X, min.Y, max.X - min.X, max.Y - min.Y);
        }
    }

    /// <summary>One thing a player reads or presses, with the box it shows in; in the 3D scene when on a world canvas.</summary>
    sealed record Item(GameObject Owner, Box Box, string What, bool InWorld, bool IsText = false);

    // Labels standing in the 3D scene move with its camera: their controls are checked among themselves,
    // their texts also against the screen's texts where they are projected.
    static bool InWorld(Component c) => c.GameObject.GetComponentInParent<UiCanvas>() is { } canvas && canvas.Rect.RootCanvas is { RenderMode: UiRenderMode.WorldSpace };

    static List<string> Analyse(Recorder r, Runtime runtime)
    {
        var faults = new List<string>();
        var screen = new Box(0, 0, r.Width, r.Height);
        // A check that saw nothing would pass anything.
        if (!r.Draws.Any(d => d.Text != null)) return ["no text was drawn"];

        // The last opaque full-screen draw hides everything drawn before it.
        // Backdrops drawn one straight after another are one layer, a tint over a screen's background.
        int top = -1, below = -1;
        bool topOpaque = false, belowOpaque = false;
        for (int i = 0; i < r.Draws.Count; i++)
        {
            if (!IsBackdrop(r, r.Draws[i])) continue;
            bool opaque = r.Draws[i].Alpha >= Opaque;
            if (top >= 0 && i == top + 1) topOpaque |= opaque;
            else (below, belowOpaque, topOpaque) = (top, topOpaque, opaque);
            top = i;
        }
        int first = Math.Max(top, 0);
        // A popup's backdrop dims the screen below, which still shows through; a popup below it would
        // show as a second one, its controls beside the top one's.
        if (below >= 0 && !topOpaque && !belowOpaque)
        {
            var through = new HashSet<GameObject>();
            for (int i = below + 1; i < first; i++)
            {
                var d = r.Draws[i];
                var shown = d.Clip is { } c ? d.Box.Intersect(c) : d.Box;
                if (shown.Empty || d.Alpha < Faint || Covered(r, first + 1, shown)) continue;
                var owner = d.Source.GameObject.GetComponentInParent<UiSelectable>()?.GameObject ?? (d.Text != null ? d.Source.GameObject : null);
                if (owner != null && through.Add(owner))
                    faults.Add((d.Text != null && owner == d.Source.GameObject ? "text \"" + d.Text + "\" (" + PathOf(owner) + ")" : "control " + PathOf(owner)) + " " + shown +
                        " shows through the backdrop " + PathOf(r.Draws[first].Source.GameObject) + " over it");
            }
        }

        // Behind a backdrop a control may show dimmed, but the backdrop takes the pointer.
        var behind = new HashSet<UiSelectable>();
        for (int i = 0; i < first; i++)
        {
            var d = r.Draws[i];
            var shown = d.Clip is { } c ? d.Box.Intersect(c) : d.Box;
            if (shown.Empty || d.Source.GameObject.GetComponentInParent<UiSelectable>() is not { } sel || !behind.Add(sel)) continue;
            var centre = new Vector2(shown.X + shown.W / 2, r.Height - (shown.Y + shown.H / 2));
            if (UiPass.RaycastTop(runtime, centre) is { } hit && IsWithin(hit.GameObject, sel.GameObject))
                faults.Add("control " + PathOf(sel.GameObject) + " " + shown + " takes clicks through the backdrop " + PathOf(r.Draws[first].Source.GameObject) + " over it");
        }

        var shownBy = new Dictionary<Component, Box>();
        var order = new List<Component>();
        var textBoxes = new Dictionary<UiText, Box>();
        for (int i = first; i < r.Draws.Count; i++)
        {
            var d = r.Draws[i];
            var shown = d.Clip is { } c ? d.Box.Intersect(c) : d.Box;
            // Faint is fading in or out: a moment of an animation, not where things rest.
            if (shown.Empty || d.Alpha < Faint) continue;
            if (shownBy.TryGetValue(d.Source, out var had)) shownBy[d.Source] = had.Union(shown);
            else { shownBy[d.Source] = shown; order.Add(d.Source); }
            if (d.Source is UiText t)
            {
                textBoxes[t] = textBoxes.TryGetValue(t, out var tb) ? tb.Union(d.Box) : d.Box;
                // Along the way a list scrolls, a row half out of view is only scrolled, not cut.
                var scroll = t.GetComponentInParent<UiScroll>();
                bool cutAcross = scroll == null
                    ? shown.W < d.Box.W - Slack || shown.H < d.Box.H - Slack
                    : (!scroll.Horizontal && shown.W < d.Box.W - Slack) || (!scroll.Vertical && shown.H < d.Box.H - Slack);
                if (shown != d.Box && cutAcross)
                    faults.Add("text \"" + d.Text + "\" (" + PathOf(t.GameObject) + ") is cut off by its view: drawn " + d.Box + ", seen " + shown);
            }
        }

        // A badge or icon holds a label for what it says: with the label blank and nothing else
        // drawn inside, a player sees an empty box.
        foreach (var source in order)
            if (source is not UiText && EmptyLabel(source.GameObject) is { } blank && !order.Any(o => o.GameObject != source.GameObject && IsWithin(o.GameObject, source.GameObject)))
                faults.Add(Describe(source) + " " + shownBy[source] + " shows nothing: its " + blank.GameObject.Name + " is blank");

        var items = new List<Item>();
        var selectables = new HashSet<UiSelectable>();
        foreach (var source in order)
        {
            var shown = shownBy[source];
            bool world = InWorld(source);
            if (source is UiText text)
            {
                items.Add(new Item(source.GameObject, Wider(shown), (world ? "3D text \"" : "text \"") + text.DisplayedText + "\" (" + PathOf(source.GameObject) + ")", world, true));
                // The box the text was given, in painter space.
                var b = text.Rect.CanvasBounds;
                var own = new Box(b.X, r.Height - (b.Y + b.Height), b.Width, b.Height);
                var drawn = textBoxes[text];
                if (!world && (drawn.X < own.X - Slack || drawn.Right > own.Right + Slack || drawn.Y < own.Y - Slack || drawn.Bottom > own.Bottom + Slack))
                    faults.Add("text \"" + text.DisplayedText + "\" (" + PathOf(source.GameObject) + ") overflows its box: drawn " + drawn + " in " + own);
            }
            if (source.GameObject.GetComponentInParent<UiSelectable>() is { } sel && selectables.Add(sel))
            {
                var b = sel.GetComponent<UiRect>()?.CanvasBounds;
                if (world) items.Add(new Item(sel.GameObject, shown, "control " + PathOf(sel.GameObject), world));
                else if (b is { } sb)
                {
                    var box = new Box(sb.X, r.Height - (sb.Y + sb.Height), sb.Width, sb.Height);
                    var clip = ClipOf(r, sel.GameObject, first);
                    if (clip is { } c) box = box.Intersect(c);
                    // A control over the whole screen is a backdrop that takes the pointer, not a button among others.
                    if (!box.Empty && box.W * box.H < 0.9f * screen.W * screen.H)
                        items.Add(new Item(sel.GameObject, box, "control " + PathOf(sel.GameObject), world));
                }
            }
        }

        foreach (var (source, shown) in shownBy)
        {
            if (InWorld(source)) continue;
            var off = shown.Intersect(screen);
            if (MathF.Abs(off.W - shown.W) > Slack || MathF.Abs(off.H - shown.H) > Slack)
                if (source is UiText || source.GameObject.GetComponentInParent<UiSelectable>() != null || shown.W * shown.H < screen.W * screen.H / 4)
                    faults.Add(Describe(source) + " leaves the screen: " + shown);
        }

        for (int i = 0; i < items.Count; i++)
            for (int j = i + 1; j < items.Count; j++)
            {
                var a = items[i]; var b = items[j];
                if (IsWithin(a.Owner, b.Owner) || IsWithin(b.Owner, a.Owner) || IsShadow(a, b)) continue;
                // A hint that lets every press through is laid over the scene to point at it.
                if (a.InWorld != b.InWorld && (!a.IsText || !b.IsText || !UiGroup.AllowsRaycasts((a.InWorld ? b : a).Owner))) continue;
                var x = a.Box.Intersect(b.Box);
                if (x.W <= Slack || x.H <= Slack) continue;
                // The screen's opaque panels hide the scene's labels under them.
                if (a.InWorld != b.InWorld && Covered(r, first, x)) continue;
                faults.Add(a.What + " " + a.Box + " overlaps " + b.What + " " + b.Box);
            }
        return faults;
    }

    // Headless runs measure text with an estimate; the window's font runs a little wider, so a text
    // that only just clears its neighbour here would touch it there.
    const float FontMargin = 0.08f;
    static Box Wider(Box b) => b with { X = b.X - b.W * FontMargin / 2, W = b.W * (1 + FontMargin) };

    // A text drawn twice a few pixels apart is a drop shadow, meant to overlap.
    static bool IsShadow(Item a, Item b) =>
        a.Owner.GetComponent<UiText>() is { } x && b.Owner.GetComponent<UiText>() is { } y && x.Text == y.Text &&
        MathF.Abs(a.Box.X - b.Box.X) <= MathF.Max(6, 0.06f * a.Box.H) && MathF.Abs(a.Box.Y - b.Box.Y) <= MathF.Max(6, 0.06f * a.Box.H);

    // Cards and panels are opaque; a backdrop only dims.
    const float Opaque = 0.9f;

    static bool IsBackdrop(Recorder r, Draw d)
    {
        var shown = d.Clip is { } c ? d.Box.Intersect(c) : d.Box;
        return d.Text == null && d.Alpha >= 0.5f && shown.Intersect(new Box(0, 0, r.Width, r.Height)) is var s && s.W * s.H >= 0.98f * r.Width * r.Height;
    }

    /// <summary>Whether a panel drawn from <paramref name="from"/> on hides the box.</summary>
    static bool Covered(Recorder r, int from, Box x)
    {
        for (int i = from; i < r.Draws.Count; i++)
        {
            var d = r.Draws[i];
            if (d.Text != null || d.Alpha < Opaque || InWorld(d.Source)) continue;
            var shown = d.Clip is { } c ? d.Box.Intersect(c) : d.Box;
            if (shown.X <= x.X + Slack && shown.Y <= x.Y + Slack && shown.Right >= x.Right - Slack && shown.Bottom >= x.Bottom - Slack) return true;
        }
        return false;
    }

    static UiText? EmptyLabel(GameObject box)
    {
        foreach (var child in box.Transform.Children)
            if (child.GameObject.GetComponent<UiText>() is { Enabled: true } t && child.GameObject.ActiveInHierarchy && t.DisplayedText.Trim().Length == 0) return t;
        return null;
    }

    // The clip the control's own graphics drew under (a scroll view's mask), if any.
    static Box? ClipOf(Recorder r, GameObject owner, int first)
    {
        for (int i = first; i < r.Draws.Count; i++)
            if (IsWithin(r.Draws[i].Source.GameObject, owner)) return r.Draws[i].Clip;
        return null;
    }

    static bool IsWithin(GameObject inner, GameObject outer)
    {
        for (var t = inner.Transform; t != null; t = t.Parent)
            if (t.GameObject == outer) return true;
        return false;
    }

    static string Describe(Component c) => c is UiText t ? "text \"" + t.DisplayedText + "\" (" + PathOf(c.GameObject) + ")" : c.GetType().Name + " " + PathOf(c.GameObject);

    static string PathOf(GameObject go)
    {
        var names = new List<string>();
        for (var t = go.Transform; t != null && names.Count < 4; t = t.Parent) names.Add(t.GameObject.Name);
        names.Reverse();
        return string.Join("/", names);
    }
}
