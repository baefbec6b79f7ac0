/*
 * Shows a grid of pillars through four cameras that share one window. Each camera gets its own
 * viewport: the first fills the left half, the next two split the right half, and the inset lies
 * over the left view. Rising Depth values put the inset on top.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;

namespace Steelbay.Samples;

/// <summary>One scene through four cameras drawn in depth order: two perspective, one orthographic, one small on top.</summary>
static class CameraSample
{
    public static void Build(Scene scene)
    {
        SampleKit.Sun(new Vector3(45, -35, 0));
        SampleKit.Shape("Ground", MeshPrimitives.Plane(30, 30, 6, 6), Vector3.Zero, Color.FromBytes(100, 104, 110));
        var mesh = MeshPrimitives.Box(1f);
        // Column is i % 5 and row is i / 5, so pillar 24 stands at x 8, z 8; its red reaches 240,
        // still within a byte.
        for (int i = 0; i < 25; i++)
            SampleKit.Shape("Pillar" + i, mesh, new Vector3(i % 5 * 4 - 8, 0.5f + i % 3, i / 5 * 4 - 8), Color.FromBytes((byte)(120 + i * 5), 90, (byte)(220 - i * 5)));

        var left = SampleKit.MainCamera(new Vector3(-12, 8, -14), Vector3.Zero);
        left.Viewport = new Rect(0, 0, 0.5f, 1);

        var right = SampleKit.MainCamera(new Vector3(12, 4, -14), Vector3.Zero);
        // Retagging this and the later cameras leaves the helper's tag on the left one only.
        right.GameObject.Tag = "Untagged";
        right.GameObject.Name = "Wide";
        right.Viewport = new Rect(0.5f, 0.5f, 0.5f, 0.5f);
        right.FieldOfView = 90;
        right.Depth = 1;

        var top = SampleKit.MainCamera(new Vector3(0, 30, 0), Vector3.Zero);
        top.GameObject.Tag = "Untagged";
        top.GameObject.Name = "Map";
        top.Transform.EulerAngles = new Vector3(90, 0, 0);
        top.Orthographic = true;
        top.OrthographicSize = 14;
        top.Viewport = new Rect(0.5f, 0, 0.5f, 0.5f);
        top.Depth = 2;

        var inset = SampleKit.MainCamera(new Vector3(0, 2, -3), new Vector3(0, 1, 5));
        inset.GameObject.Tag = "Untagged";
        inset.GameObject.Name = "Inset";
        inset.Viewport = new Rect(0.02f, 0.7f, 0.22f, 0.28f);
        inset.BackgroundColor = Color.FromBytes(20, 20, 20);
        inset.Depth = 3;
    }
}
