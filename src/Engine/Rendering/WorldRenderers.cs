/*
 * Turns lines, text, sprites and billboards into calls on the draw context. Each Draw reads its
 * object's transform at that moment, builds world-space points or half-extent axes from it, and
 * passes them on with the final colour. Bounds is worked out separately from the same properties
 * and does not depend on Draw having run. Tweens reach the text, sprite and billboard colours
 * through the small colour interface at the end, while a line keeps its own start and end colours.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

/// <summary>A band through two or more points, in world space or in its object's space.</summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] points = { Vector3.Zero, Vector3.UnitZ };
    /// <summary>
    /// World-space copy of the points, reused between draws. It only grows, so entries past
    /// points.Length may be left over from a longer line.
    /// </summary>
    Vector3[] scratch = new Vector3[2];

    public bool UseWorldSpace { get; set; } = true;
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public EngineColor StartColor { get; set; } = EngineColor.White;
    public EngineColor EndColor { get; set; } = EngineColor.White;

    public int PositionCount
    {
        get => points.Length;
        // Growing keeps the old points and adds zero vectors, shrinking drops the tail, and a
        // negative count becomes 0.
        set => Array.Resize(ref points, Math.Max(0, value));
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends and
        // the write is ignored.
        if ((uint)index < (uint)points.Length) points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)points.Length ? points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions) => points = positions.ToArray();

    protected override Material DefaultMaterial => Defaults.Unlit;

    public override Bounds Bounds
    {
        get
        {
            // Starts from the first point, not from an empty box at the origin, which would
            // stretch the result to the world origin.
            var b = new Bounds(WorldPoint(0), Vector3.Zero);
            for (int i = 1; i < points.Length; i++) b.Encapsulate(WorldPoint(i));
            return b;
        }
    }

    /// <summary>
    /// The empty test must come first, because Bounds asks for point 0 even when there are no
    /// points.
    /// </summary>
    Vector3 WorldPoint(int i) => points.Length == 0 ? Transform.Position : UseWorldSpace ? points[i] : Transform.TransformPoint(points[i]);

    protected internal override void Draw(IDrawContext context)
    {
        if (points.Length < 2) return; // one point is no line
        if (scratch.Length < points.Length) scratch = new Vector3[points.Length];
        for (int i = 0; i < points.Length; i++) scratch[i] = WorldPoint(i);
        var tint = DrawMaterial.Color;
        context.DrawLine(scratch.AsSpan(0, points.Length), StartWidth, EndWidth, StartColor * tint, EndColor * tint);
    }
}

/// <summary>Text in the world, centred on its object; faces the camera unless <see cref="FaceCamera"/> is off.</summary>
public sealed class TextLabel : Renderer, IColorTarget
{
    public string Text { get; set; } = "";
    /// <summary>Height of a line of text in world units.</summary>
    public float Height { get; set; } = 0.5f;
    public EngineColor Color { get; set; } = EngineColor.White;
    public bool FaceCamera { get; set; } = true;

    public override bool IsTransparent => true;

    /// <summary>
    /// An estimate without measuring the font: 0.6 of the height per character, at least one. Five
    /// characters at height 0.5 give a width of 1.5.
    /// </summary>
    public override Bounds Bounds => new(Transform.Position, new Vector3(Height * MathF.Max(1, Text.Length) * 0.6f, Height, Height));

    protected internal override void Draw(IDrawContext context)
    {
        if (string.IsNullOrEmpty(Text)) return;
        Vector3 right, up;
        if (FaceCamera)
        {
            right = context.Camera.Transform.Right;
            up = context.Camera.Transform.Up;
        }
        else
        {
            right = Transform.Right;
            up = Transform.Up;
        }
        // Only the Y scale sizes the text, also when it faces the camera.
        var scale = Transform.LossyScale;
        context.DrawText(Text, Height * scale.Y, Transform.Position, right, up, Color);
    }
}

/// <summary>A sprite in the world, laid in its object's xy plane, tinted by its colour.</summary>
public sealed class SpriteRenderer : Renderer, IColorTarget
{
    public Sprite? Sprite { get; set; }
    public EngineColor Color { get; set; } = EngineColor.White;
    public bool FlipX { get; set; }
    public bool FlipY { get; set; }

    protected override Material DefaultMaterial => Defaults.Transparent;
    public override bool IsTransparent => true;

    public override Bounds Bounds
    {
        get
        {
            var size = Sprite?.WorldSize ?? Vector2.Zero;
            // Built around the local origin, then carried into the world by the matrix, which
            // brings in rotation and scale. Without a sprite only the 0.01 thickness remains.
            return new Bounds(Vector3.Zero, new Vector3(size, 0.01f)).Transformed(Transform.LocalToWorld);
        }
    }

    protected internal override void Draw(IDrawContext context)
    {
        if (Sprite == null) return;
        var s = Sprite;
        var size = s.WorldSize * new Vector2(Transform.LossyScale.X, Transform.LossyScale.Y);
        // Half extents, as the quad is given by its centre. With pivot X 0 the centre moves one
        // full half-width right, putting the left edge on the object; 0.5 leaves it in place.
        var right = Transform.Right * (size.X / 2);
        var up = Transform.Up * (size.Y / 2);
        // The pivot sits on the object's position.
        var center = Transform.Position + right * (1f - 2f * s.Pivot.X) + up * (1f - 2f * s.Pivot.Y);
        var uv = s.UV;
        // Swapping the u ends mirrors the picture inside the same quad, so the pivot stays put.
        // The v swap below works on this result, so both flips combine.
        if (FlipX) uv = new Vector4(uv.Z, uv.Y, uv.X, uv.W);
        if (FlipY) uv = new Vector4(uv.X, uv.W, uv.Z, uv.Y);
        context.DrawQuad(s.Texture, center, right, up, uv, Color * DrawMaterial.Color, DrawMaterial.Shader.Blend);
    }
}

/// <summary>A square picture that always faces the camera, centred on its object.</summary>
public sealed class Billboard : Renderer, IColorTarget
{
    public Texture2D? Texture { get; set; }
    public Vector2 Size { get; set; } = Vector2.One;
    public EngineColor Color { get; set; } = EngineColor.White;
    public Vector4 UV { get; set; } = new(0, 0, 1, 1);

    protected override Material DefaultMaterial => Defaults.Transparent;
    public override bool IsTransparent => true;

    /// <summary>
    /// The quad turns with the camera, so the longer side is used on all three axes.
    /// </summary>
    public override Bounds Bounds => new(Transform.Position, new Vector3(MathF.Max(Size.X, Size.Y)));

    protected internal override void Draw(IDrawContext context)
    {
        var cam = context.Camera.Transform;
        var scale = Transform.LossyScale;
        // The axes come from the camera, so the object's rotation has no effect, though its scale
        // does.
        context.DrawQuad(Texture ?? DrawMaterial.MainTexture, Transform.Position, cam.Right * (Size.X * scale.X / 2), cam.Up * (Size.Y * scale.Y / 2),
            UV, Color * DrawMaterial.Color, DrawMaterial.Shader.Blend);
    }
}

/// <summary>Something with one tint that tweens may fade (sprites, labels, billboards).</summary>
public interface IColorTarget
{
    /// <summary>
    /// A colour tween reads this once when its delay ends, then writes it at each step. It prefers
    /// this to the renderer's material colour.
    /// </summary>
    EngineColor Color { get; set; }
}
