using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using EngineColor = Steelbay.Engine.Core.Color;
using RlColor = Raylib_cs.Color;
using RlMesh = Raylib_cs.Mesh;
using RlTexture = Raylib_cs.Texture2D;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Draws the graphics' cameras with Raylib. Matrices are ours (System.Numerics, row vectors) and go
/// to Raylib transposed. Front faces run clockwise seen from the camera, so GL's "front" is culled.
/// </summary>
internal sealed unsafe partial class RaylibRenderer : IRenderBackend, IDrawContext, IDisposable
{
    const int RlQuads = 0x0007;
    const int CullGlFront = 0;
    const int CullGlBack = 1;

    sealed class GpuMesh { public RlMesh Mesh; public int Revision; public Cell[]? Cells; }
    sealed class GpuTexture { public RlTexture Texture; public int Revision; public int Width, Height; }
    sealed class GpuTarget { public RenderTexture2D Target; }

    readonly Runtime runtime;
    readonly Graphics graphics;
    readonly DrawStats stats;
    FragmentCounter? fragments;
    const int OpaquePart = 0, TransparentPart = 1, UiPart = 2;
    // The lit shader's variants, compiled on first use: a way of lighting, with or without a texture.
    readonly LitProgram?[] programs = new LitProgram?[8];
    LitProgram? program;
    bool programBroken;
    Raylib_cs.Material material;
    readonly Raylib_cs.Shader depthShader;
    Raylib_cs.Material depthMaterial;
    RenderTexture2D shadowTarget;
    int shadowSize, shadowMode;
    bool shadowBroken;
    Matrix4x4 lightViewProjection;
    readonly Vector4[] shadowPlanes = new Vector4[6];
    readonly List<object> owned = new();
    readonly Dictionary<string, (RlTexture tex, int w, int h)> textCache = new(StringComparer.Ordinal);
    readonly List<(Renderer r, float d)> transparent = new();
    readonly Font font;
    readonly bool ownsFont;
    Camera camera = null!;
    Vector3 cameraPosition;
    BlendMode currentBlend = BlendMode.Opaque;
    bool immediatePending;
    // What a camera pass sends every variant it draws with, set at the pass's start.
    int pass;
    ShaderLight light;
    Vector3 lightDir, lightColor, ambient, fogColor, fogParams;
    int fogMode;

    public RaylibRenderer(Runtime runtime, string? fontPath)
    {
        this.runtime = runtime;
        graphics = runtime.Graphics;
        stats = graphics.Stats;
        material = Raylib.LoadMaterialDefault();
        depthShader = Raylib.LoadShaderFromMemory(EngineShader.DepthVertex, EngineShader.DepthFragment);
        depthMaterial = Raylib.LoadMaterialDefault();
        depthMaterial.Shader = depthShader;
        if (fontPath != null)
        {
            font = Raylib.LoadFontEx(fontPath, 64, null, 0);
            ownsFont = font.Texture.Id != 0;
        }
        if (!ownsFont) font = Raylib.GetFontDefault();
        else Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
    }

    public Camera Camera => camera;
    public Vector3 CameraPosition => cameraPosition;

    static Matrix4x4 ToRaylib(in Matrix4x4 m) => Matrix4x4.Transpose(m);

