using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Base of the safe-area adjusters: remembers the element's geometry at creation and re-applies the
/// adjuster's rule whenever the screen size, the safe rectangle or the element's placement changes.
/// </summary>
public abstract class GameEngineSafeAreaBase : Component
{
    protected UiRect rectTransform = null!;
    Vector2 lastScreenSize;
    public bool debug;
    Rect lastSafeArea;

    protected override void OnCreate()
    {
        rectTransform = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
    }

    protected virtual void ApplySafeArea(Rect safeArea) { }

    protected override void OnUpdate()
    {
        var screen = GameObject.Runtime.Screen;
        bool changed = lastScreenSize.X != screen.Width || lastScreenSize.Y != screen.Height;
        var safe = GameEngineSafeArea.GetSafeArea();
        changed |= safe != lastSafeArea;
        // The placement flag is left set on purpose: once moved, the element is checked every frame.
        changed |= rectTransform.HasChanged;
        if (!changed) return;
        lastScreenSize = new Vector2(screen.Width, screen.Height);
        lastSafeArea = safe;
        ApplySafeArea(safe);
    }

    /// <summary>The element's horizontal span in reference units: (left, 0, width, 0).</summary>
    public Rect GetScreenRectPosition(UiRect rect)
    {
        var b = rect.CanvasBounds;
        float pivotX = b.X + b.Width * rect.Pivot.X;
        float width = rect.Rect.Width;
        float x = pivotX * (GameEngineSafeArea.ReferenceWidth / GameObject.Runtime.Screen.Width) - width * rect.Pivot.X;
        return new Rect(x, 0, width, 0);
    }
}
