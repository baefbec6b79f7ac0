using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Sizes its own element to its minimum or preferred layout size per axis, optionally never smaller
/// than its parent (a list that fills its view even when short).
/// </summary>
public sealed class GameEngineContentSizeFitter : Component, IUiLayoutController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    FitMode m_HorizontalFit;
    FitMode m_VerticalFit;
    public bool useParentMinHeight;
    public bool useParentMinWidth;
    UiRect? m_Rect;
    UiRect? m_RectParent;
    // Which axes this fitter drives: bit 0 width, bit 1 height.
    int m_Tracker;

    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; SetDirty(); } } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; SetDirty(); } } }

    /// <summary>Whether the fitter drives the size along the axis (0 width, 1 height) since the last pass.</summary>
    public bool Drives(int axis) => (m_Tracker & (1 << axis)) != 0;

    UiRect rectTransform => m_Rect ??= GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
    UiRect? parentRect => m_RectParent ??= rectTransform.ParentRect;

    protected override void OnEnabled() => SetDirty();

    protected override void OnDisabled()
    {
        m_Tracker = 0;
        rectTransform.MarkDirty();
    }

    public void SetLayoutHorizontal()
    {
        m_Tracker = 0;
        HandleSelfFittingAlongAxis(0);
    }

    public void SetLayoutVertical() => HandleSelfFittingAlongAxis(1);

    void HandleSelfFittingAlongAxis(int axis)
    {
        var fit = axis == 0 ? m_HorizontalFit : m_VerticalFit;
        if (fit == FitMode.Unconstrained) return;
        m_Tracker |= 1 << axis;
        var rect = rectTransform;
        float size = fit == FitMode.MinSize ? UiLayout.GetMinSize(rect, axis) : UiLayout.GetPreferredSize(rect, axis);
        // The parent may have been replaced since the first look.
        if (m_RectParent != null && m_RectParent.Transform != rect.Transform.Parent) m_RectParent = null;
        var parent = parentRect;
        if (parent != null)
        {
            if (axis == 0 && useParentMinWidth) size = MathF.Max(size, parent.Rect.Width);
            if (axis == 1 && useParentMinHeight) size = MathF.Max(size, parent.Rect.Height);
        }
        rect.SetSizeWithCurrentAnchors((UiRect.Axis)axis, size);
    }

    public void SetDirty()
    {
        if (!IsActiveAndEnabled) return;
        rectTransform.MarkDirty();
    }
}
