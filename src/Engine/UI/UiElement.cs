using System.Numerics;
using System.Runtime.CompilerServices;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.UI;

/// <summary>
/// A screen element placed by an anchor on the screen (0,0 top left, 1,1 bottom right), an
/// offset and a size in reference pixels, scaled with the screen height (640 reference pixels).
/// Elements paint in hierarchy order, so later siblings draw on top.
/// </summary>
public abstract class UiElement : Component
{
    public const float ReferenceHeight = 640f;

    public Vector2 Anchor { get; set; } = new(0.5f, 0.5f);
    public Vector2 Offset { get; set; }
    public Vector2 Size { get; set; } = new(100, 100);
    /// <summary>The point of the element that sits on the anchor (0.5, 0.5 = its centre).</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Color Color { get; set; } = Color.White;

    public static float ScaleFor(int screenHeight) => screenHeight / ReferenceHeight;

    /// <summary>Top-left corner and size in screen pixels.</summary>
    public (Vector2 topLeft, Vector2 size) ScreenRect(int screenWidth, int screenHeight)
    {
        float scale = ScaleFor(screenHeight);
        var size = Size * scale;
        var anchor = new Vector2(Anchor.X * screenWidth, Anchor.Y * screenHeight);
        var topLeft = anchor + Offset * scale - size * Pivot;
        return (topLeft, size);
    }

    /// <summary>Rotation about the view axis, in degrees, from the object's transform.</summary>
    public float ZRotation => Transform.EulerAngles.Z;

    protected internal abstract void Paint(IPainter painter);

    // How many are enabled in each runtime: with none, the UI pass spares itself the walk of every
    // object of the loaded scenes (a battle has thousands) that looks for them.
    static readonly ConditionalWeakTable<Runtime, StrongBox<int>> enabledIn = new();

    internal static bool AnyEnabledIn(Runtime runtime) => enabledIn.TryGetValue(runtime, out var n) && n.Value > 0;

    protected internal override void OnEnabled() => enabledIn.GetOrCreateValue(GameObject.Runtime).Value++;

    protected internal override void OnDisabled()
    {
        if (enabledIn.TryGetValue(GameObject.Runtime, out var n)) n.Value--;
    }
}
