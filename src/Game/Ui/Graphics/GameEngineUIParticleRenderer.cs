/*
 * Turns a particle system's live particles into textured quads on an interface canvas. Initialize
 * takes over the system found on the same object and caches its material, texture, particle buffer
 * and sprite sheet layout. Each frame Advance steps the system and marks the mesh dirty;
 * OnPopulateMesh then copies the particles out and adds one quad for each, with FrameUV choosing
 * the sheet frame, and Paint hands over the texture and blend mode. When the material, its texture
 * or its shader changes, Rebind runs Initialize again to refresh the cached state.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// Draws the live particles of the particle system on its object as quads of an interface mesh, so
/// they sit (and clip) inside the interface. It advances the system itself on unscaled time and
/// switches the system's own renderer off, so the particles are drawn once.
/// </summary>
public sealed class GameEngineUIParticleRenderer : UiMeshGraphic
{
    /// <summary>
    /// Bounds both the particle buffer and the mesh: 14000 quads have 56000 corners.
    /// </summary>
    public const int MaxParticleCap = 14000;

    /// <summary>
    /// Despite its name, this only picks when in the frame the system steps: late update when true,
    /// update when false. The step is the unscaled frame delta either way.
    /// </summary>
    public bool fixedTime = true;
    Transform? _transform;
    ParticleSystem? pSystem;
    Particle[]? particles;
    readonly UiVertex[] _quad = new UiVertex[4];
    Vector4 imageUV = new(0, 0, 1, 1);
    TextureSheet? textureSheetAnimation;
    int textureSheetAnimationFrames;
    Vector2 textureSheetAnimationFrameSize;
    ParticleSystemRenderer? pRenderer;
    Material? currentMaterial;
    Texture2D? currentTexture;

    /// <summary>The material the particles draw with; made with the additive interface particle shader when none is given.</summary>
    public Material? material { get; set; }

    public ParticleSystem? particleSystem => pSystem;
    public Texture2D? texture => currentTexture;
    public int textureSheetFrames => textureSheetAnimationFrames;

    protected override void OnCreate()
    {
        base.OnCreate();
        if (!Initialize()) Enabled = false;
    }

    /// <summary>
    /// Returns false only when the object has no particle system, and OnCreate then disables this
    /// component. With a system already bound, a repeat call keeps the material and texture and
    /// refreshes just the sheet layout.
    /// </summary>
    public bool Initialize()
    {
        _transform ??= Transform;
        if (pSystem == null)
        {
            pSystem = GetComponent<ParticleSystem>();
            if (pSystem == null) return false;
            if (pSystem.MaxParticles > MaxParticleCap) pSystem.MaxParticles = MaxParticleCap;
            // This graphic moves the system from now on; its own clock would step it a second time.
            if (pSystem.IsPlaying) pSystem.Pause();
            pRenderer = pSystem.GetComponent<ParticleSystemRenderer>();
            if (pRenderer != null) pRenderer.Enabled = false;
            var made = new Material(Shader.Find("UI/Particles/Additive") ?? Shader.UIParticlesAdditive, "UIParticles");
            material ??= made;
            currentMaterial = material;
            if (currentMaterial.HasProperty("_MainTex"))
                currentTexture = currentMaterial.MainTexture ?? Texture2D.White;
            material = currentMaterial;
            pSystem.ScalingMode = ScalingMode.Hierarchy;
            // Sized after the cap above has been applied, so the buffer has room for as many
            // particles as the system may hold.
            particles = new Particle[pSystem.MaxParticles];
        }
        else particles ??= new Particle[pSystem.MaxParticles];

        imageUV = new Vector4(0, 0, 1, 1);
        textureSheetAnimation = pSystem.TextureSheet;
        textureSheetAnimationFrames = 0;
        textureSheetAnimationFrameSize = Vector2.Zero;
        if (textureSheetAnimation.Enabled)
        {
            // Tile counts below 1 count as 1, which keeps the divisions valid. A sheet of 4 by 2
            // gives 8 frames, each 0.25 wide and 0.5 high in texture space.
            int across = Math.Max(1, textureSheetAnimation.TilesX), down = Math.Max(1, textureSheetAnimation.TilesY);
            textureSheetAnimationFrames = across * down;
            textureSheetAnimationFrameSize = new Vector2(1f / across, 1f / down);
        }
        return true;
    }

    protected override void OnUpdate()
    {
        if (!fixedTime) Advance();
    }

    protected override void OnLateUpdate()
    {
        if (fixedTime) Advance();
        // Picks up a material assigned from outside, in both timing modes. Assigning null also
        // lands here, and Initialize then fills in a new default material.
        if (material != currentMaterial) Rebind();
    }

    void Advance()
    {
        if (pSystem == null) return;
        // A finished system stays finished: simulating it again would start it over.
        if (pSystem.IsAlive()) pSystem.Simulate(GameObject.Runtime.Clock.UnscaledDelta, false, false, true);
        // Particles never change the layout, so only the mesh is marked (a layout mark rebuilds the whole canvas).
        SetVerticesDirty();
        // The null test matters because Initialize caches the white texture for a material without
        // one; comparing that with null would differ, and so rebind, every frame.
        if (currentMaterial != null && currentTexture != currentMaterial.MainTexture && currentMaterial.MainTexture != null) Rebind();
        else if (material != null && currentMaterial != null && material.Shader != currentMaterial.Shader) Rebind();
    }

    void Rebind()
    {
        // Clearing the reference sends Initialize through its full branch, which alone re-reads
        // the material and texture and allocates a new buffer.
        pSystem = null;
        Initialize();
    }

    protected override void Paint(UiPaint paint)
    {
        TextureOverride = currentTexture == Texture2D.White ? null : currentTexture;
        Additive = currentMaterial?.Shader.Blend == BlendMode.Additive;
        base.Paint(paint);
    }

    protected override void OnPopulateMesh(UiMeshBuilder vh)
    {
        vh.Clear();
        if (!GameObject.ActiveInHierarchy || pSystem == null || particles == null) return;
        // Only the first n entries are current; those behind them may be left from an earlier
        // frame.
        int n = pSystem.GetParticles(particles);
        if (n <= 0) return;
        bool local = pSystem.SimulationSpace == SimulationSpace.Local;
        float canvasScale = Rect.RootCanvas?.ScaleFactor ?? 1f;
        var sheet = textureSheetAnimation;
        bool animated = sheet != null && sheet.Enabled && textureSheetAnimationFrames > 0;

        for (int i = 0; i < n; i++)
        {
            ref readonly var p = ref particles[i];
            // Particles simulated in local space already have positions relative to this object;
            // others are brought from world space into it. Depth is then dropped.
            var pos3 = local ? p.Position : _transform!.InverseTransformPoint(p.Position);
            var pos = new Vector2(pos3.X, pos3.Y);
            float rot = p.Rotation;
            var col = pSystem.CurrentColor(p);
            float size = pSystem.CurrentSize(p);
            // Initialize sets Hierarchy, so this applies only if other code has switched the mode
            // to Shape since then.
            if (pSystem.ScalingMode == ScalingMode.Shape && canvasScale > 0) pos /= canvasScale;

            var uv = imageUV;
            if (animated) uv = FrameUV(sheet!, p);

            // Corners run lower left, upper left, upper right, lower right, and the texture
            // coordinates follow that order. The positions are filled in below.
            _quad[0] = new UiVertex(Vector2.Zero, col, new Vector2(uv.X, uv.Y));
            _quad[1] = new UiVertex(Vector2.Zero, col, new Vector2(uv.X, uv.W));
            _quad[2] = new UiVertex(Vector2.Zero, col, new Vector2(uv.Z, uv.W));
            _quad[3] = new UiVertex(Vector2.Zero, col, new Vector2(uv.Z, uv.Y));

            // Degrees to radians with the sign flipped, so a positive rotation turns clockwise
            // with y up: at 90, the quad's up vector points along +x.
            float a = -rot * 0.017453292f;
            float half = size * 0.5f;
            // Without rotation the corners need no sines or cosines.
            if (a == 0)
            {
                _quad[0].Position = new Vector2(pos.X - half, pos.Y - half);
                _quad[1].Position = new Vector2(pos.X - half, pos.Y + half);
                _quad[2].Position = new Vector2(pos.X + half, pos.Y + half);
                _quad[3].Position = new Vector2(pos.X + half, pos.Y - half);
            }
            else
            {
                var right = new Vector2(MathF.Cos(a), MathF.Sin(a)) * half;
                var up = new Vector2(MathF.Cos(a + 1.5707964f), MathF.Sin(a + 1.5707964f)) * half;
                _quad[0].Position = pos - right - up;
                _quad[1].Position = pos - right + up;
                _quad[2].Position = pos + right + up;
                _quad[3].Position = pos + right - up;
            }
            vh.AddQuad(_quad[0], _quad[1], _quad[2], _quad[3]);
        }
    }

    /// <summary>The texture rectangle (u min, v min, u max, v max) of a particle's sheet frame; row 0 at v = 0.</summary>
    Vector4 FrameUV(TextureSheet sheet, in Particle p)
    {
        int across = Math.Max(1, sheet.TilesX);
        // Age runs from 0 at birth to 1 at the end: a lifetime of 4 with 3 left gives 0.25. A zero
        // lifetime counts as ended, which avoids dividing by zero.
        float age = p.StartLifetime > 0 ? 1f - p.RemainingLifetime / p.StartLifetime : 1f;
        float f = sheet.FrameOverTime.Evaluate(age);
        float wrapped = f * sheet.Cycles;
        // Keeps the fraction, so the animation repeats Cycles times: a curve value of 0.75 with 2
        // cycles gives 1.5, then 0.5, which is frame 4 of 8 in whole-sheet mode.
        wrapped -= MathF.Floor(wrapped);
        int frame = sheet.Mode switch
        {
            SheetMode.WholeSheet => (int)MathF.Floor(wrapped * textureSheetAnimationFrames),
            SheetMode.SingleRow => (int)MathF.Floor(wrapped * across) + sheet.RowIndex * across,
            _ => 0,
        };
        // Brings a row index outside the sheet back into range, negative ones included: with 8
        // frames, -2 becomes 6. The caller has checked that the frame count is above zero.
        frame = ((frame % textureSheetAnimationFrames) + textureSheetAnimationFrames) % textureSheetAnimationFrames;
        int column = frame % across, row = frame / across;
        // On a 4 by 2 sheet, frame 6 is column 2 of row 1, so the rectangle runs from (0.5, 0.5)
        // to (0.75, 1).
        float uMin = textureSheetAnimationFrameSize.X * column, vMin = row * textureSheetAnimationFrameSize.Y;
        return new Vector4(uMin, vMin, uMin + textureSheetAnimationFrameSize.X, vMin + textureSheetAnimationFrameSize.Y);
    }
}
