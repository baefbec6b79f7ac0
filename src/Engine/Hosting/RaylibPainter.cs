/*
 * Draws the interface's shapes, pictures and text through Raylib, and supplies the text measuring
 * that layout relies on. RaylibHost makes one after its window opens and hands it to the interface
 * pass each frame; fonts and textures live on the GPU, so the painter is disposed before the
 * window closes. Text drawing and measuring both go through FontFor, which loads a font per pixel
 * size, while pictures go through Upload, which refreshes a GPU copy when its source changes. Each
 * drawing call also adds to the shared frame statistics.
 */
using System.Numerics;
using Raylib_cs;
using Steelbay.Common;
using Steelbay.Engine.UI;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Hosting;

/// <summary>Paints screen elements with Raylib. Fonts load at the pixel size they are drawn, for crisp text.</summary>
internal sealed unsafe class RaylibPainter : IPainter, IDisposable
{
    /// <summary>
    /// Tried in order; the first file that exists wins.
    /// </summary>
    static readonly string[] FontCandidates =
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
    };

    /// <summary>
    /// Keyed by whole pixel size. Several sizes may hold Raylib's built-in font, which Dispose must
    /// not unload.
    /// </summary>
    readonly Dictionary<int, Font> fonts = new();
    // The painter's own copies of UI pictures on the GPU (the 3D renderer keeps its own).
    readonly Dictionary<Rendering.Texture2D, (Texture2D Gpu, int Revision)> textures = new(ReferenceEqualityComparer.Instance);

    /// <summary>The system font the painter and the world labels draw with, or null for Raylib's own.</summary>
    internal static string? SystemFont => FontCandidates.FirstOrDefault(File.Exists);
    readonly string? fontPath;
    readonly Rendering.DrawStats stats;
    /// <summary>
    /// Set once a font warning is logged, so a failing font file does not log again for each new
    /// size.
    /// </summary>
    bool warned;

    /// <summary>The settings key of a TrueType font file that wins over the system font.</summary>
    public const string FontPathSetting = "ui.fontPath";

    /// <summary>
    /// The path argument wins over the setting, and the setting over the system font. An empty
    /// argument skips the setting, since only null reads it.
    /// </summary>
    public RaylibPainter(Rendering.DrawStats? stats = null, string? fontPath = null)
    {
        this.stats = stats ?? new Rendering.DrawStats();
        fontPath ??= SettingFontPath();
        if (!string.IsNullOrEmpty(fontPath) && !File.Exists(fontPath))
        {
            Log.Warning("RaylibPainter: font " + fontPath + " not found; using the system font");
            fontPath = null;
        }
        this.fontPath = string.IsNullOrEmpty(fontPath) ? SystemFont : fontPath;
        if (this.fontPath == null)
        {
            Log.Warning("RaylibPainter: no TrueType font found; using the built-in font");
            warned = true;
        }
        // Layout measures with the font that draws, at the drawn size.
        UiFonts.Install((text, px) => MeasureText(text, px).X);
    }

    /// <summary>
    /// A blank setting, or an InvalidOperationException while reading it, counts as no setting.
    /// </summary>
    static string? SettingFontPath()
    {
        try
        {
            var v = Core.Runtime.Current.Platform.Settings.GetString(FontPathSetting);
            return string.IsNullOrWhiteSpace(v) ? null : v;
        }
        catch (InvalidOperationException) { return null; }
    }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    static Color ToRaylib(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new Color(r, g, b, a);
    }

    public void FillRect(Vector2 topLeft, Vector2 size, EngineColor color)
    {
        stats.UiShapes++;
        Raylib.DrawRectangleV(topLeft, size, ToRaylib(color));
    }

    public void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, EngineColor color)
    {
        // One segment for every 4 degrees, never fewer than 12: a full circle gets 90, a 30 degree
        // arc gets 12 rather than 7.
        int segments = Math.Max(12, (int)(Math.Abs(endDegrees - startDegrees) / 4));
        stats.UiShapes++;
        Raylib.DrawRing(center, innerRadius, outerRadius, startDegrees, endDegrees, segments, ToRaylib(color));
    }

    // Raylib fills only counter-clockwise triangles as seen on screen: clockwise ones get two corners swapped.
    static bool Clockwise(Vector2 a, Vector2 b, Vector2 c) => (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X) > 0;

    public void FillTriangle(Vector2 a, Vector2 b, Vector2 c, EngineColor color)
    {
        // With y pointing down, (0,0), (10,0), (0,10) gives a cross product of 100, so it is
        // clockwise and its last two corners are swapped.
        if (Clockwise(a, b, c)) (b, c) = (c, b);
        stats.UiShapes++;
        Raylib.DrawTriangle(a, b, c, ToRaylib(color));
    }

    public void DrawTexturedTriangle(Rendering.Texture2D texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC, EngineColor tint) =>
        DrawMeshTriangle(texture, a, b, c, uvA, uvB, uvC, tint, tint, tint);

    public void DrawMeshTriangle(Rendering.Texture2D? texture, Vector2 a, Vector2 b, Vector2 c, Vector2 uvA, Vector2 uvB, Vector2 uvC,
        EngineColor colorA, EngineColor colorB, EngineColor colorC)
    {
        // Without a picture the default white texture is bound, so the corner colours show
        // unchanged.
        uint id = texture != null ? Upload(texture).Id : Rlgl.GetTextureIdDefault();
        stats.UiShapes++;
        // Texture coordinates and colours move with their corners; swapping the positions alone
        // would distort the picture and its shading.
        if (Clockwise(a, b, c)) { (b, c) = (c, b); (uvB, uvC) = (uvC, uvB); (colorB, colorC) = (colorC, colorB); }
        // Drawn as a quad with its last corner doubled, the way Raylib's own shapes batch with a texture.
        // Pixel rows are kept bottom-up and uploaded as they stand, so v maps straight to t.
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Corner(a, uvA, colorA);
        Corner(b, uvB, colorB);
        Corner(c, uvC, colorC);
        Corner(c, uvC, colorC);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    /// <summary>
    /// The colour and texture coordinate apply to the vertex that follows, so the vertex call comes
    /// last.
    /// </summary>
    static void Corner(Vector2 p, Vector2 uv, EngineColor color)
    {
        var col = ToRaylib(color);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    Texture2D Upload(Rendering.Texture2D t)
    {
        // A cached copy serves only while both the revision and the size match its source.
        if (textures.TryGetValue(t, out var known) && known.Revision == t.Revision && known.Gpu.Width == t.Width && known.Gpu.Height == t.Height)
            return known.Gpu;
        // The lookup fills known even when its revision or size is stale, so this frees the
        // outdated copy before it is replaced.
        if (textures.ContainsKey(t)) Raylib.UnloadTexture(known.Gpu);
        // The image only borrows the pinned pixels for the upload, so it is not unloaded
        // afterwards.
        fixed (Rendering.Color32* data = t.RawPixels)
        {
            var image = new Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, t.Filter == Rendering.FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, TextureWrap.Clamp);
            textures[t] = (tex, t.Revision);
            return tex;
        }
    }

    public void SetClip(Vector2 topLeft, Vector2 size)
    {
        // Shapes still waiting in the batch are drawn first; otherwise the new clip would cut them
        // too.
        stats.BatchFlushes++;
        Rlgl.DrawRenderBatchActive();
        // The corner rounds down and the size up, so 10.6 and 20.2 become 10 and 21; a negative
        // size becomes 0.
        Raylib.BeginScissorMode((int)MathF.Floor(topLeft.X), (int)MathF.Floor(topLeft.Y),
            Math.Max(0, (int)MathF.Ceiling(size.X)), Math.Max(0, (int)MathF.Ceiling(size.Y)));
    }

    /// <summary>
    /// Turns clipping off altogether: clips do not nest, and an earlier one is not restored.
    /// </summary>
    public void ClearClip()
    {
        stats.BatchFlushes++;
        Raylib.EndScissorMode();
    }

    /// <summary>
    /// The blend mode stays in force until this is called with false, which returns to Raylib's
    /// default blending.
    /// </summary>
    public void SetAdditive(bool additive)
    {
        stats.BatchFlushes++;
        if (additive) Raylib.BeginBlendMode(BlendMode.Additive);
        else Raylib.EndBlendMode();
    }

    /// <summary>
    /// Rounds the size to whole pixels, at least 6, and hands it back as drawSize: 17.6 loads and
    /// draws at 18. Callers must use drawSize, so that measured and drawn widths agree.
    /// </summary>
    Font FontFor(float size, out float drawSize)
    {
        int px = Math.Max(6, (int)MathF.Round(size));
        drawSize = px;
        if (fonts.TryGetValue(px, out var f)) return f;
        if (fontPath != null)
        {
            f = Raylib.LoadFontEx(fontPath, px, null, 0);
            if (f.Texture.Id != 0)
            {
                Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
                fonts[px] = f;
                return f;
            }
            if (!warned) Log.Warning("RaylibPainter: could not load " + fontPath + "; using the built-in font");
            warned = true;
        }
        f = Raylib.GetFontDefault();
        // The fallback is cached as well, so a file that failed at this size is not tried again on
        // every call.
        fonts[px] = f;
        return f;
    }

    public void DrawText(string text, Vector2 topLeft, float fontSize, EngineColor color)
    {
        var font = FontFor(fontSize, out var size);
        stats.UiTexts++;
        Raylib.DrawTextEx(font, text, topLeft, size, Spacing(size), ToRaylib(color));
    }

    public Vector2 MeasureText(string text, float fontSize)
    {
        var font = FontFor(fontSize, out var size);
        return Raylib.MeasureTextEx(font, text, size, Spacing(size));
    }

    /// <summary>
    /// A twentieth of the size between letters, so 20 pixel text gets 1 pixel. Drawing and
    /// measuring share it to stay in step.
    /// </summary>
    static float Spacing(float size) => MathF.Max(0f, size / 20f);

    public void Dispose()
    {
        // Layout's measuring callback refers to this painter, so it is withdrawn before the fonts
        // go.
        UiFonts.Install(null);
        var def = Raylib.GetFontDefault();
        foreach (var f in fonts.Values)
            if (f.Texture.Id != def.Texture.Id) Raylib.UnloadFont(f);
        fonts.Clear();
        foreach (var (gpu, _) in textures.Values) Raylib.UnloadTexture(gpu);
        textures.Clear();
    }
}
