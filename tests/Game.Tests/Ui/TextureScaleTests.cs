/*
 * Checks a texture resizer that changes the given texture in place, in bilinear and nearest mode.
 * Small cases use Ramp, whose colours tell where a sample came from, and larger ones use
 * repeatable Noise. Threaded runs are compared with a single-threaded run, and bilinear ones also
 * with ReferenceBilinear. The remaining tests cover how rows are divided among threads, a source
 * one pixel wide and refused sizes.
 */
using Steelbay.Engine.Rendering;

namespace Steelbay.Game.Tests.UI;

public sealed class TextureScaleTests
{
    /// <summary>Red = 10 per column + 60 per row: easy to read back where a sample came from.</summary>
    static Texture2D Ramp(int w, int h)
    {
        // Red must fit in a byte to be readable: a 4 by 4 ramp peaks at 3 * 10 + 3 * 60 = 210. A
        // much larger one would wrap around.
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel32(x, y, new Color32((byte)(x * 10 + y * 60), (byte)(255 - x * 20), (byte)y, 255));
        return t;
    }

    static Texture2D Noise(int w, int h, int seed)
    {
        // The same seed and size give the same pixels, so separate calls can serve as identical
        // sources for resizes that overwrite their input.
        var rng = new Random(seed);
        var t = new Texture2D(w, h);
        var bytes = new byte[4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                rng.NextBytes(bytes);
                t.SetPixel32(x, y, new Color32(bytes[0], bytes[1], bytes[2], bytes[3]));
            }
        return t;
    }

    /// <summary>A plain bilinear resize on one thread, written from the sampling rule itself.</summary>
    static Color32[] ReferenceBilinear(Texture2D source, int newWidth, int newHeight)
    {
        var src = source.GetPixels32();
        int w = source.Width, h = source.Height;
        // Dividing by the new size, not the new size minus one, keeps samples short of the last
        // column: 4 to 2 gives 1.5, so the samples lie at 0 and 1.5. A source one pixel wide gives
        // a ratio of 0.
        float rx = (w - 1) / (float)newWidth, ry = (h - 1) / (float)newHeight;
        var result = new Color32[newWidth * newHeight];
        for (int y = 0; y < newHeight; y++)
        {
            // The clamp matters for a source one row high, where y0 + 1 would lie outside the
            // array.
            int y0 = (int)Math.Floor(y * ry), y1 = Math.Min(y0 + 1, h - 1);
            double fy = y * ry - y0;
            for (int x = 0; x < newWidth; x++)
            {
                int x0 = (int)Math.Floor(x * rx), x1 = Math.Min(x0 + 1, w - 1);
                double fx = x * rx - x0;
                // Blends one channel along both rows, then between them. The bytes are widened to
                // int before subtracting, so a falling gradient gives a negative difference and
                // does not wrap.
                byte Mix(Func<Color32, byte> ch)
                {
                    double top = ch(src[y0 * w + x0]) + (ch(src[y0 * w + x1]) - ch(src[y0 * w + x0])) * fx;
                    double bottom = ch(src[y1 * w + x0]) + (ch(src[y1 * w + x1]) - ch(src[y1 * w + x0])) * fx;
                    return (byte)Math.Clamp((int)Math.Round(top + (bottom - top) * fy), 0, 255);
                }
                result[y * newWidth + x] = new Color32(Mix(c => c.R), Mix(c => c.G), Mix(c => c.B), Mix(c => c.A));
            }
        }
        return result;
    }

    /// <summary>
    /// The second column samples at 1.5, between reds 10 and 20, which gives 15. The second row
    /// adds 1.5 * 60 = 90, so the corner is 105.
    /// </summary>
    [Fact]
    public void Bilinear_four_to_two_samples_around_rows_zero_and_one_point_three()
    {
        var t = Ramp(4, 4);
        GameEngineTextureScale.Bilinear(t, 2, 2);
        Assert.Equal((2, 2), (t.Width, t.Height));
        // Ratio 1.5: result row 0 is source row 0; result row 1 is halfway between rows 1 and 2.
        Assert.Equal(0, t.GetPixel32(0, 0).R);
        Assert.Equal(15, t.GetPixel32(1, 0).R);
        Assert.Equal(90, t.GetPixel32(0, 1).R);
        Assert.Equal(105, t.GetPixel32(1, 1).R);
    }

