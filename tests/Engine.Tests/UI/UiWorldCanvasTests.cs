using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;

namespace Steelbay.Engine.Tests.UI;

public sealed class UiWorldCanvasTests : IDisposable
{
    readonly UiWorld w = new();
    public void Dispose() => w.Dispose();

    [Fact]
    public void A_world_canvas_is_hit_through_the_camera_and_its_corners_are_world_points()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 0, -10); // looking along +z at the canvas
        cam.AddComponent<Camera>();

        var button = Ui.Picture("Button", Color.White).Anchor(0, 0).Size(100, 50);
        var canvas = Ui.WorldCanvas("Bay", 200, 100).Add(button);
        canvas.GameObject.Transform.LocalScale = new Vector3(0.01f);

        var corners = button.Rect.GetWorldCorners();
        Assert.Equal(-1f, corners[0].X, 4);
        Assert.Equal(-0.5f, corners[0].Y, 4);
        Assert.Equal(0f, corners[2].X, 4);
        Assert.Equal(0f, corners[2].Y, 4);

        var camera = cam.GetComponent<Camera>()!;
        var onButton = camera.WorldToScreenPoint(new Vector3(-0.5f, -0.25f, 0));
        var offButton = camera.WorldToScreenPoint(new Vector3(0.5f, 0.25f, 0));
        Assert.Same(button.Get<UiPicture>(), UiPass.RaycastTop(w.Runtime, new Vector2(onButton.X, onButton.Y)));
        Assert.Null(UiPass.RaycastTop(w.Runtime, new Vector2(offButton.X, offButton.Y)));
    }

    sealed class Triangle : UiMeshGraphic
    {
        protected override void OnPopulateMesh(UiMeshBuilder b)
        {
            var r = Rect.Rect;
            b.AddVertex(r.Min, Color.Red);
            b.AddVertex(new Vector2(r.X + r.Width / 2, r.Y + r.Height), Color.Green);
            b.AddVertex(new Vector2(r.X + r.Width, r.Y), Color.Blue);
            b.AddTriangle(0, 1, 2);
        }
    }

    [Fact]
    public void A_mesh_graphic_rebuilds_only_when_dirty_or_resized()
    {
        var node = Ui.Panel("Shape").Anchor(0, 0, pivot: new Vector2(0.5f, 0.5f)).Size(90, 60).With<Triangle>();
        UiWorld.PixelCanvas().Add(node);
        var shape = node.Get<Triangle>();
        var painter = new RecordingPainter();
        UiPass.Paint(w.Runtime, painter);
        UiPass.Paint(w.Runtime, painter);
        Assert.Equal(1, shape.BuildCount);
        Assert.Equal(2, painter.Calls.Count(c => c == "tri"));
        Assert.Equal(3, shape.Mesh.VertexCount);
        Assert.Equal(new Vector2(-45, -30), shape.Mesh.Vertices[0].Position); // own units about the centre pivot

        shape.SetVerticesDirty();
        _ = shape.Mesh;
        node.Rect.SizeDelta = new Vector2(120, 60);
        _ = shape.Mesh;
        Assert.Equal(3, shape.BuildCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => new UiMeshBuilder().AddTriangle(0, 1, 2));
    }
}
