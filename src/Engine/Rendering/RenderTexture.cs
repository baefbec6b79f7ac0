namespace Steelbay.Engine.Rendering;

/// <summary>
/// A picture a camera renders into. With a window its pixels live on the GPU and are read back on
/// demand; on a headless host a render only clears it (nothing draws there), which keeps sizes,
/// targets and read-backs working for tests and servers.
/// </summary>
public sealed class RenderTexture
{
    Color32[]? headlessPixels;

    public RenderTexture(int width, int height, int depthBits = 24, string name = "RenderTexture")
    {
        if (width <= 0 || height <= 0) throw new ArgumentException($"RenderTexture: size {width}x{height} must be positive");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    internal object? GpuHandle;
    /// <summary>The graphics that rendered into it last; read-backs go to its backend.</summary>
    internal Graphics? Owner;

    internal Color32[] HeadlessPixels => headlessPixels ??= new Color32[Width * Height];

    /// <summary>The pixels of the last render, rows from the bottom.</summary>
    internal Color32[] ReadBack()
    {
        var backend = Owner?.Backend;
        if (backend != null && GpuHandle != null) return backend.ReadPixels(this);
        return (Color32[])HeadlessPixels.Clone();
    }

    public void Release() => Graphics.ReleaseGpu(this);
}
