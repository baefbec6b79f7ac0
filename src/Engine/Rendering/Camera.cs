using System.Numerics;
using Steelbay.Engine.Core;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Engine.Rendering;

/// <summary>What a camera clears first. There is no sky: <see cref="Skybox"/> clears to the background colour.</summary>
public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }

[Flags]
public enum DepthTextureMode { None = 0, Depth = 1, DepthNormals = 2, MotionVectors = 4 }

/// <summary>
/// Looks along its object's forward (+z) with +y up. Screen points are in pixels from the lower left
/// corner of the screen (or target texture); their z is the distance in front of the camera along
/// its forward, negative behind it. Viewport points are the same over 0..1 of the camera's rectangle.
/// </summary>
public sealed class Camera : Component
{
    public const string MainCameraTag = "MainCamera";

    float fieldOfView = 60f, near = 0.3f, far = 1000f, orthoSize = 5f;
    float? aspect;

    /// <summary>The scene's main camera (see <see cref="Graphics.MainCamera"/>).</summary>
    public static Camera? Main => Runtime.Current.Graphics.MainCamera;

    public bool Orthographic { get; set; }
    /// <summary>Half the view's height in world units when orthographic.</summary>
    public float OrthographicSize { get => orthoSize; set => orthoSize = MathF.Max(1e-4f, value); }
    /// <summary>Vertical field of view in degrees, kept within 1 to 179.</summary>
    public float FieldOfView { get => fieldOfView; set => fieldOfView = Math.Clamp(value, 1e-2f, 179f); }
    public float NearClipPlane { get => near; set => near = MathF.Max(1e-4f, value); }
    public float FarClipPlane { get => far; set => far = MathF.Max(near + 1e-3f, value); }
    /// <summary>Part of the target it draws to, 0..1 from the lower left.</summary>
    public Rect Viewport { get; set; } = Rect.Unit;
    /// <summary>Cameras draw from the lowest depth up; a later one draws over an earlier one.</summary>
    public float Depth { get; set; }
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.SolidColor;
    public EngineColor BackgroundColor { get; set; } = new(0.19f, 0.30f, 0.47f);
    /// <summary>Layers it draws: bit n for layer n.</summary>
    public int CullingMask { get; set; } = -1;
    public RenderTexture? TargetTexture { get; set; }
    public DepthTextureMode DepthTextureMode { get; set; }

    /// <summary>Width over height; follows the pixel rectangle until set, <see cref="ResetAspect"/> returns to that.</summary>
    public float Aspect
    {
        get => aspect ?? (PixelHeight > 0 ? PixelWidth / (float)PixelHeight : 1f);
        set => aspect = value > 0 ? value : null;
    }

    public void ResetAspect() => aspect = null;

    int TargetWidth => TargetTexture?.Width ?? GameObject.Runtime.Screen.Width;
    int TargetHeight => TargetTexture?.Height ?? GameObject.Runtime.Screen.Height;

    /// <summary>The viewport in pixels of its target.</summary>
    public Rect PixelRect
    {
        get
        {
            var v = Viewport;
            float x0 = Math.Clamp(v.X, 0, 1), y0 = Math.Clamp(v.Y, 0, 1);
            float x1 = Math.Clamp(v.XMax, 0, 1), y1 = Math.Clamp(v.YMax, 0, 1);
            return new Rect(MathF.Round(x0 * TargetWidth), MathF.Round(y0 * TargetHeight),
                MathF.Round((x1 - x0) * TargetWidth), MathF.Round((y1 - y0) * TargetHeight));
        }
    }

    public int PixelWidth => (int)PixelRect.Width;
    public int PixelHeight => (int)PixelRect.Height;

