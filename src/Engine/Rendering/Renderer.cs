using System.Numerics;
using Steelbay.Engine.Core;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

/// <summary>What a renderer may draw with; the window host's backend implements it per camera.</summary>
public interface IDrawContext
{
    Camera Camera { get; }
    Vector3 CameraPosition { get; }
    void DrawMesh(Mesh mesh, Material material, in Matrix4x4 localToWorld);
    /// <summary>
    /// A flat quad from its centre and half axes, with a texture rectangle (u min, v min, u max, v max).
    /// Quads always blend: an opaque mode draws as alpha, so soft-edged pictures stay soft.
    /// </summary>
    void DrawQuad(Texture2D? texture, Vector3 center, Vector3 halfRight, Vector3 halfUp, Vector4 uv, EngineColor color, BlendMode blend);
    void DrawLine(ReadOnlySpan<Vector3> points, float startWidth, float endWidth, EngineColor startColor, EngineColor endColor);
    void DrawText(string text, float worldHeight, Vector3 center, Vector3 right, Vector3 up, EngineColor color);
}

/// <summary>
/// Base of everything that draws in the world. The enabled flag is the component's own; a renderer
/// draws while it is enabled on an active object whose layer the camera's culling mask includes.
/// </summary>
public abstract class Renderer : Component
{
    Material? sharedMaterial;
    Material? instance;

    /// <summary>The material as assigned, shared with whoever else uses it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterial;
        set { sharedMaterial = value; instance = null; }
    }

    /// <summary>This renderer's own copy of its material, made on first use, so changes stay here.</summary>
    public Material Material
    {
        get
        {
            if (instance != null) return instance;
            instance = new Material(sharedMaterial ?? DefaultMaterial) { Name = (sharedMaterial?.Name ?? "Default") + " (Instance)" };
            sharedMaterial = instance;
            return instance;
        }
        set { sharedMaterial = value; instance = value; }
    }

    /// <summary>What is drawn: the instance when one was made, else the shared material.</summary>
    public Material DrawMaterial => sharedMaterial ?? DefaultMaterial;

    protected virtual Material DefaultMaterial => Defaults.Lit;

    /// <summary>World box around what it draws.</summary>
    public abstract Bounds Bounds { get; }

    /// <summary>Drawn after the opaque pass, furthest first.</summary>
    public virtual bool IsTransparent => DrawMaterial.IsTransparent;

    /// <summary>The bounds the draw pass culls with; a renderer may keep what it computed for its draw right after.</summary>
    internal virtual Bounds CullBounds() => Bounds;

    /// <summary>Emits its drawing for one camera. Runs only on the window host.</summary>
    protected internal abstract void Draw(IDrawContext context);

    protected internal override void OnEnabled()
    {
        var list = GameObject.Runtime.Graphics.renderers;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => GameObject.Runtime.Graphics.renderers.Remove(this);

    /// <summary>Whether some enabled camera's view includes it; for culled animation and effects.</summary>
    public bool IsVisible
    {
        get
        {
            if (!IsActiveAndEnabled) return false;
            var b = Bounds;
            foreach (var c in GameObject.Runtime.Graphics.cameras)
                if ((c.CullingMask & (1 << GameObject.Layer)) != 0 && c.CanSee(b)) return true;
            return false;
        }
    }

    internal static class Defaults
    {
        public static readonly Material Lit = new(Shader.Lit, "Default-Lit");
        public static readonly Material Unlit = new(Shader.Unlit, "Default-Unlit");
        public static readonly Material Transparent = new(Shader.UnlitTransparent, "Default-Transparent");
        public static readonly Material Additive = new(Shader.ParticlesAdditive, "Default-Particle");
    }
}

/// <summary>Holds the mesh of its object. <see cref="Mesh"/> is this object's own copy; <see cref="SharedMesh"/> may be shared.</summary>
public sealed class MeshFilter : Component
{
    Mesh? shared;
    bool owned;

    public Mesh? SharedMesh
    {
        get => shared;
        set { shared = value; owned = false; }
    }

    /// <summary>A private copy made on first read, so edits (a UV swap) do not reach other objects.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (shared == null || owned) return shared;
            shared = shared.Clone(shared.Name + " (Instance)");
            owned = true;
            return shared;
        }
        set { shared = value; owned = value != null; }
    }
}

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/> with its material.</summary>
public sealed class MeshRenderer : Renderer
{
    MeshFilter? filter;

    MeshFilter? Filter => filter.IsAlive() ? filter : filter = GetComponent<MeshFilter>();

    internal Mesh? DrawnMesh => Filter?.SharedMesh;

    public override Bounds Bounds
    {
        get
        {
            var mesh = Filter?.SharedMesh;
            if (mesh == null) return new Bounds(Transform.Position, Vector3.Zero);
            return mesh.Bounds.Transformed(Transform.LocalToWorld);
        }
    }

    // The draw pass asks for the bounds and then draws at once: the world matrix and box are worked out once for both.
    Matrix4x4 world;
    Bounds worldBounds;
    bool worldFresh;
    // The detail level drawn last (-1: too small to draw), kept for the hysteresis of the next choice.
    int detailLevel;

    /// <summary>The level of detail of its mesh drawn last (0: the mesh itself; -1: too small on screen to draw).</summary>
    public int DetailLevel => detailLevel;

    internal override Bounds CullBounds()
    {
        var mesh = Filter?.SharedMesh;
        world = Transform.LocalToWorld;
        worldFresh = true;
        return worldBounds = mesh == null ? new Bounds(world.Translation, Vector3.Zero) : mesh.Bounds.Transformed(world);
    }

    protected internal override void Draw(IDrawContext context)
    {
        var mesh = Filter?.SharedMesh;
        var m = worldFresh ? world : Transform.LocalToWorld;
        if (!worldFresh && mesh != null) worldBounds = mesh.Bounds.Transformed(m);
        worldFresh = false;
        if (mesh == null || mesh.VertexCount == 0) return;
        // Far away, a simpler level of the mesh; a part smaller than a pixel, nothing.
        var runtime = GameObject.Runtime;
        detailLevel = MeshDetail.Choose(mesh, context.Camera, m, worldBounds, detailLevel, runtime.Quality);
        var stats = runtime.Graphics.Stats;
        if (detailLevel < 0)
        {
            stats.TooSmall++;
            return;
        }
        if (detailLevel > 0) stats.SimplerDraws++;
        context.DrawMesh(detailLevel > 0 ? MeshDetail.Of(mesh)[detailLevel] : mesh, DrawMaterial, m);
    }
}
