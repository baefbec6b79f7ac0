/*
 * Compares the engine's window frame with direct Raylib calls that draw a frozen copy of the same
 * scene. Setup opens the window, builds the scene, runs five frames and checks the mesh and
 * particle counts, and only then copies matrices, meshes and particle corners for the baseline.
 * RaylibCallsOnly draws those copies, EngineFrame runs the host's whole frame, and
 * EngineFrameWithoutDrawing takes the render hook away for one frame. They share one window and
 * its graphics state, so the baseline puts matrices and draw state back before it ends.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Raylib_cs;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using EngineColor = Steelbay.Engine.Core.Color;

namespace Steelbay.Bench;

/// <summary>
/// A window frame of 200 lit meshes of 500 triangles, 12 animated hierarchies of 20 parts and
/// 2,000 particles, against the same picture drawn with Raylib's calls alone. Needs a display:
/// run under xvfb-run (see bench/README.md).
/// </summary>
public class RenderBenchmarks
{
    const int Meshes = 200, Rigs = 12, Parts = 20, ParticleCount = 2000;

    RaylibHost host = null!;
    string dataDir = null!;
    Camera camera = null!;
    ParticleSystem particles = null!;

    // The baseline's own copies: meshes on the GPU, their matrices and colours, the particles' corners.
    Raylib_cs.Mesh sphere, box, plane;
    Matrix4x4 groundMatrix;
    Raylib_cs.Material material;
    Raylib_cs.Shader shader;
    Matrix4x4[] meshMatrices = null!, partMatrices = null!;
    Vector3[] quadCorners = null!;
    Raylib_cs.Texture2D dot;


    [GlobalSetup]
    public void Setup()
    {
        // A new folder for each setup keeps data saved by an earlier run out of this one; Cleanup
        // deletes it.
        dataDir = Path.Combine(Path.GetTempPath(), "steelbay-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        host = new RaylibHost("render benchmark", new RuntimeOptions { PersistentDataPath = dataDir }, 960, 540);
        host.Runtime.Quality.VSyncCount = 0; // measure the work, not the display's pace
        host.OpenWindow();
        BuildScene();
        host.Run(maxFrames: 5);
        // Drawn one by one or gathered into the merged draws.
        var drawn = host.Runtime.Graphics.Stats;
        // A merged draw counts once in MeshDraws but holds many meshes, so merged draws are taken
        // off and the meshes inside them added. The sum must be 200 + 12 * 20 + 1 = 441; for
        // example, 41 draws of which one merges 401 meshes gives 41 - 1 + 401.
        if (drawn.MeshDraws - drawn.MergedDraws + drawn.Batched != Meshes + Rigs * Parts + 1)
            throw new InvalidOperationException("RenderBenchmarks: expected every mesh to draw, drew " + (drawn.MeshDraws - drawn.MergedDraws) + " and merged " + drawn.Batched);
        if (particles.ParticleCount != ParticleCount) throw new InvalidOperationException("RenderBenchmarks: " + particles.ParticleCount + " particles");
        // This comes last because it reads the transforms, renderers and particles of a scene that
        // has already run, and uploads to the GPU, which needs the open window.
        BuildBaseline();
    }

    void BuildScene()
    {
        var camGo = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        camGo.Transform.Position = new Vector3(0, 6, -26);
        camGo.Transform.EulerAngles = new Vector3(12, 0, 0);
        camera = camGo.AddComponent<Camera>();
        camera.FarClipPlane = 200;
        var sun = new GameObject("Sun");
        sun.Transform.EulerAngles = new Vector3(50, -30, 0);
        sun.AddComponent<Light>();

        var ball = MeshPrimitives.Sphere(0.5f, 25, 11);
        // The triangle count is part of what the benchmark claims to measure, so a change in how
        // the sphere is divided stops the run instead of quietly shifting the figures.
        if (ball.TriangleCount != 500) throw new InvalidOperationException("RenderBenchmarks: the sphere has " + ball.TriangleCount + " triangles");
        for (int i = 0; i < Meshes; i++)
        {
            var go = new GameObject("Ball" + i);
            // Rows of 20, where i / 20 is a whole-number row index. Ball 45 is column 5 of row 2,
            // at x = 5 * 1.3 - 12.4 = -5.9, y = 2.4 and z = 5.
            go.Transform.Position = new Vector3(i % 20 * 1.3f - 12.4f, i / 20 * 1.2f, 4 + i / 20 * 0.5f);
            go.AddComponent<MeshFilter>().SharedMesh = ball;
            go.AddComponent<MeshRenderer>().Material.Color = EngineColor.White; // each its own material, as the game's are
        }

        var part = MeshPrimitives.Box(new Vector3(0.25f, 0.5f, 0.25f));
        var swing = new AnimationClip("Swing", loop: true);
        string path = "";
        for (int p = 0; p < Parts; p++)
        {
            // Paths grow as P0, P0/P1, P0/P1/P2 and so on, relative to the rig's root, which
            // carries the Animator. They must match the names and nesting of the parts built
            // below, or the curves have nothing to turn.
            path = p == 0 ? "P0" : path + "/P" + p;
            swing.Bind(path, ClipProperty.RotationZ, AnimationCurve.Linear(0, -8, 1, 8));
            swing.Bind(path, ClipProperty.RotationX, AnimationCurve.EaseInOut(0, 0, 1, 6));
        }
        swing.Length = 1;
        var controller = new AnimatorController("Rig");
        controller.AddState("Swing", swing);
        for (int r = 0; r < Rigs; r++)
        {
            var root = new GameObject("Rig" + r);
            root.Transform.Position = new Vector3(r * 2f - 11, 0, -2);
            var parent = root.Transform;
            for (int p = 0; p < Parts; p++)
            {
                var go = new GameObject("P" + p, parent);
                go.Transform.LocalPosition = new Vector3(0, p == 0 ? 0 : 0.5f, 0);
                go.AddComponent<MeshFilter>().SharedMesh = part;
                go.AddComponent<MeshRenderer>().Material.Color = EngineColor.White;
                // Each part is the parent of the next, so a rig is one chain 20 deep and a turn of
                // P0 moves all the parts after it. The 0.5 step equals the height of a box.
                parent = go.Transform;
            }
            root.AddComponent<Animator>().Controller = controller;
        }

        var fx = new GameObject("Particles");
        fx.Transform.Position = new Vector3(0, 4, 0);
        particles = fx.AddComponent<ParticleSystem>();
        particles.RandomSeed = 7;
        particles.MaxParticles = ParticleCount;
        // No steady emission: the single Emit below makes all the particles, and the very long
        // lifetime keeps them alive. That holds the count at exactly 2,000, which Setup checks.
        particles.RateOverTime = 0;
        particles.StartLifetime = 1e6f;
        particles.StartSpeed = 0.05f;
        particles.StartSize = 0.15f;
        particles.Shape = EmitterShape.Box;
        particles.ShapeBox = new Vector3(24, 8, 2);
        // World space matters to BuildBaseline, which uses the particle positions as world
        // positions without applying a transform.
        particles.SimulationSpace = SimulationSpace.World;
        particles.StartColor = EngineColor.FromBytes(255, 170, 60);
        particles.Emit(ParticleCount);

        // One more lit mesh as the ground.
        var ground = new GameObject("Ground");
        ground.AddComponent<MeshFilter>().SharedMesh = MeshPrimitives.Plane(40, 30);
        ground.AddComponent<MeshRenderer>();
    }

    void BuildBaseline()
    {
        // The variant the engine draws these untextured meshes with at the host's level (the sun casts no shadows).
        var light = host.Runtime.Quality.PixelLighting ? ShaderLight.Pixel : ShaderLight.Corner;
        shader = Raylib.LoadShaderFromMemory(EngineShader.Vertex(light, textured: false), EngineShader.Fragment(light, textured: false));
        material = Raylib.LoadMaterialDefault();
        material.Shader = shader;
        // The shape arguments here and below repeat those in BuildScene. Change both together, or
        // the two benchmarks no longer draw the same triangles.
        var ball = MeshPrimitives.Sphere(0.5f, 25, 11);
        sphere = RaylibRenderer.Build(ball);
        Raylib.UploadMesh(ref sphere, false);
        box = RaylibRenderer.Build(MeshPrimitives.Box(new Vector3(0.25f, 0.5f, 0.25f)));
        Raylib.UploadMesh(ref box, false);
        plane = RaylibRenderer.Build(MeshPrimitives.Plane(40, 30));
        Raylib.UploadMesh(ref plane, false);

        var renderers = host.Runtime.Graphics.Renderers.OfType<MeshRenderer>().ToArray();
        // System.Numerics keeps the translation in the last row while Raylib expects it in the
        // last column, hence the transpose. These are snapshots, so the baseline pays nothing for
        // moving objects.
        meshMatrices = renderers.Where(r => r.Name.StartsWith("Ball")).Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray();
        // Parts are picked by name prefix. The Particles object also starts with P, but it is
        // given no MeshRenderer, so it is not picked up; a new mesh object with such a name would
        // be drawn as a box.
        partMatrices = renderers.Where(r => r.Name.StartsWith("P")).Select(r => Matrix4x4.Transpose(r.Transform.LocalToWorld)).ToArray();
        groundMatrix = Matrix4x4.Transpose(renderers.Single(r => r.Name == "Ground").Transform.LocalToWorld);

        var live = new Particle[ParticleCount];
        particles.GetParticles(live);
        // Half of the 0.15 start size along the camera's own axes, so each quad is 0.15 wide and
        // faces the camera.
        var right = camera.Transform.Right * 0.075f;
        var up = camera.Transform.Up * 0.075f;
        quadCorners = new Vector3[ParticleCount * 4];
        for (int i = 0; i < ParticleCount; i++)
        {
            var c = live[i].Position;
            // Four corners per particle, going round from bottom left to bottom right, top right
            // and top left; particle 3 uses entries 12 to 15. RaylibCallsOnly pairs them with
            // texture coordinates in this same order.
            quadCorners[i * 4] = c - right - up;
            quadCorners[i * 4 + 1] = c + right - up;
            quadCorners[i * 4 + 2] = c + right + up;
            quadCorners[i * 4 + 3] = c - right + up;
        }
        // The white image only reserves a texture of the right size. UpdateTexture then overwrites
        // all of it, so the dimensions must fit the pixel array of SoftDot.
        var image = Raylib.GenImageColor(32, 32, Raylib_cs.Color.White);
        dot = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.UpdateTexture(dot, Steelbay.Engine.Rendering.Texture2D.SoftDot.GetPixels32());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        // A file still held open leaves a temporary folder behind, which is no reason to fail a
        // finished run.
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }

    /// <summary>The same picture with Raylib's calls alone: static matrices, no animation, no simulation, no culling.</summary>
    [Benchmark(Baseline = true, Description = "Raylib calls only (same meshes, quads, shader)")]
    public void RaylibCallsOnly()
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Raylib_cs.Color(16, 18, 24, 255));
        // Queued vertices are drawn with whatever state is current when the batch is flushed, so
        // anything pending goes out before the viewport and matrices change.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        // Kept so that the end of the method can put them back; later frames start from the same
        // matrices.
        var savedP = Rlgl.GetMatrixProjection();
        var savedV = Rlgl.GetMatrixModelview();
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(camera.ProjectionMatrix));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
        Rlgl.EnableDepthTest();
        Rlgl.SetCullFace(0);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "lighting"), 1, ShaderUniformDataType.Int);
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "uvTransform"), new Vector4(0, 0, 1, 1), ShaderUniformDataType.Vec4);
        // The material's colour stays Raylib's default white: its map array is a pointer, and this project has no unsafe code.
        for (int i = 0; i < meshMatrices.Length; i++) Raylib.DrawMesh(sphere, material, meshMatrices[i]);
        for (int i = 0; i < partMatrices.Length; i++) Raylib.DrawMesh(box, material, partMatrices[i]);
        Raylib.DrawMesh(plane, material, groundMatrix);
        // State for the particles: quads visible from both sides, added to the picture and not
        // written to depth. Their order among themselves then does not matter, while the depth
        // test, still on, lets meshes hide them.
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive);
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(dot.Id);
        for (int i = 0; i < ParticleCount; i++)
        {
            Rlgl.Begin(0x0007);
            // The same colour as the particle system's StartColor; keep the two equal.
            Rlgl.Color4ub(255, 170, 60, 255);
            Rlgl.TexCoord2f(0, 0); var a = quadCorners[i * 4]; Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 0); a = quadCorners[i * 4 + 1]; Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(1, 1); a = quadCorners[i * 4 + 2]; Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.TexCoord2f(0, 1); a = quadCorners[i * 4 + 3]; Rlgl.Vertex3f(a.X, a.Y, a.Z);
            Rlgl.End();
        }
        Rlgl.SetTexture(0);
        // The quads have only been queued so far. They must be flushed before the lines below
        // restore depth writes, blending and matrices, or they would be drawn with the wrong
        // state.
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        Rlgl.SetMatrixProjection(savedP);
        Rlgl.SetMatrixModelView(savedV);
        Raylib.EndDrawing();
    }

    /// <summary>The whole window frame: animators, particle simulation, the frame loop, culling, sorting and drawing.</summary>
    [Benchmark(Description = "engine frame (window)")]
    public void EngineFrame() => host.RunFrame();

    /// <summary>The engine's frame without its draw pass: what the simulation alone costs.</summary>
    [Benchmark(Description = "engine frame without drawing")]
    public void EngineFrameWithoutDrawing()
    {
        // With no render hook the runtime's frame draws nothing. The finally block puts the hook
        // back even if the frame throws, since the same host serves the other benchmarks. This
        // calls the runtime directly, not the host's window frame.
        var draw = host.Runtime.Render;
        host.Runtime.Render = null;
        try { host.Runtime.RunFrame(); }
        finally { host.Runtime.Render = draw; }
    }
}
