/*
 * Builds one scene that shows four ways of emitting particles side by side: a steady stream, a
 * burst on a loop, frames cut from a sheet, and a one-shot burst that cleans up after itself.
 * Build places the camera, the light and the ground, then gets each emitter from Emitter and
 * changes only the settings that emitter is about. NumberedTiles paints the texture for the sheet
 * emitter in code, so the sample needs no image file. Nothing runs per frame here; the particle
 * systems play on their own once built.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;

namespace Steelbay.Samples;

/// <summary>A fountain, a repeating burst, a texture-sheet emitter and an explosion that removes itself.</summary>
static class ParticleSample
{
    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 3, -12), new Vector3(0, 2, 0), Color.FromBytes(14, 16, 24));
        SampleKit.Sun(new Vector3(50, -30, 0));
        SampleKit.Shape("Ground", MeshPrimitives.Plane(20, 10), Vector3.Zero, Color.FromBytes(60, 64, 72));

        // At 200 particles a second living 1 to 1.6 seconds, between 200 and 320 are alive once
        // the stream is steady. The -90 degree turn about X stands the emitter's axis upright.
        var fountain = Emitter("Fountain", new Vector3(-5, 0.2f, 0), new Vector3(-90, 0, 0));
        fountain.RateOverTime = 200;
        fountain.StartSpeed = new MinMax(5, 7);
        fountain.StartLifetime = new MinMax(1, 1.6f);
        fountain.StartSize = new MinMax(0.1f, 0.2f);
        fountain.GravityModifier = 1;
        fountain.StartColor = new MinMaxColor(Color.FromBytes(80, 180, 255), Color.FromBytes(200, 240, 255));

        var bursts = Emitter("Bursts", new Vector3(-1.5f, 2.5f, 0), Vector3.Zero);
        bursts.Shape = EmitterShape.Sphere;
        bursts.ShapeRadius = 0.2f;
        // With no steady rate, the burst of 80 at time 0 of each one-second cycle is the sole
        // source. The 0.9 second lifetime is shorter than the cycle, so one burst has vanished
        // before the next begins.
        bursts.RateOverTime = 0;
        bursts.Duration = 1f;
        bursts.Bursts.Add(new Burst(0, 80));
        bursts.StartSpeed = new MinMax(1, 3);
        bursts.StartLifetime = 0.9f;
        bursts.StartSize = 0.15f;
        bursts.StartColor = Color.FromBytes(255, 200, 80);
        bursts.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);

        var sheet = Emitter("Sheet", new Vector3(2, 1, 0), new Vector3(-90, 0, 0));
        sheet.RateOverTime = 12;
        sheet.StartSpeed = 1.2f;
        sheet.StartLifetime = 2f;
        sheet.StartSize = 0.8f;
        sheet.TextureSheet.Enabled = true;
        // The 2 by 2 split must match the layout NumberedTiles paints, or a frame would show parts
        // of several tiles.
        sheet.TextureSheet.TilesX = 2;
        sheet.TextureSheet.TilesY = 2;
        sheet.Renderer.Texture = NumberedTiles();

        var boom = Emitter("Explosion", new Vector3(5, 1.5f, 0), Vector3.Zero);
        // Without this the burst would repeat and the stop action would have no end to act on. The
        // last particle dies at most about 1.2 seconds after the burst.
        boom.Looping = false;
        boom.Duration = 0.2f;
        boom.RateOverTime = 0;
        boom.Bursts.Add(new Burst(0, 150));
        boom.Shape = EmitterShape.Sphere;
        boom.StartSpeed = new MinMax(2, 6);
        boom.StartLifetime = new MinMax(0.4f, 1.2f);
        boom.StartSize = new MinMax(0.2f, 0.5f);
        boom.StartColor = new MinMaxColor(Color.FromBytes(255, 90, 30), Color.FromBytes(255, 220, 90));
        boom.ColorOverLifetime = new Gradient(Color.White, new Color(0.3f, 0.3f, 0.3f, 0));
        boom.StopAction = StopAction.Destroy; // the effect removes its object once the last particle is gone
    }

    static ParticleSystem Emitter(string name, Vector3 at, Vector3 euler)
    {
        var go = new GameObject(name);
        go.Transform.Position = at;
        go.Transform.EulerAngles = euler;
        var ps = go.AddComponent<ParticleSystem>();
        // A fixed seed makes a run repeatable, and the name's length gives these four different
        // ones: 8, 6, 5 and 9.
        ps.RandomSeed = name.Length;
        ps.SimulationSpace = SimulationSpace.World;
        return ps;
    }

    // Four coloured tiles so the frame changes can be seen.
    static Texture2D NumberedTiles()
    {
        var t = new Texture2D(64, 64);
        Color32[] tiles = { new(255, 80, 80), new(80, 255, 80), new(80, 80, 255), new(255, 255, 80) };
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division picks the 32-pixel quadrant: x 40, y 10 gives 0 * 2 + 1 = 1,
                // and x 10, y 40 gives 2.
                int tile = (y / 32) * 2 + x / 32;
                // Three pixels on each side of a tile are clear (0 to 2 and 29 to 31), leaving a
                // 26 by 26 coloured square.
                bool rim = x % 32 < 3 || y % 32 < 3 || x % 32 > 28 || y % 32 > 28;
                t.SetPixel32(x, y, rim ? new Color32(0, 0, 0, 0) : tiles[tile]);
            }
        t.Apply();
        return t;
    }
}
