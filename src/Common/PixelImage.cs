/*
 * Holds a picture's size with its raw bytes; both sides are positive and the array is exactly
 * width * height * 4 bytes long.
 */
namespace Steelbay.Common;

/// <summary>A picture in memory: 8-bit RGBA, four bytes a pixel, rows from the top down.</summary>
public sealed class PixelImage
{
    public int Width { get; }
    public int Height { get; }
    public byte[] Rgba { get; }

    public PixelImage(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"PixelImage: size {width}x{height} must be positive");
        if ((long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"PixelImage: {width}x{height} needs {(long)width * height * 4} bytes, got {rgba.Length}");
        Width = width;
        Height = height;
        // The array is kept, not copied, so later writes to it change the picture.
        Rgba = rgba;
    }

    /// <summary>
    /// A negative side counts as zero here, so the main constructor reports it; a byte count past
    /// int.MaxValue throws OverflowException.
    /// </summary>
    public PixelImage(int width, int height) : this(width, height, new byte[checked(Math.Max(0, width) * Math.Max(0, height) * 4)]) { }
}
