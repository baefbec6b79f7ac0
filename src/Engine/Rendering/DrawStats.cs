namespace Steelbay.Engine.Rendering;

/// <summary>
/// What one drawn frame cost the GPU side, counted by the window host's renderer and painter
/// (all zero on a headless host). Counts are steadier than times on a software renderer.
/// </summary>
public sealed class DrawStats
{
    /// <summary>Cameras drawn, each a pass over the renderers (and a clear of its target).</summary>
    public int CameraPasses { get; internal set; }
    /// <summary>Meshes drawn in the camera passes, each its own draw.</summary>
    public int MeshDraws { get; internal set; }
    /// <summary>Vertices and triangles of those meshes.</summary>
    public int Vertices { get; internal set; }
    public int Triangles { get; internal set; }
    /// <summary>Small meshes gathered into the merged draws, and those draws (each counts once in <see cref="MeshDraws"/>).</summary>
    public int Batched { get; internal set; }
    public int MergedDraws { get; internal set; }
    /// <summary>Renderers the frustum test left out.</summary>
    public int Culled { get; internal set; }
    /// <summary>Quads, bands and world labels queued in the batch.</summary>
    public int Quads { get; internal set; }
    public int WorldTexts { get; internal set; }
    /// <summary>Times the batch of queued quads and shapes was sent (one draw per texture within it).</summary>
    public int BatchFlushes { get; internal set; }
    /// <summary>Bindings of a texture different from the one before.</summary>
    public int TextureSwitches { get; internal set; }
    /// <summary>Uniform or blend, cull and shader state changes.</summary>
    public int StateChanges { get; internal set; }
    /// <summary>Shadow passes and the casters drawn in them.</summary>
    public int ShadowPasses { get; internal set; }
    public int ShadowDraws { get; internal set; }
    /// <summary>Small casters gathered into the shadow pass's merged draws.</summary>
    public int ShadowBatched { get; internal set; }
    /// <summary>Screen interface: filled shapes and textured triangles, and texts (each glyph a quad).</summary>
    public int UiShapes { get; internal set; }
    public int UiTexts { get; internal set; }

    /// <summary>
    /// Names the kind of each renderer the camera passes draw (an index into <see cref="CornersByKind"/>),
    /// so that a benchmark can say where the corners come from; null, the default, sorts nothing.
    /// </summary>
    public Func<Renderer, int>? KindOf { get; set; }
    /// <summary>Corners submitted by the camera passes per kind of renderer (meshes, cells, quads at four).</summary>
    public int[] CornersByKind { get; } = new int[8];
    /// <summary>Mesh renderers drawn from a simpler detail level, and those too small on screen to draw.</summary>
    public int SimplerDraws { get; internal set; }
    public int TooSmall { get; internal set; }
    /// <summary>Renderers and cells left out because the fog hides them entirely.</summary>
    public int Fogged { get; internal set; }

    /// <summary>
    /// Samples shaded by the opaque and the transparent 3D passes and by the interface, a frame late
    /// (see <see cref="Graphics.CountFragments"/>; zero while it is off).
    /// </summary>
    public long OpaqueFragments { get; internal set; }
    public long TransparentFragments { get; internal set; }
    public long UiFragments { get; internal set; }

    /// <summary>
    /// Wall time of the window frame's stages in milliseconds: the cameras' submission (a software
    /// renderer shades their vertices here), the interface's painting, and the end of the frame
    /// (the renderer finishing its pixels and the swap to the screen).
    /// </summary>
    public double SceneMs { get; internal set; }
    public double InterfaceMs { get; internal set; }
    public double SwapMs { get; internal set; }

    internal void Reset()
    {
        CameraPasses = MeshDraws = Batched = MergedDraws = Vertices = Triangles = Culled = Quads = WorldTexts = BatchFlushes = 0;
        TextureSwitches = StateChanges = ShadowPasses = ShadowDraws = ShadowBatched = UiShapes = UiTexts = 0;
        SimplerDraws = TooSmall = Fogged = 0;
        Array.Clear(CornersByKind);
        OpaqueFragments = TransparentFragments = UiFragments = 0;
        SceneMs = InterfaceMs = SwapMs = 0;
    }
}
