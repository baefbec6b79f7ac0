/*
 * Lays out a main scene of shapes, a line, a label and a particle fountain, and a second stage
 * whose image ends up as a sprite in the first. The two are kept apart by layer: the main camera
 * leaves out StageLayer, and the stage camera draws nothing else. BuildStage leaves its camera
 * disabled, with a texture as target. PreviewPicture then finds that camera by name on an update,
 * renders it once and copies the pixels into a texture for its sprite.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>Lit shapes, a line, a 3D label, particles, and a picture made by rendering a second stage into a texture.</summary>
static class ShowcaseSample
{
    /// <summary>
    /// Used as a bit position in the culling masks, so 9 stands for the mask 1 &lt;&lt; 9 = 512.
    /// </summary>
    const int StageLayer = 9;

    public static void Build(Scene scene)
    {
        var cam = SampleKit.MainCamera(new Vector3(0, 4.5f, -10), new Vector3(0, 1, 0));
        // All bits but the stage's stay set, so objects on any other layer remain visible.
        cam.CullingMask = ~(1 << StageLayer);
        SampleKit.Sun(new Vector3(50, -30, 0)).Shadows = LightShadows.Soft;
        Runtime.Current.Quality.SetLevel(2); // soft shadows

        SampleKit.Shape("Ground", MeshPrimitives.Plane(16, 12, 4, 4), Vector3.Zero, Color.FromBytes(90, 96, 104));
        // Each solid is lifted by half its height to rest on the ground: 0.7 for the 1.4 box, 0.8
        // for the sphere's radius, 0.9 for the 1.8 cylinder and 1 for the capsule of height 2.
        SampleKit.Shape("Box", MeshPrimitives.Box(1.4f), new Vector3(-4, 0.7f, 0), Color.FromBytes(220, 80, 60)).GameObject.AddComponent<RotateOverTime>().speed = 0.125f;
        SampleKit.Shape("Sphere", MeshPrimitives.Sphere(0.8f), new Vector3(-1.5f, 0.8f, 1), Color.FromBytes(80, 160, 230));
        SampleKit.Shape("Cylinder", MeshPrimitives.Cylinder(0.6f, 1.8f), new Vector3(1, 0.9f, 0), Color.FromBytes(230, 200, 70));
        SampleKit.Shape("Capsule", MeshPrimitives.Capsule(0.5f, 2f), new Vector3(3.5f, 1f, 1), Color.FromBytes(120, 210, 120));

        var line = new GameObject("Laser").AddComponent<LineRenderer>();
        line.SetPositions(new[] { new Vector3(-5, 2.5f, 2), new Vector3(-1, 3.2f, 2), new Vector3(3, 2.4f, 2), new Vector3(5, 3.4f, 2) });
        line.StartWidth = 0.12f;
        line.EndWidth = 0.04f;
        line.StartColor = Color.FromBytes(255, 60, 60);
        line.EndColor = Color.FromBytes(255, 220, 60);

        var label = new GameObject("Label").AddComponent<TextLabel>();
        label.Transform.Position = new Vector3(1, 2.6f, 0);
        label.Text = "STEELBAY";
        label.Height = 0.7f;
        label.Color = Color.FromBytes(250, 250, 255);

        var fx = new GameObject("Fountain");
        // Just above the sphere, whose top is at 0.8 + 0.8 = 1.6.
        fx.Transform.Position = new Vector3(-1.5f, 1.7f, 1);
        fx.Transform.EulerAngles = new Vector3(-90, 0, 0); // the cone points up
        var ps = fx.AddComponent<ParticleSystem>();
        // A fixed seed, set before the simulation below draws on it, keeps the fountain
        // repeatable.
        ps.RandomSeed = 3;
        ps.RateOverTime = 120;
        ps.StartLifetime = new MinMax(0.8f, 1.6f);
        ps.StartSpeed = new MinMax(3f, 5f);
        ps.StartSize = new MinMax(0.12f, 0.25f);
        ps.ShapeAngle = 20;
        ps.ShapeRadius = 0.1f;
        ps.GravityModifier = 0.6f;
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartColor = new MinMaxColor(Color.FromBytes(255, 180, 60), Color.FromBytes(255, 90, 30));
        ps.ColorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
        // The settings above must be in place before this call, which already emits with them. Its
        // 1.5 seconds come close to the longest lifetime of 1.6, so the count is near its steady
        // level, about 120 × 1.2 = 144 particles.
        ps.Simulate(1.5f, restart: true); // start full rather than empty
        ps.Play();

        BuildStage();
        new GameObject("Preview").AddComponent<PreviewPicture>();
    }

    // A second stage out of the main camera's layers, seen by a camera that renders only when asked.
    static void BuildStage()
    {
        var stage = new GameObject("Stage");
        stage.Transform.Position = new Vector3(100, 0, 0);
        var cube = SampleKit.Shape("StageCube", MeshPrimitives.Box(1.5f), Vector3.Zero, Color.FromBytes(240, 90, 200), stage.Transform);
        cube.Transform.LocalEulerAngles = new Vector3(25, 40, 0);
        // Without this the main camera would draw the cube and the stage camera would not.
        cube.GameObject.Layer = StageLayer;
        // PreviewPicture looks this name up, so the two must change together.
        var camGo = new GameObject("StageCamera", stage.Transform);
        // Unrotated, the camera looks along +z, so four units back puts the cube at the stage's
        // origin in front of it.
        camGo.Transform.LocalPosition = new Vector3(0, 0, -4);
        var cam = camGo.AddComponent<Camera>();
        cam.CullingMask = 1 << StageLayer;
        cam.BackgroundColor = Color.FromBytes(30, 120, 90);
        cam.TargetTexture = new RenderTexture(256, 256);
        // Disabled, it takes no part in the regular frames; the explicit Render call draws it.
        cam.Enabled = false;
    }
}

/// <summary>Renders the stage camera once into its texture, reads the pixels back and shows them as a sprite.</summary>
sealed class PreviewPicture : Component
{
    bool done;

    protected override void OnUpdate()
    {
        if (done) return;
        var stageCam = GameObject.Find("StageCamera")?.GetComponent<Camera>();
        // The flag is still false here, so a missing camera or target is looked for again on the
        // next update.
        if (stageCam?.TargetTexture is not { } rt) return;
        // Set before the work, so the rendering and readback are not repeated on later updates.
        done = true;
        stageCam.Render();
        // Sized from the render texture, so a change to the stage's target carries over.
        var picture = new Texture2D(rt.Width, rt.Height, TextureFormat.RGBA32, "Preview");
        picture.ReadPixels(rt);
        picture.Apply();
        var sprite = GameObject.AddComponent<SpriteRenderer>();
        sprite.Sprite = Sprite.Create(picture, 100f);
        Transform.Position = new Vector3(4.8f, 3.2f, 1.5f);
        Transform.LocalScale = new Vector3(1.1f);
    }
}