    /// <summary>World to camera space: x right, y up, z forward (scale of the object ignored).</summary>
    public Matrix4x4 WorldToCameraMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(world, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space to clip space (-1..1 on each axis, depth -1 at the near plane), row-vector form.</summary>
    public Matrix4x4 ProjectionMatrix
    {
        get
        {
            float n = near, f = far, a = Aspect;
            var m = new Matrix4x4();
            if (Orthographic)
            {
                m.M11 = 1f / (orthoSize * a);
                m.M22 = 1f / orthoSize;
                m.M33 = 2f / (f - n);
                m.M43 = -(f + n) / (f - n);
                m.M44 = 1f;
            }
            else
            {
                float t = 1f / MathF.Tan(fieldOfView * MathF.PI / 360f);
                m.M11 = t / a;
                m.M22 = t;
                m.M33 = (f + n) / (f - n);
                m.M34 = 1f;
                m.M43 = -2f * f * n / (f - n);
            }
            return m;
        }
    }

    public Matrix4x4 ViewProjectionMatrix => WorldToCameraMatrix * ProjectionMatrix;

    /// <summary>0..1 over the viewport; z is the distance along the forward (negative behind).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, WorldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1f), ProjectionMatrix);
        float w = Orthographic ? 1f : clip.W;
        if (MathF.Abs(w) < 1e-7f) w = w < 0 ? -1e-7f : 1e-7f;
        return new Vector3((clip.X / w + 1f) / 2f, (clip.Y / w + 1f) / 2f, view.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var r = PixelRect;
        return new Vector3(r.X + v.X * r.Width, r.Y + v.Y * r.Height, v.Z);
    }

    /// <summary>The world point at the viewport point, z units in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var ray = ViewportPointToRay(new Vector2(viewport.X, viewport.Y));
        // The ray's length along the forward is what z measures.
        float along = Vector3.Dot(ray.Direction, Transform.Forward);
        if (Orthographic) return ray.Origin + ray.Direction * (viewport.Z - near);
        return Transform.Position + ray.Direction * (viewport.Z / MathF.Max(along, 1e-6f));
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(ScreenToViewport(new Vector2(screen.X, screen.Y)), screen.Z));

    Vector2 ScreenToViewport(Vector2 screen)
    {
        var r = PixelRect;
        return new Vector2((screen.X - r.X) / MathF.Max(1, r.Width), (screen.Y - r.Y) / MathF.Max(1, r.Height));
    }

    /// <summary>From the near plane through the viewport point (0..1).</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        float x = viewport.X * 2f - 1f, y = viewport.Y * 2f - 1f;
        var rot = Transform.Rotation;
        var pos = Transform.Position;
        if (Orthographic)
        {
            var local = new Vector3(x * orthoSize * Aspect, y * orthoSize, near);
            return new Ray(pos + Vector3.Transform(local, rot), Vector3.Transform(Vector3.UnitZ, rot));
        }
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var dir = Vector3.Normalize(new Vector3(x * tan * Aspect, y * tan, 1f));
        var worldDir = Vector3.Transform(dir, rot);
        return new Ray(pos + worldDir * (near / dir.Z), worldDir);
    }

    public Ray ScreenPointToRay(Vector2 screen) => ViewportPointToRay(ScreenToViewport(screen));

    /// <summary>Whether any part of the world box lies inside the view (used to skip drawing and culled animation).</summary>
    public bool CanSee(in Bounds worldBounds) => Overlaps(FrustumPlanes(), worldBounds);

    /// <summary>Whether any part of the box lies inside the planes (as <see cref="FrustumPlanes"/> gives them, once per camera).</summary>
    internal static bool Overlaps(Vector4[] planes, in Bounds b)
    {
        foreach (var p in planes)
        {
            // The box corner furthest along the plane's inward normal.
            var n = new Vector3(p.X, p.Y, p.Z);
            var c = b.Center + new Vector3(n.X >= 0 ? b.Extents.X : -b.Extents.X, n.Y >= 0 ? b.Extents.Y : -b.Extents.Y, n.Z >= 0 ? b.Extents.Z : -b.Extents.Z);
            if (Vector3.Dot(n, c) + p.W < 0) return false;
        }
        return true;
    }

    /// <summary>The six planes (normal inward, w the offset) of the view volume in world space.</summary>
    public Vector4[] FrustumPlanes()
    {
        var planes = new Vector4[6];
        FrustumPlanes(planes);
        return planes;
    }

    /// <summary>The same into an array of the caller's (six long), so a per-frame pass allocates nothing.</summary>
    internal void FrustumPlanes(Vector4[] planes) => PlanesOf(ViewProjectionMatrix, planes);

    /// <summary>The six planes (normal inward, w the offset) of the volume that a view and projection map to the clip cube.</summary>
    internal static void PlanesOf(in Matrix4x4 m, Vector4[] planes)
    {
        // Rows of the clip matrix in column-vector form are the columns here.
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        planes[0] = c4 + c1; planes[1] = c4 - c1; planes[2] = c4 + c2;
        planes[3] = c4 - c2; planes[4] = c4 + c3; planes[5] = c4 - c3;
    }

    /// <summary>Renders this camera now into its target texture (or the screen); see <see cref="Graphics.Render"/>.</summary>
    public void Render() => GameObject.Runtime.Graphics.Render(this);

    protected internal override void OnEnabled()
    {
        var list = GameObject.Runtime.Graphics.cameras;
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisabled() => GameObject.Runtime.Graphics.cameras.Remove(this);
}
