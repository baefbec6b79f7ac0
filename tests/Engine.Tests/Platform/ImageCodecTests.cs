/*
 * Checks the image encoders against the decoder by encoding generated pictures, decoding the bytes
 * and comparing pixels. Fill makes each picture from a function of x and y. PNG has to come back
 * byte for byte, while JPEG is judged by the mean and largest error that Difference returns.
 * Damaged or foreign data has to decode to null.
 */
using Steelbay.Engine.Platform;
using Steelbay.Common;

namespace Steelbay.Engine.Tests.Platform;

public sealed class ImageCodecTests
{
    [Fact]
    public void Png_round_trip_is_exact_including_alpha_and_orientation()
    {
        // Not square and every pixel different, so a swapped axis or a flipped row order shows.
        var image = Fill(5, 3, (x, y) => ((byte)(x * 50), (byte)(y * 100), (byte)(x * 7 + y * 31), (byte)(255 - x * 60 - y * 5)));

        // The alpha values run from 255 down to 5, so lost or premultiplied alpha would also break
        // the exact comparison.
        var decoded = ImageDecoder.Decode(ImageCodec.EncodePng(image));

        Assert.NotNull(decoded);
        Assert.Equal((5, 3), (decoded.Width, decoded.Height));
        Assert.Equal(image.Rgba, decoded.Rgba);
    }

    [Fact]
    public void Jpeg_round_trip_of_a_smooth_picture_stays_close()
    {
        // Sizes that are not multiples of 8 exercise the edge blocks; each channel runs its own way,
        // so mixed-up colour planes show as large errors.
        var image = Fill(37, 23, (x, y) => ((byte)(x * 255 / 36), (byte)(y * 255 / 22), (byte)(200 - x * 2 - y * 3), 255));

        // 37 by 23 leaves a last block 5 pixels wide and 7 high.
        byte[] jpeg = ImageCodec.EncodeJpeg(image, quality: 90);
        var decoded = ImageDecoder.Decode(jpeg);

        Assert.NotNull(decoded);
        Assert.Equal((37, 23), (decoded.Width, decoded.Height));
        var (mean, max) = Difference(image, decoded);
        Assert.True(mean < 1.5, $"mean error {mean}");
        // The mean alone could hide a few badly wrong pixels, so the largest error has its own
        // limit.
        Assert.True(max <= 12, $"largest error {max}");
        Assert.All(Enumerable.Range(0, 37 * 23), i => Assert.Equal(255, decoded.Rgba[i * 4 + 3]));
    }

    [Fact]
    public void Jpeg_quality_trades_size_for_fidelity_on_a_busy_picture()
    {
        // Noise uses the whole range of coefficients and so most of the Huffman codes.
        var random = new Random(7);
        // The fixed seed gives the same noise on each run, so the sizes and errors compared below
        // are repeatable.
        var image = Fill(64, 40, (_, _) => ((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 255));

        // Qualities must stay in rising order, because the loop below compares each result with
        // the one before it.
        var results = new[] { 1, 30, 75, 100 }.Select(q =>
        {
            byte[] jpeg = ImageCodec.EncodeJpeg(image, q);
            var decoded = ImageDecoder.Decode(jpeg);
            Assert.NotNull(decoded);
            Assert.Equal((64, 40), (decoded.Width, decoded.Height));
            return (Size: jpeg.Length, Error: Difference(image, decoded).Mean);
        }).ToList();

        for (int i = 1; i < results.Count; i++)
        {
            Assert.True(results[i].Size > results[i - 1].Size, "higher quality, bigger file");
            Assert.True(results[i].Error < results[i - 1].Error, "higher quality, smaller error");
        }
        Assert.True(results[^1].Error < 3, $"quality 100 error {results[^1].Error}");
    }

    public static TheoryData<string, byte[]?> Garbage()
    {
        // A valid file to start from: its first 8 bytes and its first half give two of the damaged
        // cases.
        byte[] png = ImageCodec.EncodePng(Fill(16, 16, (x, y) => ((byte)x, (byte)y, 0, 255)));
        var random = new byte[300];
        new Random(3).NextBytes(random);
        return new TheoryData<string, byte[]?>
        {
            { "null", null },
            { "empty", Array.Empty<byte>() },
            { "random", random },
            { "text", "{\"not\": \"an image\"}"u8.ToArray() },
            { "png signature then junk", png.Take(8).Concat(random).ToArray() },
            { "jpeg markers then junk", new byte[] { 0xFF, 0xD8, 0xFF, 0xE0 }.Concat(random).ToArray() },
            { "png cut short", png.Take(png.Length / 2).ToArray() },
        };
    }

    [Theory]
    [MemberData(nameof(Garbage))]
    public void Garbage_decodes_to_null(string what, byte[]? data)
    {
        // The label names the failing case in the message. An exception from Decode fails the test
        // as well, so bad data must not throw.
        Assert.True(ImageDecoder.Decode(data) == null, what);
    }

    static PixelImage Fill(int width, int height, Func<int, int, (byte R, byte G, byte B, byte A)> pixel)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                var (r, g, b, a) = pixel(x, y);
                // Row by row, four bytes per pixel: in a picture 5 wide, pixel (2, 1) starts at (1
                // * 5 + 2) * 4 = 28.
                int i = (y * width + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (r, g, b, a);
            }
        return new PixelImage(width, height, rgba);
    }

    /// <summary>
    /// Walks the bytes of a and reads b at the same index, so both pictures need the same size;
    /// callers assert that first. Differences of 2, 0 and 4 give a mean of 2 and a maximum of 4.
    /// </summary>
    static (double Mean, int Max) Difference(PixelImage a, PixelImage b)
    {
        long sum = 0;
        int max = 0, count = 0;
        for (int i = 0; i < a.Rgba.Length; i++)
        {
            if (i % 4 == 3) continue; // JPEG has no alpha
            // Bytes are subtracted as int, so a negative difference does not wrap before Abs.
            int d = Math.Abs(a.Rgba[i] - b.Rgba[i]);
            sum += d;
            max = Math.Max(max, d);
            count++;
        }
        return ((double)sum / count, max);
    }
}
