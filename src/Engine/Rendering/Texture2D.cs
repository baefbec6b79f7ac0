using Steelbay.Engine.Platform;
using EngineColor = Steelbay.Engine.Core.Color;
using Steelbay.Common;

namespace Steelbay.Engine.Rendering;

public enum TextureFormat { RGB24, RGBA32 }
public enum FilterMode { Point, Bilinear }
public enum WrapMode { Repeat, Clamp }

/// <summary>
/// A picture kept on the CPU and uploaded when drawn. Pixel (0, 0) is the lower left corner and UV
/// (0, 0) samples it, as the meshes' UVs expect. Writes show after <see cref="Apply"/>.
/// RGB24 keeps every alpha at 255.
/// </summary>
public sealed class Texture2D
{
    Color32[] pixels;

    public Texture2D(int width, int height, TextureFormat format = TextureFormat.RGBA32, string name = "Texture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture2D: size {width}x{height} must be positive");
        Width = width;
        Height = height;
        Format = format;
        Name = name;
        pixels = new Color32[checked(width * height)];
        if (format == TextureFormat.RGB24) Array.Fill(pixels, new Color32(0, 0, 0, 255));
    }

    public string Name { get; set; }
    public int Width { get; private set; }
    public int Height { get; private set; }
    public TextureFormat Format { get; }
    public FilterMode Filter { get; set; } = FilterMode.Bilinear;
    public WrapMode Wrap { get; set; } = WrapMode.Repeat;
    /// <summary>Moves at every <see cref="Apply"/>; the backend uploads when it differs from what it holds.</summary>
    public int Revision { get; private set; }

    /// <summary>
    /// A palette: every face drawn with it points its corners at one texel, so with point filtering the
    /// colour can be looked up once per corner instead of once per pixel.
    /// </summary>
    public bool IsPalette { get; set; }

    /// <summary>The texel a point-filtered sampler takes at UV (0..1 over the texture; outside wraps or clamps by <see cref="Wrap"/>).</summary>
    public Color32 GetPixelPoint(float u, float v)
    {
        if (Wrap == WrapMode.Repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        return pixels[Index((int)MathF.Floor(u * Width), (int)MathF.Floor(v * Height))];
    }
    internal object? GpuHandle;

    static readonly Lazy<Texture2D> white = new(() =>
    {
        var t = new Texture2D(4, 4, TextureFormat.RGBA32, "White");
        t.Fill(new Color32(255, 255, 255, 255));
        t.Apply();
        return t;
    });

    /// <summary>A shared plain white texture, what untextured materials sample.</summary>
    public static Texture2D White => white.Value;

    static readonly Lazy<Texture2D> softDot = new(() =>
    {
        const int size = 32;
        var t = new Texture2D(size, size, TextureFormat.RGBA32, "SoftDot");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float a = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                t.SetPixel32(x, y, new Color32(255, 255, 255, (byte)(a * a * 255)));
            }
        t.Apply();
        return t;
    });

    /// <summary>A white dot fading to clear at its rim: what particles draw with when given no texture.</summary>
    public static Texture2D SoftDot => softDot.Value;

    public Color32 GetPixel32(int x, int y) => pixels[Index(x, y)];
    public EngineColor GetPixel(int x, int y) => pixels[Index(x, y)];

    public void SetPixel(int x, int y, EngineColor color) => SetPixel32(x, y, color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height) return; // outside: ignored, as a brush off the edge
        pixels[y * Width + x] = Format == TextureFormat.RGB24 ? color with { A = 255 } : color;
    }

    /// <summary>A copy of every pixel, row by row from the bottom.</summary>
    public Color32[] GetPixels32() => (Color32[])pixels.Clone();

    public void SetPixels32(Color32[] values)
    {
        ArgumentNullException.ThrowIfNull(values);
        if (values.Length != pixels.Length) throw new ArgumentException($"Texture2D: {values.Length} pixels for {Width}x{Height}");
        Array.Copy(values, pixels, pixels.Length);
        if (Format == TextureFormat.RGB24) for (int i = 0; i < pixels.Length; i++) pixels[i] = pixels[i] with { A = 255 };
    }

    public void Fill(Color32 color)
    {
        if (Format == TextureFormat.RGB24) color = color with { A = 255 };
        Array.Fill(pixels, color);
    }

    /// <summary>Sends the pixels to the GPU at the next draw.</summary>
    public void Apply() => Revision++;

    internal Color32[] RawPixels => pixels;

    int Index(int x, int y)
    {
        // Reads clamp to the edge, the way a sampler would.
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        return y * Width + x;
    }

    /// <summary>Bilinear sample at UV (0..1 over the texture; outside wraps or clamps by <see cref="Wrap"/>).</summary>
    public EngineColor GetPixelBilinear(float u, float v)
    {
        if (Wrap == WrapMode.Repeat) { u -= MathF.Floor(u); v -= MathF.Floor(v); }
        float x = u * Width - 0.5f, y = v * Height - 0.5f;
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        EngineColor a = GetPixel(x0, y0), b = GetPixel(x0 + 1, y0), c = GetPixel(x0, y0 + 1), d = GetPixel(x0 + 1, y0 + 1);
        return EngineColor.Lerp(EngineColor.Lerp(a, b, fx), EngineColor.Lerp(c, d, fx), fy);
    }

    /// <summary>Changes the size; the pixels are resampled bilinearly (corner to corner) unless told to start blank.</summary>
    public void Resize(int width, int height, bool keepPicture = true)
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"Texture2D: size {width}x{height} must be positive");
        var next = new Color32[checked(width * height)];
        if (keepPicture)
        {
            for (int y = 0; y < height; y++)
            {
                float sy = height == 1 ? 0 : y * (Height - 1) / (float)(height - 1);
                for (int x = 0; x < width; x++)
                {
                    float sx = width == 1 ? 0 : x * (Width - 1) / (float)(width - 1);
                    next[y * width + x] = Sample(sx, sy);
                }
            }
        }
        else if (Format == TextureFormat.RGB24) Array.Fill(next, new Color32(0, 0, 0, 255));
        pixels = next;
        Width = width;
        Height = height;
        Revision++;
    }

    Color32 Sample(float x, float y)
    {
        int x0 = (int)x, y0 = (int)y;
        int x1 = Math.Min(x0 + 1, Width - 1), y1 = Math.Min(y0 + 1, Height - 1);
        float fx = x - x0, fy = y - y0;
        var a = pixels[y0 * Width + x0]; var b = pixels[y0 * Width + x1];
        var c = pixels[y1 * Width + x0]; var d = pixels[y1 * Width + x1];
        byte Mix(byte p, byte q, byte r, byte s)
        {
            float top = p + (q - p) * fx, bottom = r + (s - r) * fx;
            return (byte)Math.Clamp((int)MathF.Round(top + (bottom - top) * fy), 0, 255);
        }
        return new Color32(Mix(a.R, b.R, c.R, d.R), Mix(a.G, b.G, c.G, d.G), Mix(a.B, b.B, c.B, d.B), Mix(a.A, b.A, c.A, d.A));
    }

    /// <summary>Replaces size and pixels with a decoded PNG or JPEG; false (texture unchanged) when the data is neither.</summary>
    public bool LoadImage(byte[] data)
    {
        var image = ImageDecoder.Decode(data);
        if (image == null) return false;
        FromPixelImage(image);
        return true;
    }

    public static Texture2D? Decode(byte[] data, string name = "Texture")
    {
        var image = ImageDecoder.Decode(data);
        return image == null ? null : FromImage(image, name);
    }

    /// <summary>A texture of a picture already in memory: no round trip through an encoded file.</summary>
    public static Texture2D FromImage(PixelImage image, string name = "Texture")
    {
        var t = new Texture2D(image.Width, image.Height, TextureFormat.RGBA32, name);
        t.FromPixelImage(image);
        return t;
    }

    void FromPixelImage(PixelImage image)
    {
        Width = image.Width;
        Height = image.Height;
        pixels = new Color32[Width * Height];
        var src = image.Rgba;
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width * 4; // pictures are stored top row first
            for (int x = 0; x < Width; x++)
            {
                int i = row + x * 4;
                pixels[y * Width + x] = new Color32(src[i], src[i + 1], src[i + 2], Format == TextureFormat.RGB24 ? (byte)255 : src[i + 3]);
            }
        }
        Revision++;
    }

    /// <summary>The pixels as a picture the right way up.</summary>
    public PixelImage ToPixelImage()
    {
        var rgba = new byte[Width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            int row = (Height - 1 - y) * Width * 4;
            for (int x = 0; x < Width; x++)
            {
                var p = pixels[y * Width + x];
                int i = row + x * 4;
                rgba[i] = p.R; rgba[i + 1] = p.G; rgba[i + 2] = p.B; rgba[i + 3] = p.A;
            }
        }
        return new PixelImage(Width, Height, rgba);
    }

    public byte[] EncodeToPNG() => ImageCodec.EncodePng(ToPixelImage());
    public byte[] EncodeToJPG(int quality = 75) => ImageCodec.EncodeJpeg(ToPixelImage(), quality);

    /// <summary>Copies the render texture's pixels (its last render) into this texture, from (0, 0) over the overlap.</summary>
    public void ReadPixels(RenderTexture source)
    {
        ArgumentNullException.ThrowIfNull(source);
        var src = source.ReadBack();
        int w = Math.Min(Width, source.Width), h = Math.Min(Height, source.Height);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                SetPixel32(x, y, src[y * source.Width + x]);
    }

    /// <summary>Frees the GPU copy now; the CPU pixels stay and upload again if drawn.</summary>
    public void ReleaseGpu() => Graphics.ReleaseGpu(this);
}

/// <summary>A rectangle of a texture drawn as a picture: a pivot (0..1 inside the rectangle) and a scale in pixels per world unit.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, Rect rect, System.Numerics.Vector2 pivot, float pixelsPerUnit = 100f, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (pixelsPerUnit <= 0) throw new ArgumentException("Sprite: pixels per unit must be positive");
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Name = name ?? texture.Name;
    }

    /// <summary>The whole texture with the pivot in the middle.</summary>
    public static Sprite Create(Texture2D texture, float pixelsPerUnit = 100f) =>
        new(texture, new Rect(0, 0, texture.Width, texture.Height), new System.Numerics.Vector2(0.5f, 0.5f), pixelsPerUnit);

    public string Name { get; set; }
    public Texture2D Texture { get; }
    /// <summary>In pixels, from the texture's lower left corner.</summary>
    public Rect Rect { get; }
    public System.Numerics.Vector2 Pivot { get; }
    public float PixelsPerUnit { get; }

    /// <summary>Size in world units.</summary>
    public System.Numerics.Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>The rectangle in UV units (u min, v min, u max, v max).</summary>
    public System.Numerics.Vector4 UV => new(Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.XMax / Texture.Width, Rect.YMax / Texture.Height);
}
