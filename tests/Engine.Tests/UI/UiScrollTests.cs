/*
 * Checks UiScroll on a vertical list: normalised positions, wheel, drag, elastic pull and inertia.
 * xUnit makes a new instance for each test, so the constructor gives each one a fresh list resting
 * at the top. The content is 300 higher than the viewport, and that 300 turns normalised positions
 * into pixels throughout: 1 is the top, 0 the bottom.
 */
using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiScrollTests : IDisposable
{
    readonly UiWorld w = new();
    readonly UiNode view;
    readonly UiScroll scroll;
    public void Dispose() => w.Dispose();

    public UiScrollTests()
    {
        // A 100 x 100 viewport over a list 400 high.
        view = Ui.ScrollList("List").Anchor(0, 0).Size(100, 100);
        // Eight rows of 50 make the 400.
        for (int i = 0; i < 8; i++) view.Add(Ui.Panel("Row" + i).Layout(preferredHeight: 50));
        UiWorld.PixelCanvas().Add(view);
        scroll = view.Get<UiScroll>();
    }

    UiRect Content => scroll.Content!;

    [Fact]
    public void Normalised_position_moves_the_content_one_means_the_top()
    {
        Assert.Equal(400, Content.Height, 2);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.VerticalNormalizedPosition = 0f;
        Assert.Equal(0f, Content.CanvasBounds.Y, 2);
        scroll.VerticalNormalizedPosition = 0.5f;
        // At 0 the content's lower edge meets the viewport's at y = 0; at 1 it is 300 below. Half
        // way is therefore -150.
        Assert.Equal(-150f, Content.CanvasBounds.Y, 2);
        Assert.Equal(0.5f, scroll.VerticalNormalizedPosition, 3);
        // Horizontal scrolling is off for a list: the content does not move sideways.
        scroll.HorizontalNormalizedPosition = 1f;
        Assert.Equal(0f, Content.CanvasBounds.X, 2);
    }

    [Fact]
    public void Clamped_movement_stops_at_the_ends()
    {
        scroll.Movement = UiScrollMovement.Clamped;
        scroll.Scroll(new Vector2(0, 3)); // wheel up at the top
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        scroll.BeginDrag(new Vector2(50, 50));
        // The content follows the pointer, so dragging up brings the lower rows into view. The 950
        // moved is well over the 300 available, and clamping holds it at 0.
        scroll.Drag(new Vector2(50, 1000)); // far past the bottom
        scroll.EndDrag();
        Assert.Equal(0f, scroll.VerticalNormalizedPosition, 3);
        scroll.Scroll(new Vector2(0, 1));
        // One wheel notch moves the content 20 pixels of the 300.
        Assert.Equal(20f / 300f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_movement_stretches_past_an_end_and_pulls_back()
    {
        scroll.BeginDrag(new Vector2(50, 50));
        scroll.Drag(new Vector2(50, 0)); // 50 down at the top: past the end
        // Negative when the position has gone above 1, that is past the top. Times 300 it is the
        // stretch in pixels.
        float pulled = 1 - scroll.VerticalNormalizedPosition;
        Assert.True(pulled < 0, "the content sits above its end");
        Assert.True(-pulled * 300 < 50, "the stretch is less than the pointer moved");
        scroll.EndDrag();
        // The pull back takes time, so the position is checked after 60 frames and not at release.
        w.Frames(60);
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
    }

    [Fact]
    public void Inertia_coasts_and_slows_down()
    {
        // Starts half way so that neither end stops the coasting.
        scroll.VerticalNormalizedPosition = 0.5f;
        scroll.Velocity = new Vector2(0, 60);
        w.Frames(1);
        float first = scroll.VerticalNormalizedPosition;
        // An upward velocity lifts the content, which lowers the normalised position.
        Assert.True(first < 0.5f);
        w.Frames(30);
        Assert.True(scroll.Velocity.Y < 60 && scroll.Velocity.Y > 0);

        scroll.Inertia = false;
        // Velocity is set again so that the content would move if inertia were still on.
        scroll.Velocity = new Vector2(0, 60);
        float before = scroll.VerticalNormalizedPosition;
        w.Frames(1);
        Assert.Equal(before, scroll.VerticalNormalizedPosition, 4);
    }

    [Fact]
    public void A_position_set_while_a_scene_is_built_applies_on_the_first_frame()
    {
        UiScroll? built = null;
        // The position is set inside the builder, before a frame has laid out the rows, and must
        // outlast that first layout.
        w.Runtime.Scenes.Register("Pilots", _ =>
        {
            var list = Ui.ScrollList("Built").Anchor(0, 0).Size(100, 100);
            for (int i = 0; i < 8; i++) list.Add(Ui.Panel("Row" + i).Layout(preferredHeight: 50));
            UiWorld.PixelCanvas("SceneCanvas").Add(list);
            built = list.Get<UiScroll>();
            built.VerticalNormalizedPosition = 0.25f;
        });
        w.Runtime.Scenes.Load("Pilots");
        w.Frames(2);
        Assert.Equal(0.25f, built!.VerticalNormalizedPosition, 3);
    }
}
