/*
 * Turns the safe rectangle into a minimum width, which ApplySafeArea works out from the width
 * stored at creation, so repeated calls do not add up. Without a layout element it does nothing.
 */
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Sets the minimum width of the element's layout element from how far it reaches past the safe rectangle.</summary>
public sealed class GameEngineSafeAreaAdjustLayoutElement : GameEngineSafeAreaBase
{
    public enum InsetMode { None = 0, Enlarge = 1 }

    public InsetMode insetLeft;
    public InsetMode insetRight;
    public float factor = 1f;
    public float initialLayoutElementMinimumSize;
    public UiLayoutElement? layoutElement;

    protected override void OnCreate()
    {
        base.OnCreate();
        layoutElement = GetComponent<UiLayoutElement>();
        if (layoutElement != null) initialLayoutElementMinimumSize = layoutElement.MinWidth;
    }

    protected override void ApplySafeArea(Rect safeArea)
    {
        if (layoutElement == null) return;
        var span = GetScreenRectPosition(rectTransform);
        // With a safe left edge of 44, an element starting at 0 and an initial minimum of 100, the
        // width becomes 144.
        if (insetLeft == InsetMode.Enlarge)
            layoutElement.MinWidth = safeArea.X - span.X + initialLayoutElementMinimumSize;
        // At a factor of 1 the two safeArea.X terms cancel, leaving the overlap on the right.
        if (insetRight == InsetMode.Enlarge)
            layoutElement.MinWidth = initialLayoutElementMinimumSize + (span.XMax - safeArea.XMax - safeArea.X + safeArea.X * factor);
    }
}
