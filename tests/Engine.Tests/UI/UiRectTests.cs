using System.Numerics;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiRectTests : IDisposable
{
    readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    static void Near(UiBounds expected, UiBounds actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
        Assert.Equal(expected.Width, actual.Width, 3);
        Assert.Equal(expected.Height, actual.Height, 3);
    }

    [Fact]
    public void Anchors_offsets_and_pivot_follow_a_resized_parent()
    {
        var pinned = Ui.Panel("Pinned").Anchor(1, 0).At(-10, 20).Size(100, 50);   // lower-right corner
        var stretched = Ui.Panel("Stretched").Stretch(10);
        var centred = Ui.Panel("Centred").Pivot(0, 1).At(5, 5).Size(40, 30);       // pivot top-left at the centre
        var parent = Ui.Panel("Parent").Anchor(0, 0).Size(400, 200).Add(pinned, stretched, centred);
        UiWorld.PixelCanvas().Add(parent);

        Near(new UiBounds(290, 20, 100, 50), pinned.Rect.CanvasBounds);
        Near(new UiBounds(10, 10, 380, 180), stretched.Rect.CanvasBounds);
        Near(new UiBounds(205, 75, 40, 30), centred.Rect.CanvasBounds);

        parent.Rect.SizeDelta = new Vector2(800, 300);
        Near(new UiBounds(690, 20, 100, 50), pinned.Rect.CanvasBounds);
        Near(new UiBounds(10, 10, 780, 280), stretched.Rect.CanvasBounds);
        Near(new UiBounds(405, 125, 40, 30), centred.Rect.CanvasBounds);
        Near(new UiBounds(-100, 0, 100, 50), pinned.Rect.Rect); // own units, about the lower-right pivot

        // Offsets and the anchored position and size are two views of the same placement.
        Assert.Equal(new Vector2(10, 10), stretched.Rect.OffsetMin);
        Assert.Equal(new Vector2(-10, -10), stretched.Rect.OffsetMax);
        stretched.Rect.OffsetMax = new Vector2(-100, -10);
        Near(new UiBounds(10, 10, 690, 280), stretched.Rect.CanvasBounds);
    }

    [Fact]
    public void Size_with_current_anchors_and_world_corners()
    {
        var child = Ui.Panel("Child").Anchors(new Vector2(0.25f, 0), new Vector2(0.75f, 1));
        child.Rect.SizeDelta = Vector2.Zero;
        UiWorld.PixelCanvas().Add(Ui.Panel("Parent").Anchor(0, 0).Size(400, 200).Add(child));

        Assert.Equal(200, child.Rect.Width, 3);
        child.Rect.SetSizeWithCurrentAnchors(UiRect.Axis.Horizontal, 300);
        Assert.Equal(300, child.Rect.Width, 3);
        Assert.Equal(new Vector2(0.25f, 0), child.Rect.AnchorMin);

        var corners = child.Rect.GetWorldCorners();
        Assert.Equal(new Vector3(50, 0, 0), corners[0]);
        Assert.Equal(new Vector3(50, 200, 0), corners[1]);
        Assert.Equal(new Vector3(350, 200, 0), corners[2]);
        Assert.Equal(new Vector3(350, 0, 0), corners[3]);
    }

    [Fact]
    public void Has_changed_is_set_on_a_move_and_an_unchanged_frame_does_no_layout_work()
    {
        var child = Ui.Panel("Child").Size(50, 50);
        var canvas = UiWorld.PixelCanvas().Add(child);
        w.Frames(1);
        int builds = canvas.Get<UiCanvas>().RebuildCount;
        child.Rect.HasChanged = false;
        w.Frames(3);
        Assert.Equal(builds, canvas.Get<UiCanvas>().RebuildCount);
        Assert.False(child.Rect.HasChanged);

        child.Rect.AnchoredPosition = new Vector2(10, 0);
        w.Frames(1);
        Assert.Equal(builds + 1, canvas.Get<UiCanvas>().RebuildCount);
        Assert.True(child.Rect.HasChanged);
    }

    [Theory]
    [InlineData(1136, 640, 1f)]
    [InlineData(2272, 1280, 2f)]
    [InlineData(1920, 1080, 1.68882f)] // halfway in log space: sqrt(1920/1136 * 1080/640)
    public void Scaler_matches_the_reference_at_several_window_sizes(int width, int height, float factor)
    {
        w.Runtime.Screen.SetSize(width, height);
        var panel = Ui.Panel("Full").Stretch();
        var canvas = Ui.Canvas("Screen").Add(panel);
        Assert.Equal(factor, canvas.Get<UiScaler>().ScaleFactor, 3);
        // The canvas spans the window in pixels but its units stay near the reference.
        Assert.Equal(width, panel.Rect.CanvasBounds.Width, 2);
        Assert.Equal(width / factor, panel.Rect.Width, 2);
    }

    [Fact]
    public void Scaler_matching_height_or_width_and_a_resize_rebuilds()
    {
        w.Runtime.Screen.SetSize(1136, 1280);
        var canvas = Ui.Canvas("Screen");
        var scaler = canvas.Get<UiScaler>();
        scaler.MatchWidthOrHeight = 1f;
        Assert.Equal(2f, scaler.ScaleFactor, 4);
        scaler.MatchWidthOrHeight = 0f;
        Assert.Equal(1f, scaler.ScaleFactor, 4);

        var box = Ui.Panel("Box").Anchor(1, 1).Size(100, 100);
        canvas.Add(box);
        Assert.Equal(1036, box.Rect.CanvasBounds.X, 2);
        w.Runtime.Screen.SetSize(2272, 640);
        w.Frames(1);
        // Width matched: factor 2, so the box is 200 pixels wide at the right edge.
        Assert.Equal(2072, box.Rect.CanvasBounds.X, 2);
        Assert.Equal(200, box.Rect.CanvasBounds.Width, 2);
    }
}
