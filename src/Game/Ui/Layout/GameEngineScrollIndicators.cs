/*
 * Shows the current page of a paged view as dots. SetPage does all the work: it adds copies of the
 * first dot until there are enough, then shows, tints or hides every child of content. Dots are
 * not destroyed when the count falls, so a later, larger count can reuse them.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// A row of page dots: one per page, the current one tinted apart. Its first child is the dot the
/// others are copied from; a single page shows no dots.
/// </summary>
public sealed class GameEngineScrollIndicators : Component
{
    public Transform? content;
    public Color colorSelected = Color.White;
    public Color colorNotSelected = new(1, 1, 1, 0.35f);

    protected override void OnCreate() => content ??= Transform;

    public void SetPage(int page, int count)
    {
        // Repeated here so that SetPage also works before OnCreate has run.
        content ??= Transform;
        if (count > content.ChildCount)
        {
            // With no first dot there is nothing to copy, so the call ends before the loop below.
            if (content.ChildCount == 0)
            {
                Steelbay.Common.Log.Warning("GameEngineScrollIndicators: no dot to copy under " + content.GameObject.Name);
                return;
            }
            var first = content.GetChild(0);
            while (content.ChildCount < count) CopyDot(first, content);
        }
        for (int i = 0; i < content.ChildCount; i++)
        {
            var dot = content.GetChild(i).GameObject;
            // With 5 dots and a count of 3, the first three are shown and the last two hidden; a
            // count of 1 or 0 hides them all. A page outside the range leaves every visible dot in
            // the unselected colour.
            if (count > 1 && i < count)
            {
                dot.SetActive(true);
                if (dot.GetComponent<UiPicture>() is { } picture) picture.Color = i == page ? colorSelected : colorNotSelected;
            }
            else dot.SetActive(false);
        }
    }

    // Dots are plain pictures: a copy takes the first dot's placement, scale and look.
    static void CopyDot(Transform first, Transform parent)
    {
        // Only the components handled below are carried over, so anything else on the first dot,
        // its children included, is missing from the copies. The active state is not copied
        // either, but SetPage sets it straight afterwards.
        var source = first.GameObject;
        var copy = new GameObject(source.Name, parent);
        copy.Transform.LocalPosition = first.LocalPosition;
        copy.Transform.LocalRotation = first.LocalRotation;
        copy.Transform.LocalScale = first.LocalScale;
        if (source.GetComponent<UiRect>() is { } r)
        {
            // Uses the rectangle the new object already has, if any, rather than adding a second
            // one.
            var cr = copy.GetComponent<UiRect>() ?? copy.AddComponent<UiRect>();
            cr.AnchorMin = r.AnchorMin; cr.AnchorMax = r.AnchorMax; cr.Pivot = r.Pivot;
            cr.SizeDelta = r.SizeDelta; cr.AnchoredPosition = r.AnchoredPosition;
        }
        if (source.GetComponent<UiLayoutElement>() is { } e)
            copy.AddComponent<UiLayoutElement>().With(e);
        if (source.GetComponent<UiPicture>() is { } p)
        {
            var cp = copy.AddComponent<UiPicture>();
            // The copied colour is temporary, as SetPage tints the visible dots after copying.
            cp.Color = p.Color; cp.Shape = p.Shape; cp.Thickness = p.Thickness; cp.Sprite = p.Sprite; cp.Texture = p.Texture;
            cp.PreserveAspect = p.PreserveAspect; cp.AspectRatio = p.AspectRatio; cp.RaycastTarget = p.RaycastTarget;
        }
    }
}

static class LayoutElementCopy
{
    /// <summary>
    /// Overwrites the target in place, so a copied dot asks the layout for the same room as the
    /// first one.
    /// </summary>
    public static void With(this UiLayoutElement target, UiLayoutElement source)
    {
        target.MinWidth = source.MinWidth; target.MinHeight = source.MinHeight;
        target.PreferredWidth = source.PreferredWidth; target.PreferredHeight = source.PreferredHeight;
        target.FlexibleWidth = source.FlexibleWidth; target.FlexibleHeight = source.FlexibleHeight;
        target.IgnoreLayout = source.IgnoreLayout; target.LayoutPriority = source.LayoutPriority;
    }
}
