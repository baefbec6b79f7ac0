using StbImageWriteSharp;

namespace Steelbay.Common;

/// <summary>
/// PNG and JPEG encoding in memory, with no native library: the file host draws avatars with it on a
/// server that has no engine. Decoding is the engine's (its textures need it; a server never does).
/// </summary>
public static class ImageCodec
{
    // The writer keeps its settings in statics; one picture at a time keeps them ours.
    static readonly object gate = new();

    public static byte[] EncodePng(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        using var output = new MemoryStream();
        lock (gate) new ImageWriter().WritePng(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    /// <summary>Baseline JPEG; the alpha channel is dropped. Quality is clamped to 1..100.</summary>
    public static byte[] EncodeJpeg(PixelImage image, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width > ushort.MaxValue || image.Height > ushort.MaxValue)
            throw new ArgumentException($"ImageCodec: {image.Width}x{image.Height} is too large for JPEG");
        using var output = new MemoryStream();
        lock (gate) new ImageWriter().WriteJpg(image.Rgba, image.Width, image.Height, ColorComponents.RedGreenBlueAlpha, output, Math.Clamp(quality, 1, 100));
        return output.ToArray();
    }
}
