using System.Numerics;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// Builds screens in code as a tree: each call makes an object with a rectangle, and
/// <see cref="Add"/> nests nodes, so a menu reads like its layout.
/// <code>
/// Ui.Canvas("Menu").Add(
///     Ui.Picture("Back", dark).Stretch(),
///     Ui.Column("Buttons", spacing: 12).Anchor(0.5f, 0.5f).Size(320, 0).FitHeight().Add(
///         Ui.Text("Title", "HANGAR", 40),
///         Ui.Text("Hint", "PICK A MECH", 20)));
/// </code>
/// </summary>
public sealed class UiNode
{
    public UiNode(string name)
    {
        GameObject = new GameObject(name);
        Rect = GameObject.AddComponent<UiRect>();
    }

    public GameObject GameObject { get; }
    public UiRect Rect { get; }

    /// <summary>Where children added with <see cref="Add"/> go (a scroll view's content, say).</summary>
    public UiNode? Inner { get; set; }

    public T Get<T>() where T : class => GameObject.GetComponent<T>() ?? throw new InvalidOperationException("UiNode: " + GameObject.Name + " has no " + typeof(T).Name);

    public UiNode Add(params UiNode[] children)
    {
        var parent = (Inner ?? this).GameObject.Transform;
        foreach (var c in children) c.GameObject.Transform.SetParent(parent, false);
        Rect.MarkDirty();
        return this;
    }

    public UiNode With<T>(Action<T>? setup = null) where T : Component, new()
    {
        var c = GameObject.GetComponent<T>() ?? GameObject.AddComponent<T>();
        setup?.Invoke(c);
        return this;
    }

    /// <summary>Anchors at one point of the parent (0,0 lower left); the pivot follows unless given.</summary>
    public UiNode Anchor(float x, float y, Vector2? pivot = null)
    {
        Rect.AnchorMin = Rect.AnchorMax = new Vector2(x, y);
        Rect.Pivot = pivot ?? new Vector2(x, y);
        return this;
    }

    public UiNode Anchors(Vector2 min, Vector2 max) { Rect.AnchorMin = min; Rect.AnchorMax = max; return this; }
    public UiNode Pivot(float x, float y) { Rect.Pivot = new Vector2(x, y); return this; }
    public UiNode At(float x, float y) { Rect.AnchoredPosition = new Vector2(x, y); return this; }
    public UiNode Size(float width, float height) { Rect.SizeDelta = new Vector2(width, height); return this; }
    public UiNode Stretch(float inset = 0) { Rect.StretchToParent(inset); return this; }

    /// <summary>Sizes to the content: preferred height (and width when asked).</summary>
    public UiNode FitHeight() => With<UiSizeFitter>(f => f.VerticalFit = UiFitMode.PreferredSize);
    public UiNode FitWidth() => With<UiSizeFitter>(f => f.HorizontalFit = UiFitMode.PreferredSize);

    /// <summary>What the node asks of its layout group.</summary>
    public UiNode Layout(float preferredWidth = -1, float preferredHeight = -1, float flexibleWidth = -1, float flexibleHeight = -1) =>
        With<UiLayoutElement>(e =>
        {
            e.PreferredWidth = preferredWidth; e.PreferredHeight = preferredHeight;
            e.FlexibleWidth = flexibleWidth; e.FlexibleHeight = flexibleHeight;
        });

    public UiNode Group(float alpha = 1f, bool interactable = true, bool blocksRaycasts = true) =>
        With<UiGroup>(g => { g.Alpha = alpha; g.Interactable = interactable; g.BlocksRaycasts = blocksRaycasts; });
}

/// <summary>The factory helpers of the screen builder.</summary>
public static class Ui
{
    /// <summary>An overlay canvas scaled from the 1136 x 640 reference.</summary>
    public static UiNode Canvas(string name, int sortingOrder = 0)
    {
        var n = new UiNode(name);
        n.With<UiCanvas>(c => c.SortingOrder = sortingOrder).With<UiScaler>();
        return n;
    }

    /// <summary>A canvas in the 3D scene, width x height world units before its transform's scale.</summary>
    public static UiNode WorldCanvas(string name, float width, float height)
    {
        var n = new UiNode(name);
        n.With<UiCanvas>(c => c.RenderMode = UiRenderMode.WorldSpace);
        n.Rect.SizeDelta = new Vector2(width, height);
        return n;
    }

    public static UiNode Panel(string name) => new(name);

    public static UiNode Picture(string name, Color color)
    {
        var n = new UiNode(name);
        n.With<UiPicture>(p => p.Color = color);
        return n;
    }

    public static UiNode Text(string name, string text, float size, Color? color = null, UiAlign align = UiAlign.MiddleCenter)
    {
        var n = new UiNode(name);
        n.With<UiText>(t => { t.Text = text; t.FontSize = size; t.Color = color ?? Core.Color.White; t.Alignment = align; });
        return n;
    }

    public static UiNode Column(string name, float spacing = 0, float padding = 0, UiAlign align = UiAlign.UpperLeft) =>
        Stack<UiColumnLayout>(name, spacing, padding, align);

    public static UiNode Row(string name, float spacing = 0, float padding = 0, UiAlign align = UiAlign.UpperLeft) =>
        Stack<UiRowLayout>(name, spacing, padding, align);

    static UiNode Stack<T>(string name, float spacing, float padding, UiAlign align) where T : UiStackLayout, new()
    {
        var n = new UiNode(name);
        n.With<T>(g =>
        {
            g.Spacing = spacing; g.Padding = new UiPadding(padding); g.ChildAlignment = align;
            g.ChildControlWidth = g.ChildControlHeight = true;
            // Children fill across the stack (a column's rows are as wide as the column).
            if (g is UiColumnLayout) g.ChildForceExpandWidth = true; else g.ChildForceExpandHeight = true;
        });
        return n;
    }

    public static UiNode Grid(string name, Vector2 cell, Vector2 spacing, int columns = 0, float padding = 0)
    {
        var n = new UiNode(name);
        n.With<UiGridLayout>(g =>
        {
            g.CellSize = cell; g.Spacing = spacing; g.Padding = new UiPadding(padding);
            if (columns > 0) { g.Constraint = UiGridConstraint.FixedColumnCount; g.ConstraintCount = columns; }
        });
        return n;
    }

    /// <summary>
    /// A clipped vertical scroll view: the node holds the viewport (masked), children added to it go
    /// into a column that grows with them.
    /// </summary>
    public static UiNode ScrollList(string name, float spacing = 0, float padding = 0, Color? background = null)
    {
        var view = Picture(name, background ?? Core.Color.Clear).With<UiMask>();
        var content = Column(name + "Content", spacing, padding).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).FitHeight();
        content.Rect.SizeDelta = Vector2.Zero;
        content.Get<UiColumnLayout>().ChildForceExpandHeight = false;
        view.Add(content);
        view.With<UiScroll>(s => { s.Content = content.Rect; s.Horizontal = false; });
        view.Inner = content;
        return view;
    }
}