    [Fact]
    public void Nearest_four_to_two_picks_every_other_pixel()
    {
        var t = Ramp(4, 4);
        // Point overwrites its argument, so an untouched copy is needed for comparison. Its ratio
        // is 4 / 2 = 2, which picks columns and rows 0 and 2.
        var source = Ramp(4, 4);
        GameEngineTextureScale.Point(t, 2, 2);
        Assert.Equal(source.GetPixel32(0, 0), t.GetPixel32(0, 0));
        Assert.Equal(source.GetPixel32(2, 0), t.GetPixel32(1, 0));
        Assert.Equal(source.GetPixel32(0, 2), t.GetPixel32(0, 1));
        Assert.Equal(source.GetPixel32(2, 2), t.GetPixel32(1, 1));
    }

    /// <summary>
    /// The cases enlarge, shrink, and reduce to a single row, which cannot be shared among five
    /// processors.
    /// </summary>
    [Theory]
    [InlineData(37, 23, 64, 50)]
    [InlineData(37, 23, 11, 7)]
    [InlineData(2, 2, 33, 1)]
    public void Threaded_results_equal_one_thread_and_the_reference_resize(int w, int h, int newWidth, int newHeight)
    {
        foreach (bool bilinear in new[] { true, false })
        {
            var one = Noise(w, h, 7);
            var many = Noise(w, h, 7);
            GameEngineTextureScale.ThreadedScale(one, newWidth, newHeight, bilinear, processors: 1);
            GameEngineTextureScale.ThreadedScale(many, newWidth, newHeight, bilinear, processors: 5);
            // Thread count must not change a single pixel, so this comparison is exact.
            Assert.Equal(one.GetPixels32(), many.GetPixels32());
            if (!bilinear) continue;
            var expected = ReferenceBilinear(Noise(w, h, 7), newWidth, newHeight);
            var actual = one.GetPixels32();
            for (int i = 0; i < expected.Length; i++)
            {
                // One step of difference is allowed, since the reference calculates in double and
                // rounds at the end.
                Assert.InRange(actual[i].R - expected[i].R, -1, 1);
                Assert.InRange(actual[i].A - expected[i].A, -1, 1);
            }
        }
    }

    /// <summary>
    /// The bounds are start and end pairs with the end excluded. Three rows on eight processors
    /// give three ranges of one row. Ten rows on four give 10 / 4 = 2 rows each, and the last range
    /// takes the remainder, 6 to 10.
    /// </summary>
    [Theory]
    [InlineData(3, 8, new[] { 0, 1, 1, 2, 2, 3 })]
    [InlineData(10, 4, new[] { 0, 2, 2, 4, 4, 6, 6, 10 })]
    [InlineData(1, 8, new[] { 0, 1 })]
    public void Rows_are_split_over_at_most_one_range_per_row(int height, int processors, int[] bounds)
    {
        var ranges = GameEngineTextureScale.Ranges(height, processors);
        Assert.Equal(bounds, ranges.SelectMany(r => new[] { r.start, r.end }).ToArray());
    }

    [Fact]
    public void Eight_processors_give_eight_ranges_of_128_rows_at_1024()
    {
        var ranges = GameEngineTextureScale.Ranges(1024, 8);
        Assert.Equal(8, ranges.Length);
        Assert.All(ranges, r => Assert.Equal(128, r.end - r.start));
    }

    /// <summary>
    /// The only column has green 255 in all rows, so any other green in the result would come from
    /// outside the source.
    /// </summary>
    [Fact]
    public void A_one_pixel_wide_source_scales_without_reading_past_its_edge()
    {
        var t = Ramp(1, 3);
        GameEngineTextureScale.Bilinear(t, 4, 6);
        Assert.Equal(255, t.GetPixel32(3, 0).G);
        Assert.All(t.GetPixels32(), c => Assert.Equal(255, c.G));
    }

    /// <summary>
    /// Zero and a negative number are tried, one as width and one as height. The check has to come
    /// before any resizing, or the texture would not keep its 4 by 4 size.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(4, -1)]
    public void A_size_below_one_is_refused_and_the_texture_kept(int newWidth, int newHeight)
    {
        var t = Ramp(4, 4);
        Assert.Throws<ArgumentOutOfRangeException>(() => GameEngineTextureScale.Bilinear(t, newWidth, newHeight));
        Assert.Equal((4, 4), (t.Width, t.Height));
    }
}