    static RlColor ToRl(EngineColor c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    // ---- one camera ----

    public void RenderCamera(Camera cam)
    {
        camera = cam;
        cameraPosition = cam.Transform.Position;
        stats.CameraPasses++;
        Flush();
        var savedProjection = Rlgl.GetMatrixProjection();
        var savedView = Rlgl.GetMatrixModelview();
        shadowMode = 0;
        try { RenderShadowMap(cam); }
        catch (Exception e) when (!shadowBroken)
        {
            shadowBroken = true;
            Log.Warning("RaylibRenderer: shadows are off: " + e.Message);
        }
        // The shadow map fills while the main thread gathers the scene.
        if (shadowMode != 0) StartPixels();
        bool toTexture = cam.TargetTexture != null;
        if (toTexture) Raylib.BeginTextureMode(Target(cam.TargetTexture!));

        var px = cam.PixelRect;
        int x = (int)px.X, y = (int)px.Y, w = Math.Max(1, (int)px.Width), h = Math.Max(1, (int)px.Height);
        Rlgl.Viewport(x, y, w, h);
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(x, y, w, h);
        Clear(cam);

        Rlgl.SetMatrixProjection(ToRaylib(cam.ProjectionMatrix));
        Rlgl.SetMatrixModelView(ToRaylib(cam.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        SetFrameUniforms();
        try
        {
            DrawRenderers(cam);
        }
        finally
        {
            Rlgl.SetTexture(0);
            Flush();
            SetBlend(BlendMode.Opaque);
            Rlgl.EnableDepthMask();
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlBack);
            Rlgl.DisableDepthTest();
            Rlgl.DisableScissorTest();
            Rlgl.SetMatrixProjection(savedProjection);
            Rlgl.SetMatrixModelView(savedView);
            if (toTexture) Raylib.EndTextureMode();
            else Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
            StartPixels();
        }
    }

    [DllImport("libGL.so.1")] static extern void glClear(uint mask);
    [DllImport("libGL.so.1")] static extern void glFlush();

    /// <summary>
    /// Hands what is drawn so far to the renderer. A software renderer rasterises only when flushed,
    /// so without this the pixel threads start on the whole frame at the swap while the main thread
    /// waits; flushed after each large part, they fill the opaque scene while the main thread still
    /// submits the cells, the see-through effects and the interface. A hardware driver just sends its
    /// commands early.
    /// </summary>
    static void StartPixels() => CallLibGl(static () => glFlush());

    /// <summary>
    /// Clears colour, depth and stencil: the window's depth shares its words with a stencil we never
    /// use, and a software renderer clears the depth alone word by word keeping the stencil's bits,
    /// where clearing both is a plain fill.
    /// </summary>
    internal static void ClearBuffers()
    {
        const uint Color = 0x4000, Depth = 0x100, Stencil = 0x400;
        if (!CallLibGl(static () => glClear(Color | Depth | Stencil))) Rlgl.ClearScreenBuffers();
    }

    static bool noLibGl;

    // Calls the system's GL library directly, for what Raylib does not offer; false where there is none.
    static bool CallLibGl(Action call)
    {
        if (noLibGl || !OperatingSystem.IsLinux()) return false;
        try
        {
            call();
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            noLibGl = true;
            return false;
        }
    }

    static void Clear(Camera cam)
    {
        switch (cam.ClearFlags)
        {
            case CameraClearFlags.Nothing:
                return;
            case CameraClearFlags.Depth:
                // glClear respects the colour mask: this clears depth alone.
                Rlgl.ColorMask(false, false, false, false);
                ClearBuffers();
                Rlgl.ColorMask(true, true, true, true);
                return;
            default:
                var (r, g, b, a) = cam.BackgroundColor.ToBytes();
                Rlgl.ClearColor(r, g, b, a);
                ClearBuffers();
                return;
        }
    }

    void SetFrameUniforms()
    {
        pass++;
        program = null;
        var sun = Light.MainDirectional(graphics);
        lightDir = sun != null ? Vector3.Normalize(sun.Direction) : new Vector3(0, -1, 0);
        lightColor = sun != null ? new Vector3(sun.Color.R, sun.Color.G, sun.Color.B) * sun.Intensity : Vector3.Zero;
        var amb = graphics.AmbientLight;
        ambient = new Vector3(amb.R, amb.G, amb.B);
        fogMode = graphics.Fog ? (graphics.FogMode == FogMode.Linear ? 1 : 2) : 0;
        var fc = graphics.FogColor;
        fogColor = new Vector3(fc.R, fc.G, fc.B);
        fogParams = new Vector3(graphics.FogStart, graphics.FogEnd, graphics.FogDensity);
        // Shadows are looked up per pixel, so they keep the light per pixel too.
        light = shadowMode switch
        {
            1 => ShaderLight.HardShadow,
            2 => ShaderLight.SoftShadow,
            _ => runtime.Quality.PixelLighting ? ShaderLight.Pixel : ShaderLight.Corner,
        };
        // Map 1 is the shader's texture1: the shadow map while shadows draw, unbound otherwise.
        material.Maps[1].Texture = shadowMode > 0 ? shadowTarget.Depth : default;
    }

    /// <summary>The pass's variant of the lit shader, compiled on first use, its pass uniforms sent once a pass.</summary>
    LitProgram Program(bool textured)
    {
        int index = (int)light * 2 + (textured ? 1 : 0);
        var p = programs[index] ??= Compile(light, textured);
        if (p.Pass == pass) return p;
        p.Pass = pass;
        p.SentLighting = -1;
        p.SentUv = new Vector4(float.NaN);
        p.SetVec3(p.LightDir, lightDir);
        p.SetVec3(p.LightColor, lightColor);
        p.SetVec3(p.Ambient, ambient);
        Raylib.SetShaderValue(p.Shader, p.FogMode, fogMode, ShaderUniformDataType.Int);
        p.SetVec3(p.FogColor, fogColor);
        p.SetVec3(p.FogParams, fogParams);
        p.SetVec3(p.ViewPos, cameraPosition);
        if (light >= ShaderLight.HardShadow)
        {
            Raylib.SetShaderValueMatrix(p.Shader, p.LightVP, ToRaylib(lightViewProjection));
            Raylib.SetShaderValue(p.Shader, p.ShadowTexel, 1f / shadowSize, ShaderUniformDataType.Float);
        }
        return p;
    }

    LitProgram Compile(ShaderLight light, bool textured)
    {
        var shader = Raylib.LoadShaderFromMemory(EngineShader.Vertex(light, textured), EngineShader.Fragment(light, textured));
        if ((shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault()) && !programBroken)
        {
            programBroken = true;
            Log.Warning("RaylibRenderer: the lit shader (" + light + (textured ? ", textured" : "") + ") did not compile; drawing unlit");
        }
        return new LitProgram(shader);
    }

    // One compiled variant of the lit shader: its uniforms' places and what was last sent to it.
    sealed class LitProgram
    {
        public readonly Raylib_cs.Shader Shader;
        public readonly int Uv, Lighting, LightDir, LightColor, Ambient, FogMode, FogColor, FogParams, ViewPos, LightVP, ShadowTexel;
        public int Pass = -1, SentLighting = -1;
        public Vector4 SentUv = new(float.NaN);

        public LitProgram(Raylib_cs.Shader shader)
        {
            Shader = shader;
            Uv = Raylib.GetShaderLocation(shader, "uvTransform");
            Lighting = Raylib.GetShaderLocation(shader, "lighting");
            LightDir = Raylib.GetShaderLocation(shader, "lightDir");
            LightColor = Raylib.GetShaderLocation(shader, "lightColor");
            Ambient = Raylib.GetShaderLocation(shader, "ambient");
            FogMode = Raylib.GetShaderLocation(shader, "fogMode");
            FogColor = Raylib.GetShaderLocation(shader, "fogColor");
            FogParams = Raylib.GetShaderLocation(shader, "fogParams");
            ViewPos = Raylib.GetShaderLocation(shader, "viewPos");
            LightVP = Raylib.GetShaderLocation(shader, "lightVP");
            ShadowTexel = Raylib.GetShaderLocation(shader, "shadowTexel");
        }

        public void SetVec3(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    // ---- shadows ----

    // The sun's depth over a box around what the camera sees up to the shadow distance.
    void RenderShadowMap(Camera cam)
    {
        var q = runtime.Quality;
        var sun = Light.MainDirectional(graphics);
        if (shadowBroken || q.ShadowMode == Quality.ShadowQuality.Disable || sun == null || sun.Shadows == LightShadows.None || q.ShadowDistance <= 0) return;
        int size = q.ShadowResolution switch
        {
            Quality.ShadowResolution.Low => 512,
            Quality.ShadowResolution.Medium => 1024,
            Quality.ShadowResolution.High => 2048,
            _ => 4096,
        };
        if (!EnsureShadowTarget(size)) return;

        float dist = MathF.Min(q.ShadowDistance, cam.FarClipPlane);
        float h = cam.Orthographic ? cam.OrthographicSize : dist * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        float w = h * cam.Aspect;
        float radius = MathF.Sqrt(w * w + h * h + dist * dist / 4);
        var centre = cam.Transform.Position + cam.Transform.Forward * (dist / 2);
        var dir = Vector3.Normalize(sun.Direction);
        var rot = LookRotation(dir);
        // Whole texels only, so the shadows do not crawl as the camera moves.
        float texel = 2 * radius / size;
        var local = Vector3.Transform(centre, Quaternion.Inverse(rot));
        local = new Vector3(MathF.Round(local.X / texel) * texel, MathF.Round(local.Y / texel) * texel, local.Z);
        centre = Vector3.Transform(local, rot);
        var eye = centre - dir * (radius + 50f);
        Matrix4x4.Invert(Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(eye), out var view);
        float near = 0.1f, far = 2 * radius + 100f;
        var proj = new Matrix4x4 { M11 = 1f / radius, M22 = 1f / radius, M33 = 2f / (far - near), M43 = -(far + near) / (far - near), M44 = 1f };
        lightViewProjection = view * proj;

        Raylib.BeginTextureMode(shadowTarget);
        ClearBuffers();
        Rlgl.SetMatrixProjection(ToRaylib(proj));
        Rlgl.SetMatrixModelView(ToRaylib(view));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullGlBack); // the casters' back faces: less acne on lit fronts
        // Only what lies in the sun's box can cast into what the camera sees.
        Camera.PlanesOf(lightViewProjection, shadowPlanes);
        BeginCasterBatches();
        var list = graphics.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not MeshRenderer r || !r.IsActiveAndEnabled || r.IsTransparent || r.DrawnMesh is not { } mesh) continue;
            if (!Camera.Overlaps(shadowPlanes, r.CullBounds())) continue;
            var gpu = Upload(mesh);
            if (gpu == null) continue;
            var toWorld = r.Transform.LocalToWorld;
            if (gpu.Cells == null && TryBatchCaster(mesh, toWorld)) continue;
            var world = ToRaylib(toWorld);
            if (gpu.Cells == null)
            {
                Raylib.DrawMesh(gpu.Mesh, depthMaterial, world);
                stats.ShadowDraws++;
                continue;
            }
            foreach (var cell in gpu.Cells)
            {
                if (!Camera.Overlaps(shadowPlanes, cell.Bounds.Transformed(toWorld)) || TryBatchCaster(cell.Source, toWorld)) continue;
                Raylib.DrawMesh(cell.Mesh, depthMaterial, world);
                stats.ShadowDraws++;
            }
        }
        DrawCasterBatches();
        stats.ShadowPasses++;
        Flush();
        Raylib.EndTextureMode();
        shadowMode = sun.Shadows == LightShadows.Hard || q.ShadowMode == Quality.ShadowQuality.HardOnly ? 1 : 2;
    }

    bool EnsureShadowTarget(int size)
    {
        if (shadowTarget.Id != 0 && shadowSize == size) return true;
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        uint fbo = Rlgl.LoadFramebuffer();
        Rlgl.EnableFramebuffer(fbo);
        uint depth = Rlgl.LoadTextureDepth(size, size, false);
        // rlgl's values: the depth attachment, as a 2D texture.
        Rlgl.FramebufferAttach(fbo, depth, (FramebufferAttachType)100, (FramebufferAttachTextureType)100, 0);
        bool complete = Rlgl.FramebufferComplete(fbo);
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Rlgl.UnloadFramebuffer(fbo);
            shadowTarget = default;
            shadowBroken = true;
            Log.Warning("RaylibRenderer: the shadow map framebuffer is incomplete; shadows are off");
            return false;
        }
        shadowTarget = new RenderTexture2D
        {
            Id = fbo,
            Texture = new RlTexture { Width = size, Height = size },
            Depth = new RlTexture { Id = depth, Width = size, Height = size, Mipmaps = 1, Format = (PixelFormat)19 },
        };
        shadowSize = size;
        return true;
    }

