/*
 * Measures a scroll view's content into evenly spaced page positions and keeps the content on
 * them. OnLateUpdate compares the active child count and view size with the last measurement and
 * calls RebuildContent when they differ; until that has run, there are no pages and paging
 * requests do nothing. Drags, controller buttons and callers' requests then either jump through
 * the normalized position or set an easing target, which OnLateUpdate approaches frame by frame.
 * PageChanged records the selected page and tells the listeners and dots. Pages count from the
 * left in a horizontal view but from the bottom in a vertical one, so item and page order run
 * opposite ways there.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;

namespace Steelbay.Game;

/// <summary>Tells a paging view which of its items is selected (for the select-left and select-right actions).</summary>
public interface IGameEngineSnapScrollViewSelection
{
    /// <summary>The index among the content's children of the selected item, -1 for none.</summary>
    int GameEngineSnapScrollViewGetSelectedIndex(GameEngineSnapScrollView snapScrollView);
}

/// <summary>
/// Turns a scroll view into pages: a fixed number of equal items show at once, every position that
/// starts at an item is a page, and the content always comes to rest on one. A released drag eases
/// to the nearest page, a short quick swipe moves by a whole view, named actions page with a
/// controller, and page changes reach the page dots and the <see cref="onPageChange"/> event.
/// </summary>
public sealed class GameEngineSnapScrollView : Component, IUiBeginDrag, IUiDrag, IUiEndDrag
{
    /// <summary>
    /// The page counts from 0; the item is null when no active child matches that page.
    /// </summary>
    public delegate void PageSnapChange(int page, Transform? item);

    public IGameEngineSnapScrollViewSelection? selectionInterface;
    public event PageSnapChange? onPageChange;
    public int itemsVisibleAtOnce = 1;
    /// <summary>
    /// How many items share one step along the scroll axis: 5 items at 2 per step make 3 steps.
    /// Values below 1 count as 1.
    /// </summary>
    public int itemsPerPage = 1;
    public bool autoLayoutChildren;
    bool cachedAutoLayoutChildren;
    public bool useFastSwipe = true;
    /// <summary>
    /// Pixels along the scroll axis that a swipe must exceed; a move of exactly this length is not
    /// a swipe.
    /// </summary>
    public int fastSwipeThreshold = 10;
    public float lerpSpeed = 15f;
    /// <summary>
    /// A value set before the first rebuild is where the view opens, clamped to the pages that
    /// exist and without raising onPageChange.
    /// </summary>
    public int selectedPage;
    public GameEngineScrollIndicators? scrollIndicators;
    int countItems;
    int pages;
    UiScroll scrollRect = null!;
    UiRect scrollRectTransform = null!;
    UiRect? contentRectTransform;
    Vector2 cachedScrollRectSize;
    bool lerp;
    Vector3 lerpTarget;
    /// <summary>
    /// True between drags, so that the first DragAt of a drag can tell it is the first; EndDragAt
    /// sets it again.
    /// </summary>
    bool startDrag = true;
    Vector3 positionOnDragStart;
    int pageOnDragStart;
    bool fastSwipeTimer;
    /// <summary>
    /// Counts late updates, not time: with a limit of 10, a swipe has about a sixth of a second at
    /// 60 frames per second and less at higher rates.
    /// </summary>
    int fastSwipeCounter;
    public int fastSwipeTarget = 10;
    /// <summary>
    /// Holds one entry per active item, but only the first "pages" entries are measured. Pages
    /// never outnumber items, so an index clamped to the pages is always in range.
    /// </summary>
    readonly List<Vector3> pagesAnchorPosition = new();
    /// <summary>
    /// The maximum is the content position at page 0 and the minimum that at the last page, since
    /// the content moves towards lower coordinates as the page rises.
    /// </summary>
    float contentMinPosition, contentMaxPosition, contentSize, itemSize;
    bool horizontal;
    public string buttonAxisScrollLeft = "", buttonAxisScrollRight = "";
    bool buttonAxisScrollLeftEnabled, buttonAxisScrollRightEnabled;
    public string buttonAxisSelectLeft = "", buttonAxisSelectRight = "";
    bool buttonAxisSelectLeftEnabled, buttonAxisSelectRightEnabled;
    public bool autoscrollToFocusNode;
    public Transform? selectedTransform;

    public UiRect? content => scrollRect?.Content;
    public int Pages => pages;
    public int CountItems => countItems;
    public float ItemSize => itemSize;
    public bool IsEasing => lerp;
    public IReadOnlyList<Vector3> PageAnchors => pagesAnchorPosition;

    protected override void OnCreate()
    {
        scrollRect = GetComponent<UiScroll>() ?? GameObject.AddComponent<UiScroll>();
        scrollRectTransform = GetComponent<UiRect>() ?? GameObject.AddComponent<UiRect>();
        contentRectTransform = scrollRect.Content;
        // These flags are read once at creation: an action name that is empty now stays off even
        // if it is filled in later.
        buttonAxisScrollLeftEnabled = !string.IsNullOrEmpty(buttonAxisScrollLeft);
        buttonAxisScrollRightEnabled = !string.IsNullOrEmpty(buttonAxisScrollRight);
        buttonAxisSelectLeftEnabled = !string.IsNullOrEmpty(buttonAxisSelectLeft);
        buttonAxisSelectRightEnabled = !string.IsNullOrEmpty(buttonAxisSelectRight);
    }

    /// <summary>
    /// Keeps the content once found, and needs OnCreate to have set scrollRect; the public property
    /// asks the scroll view each time instead.
    /// </summary>
    UiRect? Content => contentRectTransform ??= scrollRect.Content;

    static Vector3 ToLocal(Vector2 v) => new(v.X, v.Y, 0);

    float ContentAxisPosition()
    {
        var p = Content!.AnchoredPosition;
        return horizontal ? p.X : p.Y;
    }

    public void RebuildContent()
    {
        // The axis is read again on each rebuild, and the cached sizes and counts are what
        // OnLateUpdate compares against to decide on the next one.
        horizontal = scrollRect.Horizontal;
        cachedScrollRectSize = scrollRectTransform.Rect.Size;
        countItems = GetActiveChildren();
        cachedAutoLayoutChildren = autoLayoutChildren;
        int visible = Math.Max(1, itemsVisibleAtOnce);
        int perPage = Math.Max(1, itemsPerPage);
        itemSize = (horizontal ? cachedScrollRectSize.X : cachedScrollRectSize.Y) / visible;
        var contentRect = Content;
        if (contentRect == null) { pages = 0; return; }

        if (autoLayoutChildren && countItems > 0)
        {
            foreach (var child in contentRect.Transform.Children)
            {
                // Inactive children take up no page, so they are left out here just as
                // GetActiveChildren leaves them out of the count.
                if (!child.GameObject.ActiveSelf) continue;
                var element = child.GameObject.GetComponent<UiLayoutElement>() ?? child.GameObject.AddComponent<UiLayoutElement>();
                float minWidth = horizontal ? itemSize : 0f, minHeight = horizontal ? 0f : itemSize;
                // Unchanged values are left alone: each write asks for another layout pass.
                if (element.MinWidth != minWidth) element.MinWidth = minWidth;
                if (element.MinHeight != minHeight) element.MinHeight = minHeight;
            }
        }

        // Items that share a position (the rows of a sideways grid) make one column each.
        int columns = (countItems + perPage - 1) / perPage;
        // The length must be set before the ends are measured below, because the scroll range
        // depends on it. With a 600 pixel view showing 2 items, an item is 300, and 5 columns give
        // 1500.
        contentRect.SetSizeWithCurrentAnchors(horizontal ? UiRect.Axis.Horizontal : UiRect.Axis.Vertical, itemSize * columns);

        while (pagesAnchorPosition.Count > countItems) pagesAnchorPosition.RemoveAt(pagesAnchorPosition.Count - 1);
        while (pagesAnchorPosition.Count < countItems) pagesAnchorPosition.Add(Vector3.Zero);
        pages = 0;
        if (countItems < 1) return;
        // A page starts at each column that still fills the view: 5 columns with 2 visible give 4
        // pages. When everything fits there is one page.
        pages = Math.Max(1, columns + 1 - visible);

        // Measure both ends through the scroll view's own positions.
        var keepH = scrollRect.HorizontalNormalizedPosition;
        var keepV = scrollRect.VerticalNormalizedPosition;
        // The content is really moved to each end to read its position, then put back. Restoring
        // both axes keeps the cross-axis offset, which the anchors copy from the current position.
        scrollRect.VerticalNormalizedPosition = 0;
        scrollRect.HorizontalNormalizedPosition = 0;
        contentMaxPosition = ContentAxisPosition();
        if (horizontal) scrollRect.HorizontalNormalizedPosition = 1; else scrollRect.VerticalNormalizedPosition = 1;
        contentMinPosition = ContentAxisPosition();
        scrollRect.HorizontalNormalizedPosition = keepH;
        scrollRect.VerticalNormalizedPosition = keepV;
        contentSize = contentMaxPosition - contentMinPosition;

        var current = ToLocal(contentRect.AnchoredPosition);
        for (int i = 0; i < pages; i++)
        {
            var entry = current;
            if (horizontal) entry.X = contentMaxPosition - i * itemSize; else entry.Y = contentMaxPosition - i * itemSize;
            pagesAnchorPosition[i] = entry;
        }

        // Puts the view back on its page after the measurements changed. The immediate form also
        // drops a running easing, whose target may no longer be a page position.
        ScrollToIntern(selectedPage, true);
        if (scrollIndicators != null) ShowDots();
    }

    void ShowDots()
    {
        if (scrollIndicators == null) return;
        // Dots run from the top in a vertical view while pages run from the bottom: with 4 pages,
        // page 0 lights dot 3.
        if (horizontal) scrollIndicators.SetPage(selectedPage, pages);
        else scrollIndicators.SetPage(pages - 1 - selectedPage, pages);
    }

    public void ScrollTo(int page, bool immediate)
    {
        if (pages <= 0) return;
        page = Math.Clamp(page, 0, pages - 1);
        // An eased move reports its page here at the start and again on arrival, so listeners can
        // hear of the same page twice.
        ScrollToIntern(page, immediate);
        PageChanged(page);
    }

    public void ScrollTo(GameEngineScrollView.ScrollTo scrollTo, bool immediate)
    {
        // With no pages this passes -1, which the other overload ignores before clamping.
        if (scrollTo == GameEngineScrollView.ScrollTo.End) ScrollTo(pages - 1, immediate);
        else ScrollTo(0, immediate);
    }

    public void ScrollNext(bool immediate) => ScrollTo(selectedPage + 1, immediate);
    public void ScrollPrev(bool immediate) => ScrollTo(selectedPage - 1, immediate);

    /// <summary>
    /// Moves the view without recording or announcing a page; ScrollTo adds that. With no pages it
    /// rests at normalized 0.
    /// </summary>
    public void ScrollToIntern(int page, bool immediate)
    {
        if (pages <= 0)
        {
            lerp = false;
            SetNormalized(0);
            return;
        }
        int p = Math.Clamp(page, 0, pages - 1);
        if (immediate)
        {
            lerp = false;
            // Pages divide the scroll range evenly, so page 2 of 5 is at 2 / 4 = 0.5. The
            // single-page case avoids dividing by zero.
            SetNormalized(pages > 1 ? p / (float)(pages - 1) : 0f);
        }
        else StartEasing(pagesAnchorPosition[p]);
    }

    void SetNormalized(float value)
    {
        if (horizontal) scrollRect.HorizontalNormalizedPosition = value; else scrollRect.VerticalNormalizedPosition = value;
    }

    void StartEasing(Vector3 target)
    {
        lerp = true;
        lerpTarget = target;
        // The scroll view's own coasting would pull against the easing.
        scrollRect.Velocity = Vector2.Zero;
    }

    void PageChanged(int page)
    {
        // Set before the event, so handlers already see the new page; selectedTransform changes
        // only after it, so they should use the item they are given.
        selectedPage = page;
        Transform? item;
        if (horizontal) item = page < countItems ? GetActiveChild(page) : null;
        else
        {
            // Page 0 of a vertical view is its bottom end: its first visible item counts from the end.
            int index = countItems - Math.Max(1, itemsVisibleAtOnce) - page;
            // With 10 items and 3 visible, page 0 gives item 7 and page 7 gives item 0, the top
            // one.
            item = index >= 0 && index < countItems ? GetActiveChild(index) : null;
        }
        onPageChange?.Invoke(selectedPage, item);
        selectedTransform = item;
        ShowDots();
    }

    /// <summary>
    /// Works from where the content is, not from selectedPage, so it is right in the middle of a
    /// drag or an easing.
    /// </summary>
    public int CurrentPage()
    {
        if (pages <= 0 || itemSize <= 0 || Content == null) return 0;
        // The clamp keeps content pulled past either end on the first or last page.
        float distance = Math.Clamp(contentMaxPosition - ContentAxisPosition(), 0f, MathF.Max(0f, contentSize));
        // With items of 300, a distance of 400 is page 1 and 500 is page 2; an exact half goes to
        // the even page, so both 450 and 750 give 2.
        int page = (int)MathF.Round(distance / itemSize, MidpointRounding.ToEven);
        return Math.Clamp(page, 0, pages - 1);
    }

    public Transform? GetActiveChild(int index)
    {
        var c = Content;
        if (c == null || index < 0) return null;
        int seen = 0;
        foreach (var child in c.Transform.Children)
        {
            if (!child.GameObject.ActiveSelf) continue;
            if (seen == index) return child;
            seen++;
        }
        return null;
    }

    public int GetActiveChildren()
    {
        var c = Content;
        if (c == null) return 0;
        int n = 0;
        foreach (var child in c.Transform.Children) if (child.GameObject.ActiveSelf) n++;
        return n;
    }

    public void ScrollToNode(Transform node, bool immediate)
    {
        var c = Content;
        // Only direct children of the content are accepted; a node nested deeper is ignored.
        if (c == null || node == null || node.Parent != c.Transform) return;
        int page = 0;
        foreach (var child in c.Transform.Children)
        {
            if (child == node) break;
            if (child.GameObject.ActiveSelf) page++;
        }
        ScrollTo(page, immediate);
    }

    public void EnsureFirstVisible(Transform node, bool immediate)
    {
        var c = Content;
        if (c == null || node == null || node.Parent != c.Transform) return;
        int i = node.GetSiblingIndex();
        // Nodes within the first view share page 0: with 3 visible, index 2 goes to page 0 and
        // index 3 to page 3.
        ScrollTo(i < itemsVisibleAtOnce ? 0 : i, immediate);
    }

    public void EnsureVisibleOnSelect(Transform node) => EnsureVisible(node, false, false);

    public void EnsureVisible(Transform node, bool immediately, bool scrollEntirePage)
    {
        // Whole pixels are enough to find an item's index; a size that truncates to 0 means
        // nothing is measured yet and would divide by zero.
        int size = (int)itemSize;
        if (size == 0 || node == null) return;
        var rect = node.GameObject.GetComponent<UiRect>();
        if (rect == null) return;
        int a;
        if (horizontal) a = (int)rect.AnchoredPosition.X / size;
        else
        {
            // Rows hang down from the top while page 0 is the bottom end: count the item from the end.
            int fromTop = (int)(-rect.AnchoredPosition.Y) / size;
            // With 10 items of 300, one at Y -650 is third from the top, so its number from the
            // end is 10 - 1 - 2 = 7.
            a = countItems - 1 - fromTop;
        }
        int visible = Math.Max(1, itemsVisibleAtOnce);
        // The item shows on pages b to a. For item 4 with 3 visible that is 2 to 4: from page 0
        // the view moves to 2, or to 4 when a whole page is asked for, and from page 3 it stays
        // put.
        int b = Math.Max(0, a - visible + 1);
        if (selectedPage < b) ScrollTo(scrollEntirePage ? a : b, immediately);
        else if (selectedPage > a) ScrollTo(scrollEntirePage ? b : a, immediately);
    }

    protected override void OnLateUpdate()
    {
        var viewSize = scrollRectTransform.Rect.Size;
        // The child count is compared each frame, so adding, removing or toggling items needs no
        // call from outside. HasChanged is cleared by hand afterwards, or it would ask for a
        // rebuild every frame.
        if (GetActiveChildren() != countItems || viewSize != cachedScrollRectSize
            || autoLayoutChildren != cachedAutoLayoutChildren || scrollRectTransform.HasChanged)
        {
            RebuildContent();
            scrollRectTransform.HasChanged = false;
        }

        if (lerp && Content != null)
        {
            // Unscaled time keeps paging alive when game time is slowed. The cap limits a step to
            // a quarter of the remaining distance at speed 15, so a slow frame cannot make the
            // content leap.
            float dt = MathF.Min(GameObject.Runtime.Clock.UnscaledDelta, 1f / 60f);
            var position = ToLocal(Content.AnchoredPosition);
            float d0 = Vector3.Distance(position, lerpTarget);
            var next = Vector3.Lerp(position, lerpTarget, Math.Clamp(dt * lerpSpeed, 0f, 1f));
            Content.AnchoredPosition = new Vector2(next.X, next.Y);
            float d1 = Vector3.Distance(next, lerpTarget);
            // Each step covers only a fraction of the way, so the target is never quite reached;
            // under one unit it is set exactly. An easing that moves away from its target is ended
            // too.
            if (d1 < 1f || d1 > d0)
            {
                Content.AnchoredPosition = new Vector2(lerpTarget.X, lerpTarget.Y);
                lerp = false;
                scrollRect.Velocity = Vector2.Zero;
                // A drag released without a swipe learns its page only here. The content must
                // already be on the target, since CurrentPage reads its position.
                PageChanged(CurrentPage());
            }
        }

        if (fastSwipeTimer) fastSwipeCounter++;

        // Comes after the rebuild so that the item size and page count are current.
        if (autoscrollToFocusNode && GameUiInput.justSelectedGameObject is { } selected && Content != null
            && (selected.Transform == Content.Transform || selected.Transform.IsChildOf(Content.Transform)))
            EnsureVisible(selected.Transform, false, false);
    }

    protected override void OnUpdate()
    {
        GameUiInput.Tick(); // keeps "selected this frame" exact even on frames that do not ask
        bool selectedView = GameUiInput.IsObjectSelected(GameObject);
        if (buttonAxisScrollLeftEnabled && GameUiInput.GetButtonDown(buttonAxisScrollLeft) && selectedView)
            ScrollTo(selectedPage - 1, false);
        if (buttonAxisScrollRightEnabled && GameUiInput.GetButtonDown(buttonAxisScrollRight) && selectedView)
            ScrollTo(selectedPage + 1, false);
        if (buttonAxisSelectRightEnabled && GameUiInput.GetButtonDown(buttonAxisSelectRight) && selectedView && selectionInterface != null)
        {
            int idx = selectionInterface.GameEngineSnapScrollViewGetSelectedIndex(this);
            var c = Content;
            // The index counts inactive children as well, unlike page numbers, and the last child
            // has nothing to its right.
            if (c != null && idx != -1 && idx < c.Transform.ChildCount - 1) SelectItem(c.Transform.GetChild(idx + 1));
        }
        if (buttonAxisSelectLeftEnabled && GameUiInput.GetButtonDown(buttonAxisSelectLeft) && selectedView && selectionInterface != null)
        {
            int idx = selectionInterface.GameEngineSnapScrollViewGetSelectedIndex(this);
            var c = Content;
            // Greater than 0 rules out both -1 for no selection and the first child, which has no
            // left neighbour.
            if (c != null && idx > 0 && idx < c.Transform.ChildCount) SelectItem(c.Transform.GetChild(idx - 1));
        }
    }

    /// <summary>
    /// The view never stores the selection: it submits the item as a press would and asks the
    /// interface again next time.
    /// </summary>
    void SelectItem(Transform child)
    {
        EnsureVisible(child, false, false);
        GameUiSubmit.Send(child.GameObject);
    }

    // Drags. The event system calls the pointer handlers; the position forms are the same steps.
    // The scroll on this object is sent the same events and moves the content itself.

    public void OnBeginDrag(PointerEvent e) => BeginDragAt(e.Position);
    public void OnDrag(PointerEvent e) => DragAt(e.Position);
    public void OnEndDrag(PointerEvent e) => EndDragAt(e.Position);

    /// <summary>A drag starts with the pointer at this screen point (pixels, y up).</summary>
    public void BeginDragAt(Vector2 screenPosition)
    {
        fastSwipeCounter = 0;
        fastSwipeTimer = true;
        positionOnDragStart = ToLocal(screenPosition);
        // Taken from the content's position, so a drag that interrupts an easing counts its swipe
        // from the page actually in view.
        pageOnDragStart = CurrentPage();
    }

    public void DragAt(Vector2 screenPosition)
    {
        // The pointer takes over from any easing; left running, it would pull the content away
        // during the drag.
        lerp = false;
        if (startDrag)
        {
            // Starts over at the first move, so swipe length and frame count are measured from
            // there, even if no begin event came.
            BeginDragAt(screenPosition);
            startDrag = false;
        }
    }

    public void EndDragAt(Vector2 screenPosition)
    {
        startDrag = true;
        // Start minus end: a pointer going from X 500 to 440 gives +60, and moving left, or down
        // in a vertical view, leads to a higher page.
        var moved = positionOnDragStart - ToLocal(screenPosition);
        float delta = horizontal ? moved.X : moved.Y;
        if (useFastSwipe)
        {
            fastSwipeTimer = false;
            if (fastSwipeCounter <= fastSwipeTarget && MathF.Abs(delta) > fastSwipeThreshold)
            {
                if (delta > 0) ScrollRight(); else ScrollLeft();
                return;
            }
        }
        // Selects nothing yet; the page is announced when the easing arrives.
        if (pages > 0) StartEasing(pagesAnchorPosition[CurrentPage()]);
    }

    void ScrollRight()
    {
        if (pages <= 0 || pageOnDragStart >= pages - 1) return;
        // Counted from the page at the start of the drag, so the distance already dragged is not
        // added. With 8 pages and 3 visible, page 2 goes to 5 and page 6 stops at 7.
        int p = Math.Min(pages - 1, pageOnDragStart + Math.Max(1, itemsVisibleAtOnce));
        StartEasing(pagesAnchorPosition[p]);
        PageChanged(p);
    }

    void ScrollLeft()
    {
        if (pages <= 0 || pageOnDragStart <= 0) return;
        int p = Math.Max(0, pageOnDragStart - Math.Max(1, itemsVisibleAtOnce));
        StartEasing(pagesAnchorPosition[p]);
        PageChanged(p);
    }
}
