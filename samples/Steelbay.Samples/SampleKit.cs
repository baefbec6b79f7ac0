using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Samples;

/// <summary>The few lines every sample repeats: a camera, a sun, a shape.</summary>
static class SampleKit
{
    public static Camera MainCamera(Vector3 position, Vector3 lookAt, Color? background = null)
    {
        var go = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        go.Transform.Position = position;
        go.Transform.Rotation = LookRotation(lookAt - position);
        var cam = go.AddComponent<Camera>();
        cam.BackgroundColor = background ?? Color.FromBytes(38, 44, 58);
        return cam;
    }

    public static Light Sun(Vector3 eulerDegrees, float intensity = 1f)
    {
        var go = new GameObject("Sun");
        go.Transform.EulerAngles = eulerDegrees;
        var light = go.AddComponent<Light>();
        light.Intensity = intensity;
        return light;
    }

    public static MeshRenderer Shape(string name, Mesh mesh, Vector3 position, Color color, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.Transform.LocalPosition = position;
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var r = go.AddComponent<MeshRenderer>();
        r.Material.Color = color;
        return r;
    }

    /// <summary>A rotation whose forward (+z) points along the direction, keeping world up.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(Vector3.UnitY, forward);
        if (right.LengthSquared() < 1e-6f) right = Vector3.UnitX;
        right = Vector3.Normalize(right);
        var up = Vector3.Cross(forward, right);
        var m = new Matrix4x4(right.X, right.Y, right.Z, 0, up.X, up.Y, up.Z, 0, forward.X, forward.Y, forward.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