    /// <summary>A rotation whose forward (+z) is the direction, with up as near world up as it can be.</summary>
    internal static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var up = MathF.Abs(f.Y) > 0.999f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    // Sends the queued quads and shapes; counted, since on a software renderer every send has a set-up cost.
    void Flush()
    {
        stats.BatchFlushes++;
        Rlgl.DrawRenderBatchActive();
    }

    readonly Vector4[] planes = new Vector4[6];
    readonly List<(Renderer r, float d)> opaque = new();

    // How far the fog hides an opaque mesh entirely: past the end of a linear fog it is drawn in the
    // fog's colour alone, and where the camera clears to that colour it cannot be seen; else nowhere.
    float fogHides;

    internal static float FogHides(Graphics g, Camera cam)
    {
        if (!g.Fog || g.FogMode != FogMode.Linear || g.FogEnd >= cam.FarClipPlane || cam.ClearFlags is not (CameraClearFlags.SolidColor or CameraClearFlags.Skybox))
            return float.PositiveInfinity;
        var (a, b) = (ToRl(g.FogColor), ToRl(cam.BackgroundColor));
        return a.R == b.R && a.G == b.G && a.B == b.B ? g.FogEnd : float.PositiveInfinity;
    }

    // Every point of the box lies past where the fog hides all.
    bool Fogged(in Bounds b) => Vector3.Distance(cameraPosition, Vector3.Clamp(cameraPosition, b.Min, b.Max)) > fogHides;

