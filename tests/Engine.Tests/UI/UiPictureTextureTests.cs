/*
 * Checks what a textured or sprited UiPicture sends to the painter: its triangles, the UV at their
 * corners and the tint. The tests build their picture through Place, which puts it on a new pixel
 * canvas, runs the world and paints one pass into the recording painter. They then read
 * painter.Textured, with positions in painter space (y down) and UVs with v up.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiPictureTextureTests : IDisposable
{
    readonly UiWorld w = new();
    readonly RecordingPainter painter = new();
    public void Dispose() => w.Dispose();

    UiPicture Place(float width, float height, Action<UiPicture> setup)
    {
        // The pivot is the lower-left corner, so At gives that corner: a 200 x 100 picture covers
        // canvas x 100..300 and y 100..200.
        var pic = Ui.Picture("Pic", new Color(1, 0.5f, 0.5f)).Anchor(0, 0, new Vector2(0, 0)).At(100, 100).Size(width, height);
        setup(pic.Get<UiPicture>());
        UiWorld.PixelCanvas().Add(pic);
        w.Frames();
        // Leaves just the triangles of the Paint call below, which the count of 2 in the first
        // test relies on.
        painter.Textured.Clear();
        UiPass.Paint(w.Runtime, painter);
        return pic.Get<UiPicture>();
    }

    // Painter space: top-left origin, so the canvas point (x, y) shows at (x, 640 - y).
    static (float minX, float minY, float maxX, float maxY) Extent(IEnumerable<Vector2> points) =>
        (points.Min(p => p.X), points.Min(p => p.Y), points.Max(p => p.X), points.Max(p => p.Y));

    [Fact]
    public void A_texture_draws_over_the_rect_with_full_uvs_and_the_tint()
    {
        var tex = new Texture2D(8, 4);
        Place(200, 100, p => p.Texture = tex);

        Assert.Equal(2, painter.Textured.Count);
        Assert.All(painter.Textured, t => Assert.Same(tex, t.Texture));
        Assert.All(painter.Textured, t => Assert.Equal(0.5f, t.Tint.G, 3));
        // Canvas y 100..200 flips to 640 - 200 = 440 and 640 - 100 = 540.
        Assert.Equal((100f, 440f, 300f, 540f), Extent(painter.Textured.SelectMany(t => t.At)));
        Assert.Equal((0f, 0f, 1f, 1f), Extent(painter.Textured.SelectMany(t => t.Uv)));
        // The top-left corner on screen is the texture's upper left (v = 1).
        var i = Array.FindIndex(painter.Textured[0].At, p => p == new Vector2(100, 440));
        Assert.Equal(new Vector2(0, 1), painter.Textured[0].Uv[i]);
    }

    [Fact]
    public void Preserve_aspect_uses_the_sprites_own_shape_and_sprite_uvs()
    {
        var tex = new Texture2D(64, 32);
        var sprite = new Sprite(tex, new Rect(16, 0, 32, 16), new Vector2(0.5f, 0.5f));
        var pic = Place(100, 100, p => { p.Sprite = sprite; p.PreserveAspect = true; });
        // The sprite's 32 x 16 cut gives 2, the same ratio as the whole 64 x 32 texture, so it is
        // the UVs below that tell the two apart.
        Assert.Equal(2f, pic.EffectiveAspect, 3);
        var at = Extent(painter.Textured.SelectMany(t => t.At));
        Assert.Equal(100f, at.maxX - at.minX, 3);
        Assert.Equal(50f, at.maxY - at.minY, 3);
        // Sprite pixels over texture size: u runs 16/64 to 48/64, v runs 0/32 to 16/32.
        Assert.Equal((0.25f, 0f, 0.75f, 0.5f), Extent(painter.Textured.SelectMany(t => t.Uv)));
    }

    /// <summary>
    /// The last four numbers are the UV box left by a fill of 0.25. Reversed, the horizontal fill
    /// keeps the right quarter, u 0.75..1; a squeezed picture would show 0..1 instead.
    /// </summary>
    [Theory]
    [InlineData(UiFillMethod.Horizontal, false, 0f, 0f, 0.25f, 1f)]
    [InlineData(UiFillMethod.Horizontal, true, 0.75f, 0f, 1f, 1f)]
    [InlineData(UiFillMethod.Vertical, false, 0f, 0f, 1f, 0.25f)]
    public void Fills_cut_the_picture_rather_than_squeeze_it(UiFillMethod method, bool reversed, float u0, float v0, float u1, float v1)
    {
        Place(200, 100, p => { p.Texture = new Texture2D(4, 4); p.FillMethod = method; p.FillReversed = reversed; p.FillAmount = 0.25f; });
        var uv = Extent(painter.Textured.SelectMany(t => t.Uv));
        Assert.Equal(u0, uv.minX, 3); Assert.Equal(v0, uv.minY, 3);
        Assert.Equal(u1, uv.maxX, 3); Assert.Equal(v1, uv.maxY, 3);
    }

    [Fact]
    public void A_radial_fill_maps_each_point_to_its_own_uv()
    {
        Place(200, 100, p => { p.Texture = new Texture2D(4, 4); p.FillMethod = UiFillMethod.Radial; p.FillAmount = 0.5f; });
        Assert.NotEmpty(painter.Textured);
        foreach (var (_, at, uv, _) in painter.Textured)
            for (int k = 0; k < 3; k++)
            {
                // Undoes the placement: 100 is the left edge and 540 the bottom edge in painter
                // space, so the point (300, 440) must carry uv (1, 1).
                Assert.Equal((at[k].X - 100) / 200, uv[k].X, 3);
                Assert.Equal((540 - at[k].Y) / 100, uv[k].Y, 3);
                Assert.True(uv[k].X >= 0.5f - 1e-3f, "half a clock sweep from twelve stays on the right half");
            }
    }
}
