using System.Runtime.InteropServices;
using Raylib_cs;
using Steelbay.Engine.Diagnostics;

namespace Steelbay.Engine.Platform;

/// <summary>
/// PNG and JPEG in memory. PNG encoding and all decoding go through Raylib's image functions, which need
/// no window; JPEG encoding is our own because Raylib writes JPEG only to files.
/// </summary>
public static class ImageCodec
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    public static unsafe byte[] EncodePng(PixelImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        fixed (byte* pixels = image.Rgba)
        {
            var native = new Image
            {
                Data = pixels,
                Width = image.Width,
                Height = image.Height,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedR8G8B8A8,
            };
            int size = 0;
            byte* fileType = stackalloc byte[] { (byte)'.', (byte)'p', (byte)'n', (byte)'g', 0 };
            byte* data = Raylib.ExportImageToMemory(native, (sbyte*)fileType, &size);
            if (data == null || size <= 0)
                throw new InvalidOperationException($"ImageCodec: PNG export failed for {image.Width}x{image.Height}");
            try { return new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
    }

    /// <summary>Baseline JPEG; the alpha channel is dropped. Quality is clamped to 1..100.</summary>
    public static byte[] EncodeJpeg(PixelImage image, int quality = 90)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (image.Width > ushort.MaxValue || image.Height > ushort.MaxValue)
            throw new ArgumentException($"ImageCodec: {image.Width}x{image.Height} is too large for JPEG");
        return JpegEncoder.Encode(image, quality);
    }

    /// <summary>Reads a PNG or JPEG (told apart by their first bytes); null for anything else or a damaged file.</summary>
    public static unsafe PixelImage? Decode(byte[]? data)
    {
        string? fileType = SniffType(data);
        if (fileType == null) return null;

        Image native;
        try { native = Raylib.LoadImageFromMemory(fileType, data!); }
        catch (Exception e)
        {
            Log.Warning("ImageCodec: cannot decode image: " + e.Message);
            return null;
        }
        try
        {
            if (native.Data == null || native.Width <= 0 || native.Height <= 0) return null;
            Raylib.ImageFormat(ref native, PixelFormat.UncompressedR8G8B8A8);
            if (native.Format != PixelFormat.UncompressedR8G8B8A8) return null;
            int length = checked(native.Width * native.Height * 4);
            var rgba = new ReadOnlySpan<byte>(native.Data, length).ToArray();
            return new PixelImage(native.Width, native.Height, rgba);
        }
        finally
        {
            if (native.Data != null) Raylib.UnloadImage(native);
        }
    }

    static string? SniffType(byte[]? data)
    {
        if (data == null || data.Length < 8) return null;
        if (data.AsSpan(0, 8).SequenceEqual(PngSignature)) return ".png";
        if (data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        return null;
    }
}