    void DrawRenderers(Camera cam)
    {
        int mask = cam.CullingMask;
        cam.FrustumPlanes(planes);
        fogHides = FogHides(graphics, cam);
        transparent.Clear();
        opaque.Clear();
        culling = false;
        SetCulling(true);
        BeginCount(OpaquePart);
        var list = graphics.renderers;
        for (int i = 0; i < list.Count; i++)
        {
            var r = list[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << r.GameObject.Layer)) == 0) continue;
            var b = r.CullBounds();
            if (!Camera.Overlaps(planes, b)) { stats.Culled++; continue; }
            bool clear = r.IsTransparent;
            if (!clear && r is MeshRenderer && Fogged(b)) { stats.Fogged++; continue; }
            (clear ? transparent : opaque).Add((r, Vector3.DistanceSquared(b.Center, cameraPosition)));
        }
        // Nearest first, so the depth test spares the pixels of what they hide; the arena-wide
        // meshes' cells come last, in their own order (see the cells).
        opaque.Sort(static (a, b) => a.d.CompareTo(b.d));
        queueCells = true;
        BeginBatches();
        foreach (var (r, _) in opaque) DrawOne(r);
        DrawBatches();
        StartPixels();
        DrawQueuedCells();
        StartPixels();
        EndCount(OpaquePart);
        if (transparent.Count == 0) return;
        transparent.Sort(static (a, b) => b.d.CompareTo(a.d));
        Flush();
        Rlgl.DisableDepthMask();
        BeginCount(TransparentPart);
        foreach (var (r, _) in transparent) DrawOne(r);
        EndCount(TransparentPart);
        Rlgl.EnableDepthMask();
    }

    // With several cameras the last one's count stands: the battle draws through one.
    void BeginCount(int part)
    {
        if (!graphics.CountFragments) return;
        fragments ??= new FragmentCounter(3);
        fragments.Begin(part);
    }

    void EndCount(int part)
    {
        Flush(); // queued quads belong to the part that queued them
        if (fragments == null || !graphics.CountFragments) return;
        fragments.End();
        stats.OpaqueFragments = fragments[OpaquePart];
        stats.TransparentFragments = fragments[TransparentPart];
        stats.UiFragments = fragments[UiPart];
    }

    /// <summary>Brackets the screen interface's painting for the fragment count.</summary>
    internal void BeginInterfaceCount() => BeginCount(UiPart);
    internal void EndInterfaceCount() => EndCount(UiPart);

    // Corners sent by the camera passes so far, for the breakdown by kind of renderer.
    int submitted;

    void DrawOne(Renderer r)
    {
        int before = submitted;
        try { r.Draw(this); }
        catch (Exception e) { Log.Error(r.GetType().Name + ": drawing " + r.Name + " failed: " + e.Message); }
        if (stats.KindOf is { } kindOf)
        {
            var kinds = stats.CornersByKind;
            kinds[Math.Clamp(kindOf(r), 0, kinds.Length - 1)] += submitted - before;
        }
    }

    // ---- draw context ----

    public void DrawMesh(Mesh mesh, Material mat, in Matrix4x4 localToWorld)
    {
        var gpu = Upload(mesh);
        if (gpu == null) return;
        if (gpu.Cells != null)
        {
            DrawCells(gpu, mat, localToWorld);
            return;
        }
        submitted += mesh.VertexCount;
        if (TryBatch(mesh, mat, localToWorld)) return;
        DrawUploaded(gpu, mesh, mat, localToWorld);
    }

    // A mesh in a draw of its own.
    void DrawUploaded(GpuMesh gpu, Mesh mesh, Material mat, in Matrix4x4 localToWorld)
    {
        ApplyMaterial(mat);
        Raylib.DrawMesh(gpu.Mesh, material, ToRaylib(localToWorld));
        CountDraw(mesh.VertexCount, mesh.TriangleCount);
    }

    void ApplyMaterial(Material mat)
    {
        bool textured = mat.MainTexture != null && !ReferenceEquals(mat.MainTexture, Texture2D.White);
        int lit = mat.Shader.IsLit && mat.Shader.Lod <= runtime.Quality.MaximumShaderLod ? 1 : 0;
        var off = mat.MainTextureOffset;
        var scale = mat.MainTextureScale;
        var blend = mat.Shader.Blend == BlendMode.Opaque && mat.Color.A < 0.999f ? BlendMode.Alpha : mat.Shader.Blend;
        ApplyState(textured, lit, new Vector4(off.X, off.Y, scale.X, scale.Y), TextureOf(mat.MainTexture), ToRl(mat.Color), blend);
    }

    static readonly RlColor RlWhite = new(255, 255, 255, 255);

    void ApplyState(bool textured, int lit, Vector4 uvTransform, RlTexture albedo, RlColor color, BlendMode blend)
    {
        if (immediatePending)
        {
            Flush(); // quads queued before this must land first
            immediatePending = false;
        }
        var p = Program(textured);
        if (!ReferenceEquals(p, program))
        {
            program = p;
            material.Shader = p.Shader;
            stats.StateChanges++;
        }
        // Uniforms are sent only when they change: most meshes share them.
        if (lit != p.SentLighting)
        {
            Raylib.SetShaderValue(p.Shader, p.Lighting, lit, ShaderUniformDataType.Int);
            p.SentLighting = lit;
            stats.StateChanges++;
        }
        // An untextured variant has no texture coordinates to move.
        if (textured && uvTransform != p.SentUv)
        {
            Raylib.SetShaderValue(p.Shader, p.Uv, uvTransform, ShaderUniformDataType.Vec4);
            p.SentUv = uvTransform;
            stats.StateChanges++;
        }
        if (albedo.Id != material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id) stats.TextureSwitches++;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        SetBlend(blend);
        SetCulling(true);
    }

    void CountDraw(int vertices, int triangles)
    {
        graphics.DrawCalls++;
        graphics.Triangles += triangles;
        stats.MeshDraws++;
        stats.Vertices += vertices;
        stats.Triangles += triangles;
    }

    public void DrawQuad(Texture2D? texture, Vector3 c, Vector3 right, Vector3 up, Vector4 uv, EngineColor color, BlendMode blend)
    {
        PrepareImmediate(blend);
        BindTexture(TextureOf(texture).Id);
        stats.Quads++;
        submitted += 4;
        Quad(c, right, up, uv, ToRl(color));
    }

    static void Quad(Vector3 c, Vector3 right, Vector3 up, Vector4 uv, RlColor col)
    {
        Rlgl.Begin(RlQuads);
        Rlgl.Color4ub(col.R, col.G, col.B, col.A);
        Vertex(c - right - up, uv.X, uv.Y);
        Vertex(c + right - up, uv.Z, uv.Y);
        Vertex(c + right + up, uv.Z, uv.W);
        Vertex(c - right + up, uv.X, uv.W);
        Rlgl.End();
    }

    static void Vertex(Vector3 p, float u, float v)
    {
        // Raylib samples v = 0 from the first row it was given, which for our textures is the bottom one.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    public void DrawLine(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, EngineColor startColor, EngineColor endColor)
    {
        PrepareImmediate(BlendMode.Alpha);
        BindTexture(TextureOf(null).Id);
        float total = 0;
        for (int i = 1; i < points.Length; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float run = 0;
        for (int i = 1; i < points.Length; i++)
        {
            var a = points[i - 1];
            var b = points[i];
            float len = Vector3.Distance(a, b);
            if (len < 1e-6f) continue;
            float t0 = total > 0 ? run / total : 0, t1 = total > 0 ? (run + len) / total : 1;
            run += len;
            // The band turns about its own axis to face the camera.
            var dir = (b - a) / len;
            var toCam = cameraPosition - (a + b) / 2;
            var side = Vector3.Cross(dir, toCam);
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
            var wa = side * (startWidth + (endWidth - startWidth) * t0) / 2;
            var wb = side * (startWidth + (endWidth - startWidth) * t1) / 2;
            var ca = ToRl(EngineColor.Lerp(startColor, endColor, t0));
            var cb = ToRl(EngineColor.Lerp(startColor, endColor, t1));
            Rlgl.Begin(RlQuads);
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Vertex(a - wa, 0, 0);
            Vertex(a + wa, 0, 1);
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Vertex(b + wb, 1, 1);
            Vertex(b - wb, 1, 0);
            Rlgl.End();
            stats.Quads++;
            submitted += 4;
        }
    }

    public void DrawText(string text, float worldHeight, Vector3 center, Vector3 right, Vector3 up, EngineColor color)
    {
        var (tex, w, h) = TextTexture(text);
        if (tex.Id == 0) return;
        PrepareImmediate(BlendMode.Alpha);
        BindTexture(tex.Id);
        stats.WorldTexts++;
        submitted += 4;
        var halfUp = Vector3.Normalize(up) * worldHeight / 2;
        var halfRight = Vector3.Normalize(right) * worldHeight * (w / (float)h) / 2;
        // The text picture is stored top row first: its bottom is v = 1.
        Quad(center, halfRight, halfUp, new Vector4(0, 1, 1, 0), ToRl(color));
    }

    // Quads, bands and labels are seen from both sides. State calls are skipped when nothing
    // changes: two thousand particles would otherwise make two thousand GL calls for nothing.
    void PrepareImmediate(BlendMode blend)
    {
        SetBlend(blend == BlendMode.Opaque ? BlendMode.Alpha : blend);
        SetCulling(false);
        immediatePending = true;
    }

    bool culling;
    uint boundTexture;

    // rlgl starts a new draw inside its batch at each texture change; the count shows how the queued quads split.
    void BindTexture(uint id)
    {
        if (id != boundTexture) stats.TextureSwitches++;
        boundTexture = id;
        Rlgl.SetTexture(id);
    }

    void SetCulling(bool on)
    {
        if (on == culling) return;
        Flush();
        culling = on;
        stats.StateChanges++;
        if (on)
        {
            Rlgl.EnableBackfaceCulling();
            Rlgl.SetCullFace(CullGlFront);
        }
        else Rlgl.DisableBackfaceCulling();
    }

    void SetBlend(BlendMode blend)
    {
        if (blend == currentBlend) return;
        Flush();
        currentBlend = blend;
        stats.StateChanges++;
        switch (blend)
        {
            case BlendMode.Additive: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            default: Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    (RlTexture tex, int w, int h) TextTexture(string text)
    {
        if (textCache.TryGetValue(text, out var cached)) return cached;
        if (textCache.Count > 512)
        {
            foreach (var t in textCache.Values) Raylib.UnloadTexture(t.tex);
            textCache.Clear();
        }
        var image = Raylib.ImageTextEx(font, text, 64, 3, RlColor.White);
        var tex = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        var entry = (tex, Math.Max(1, image.Width), Math.Max(1, image.Height));
        Raylib.UnloadImage(image);
        textCache[text] = entry;
        return entry;
    }

    // ---- resources ----

    GpuMesh? Upload(Mesh mesh)
    {
        if (mesh.GpuHandle is GpuMesh g && g.Revision == mesh.Revision) return g;
        if (mesh.GpuHandle is GpuMesh old)
        {
            Unload(old);
            owned.Remove(mesh);
            mesh.GpuHandle = null;
        }
        if (mesh.VertexCount == 0 || mesh.Triangles.Length == 0) return null;
        var source = mesh;
        if (mesh.Normals == null)
        {
            source = mesh.Clone();
            source.RecalculateNormals();
        }
        var gm = new GpuMesh { Revision = mesh.Revision };
        if (SplitsIntoCells(source)) gm.Cells = UploadCells(source);
        else
        {
            gm.Mesh = Build(source);
            Raylib.UploadMesh(ref gm.Mesh, false);
        }
        mesh.GpuHandle = gm;
        owned.Add(mesh);
        return gm;
    }

    static void Unload(GpuMesh g)
    {
        if (g.Cells != null) UnloadCells(g);
        else Raylib.UnloadMesh(g.Mesh);
    }

    // Raylib indexes with 16 bits: a bigger mesh is uploaded as a plain triangle list.
    internal static RlMesh Build(Mesh m)
    {
        bool indexed = m.VertexCount <= ushort.MaxValue;
        int count = indexed ? m.VertexCount : m.Triangles.Length;
        var rl = new RlMesh { VertexCount = count, TriangleCount = m.TriangleCount };
        rl.Vertices = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rl.Normals = (float*)Raylib.MemAlloc((uint)(count * 3 * sizeof(float)));
        rl.TexCoords = (float*)Raylib.MemAlloc((uint)(count * 2 * sizeof(float)));
        var colors = m.Colors;
        if (colors != null) rl.Colors = (byte*)Raylib.MemAlloc((uint)(count * 4));
        var v = m.Vertices;
        var n = m.Normals!;
        var uv = m.UV;
        var tri = m.Triangles;
        for (int i = 0; i < count; i++)
        {
            int s = indexed ? i : tri[i];
            rl.Vertices[i * 3] = v[s].X; rl.Vertices[i * 3 + 1] = v[s].Y; rl.Vertices[i * 3 + 2] = v[s].Z;
            rl.Normals[i * 3] = n[s].X; rl.Normals[i * 3 + 1] = n[s].Y; rl.Normals[i * 3 + 2] = n[s].Z;
            rl.TexCoords[i * 2] = uv != null ? uv[s].X : 0; rl.TexCoords[i * 2 + 1] = uv != null ? uv[s].Y : 0;
            if (colors != null)
            {
                rl.Colors[i * 4] = colors[s].R; rl.Colors[i * 4 + 1] = colors[s].G; rl.Colors[i * 4 + 2] = colors[s].B; rl.Colors[i * 4 + 3] = colors[s].A;
            }
        }
        if (indexed)
        {
            rl.Indices = (ushort*)Raylib.MemAlloc((uint)(tri.Length * sizeof(ushort)));
            for (int i = 0; i < tri.Length; i++) rl.Indices[i] = (ushort)tri[i];
        }
        return rl;
    }

    RlTexture TextureOf(Texture2D? t)
    {
        t ??= Texture2D.White;
        if (t.GpuHandle is GpuTexture g && g.Revision == t.Revision) return g.Texture;
        var px = t.RawPixels;
        fixed (Color32* data = px)
        {
            if (t.GpuHandle is GpuTexture same && same.Width == t.Width && same.Height == t.Height)
            {
                Raylib.UpdateTexture(same.Texture, data);
                same.Revision = t.Revision;
                return same.Texture;
            }
            if (t.GpuHandle is GpuTexture stale) Raylib.UnloadTexture(stale.Texture);
            else owned.Add(t);
            var image = new Image { Data = data, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var tex = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(tex, t.Filter == FilterMode.Point ? TextureFilter.Point : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(tex, t.Wrap == WrapMode.Clamp ? TextureWrap.Clamp : TextureWrap.Repeat);
            t.GpuHandle = new GpuTexture { Texture = tex, Revision = t.Revision, Width = t.Width, Height = t.Height };
            return tex;
        }
    }

    RenderTexture2D Target(RenderTexture rt)
    {
        if (rt.GpuHandle is GpuTarget g) return g.Target;
        var target = Raylib.LoadRenderTexture(rt.Width, rt.Height);
        rt.GpuHandle = new GpuTarget { Target = target };
        owned.Add(rt);
        return target;
    }

    public Color32[] ReadPixels(RenderTexture rt)
    {
        var result = new Color32[rt.Width * rt.Height];
        if (rt.GpuHandle is not GpuTarget g) return result;
        Flush();
        var image = Raylib.LoadImageFromTexture(g.Target.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            int w = Math.Min(image.Width, rt.Width), h = Math.Min(image.Height, rt.Height);
            var src = (Color32*)image.Data;
            // GL hands texture rows from the bottom, as our textures store them.
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                    result[y * rt.Width + x] = src[y * image.Width + x];
        }
        finally { Raylib.UnloadImage(image); }
        return result;
    }

    public PixelImage? CaptureScreen()
    {
        Flush();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            var bytes = new ReadOnlySpan<byte>(image.Data, image.Width * image.Height * 4).ToArray();
            return new PixelImage(image.Width, image.Height, bytes);
        }
        finally { Raylib.UnloadImage(image); }
    }

    public void Release(object resource)
    {
        switch (resource)
        {
            case Mesh m when m.GpuHandle is GpuMesh g:
                Unload(g);
                m.GpuHandle = null;
                break;
            case Texture2D t when t.GpuHandle is GpuTexture g:
                Raylib.UnloadTexture(g.Texture);
                t.GpuHandle = null;
                break;
            case RenderTexture rt when rt.GpuHandle is GpuTarget g:
                Raylib.UnloadRenderTexture(g.Target);
                rt.GpuHandle = null;
                break;
            default:
                return;
        }
        owned.Remove(resource);
    }

    public void Dispose()
    {
        foreach (var r in owned.ToArray()) Release(r);
        foreach (var t in textCache.Values) Raylib.UnloadTexture(t.tex);
        textCache.Clear();
        if (ownsFont) Raylib.UnloadFont(font);
        // Unloading the material would unload the textures last bound to it, which are ours: free its map array only.
        material.Maps[1].Texture = default;
        foreach (var p in programs)
            if (p != null) Raylib.UnloadShader(p.Shader);
        Raylib.MemFree(material.Maps);
        Raylib.UnloadShader(depthShader);
        Raylib.MemFree(depthMaterial.Maps);
        if (shadowTarget.Id != 0) Rlgl.UnloadFramebuffer(shadowTarget.Id);
        fragments?.Dispose();
        UnloadBatches();
    }
}
