using System.Runtime.InteropServices;
using Raylib_cs;
using Steelbay.Common;

namespace Steelbay.Engine.Platform;

/// <summary>
/// PNG and JPEG decoding in memory through Raylib's image functions, which need no window. Encoding is
/// <see cref="ImageCodec"/>'s, in the common library.
/// </summary>
public static class ImageDecoder
{
    static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    /// <summary>Reads a PNG or JPEG (told apart by their first bytes); null for anything else or a damaged file.</summary>
    public static unsafe PixelImage? Decode(byte[]? data)
    {
        string? fileType = SniffType(data);
        if (fileType == null) return null;

        Image native;
        try { native = Raylib.LoadImageFromMemory(fileType, data!); }
        catch (Exception e)
        {
            Log.Warning("ImageDecoder: cannot decode image: " + e.Message);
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
