/*
 * Paints the UI into a RecordingPainter and checks the recorded calls for order, alpha, clipping,
 * text and fill, together with hit tests through UiPass. The painter keeps each call as a string
 * and adds to its list until it is cleared, so tests clear it or call Texts before reading.
 * Recorded y counts down from the top of a canvas 640 high, while layout and hit tests count up
 * from the bottom: a 100 high box at the bottom is recorded at y 540.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiPaintTests : IDisposable
{
    readonly UiWorld w = new();
    readonly RecordingPainter painter = new();
    public void Dispose() => w.Dispose();

    /// <summary>
    /// Paints afresh and returns the first word of each text in paint order, so it suits one-word
    /// texts. Some tests call it only to refill painter.Calls.
    /// </summary>
    List<string> Texts()
    {
        painter.Calls.Clear();
        UiPass.Paint(w.Runtime, painter);
        return painter.Calls.Where(c => c.StartsWith("text ")).Select(c => c.Split(' ')[1]).ToList();
    }

    [Fact]
    public void Simple_screen_elements_paint_while_enabled_and_stop_once_the_last_goes()
    {
        var status = new GameObject("Status").AddComponent<UiLabel>();
        status.Text = "STATUS";
        var hint = new GameObject("Hint").AddComponent<UiLabel>();
        hint.Text = "HINT";
        Assert.Equal(new[] { "STATUS", "HINT" }, Texts());

        // Disabling the component, deactivating its object and destroying it must each show in the
        // very next paint; no frame runs in between.
        status.Enabled = false;
        Assert.Equal(new[] { "HINT" }, Texts());
        hint.GameObject.SetActive(false);
        Assert.Empty(Texts());
        status.Enabled = true;
        hint.GameObject.SetActive(true);
        Assert.Equal(new[] { "STATUS", "HINT" }, Texts());
        EngineObject.DestroyImmediate(status.GameObject);
        Assert.Equal(new[] { "HINT" }, Texts());
    }

    [Fact]
    public void Draw_order_follows_hierarchy_siblings_and_sorting_of_nested_canvases()
    {
        // Overriding the sorting takes the popup out of its parent's order: with 5 it paints after
        // Front at 1, although it sits inside Back at 0. The inline canvas has no override and
        // keeps its place among its siblings.
        var nested = Ui.Panel("Popup").With<UiCanvas>(c => { c.OverrideSorting = true; c.SortingOrder = 5; }).Add(Ui.Text("T2", "POPUP", 10));
        var third = Ui.Text("T3", "THIRD", 10);
        var inline = Ui.Panel("Inline").With<UiCanvas>().Add(Ui.Text("T5", "INLINE", 10));
        UiWorld.PixelCanvas("Back").With<UiCanvas>(c => c.SortingOrder = 0).Add(Ui.Text("T1", "FIRST", 10), nested, third, inline);
        UiWorld.PixelCanvas("Front").With<UiCanvas>(c => c.SortingOrder = 1).Add(Ui.Text("T4", "FRONT", 10));

        Assert.Equal(new[] { "FIRST", "THIRD", "INLINE", "FRONT", "POPUP" }, Texts());

        // Only the sibling order inside Back changes, so the other canvases keep their places.
        third.GameObject.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "THIRD", "FIRST", "INLINE", "FRONT", "POPUP" }, Texts());
    }

    [Fact]
    public void Root_canvases_follow_enabling_nesting_scene_and_sibling_order()
    {
        // A canvas with a single text that bears its name, so the painted texts read as the order
        // of the canvases.
        UiNode Screen(string name) => UiWorld.PixelCanvas(name).Add(Ui.Text(name + "Text", name, 10));
        var a = Screen("A");
        var b = Screen("B");
        w.Runtime.Scenes.Register("Annex", _ => Screen("C"));
        // Additive loading keeps the first scene, and canvases of equal sorting order are then
        // painted scene by scene.
        w.Runtime.Scenes.Load("Annex", SceneLoadMode.Additive);
        // Made after the annex loaded, but its scene loaded first.
        var z = Screen("Z");
        Assert.Equal(new[] { "A", "B", "Z", "C" }, Texts());

        // Within a scene the sibling order decides, not the order of creation.
        b.GameObject.Transform.SetAsFirstSibling();
        Assert.Equal(new[] { "B", "A", "Z", "C" }, Texts());

        // A canvas under a disabled one starts a draw of its own; once the parent is back it draws inside it.
        var n = Screen("N");
        n.GameObject.Transform.SetParent(a.GameObject.Transform, false);
        a.Get<UiCanvas>().Enabled = false;
        Assert.Equal(new[] { "B", "N", "Z", "C" }, Texts());
        a.Get<UiCanvas>().Enabled = true;
        Assert.Equal(new[] { "B", "A", "N", "Z", "C" }, Texts());

        // An inactive canvas drops out. Active again and placed under B, it paints straight after
        // B and before A.
        z.GameObject.SetActive(false);
        Assert.Equal(new[] { "B", "A", "N", "C" }, Texts());
        z.GameObject.SetActive(true);
        z.GameObject.Transform.SetParent(b.GameObject.Transform, false);
        // The second loaded scene is the annex, and its first root is C. Sorting order -1 beats
        // scene order and moves it to the front of the list.
        w.Runtime.Scenes.LoadedScenes[1].RootObjects[0].GetComponent<UiCanvas>()!.SortingOrder = -1;
        Assert.Equal(new[] { "C", "B", "Z", "A", "N" }, Texts());
        // Hit tests take the same canvases, topmost first.
        Assert.Equal(new[] { "N", "A", "Z", "B", "C" },
            UiPass.Raycast(w.Runtime, new Vector2(568, 320)).Select(g => ((UiText)g).Text));
    }

    [Fact]
    public void Nested_groups_multiply_alpha_and_pass_on_interactable_and_raycast_blocking()
    {
        var leaf = Ui.Picture("Leaf", Color.White).Stretch();
        // Ignoring the parent groups cuts this picture off from both alphas of 0.5 and from the
        // outer group's interactable flag, so it stays at 0.8 and usable. The leaf gets 0.5 * 0.5
        // = 0.25.
        var free = Ui.Picture("Free", Color.White).Stretch().With<UiGroup>(g => { g.IgnoreParentGroups = true; g.Alpha = 0.8f; });
        var inner = Ui.Panel("Inner").Stretch().Group(alpha: 0.5f).Add(leaf, free);
        var outer = Ui.Panel("Outer").Anchor(0, 0).Size(100, 100).Group(alpha: 0.5f, interactable: false).Add(inner);
        UiWorld.PixelCanvas().Add(outer);

        Assert.Equal(0.25f, UiGroup.EffectiveAlpha(leaf.GameObject), 4);
        Assert.Equal(0.8f, UiGroup.EffectiveAlpha(free.GameObject), 4);
        Texts();
        Assert.Contains("rect 0,540 100x100 a=0.25", painter.Calls);
        Assert.Contains("rect 0,540 100x100 a=0.8", painter.Calls);

        Assert.False(UiGroup.IsInteractable(leaf.GameObject));
        Assert.True(UiGroup.IsInteractable(free.GameObject));
        // Every canvas asks its groups every frame: the asking allocates nothing.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            _ = UiGroup.EffectiveAlpha(leaf.GameObject) + (UiGroup.IsInteractable(leaf.GameObject) ? 1 : 0) + (UiGroup.AllowsRaycasts(free.GameObject) ? 1 : 0);
        // The counter covers this thread only, and the loop runs 100 rounds, so even one small
        // allocation per call would show.
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The topmost hit is the free picture; a parent that is not interactable makes the leaf unusable.
        Assert.Same(free.Get<UiPicture>(), UiPass.RaycastTop(w.Runtime, new Vector2(50, 50)));
        // With the free picture gone the leaf lies under the point, but the result is null and not
        // the leaf.
        free.GameObject.SetActive(false);
        Assert.Null(UiPass.RaycastTop(w.Runtime, new Vector2(50, 50)));

        // A group that lets clicks through hides its subtree from hit tests; what is below is found.
        var below = Ui.Picture("Below", Color.White).Anchor(0, 0).Size(100, 100);
        below.GameObject.Transform.SetParent(outer.GameObject.Transform.Parent, false);
        // First among its siblings means painted beneath the outer panel, so it can be hit only
        // when that panel lets the point through.
        below.GameObject.Transform.SetAsFirstSibling();
        outer.Get<UiGroup>().BlocksRaycasts = false;
        Assert.Equal(new UiGraphic[] { below.Get<UiPicture>() }, UiPass.Raycast(w.Runtime, new Vector2(50, 50)));

        // The outer alpha is a factor for the leaf, so its 0.25 rectangle must no longer be
        // recorded.
        outer.Get<UiGroup>().Alpha = 0;
        Assert.DoesNotContain(Texts(), t => true);
        Assert.DoesNotContain(painter.Calls, c => c.Contains("a=0.25"));
    }

    [Fact]
    public void Masks_clip_drawing_and_hit_tests_of_maskable_graphics()
    {
        var inside = Ui.Picture("Content", Color.White).Anchor(0, 0).Size(300, 300);
        var overlay = Ui.Picture("Badge", Color.White).Anchor(0, 0).Size(300, 300).With<UiPicture>(p => p.Maskable = false);
        var view = Ui.Panel("View").Anchor(0, 0).At(10, 10).Size(100, 100).With<UiMask>().Add(inside, overlay);
        UiWorld.PixelCanvas().Add(view);
        // The badge comes after the content and covers it, so it would be the top hit at both
        // points unless it is taken out of hit tests first.
        overlay.Get<UiPicture>().RaycastTarget = false;

        Assert.Same(inside.Get<UiPicture>(), UiPass.RaycastTop(w.Runtime, new Vector2(50, 50)));
        // Inside the content's rectangle but outside the viewport: clipped away.
        Assert.Empty(UiPass.Raycast(w.Runtime, new Vector2(200, 200)));
        overlay.Get<UiPicture>().RaycastTarget = true;
        Assert.Same(overlay.Get<UiPicture>(), UiPass.RaycastTop(w.Runtime, new Vector2(200, 200)));

        Texts();
        // The view is 100 high and 10 above the bottom, so its clip starts at 640 - 10 - 100 =
        // 530. The 300 high content starts at 330 and is recorded at full size; the clip does the
        // cutting.
        int clip = painter.Calls.IndexOf("clip 10,530 100x100");
        Assert.True(clip >= 0);
        Assert.Equal("rect 10,330 300x300 a=1", painter.Calls[clip + 1]);
        Assert.Equal("noclip", painter.Calls[clip + 2]); // the badge ignores the mask
    }

    [Fact]
    public void Only_trusted_texts_honour_colour_tags()
    {
        const string line = "<color=#FF0000>RED</color> ZONE";
        UiWorld.PixelCanvas().Add(
            Ui.Text("Game", line, 20).Anchor(0, 0).Size(600, 30).With<UiText>(t => t.Trusted = true),
            Ui.Text("Player", line, 20).Anchor(0, 1).Size(600, 30));
        // Painted directly and not through Texts, which would drop the size and colour that are
        // compared here.
        painter.Calls.Clear();
        UiPass.Paint(w.Runtime, painter);
        var texts = painter.Calls.Where(c => c.StartsWith("text")).ToList();
        // The trusted line is split into one call per colour, and the space before ZONE stays in
        // the second part. The other line is drawn with its tags as plain characters.
        Assert.Equal("text RED 20 1,0,0", texts[0]);
        Assert.Equal("text  ZONE 20 1,1,1", texts[1]);
        Assert.Equal("text " + line + " 20 1,1,1", texts[2]);
        Assert.Equal("1,234,567", UiText.Number(1_234_567));
        Assert.Equal("-12,000", UiText.Number(-12_000));
    }

    [Fact]
    public void Auto_size_picks_the_largest_font_that_fits()
    {
        var t = Ui.Text("Fit", "HANGAR", 40).Anchor(0, 0).Size(100, 50).With<UiText>(x => { x.AutoSize = true; x.Wrap = false; x.MinFontSize = 8; x.MaxFontSize = 40; });
        UiWorld.PixelCanvas().Add(t);
        float size = t.Get<UiText>().EffectiveSize(1f);
        Assert.True(UiFonts.MeasureWidth("HANGAR", size) <= 100);
        // Together with the check above this pins the size from both sides: it fits the width of
        // 100, and one step more does not.
        Assert.True(UiFonts.MeasureWidth("HANGAR", size + 1) > 100);
    }

    [Theory]
    // A label that fits keeps its size; one a little long shrinks; one far too long shrinks to the
    // floor and is cut short with an ellipsis; wrapped lines below the box are left out.
    [InlineData("HANGAR", false, 20, "HANGAR")]
    [InlineData("Guest_F567290725", false, 18, "Guest_F567290725")]
    [InlineData("Guest_F567290725C26ED3C26ED3", false, 12, "Guest_F567290725C26ED...")]
    [InlineData("one two three four five six seven eight nine ten eleven twelve", true, 12, "one two three four five...")]
    public void A_text_that_does_not_fit_shrinks_then_is_cut_short_inside_its_box(string text, bool wrap, float size, string firstLine)
    {
        UiWorld.PixelCanvas().Add(Ui.Text("Name", text, 20).Anchor(0, 0).Size(180, 24).With<UiText>(t => t.Wrap = wrap));
        painter.Calls.Clear();
        UiPass.Paint(w.Runtime, painter);
        var lines = painter.Calls.Where(c => c.StartsWith("text ")).ToList();
        // Exactly one line may be painted, even in the wrapped case, whose further lines would
        // fall below the 24 high box.
        var line = Assert.Single(lines);
        Assert.Equal("text " + firstLine + " " + size + " 1,1,1", line);
        // The ellipsis is part of the measured text, so it has to fit into the 180 as well.
        Assert.True(UiFonts.MeasureWidth(firstLine, size) <= 180);
    }

    /// <summary>
    /// The last value is the number of rectangles expected, and -1 asks for triangles instead.
    /// Radial at 0 draws none, while None ignores the amount and draws the whole picture even at 0.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Radial, 0f, 0)]
    [InlineData(UiFillMethod.Radial, 0.25f, -1)]
    [InlineData(UiFillMethod.Horizontal, 0.5f, 1)]
    [InlineData(UiFillMethod.None, 0f, 1)]
    public void Fill_amount_draws_the_filled_share(UiFillMethod method, float amount, int rects)
    {
        var p = Ui.Picture("Bar", Color.White).Anchor(0, 0).Size(200, 100).With<UiPicture>(x => { x.FillMethod = method; x.FillAmount = amount; });
        UiWorld.PixelCanvas().Add(p);
        Texts();
        if (rects < 0) Assert.Contains("tri", painter.Calls);
        else Assert.Equal(rects, painter.Calls.Count(c => c.StartsWith("rect")));
        // Half of the 200 width is filled from the left, which gives a 100 wide rectangle at x 0.
        if (method == UiFillMethod.Horizontal) Assert.Contains("rect 0,540 100x100 a=1", painter.Calls);
    }
}
