using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>Copies its own width, plus a padding, into a layout element's minimum and preferred width.</summary>
public sealed class GameEngineLayoutElementSameSize : Component, IUiLayoutController
{
    public UiLayoutElement? layoutElement;
    public bool fitHorizontal;
    public bool fitVertical;
    public float horizontalPadding;
    UiRect? m_Rect;

    UiRect rectTransform => m_Rect ??= GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();

    protected override void OnEnabled()
    {
        rectTransform.SizeChanged += OnSizeChanged;
        RebuildLayout();
    }

    protected override void OnDisabled() => rectTransform.SizeChanged -= OnSizeChanged;

    void OnSizeChanged(UiRect _) => RebuildLayout();

    public void SetLayoutHorizontal() => RebuildLayout();
    public void SetLayoutVertical() { }

    public void RebuildLayout()
    {
        if (!fitHorizontal || layoutElement == null) return;
        float width = rectTransform.Rect.Width + horizontalPadding;
        // Writing an unchanged value would ask for another layout pass every frame.
        if (layoutElement.MinWidth != width) layoutElement.MinWidth = width;
        if (layoutElement.PreferredWidth != width) layoutElement.PreferredWidth = width;
    }
}
