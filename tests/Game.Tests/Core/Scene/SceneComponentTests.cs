/*
 * Checks small scene components by running them in a TestGame and reading back the state they
 * leave on game objects. A scene test builds its objects by hand or through a registered template,
 * steps the host by frames or seconds where the component needs time, and then asserts. The
 * TestGame is created before any object, and its using declaration ends it with the test. The UV
 * and explosion tests share the Quad mesh builder. The grid tests at the end share Grid, which
 * builds a panel under a canvas, and Place, which turns canvas bounds into offsets from the grid's
 * top left corner.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class SceneComponentTests
{
    /// <summary>
    /// The expected angles follow from holding the horizontal view fixed. At 1136 by 640 a vertical
    /// angle of 60 has tan 30 = 0.577, times 1.775 gives 1.025 for the half width. On a 2048 by
    /// 1536 screen that is divided by 1.333, giving 0.769, whose arctangent is about 37.55 degrees,
    /// hence 75.1 in full.
    /// </summary>
    [Theory]
    [InlineData(1136, 640, 60.0, 0.1)]
    [InlineData(1920, 1080, 60.0, 0.5)] // 16:9 is almost the design's shape
    [InlineData(2048, 1536, 75.1, 0.1)] // 4:3: taller, same width
    public void TheCameraKeepsTheDesignedHorizontalView(int width, int height, double expected, double tolerance)
    {
        using var game = new TestGame(install: false);
        game.Runtime.Screen.SetSize(width, height);
        var a = new GameObject("A").AddComponent<Camera>();
        var b = new GameObject("B").AddComponent<Camera>();
        var service = GameEngineCamera.Instance!;

        // Passing a camera changes that one alone, so b keeps its 60. The null call further down
        // reaches b as well, which is why both angles are compared only after it.
        service.UpdateCameraFOV_VerticalMinus(a);
        Assert.InRange(a.FieldOfView, expected - tolerance, expected + tolerance);
        Assert.Equal(60f, b.FieldOfView);
        service.UpdateCameraFOV_VerticalMinus(null);
        Assert.Equal(a.FieldOfView, b.FieldOfView);

        // The horizontal extent is the design's on every screen.
        float h = 2 * MathF.Atan(MathF.Tan(a.FieldOfView * MathF.PI / 360f) * width / height);
        // The line above turns the vertical angle in degrees into a horizontal one in radians: PI
        // / 360 gives the half angle, and width / height scales its tangent. Comparing to three
        // decimals allows for float error.
        Assert.Equal(service.hFOVInRads, h, 3);
        Assert.Contains(game.Lines(LogLevel.Info), l => l.StartsWith("GameEngineCamera: Screen resolution change. Recomputing aspect ratio ("));
        Assert.Contains("GameEngineCamera: Orientation Landscape w/h: " + width + "/" + height, game.Lines(LogLevel.Info));
    }

    /// <summary>
    /// Two cameras differ only in their starting mode. The one without a depth mode must gain
    /// Depth, while the one already on DepthNormals must keep it, so the component may not simply
    /// overwrite the mode.
    /// </summary>
    [Fact]
    public void DepthBufferIsSwitchedOnOnlyWhenTheCameraRendersNone()
    {
        using var game = new TestGame(install: false);
        var plain = new GameObject("Plain");
        var plainCamera = plain.AddComponent<Camera>();
        plain.AddComponent<GameEngineCameraEnableDepthBuffer>();
        var normals = new GameObject("Normals");
        var normalsCamera = normals.AddComponent<Camera>();
        normalsCamera.DepthTextureMode = DepthTextureMode.DepthNormals;
        normals.AddComponent<GameEngineCameraEnableDepthBuffer>();
        // The modes are read only after a frame, which gives the components their chance to act.
        game.Host.RunFrame();
        Assert.Equal(DepthTextureMode.Depth, plainCamera.DepthTextureMode);
        Assert.Equal(DepthTextureMode.DepthNormals, normalsCamera.DepthTextureMode);
    }

    /// <summary>
    /// Covers three timings: destruction at the end of the frame, destruction during AddComponent,
    /// and destruction after a delay that lets the children go first.
    /// </summary>
    [Fact]
    public void SelfDestructionComesAtItsTime()
    {
        using var game = new TestGame(install: false);
        var awake = new GameObject("Awake");
        awake.AddComponent<GameEngineDestroyOnAwake>();
        Assert.True(awake.IsAlive()); // gone at the end of the frame
        var runtimeOnly = new GameObject("Editor helper");
        runtimeOnly.AddComponent<DestroyIfRuntime>();
        Assert.False(runtimeOnly.IsAlive()); // gone at once

        // The builder gives the timed object one child, so the test can tell whether
        // detachChildren spares it when the parent goes.
        game.Runtime.Templates.Register("Flash", go =>
        {
            var timed = go.AddComponent<GameEngineDestroyTimed>();
            timed.timeOut = 0.5f;
            timed.detachChildren = true;
            new GameObject("Smoke", go.Transform);
        });
        var flash = game.Runtime.Templates.Instantiate("Flash", new Vector3(4, 0, 0), Quaternion.Identity)!;
        // The child is fetched while the parent still lives, because after the destruction it can
        // no longer be reached through flash.
        var smoke = flash.Transform.GetChild(0).GameObject;
        game.Host.RunFrame();
        Assert.False(awake.IsAlive());

        // One frame and 0.4 seconds come to about 0.42, short of the 0.5 timeout. Another 0.2
        // brings it to about 0.62, past it. The margins keep the result from hanging on a single
        // frame.
        game.Host.RunSeconds(0.4);
        Assert.True(flash.IsAlive());
        game.Host.RunSeconds(0.2);
        Assert.False(flash.IsAlive());
        Assert.True(smoke.IsAlive());
        // Detaching must leave the child as a root and keep its world position, here the (4, 0, 0)
        // it took from its parent.
        Assert.Null(smoke.Transform.Parent);
        Assert.Equal(new Vector3(4, 0, 0), smoke.Transform.Position);
    }

    /// <summary>
    /// The starting tilt is what tells the two axes apart. A quarter turn about world up keeps the
    /// 30 degree dip, giving X = cos 30 = 0.866 and Y = -0.5. About the object's own up axis the
    /// forward vector would end at X = 1, Y = 0.
    /// </summary>
    [Fact]
    public void RotateOverTimeTurnsAboutTheWorldUpAxis()
    {
        using var game = new TestGame(install: false);
        var go = new GameObject("Radar");
        go.Transform.Rotation = Rotation.FromEuler(30, 0, 0);
        // The speed counts whole turns per second, so 0.25 over one second is 90 degrees.
        go.AddComponent<RotateOverTime>().speed = 0.25f;
        game.Host.RunFrames(60); // one second: it starts and turns in its first frame
        // A quarter turn about world up: the forward axis, tilted down 30 degrees, now points along +x.
        var forward = go.Transform.Forward;
        Assert.Equal(MathF.Cos(MathF.PI / 6), forward.X, 2);
        Assert.Equal(0f, forward.Z, 2);
        Assert.Equal(-0.5f, forward.Y, 2);
    }

    /// <summary>
    /// Builds a single triangle with two UV channels holding different values, so a switch between
    /// them shows. Channels 2 and 3 stay unset, and the UV test relies on that for its missing
    /// channel cases.
    /// </summary>
    static Mesh Quad()
    {
        var mesh = new Mesh("Quad")
        {
            Vertices = new[] { Vector3.Zero, Vector3.UnitX, Vector3.UnitY },
        };
        mesh.Triangles = new[] { 0, 1, 2 };
        mesh.SetUVs(0, new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 1) });
        mesh.SetUVs(1, new[] { new Vector2(0.5f, 0.5f), new Vector2(0.6f, 0.5f), new Vector2(0.5f, 0.6f) });
        return mesh;
    }

    [Fact]
    public void UvSetsSwitchAndSwitchBackWithoutTouchingTheSharedMesh()
    {
        using var game = new TestGame(install: false);
        var shared = Quad();
        var go = new GameObject("Mech");
        go.AddComponent<MeshFilter>().SharedMesh = shared;
        var uv = go.AddComponent<SetUVSet>();
        // Copied out before the switch, so later comparisons are against the values as they were
        // and not against an array that might have changed.
        var first = shared.GetUVs(0)!.ToArray();

        uv.SetUVMap(1);
        // Read again from the filter, because the switch replaces the mesh there with the object's
        // own copy. In that copy channel 0 carries what the shared mesh has in channel 1.
        var own = go.GetComponent<MeshFilter>()!.SharedMesh!;
        Assert.NotSame(shared, own);
        Assert.Equal(shared.GetUVs(1), own.GetUVs(0));
        Assert.Equal(first, shared.GetUVs(0));

        foreach (int index in new[] { 4, -1, 2, 3 }) // out of range, or channels the mesh lacks
        {
            // A rejected index leaves the last valid choice in place, so channel 0 still shows set
            // 1 and does not fall back to set 0.
            uv.SetUVMap(index);
            Assert.Equal(shared.GetUVs(1), own.GetUVs(0));
        }
        uv.SetUVMap(0);
        Assert.Equal(first, own.GetUVs(0));

        // Nothing to switch on an object without a mesh holder.
        var bare = new GameObject("Bare").AddComponent<SetUVSet>();
        bare.SetUVMap(1);
        bare.SetUVMap(0);
        Assert.Null(bare.mesh);
    }

    /// <summary>
    /// Checks that copies differing only in paint reuse the vertex arrays of their reduced levels,
    /// while each copy's levels still carry the UVs of its own scheme.
    /// </summary>
    [Fact]
    public void RepaintedCopiesOfAPartShareItsFarLevelsClusteringAndKeepTheirOwnPaint()
    {
        using var game = new TestGame(install: false);
        var shared = MeshPrimitives.Sphere(1.5f, 24, 12);
        // Derives a second UV set that differs from the first: (0.25, 0.5) becomes (0.5, 0.125).
        // Without a difference the NotEqual check below could not hold.
        shared.SetUVs(1, shared.GetUVs(0)!.Select(uv => new Vector2(1 - uv.Y, uv.X * 0.5f)).ToArray());
        // Each spawn of a mech repaints its own copy of the part.
        Mesh Spawn(int scheme)
        {
            var go = new GameObject("Mech");
            go.AddComponent<MeshFilter>().SharedMesh = shared;
            go.AddComponent<SetUVSet>().SetUVMap(scheme);
            // The mesh is taken after SetUVMap, since that call can put another mesh in the
            // filter.
            return go.GetComponent<MeshFilter>()!.SharedMesh!;
        }
        var red = MeshDetail.Of(Spawn(1));
        var blue = MeshDetail.Of(Spawn(0));
        var redAgain = MeshDetail.Of(Spawn(1));

        // Guards the loop below, which would check nothing if there were only one level. The loop
        // starts at 1 because level 0 is not a reduced one.
        Assert.True(red.Count > 1);
        for (int k = 1; k < red.Count; k++)
        {
            // Assert.Same compares references, so equal vertices in separate arrays would fail.
            // The sharing itself is under test.
            Assert.Same(red[k].Vertices, blue[k].Vertices);
            Assert.Same(red[k].Vertices, redAgain[k].Vertices);
            Assert.Equal(red[k].GetUVs(0), redAgain[k].GetUVs(0));
            Assert.NotEqual(red[k].GetUVs(0), blue[k].GetUVs(0));
            Assert.Equal(blue[k].GetUVs(1), red[k].GetUVs(0)); // the second scheme, picked for the red copy
        }
    }

    [Fact]
    public void TheExplosionSharesSumToOneAndCycle()
    {
        using var game = new TestGame(install: false);
        var go = new GameObject("Boom");
        go.AddComponent<MeshFilter>().SharedMesh = Quad();
        var renderer = go.AddComponent<MeshRenderer>();
        go.AddComponent<VolumetricExplosion>().loopduration = 2f;
        // Lets the component run so that it has written its factors to the renderer's material
        // before they are read.
        game.Host.RunFrames(10);
        var f = renderer.Material.GetVector(VolumetricExplosion.ChannelFactor);
        Assert.Equal(1f, f.X + f.Y + f.Z, 4);
        Assert.Equal(0f, f.W);
        // One loop later the shares repeat; a quarter loop on, the first channel has the most.
        Assert.True(Vector4.Distance(VolumetricExplosion.Factors(0.3f, 2f), VolumetricExplosion.Factors(2.3f, 2f)) < 1e-4f);
        // With a loop of 2 seconds, 0.5 is a quarter of the way round. The check above uses 0.3
        // and 2.3, exactly one loop apart, with a small tolerance for float error.
        var quarter = VolumetricExplosion.Factors(0.5f, 2f);
        Assert.True(quarter.X > quarter.Y && quarter.X > quarter.Z);
    }

    [Fact]
    public void RandomTransformsStayInTheirRanges()
    {
        using var game = new TestGame(install: false);
        game.Runtime.Templates.Register("Rock", go =>
        {
            // The ranges are assigned after AddComponent, yet each instance must land inside them,
            // so the draw has to see these values and not the field defaults.
            var r = go.AddComponent<RandomTransformOnAwake>();
            r.positionMin = new Vector3(-1, 0, 5);
            r.positionMax = new Vector3(1, 0, 6);
            r.rotationMin = new Vector3(0, 10, 0);
            r.rotationMax = new Vector3(0, 20, 0);
            r.scaleMin = new Vector3(2);
            r.scaleMax = new Vector3(3);
            r.onEnable = true;
        });
        var positions = new HashSet<Vector3>();
        for (int i = 0; i < 20; i++)
        {
            var t = game.Runtime.Templates.Instantiate("Rock")!.Transform;
            Assert.InRange(t.LocalPosition.X, -1f, 1f);
            // The minimum and maximum of Y are both 0, so the draw has no freedom there and the
            // value must be exact.
            Assert.Equal(0f, t.LocalPosition.Y);
            Assert.InRange(t.LocalPosition.Z, 5f, 6f);
            // The bounds are widened by 0.01 because an angle read back from a rotation can be off
            // by a rounding error.
            Assert.InRange(t.LocalEulerAngles.Y, 9.99f, 20.01f);
            Assert.InRange(t.LocalScale.X, 2f, 3f);
            positions.Add(t.LocalPosition);
        }
        // Asks for more than 15 distinct positions among 20, which proves fresh draws while
        // leaving room for a chance repeat.
        Assert.True(positions.Count > 15);

        var rock = game.Runtime.Templates.Instantiate("Rock")!;
        var before = rock.Transform.LocalPosition;
        // With onEnable set, switching the object off and on must draw again, so the position
        // changes.
        rock.SetActive(false);
        rock.SetActive(true);
        Assert.NotEqual(before, rock.Transform.LocalPosition);
    }

    [Fact]
    public void FocusDefaultsAndActionIdsHaveTheirValues()
    {
        Assert.Equal(new Color(1, 0, 0, 1), Defs.kGameEngineFocusDefaultColorFocus);
        Assert.Equal(new Color(1, 1, 1, 1), Defs.kGameEngineFocusDefaultColorNormal);
        // Enum.GetValues sorts by value, so declaration order does not matter here, but adding,
        // removing or renumbering a member breaks the test.
        Assert.Equal(new[] { 2, 5, 6, 10, 12, 15, 16 }, Enum.GetValues<Defs.GameEngineInputActionID>().Select(v => (int)v));
    }

    // ---- the stretching grid -------------------------------------------------------------

    static (UiNode grid, UiNode[] cells, AutoExpandGridLayout layout) Grid(int count, float width, Action<AutoExpandGridLayout> setup)
    {
        // Builds a grid of the given width and a height of 300 with count cells. The layout is
        // captured inside the With callback because the chain returns the node, not the component,
        // and setup runs there before the cells are added.
        var cells = Enumerable.Range(0, count).Select(i => Ui.Panel("Cell" + i)).ToArray();
        AutoExpandGridLayout? layout = null;
        var grid = Ui.Panel("Grid").Anchor(0, 1).Size(width, 300).With<AutoExpandGridLayout>(g => { layout = g; setup(g); }).Add(cells);
        var canvas = new UiNode("Canvas");
        canvas.With<UiCanvas>();
        canvas.Add(grid);
        return (grid, cells, layout!);
    }

    /// <summary>
    /// Gives a cell's place measured from the grid's top left. Canvas Y grows upwards, so top is
    /// the gap between the two upper edges: in a grid from 0 to 300, a cell from 260 to 300 has top
    /// 0.
    /// </summary>
    static (float left, float top, float width, float height) Place(UiNode grid, UiNode cell)
    {
        var p = grid.Rect.CanvasBounds; var c = cell.Rect.CanvasBounds;
        return (c.X - p.X, p.Y + p.Height - (c.Y + c.Height), c.Width, c.Height);
    }

    /// <summary>
    /// The width of cellSize is ignored with fixed columns and only its height of 40 is kept. Four
    /// cells give (500 - 10) / 2 = 245 each.
    /// </summary>
    [Theory]
    [InlineData(4, 245f)] // two columns share 500 less one 10 gap
    [InlineData(1, 500f)] // one child: one used column, the whole width
    public void FixedColumnsStretchToTheWholeWidth(int count, float expectedWidth)
    {
        using var game = new TestGame(install: false);
        var (grid, cells, _) = Grid(count, 500, g =>
        {
            g.constraint = AutoExpandGridLayout.Constraint.FixedColumnCount;
            g.constraintCount = 2;
            g.spacing = new Vector2(10, 10);
            g.cellSize = new Vector2(100, 40);
        });
        game.Host.RunFrame();
        foreach (var cell in cells)
        {
            Assert.Equal(expectedWidth, cell.Rect.Width, 2);
            Assert.Equal(40f, cell.Rect.Height, 2);
        }
        // Only the run with four cells has a cells[3]. It sits in the second column and second
        // row, so left is 245 + 10 = 255 and top is 40 + 10 = 50.
        if (count == 4)
        {
            var last = Place(grid, cells[3]);
            Assert.Equal(255f, last.left, 2);
            Assert.Equal(50f, last.top, 2);
        }
    }

    [Fact]
    public void CornersMirrorAndTheCountNeverDropsBelowOne()
    {
        using var game = new TestGame(install: false);
        var (grid, cells, layout) = Grid(3, 300, g =>
        {
            g.constraint = AutoExpandGridLayout.Constraint.FixedColumnCount;
            g.constraintCount = 0;
            g.cellSize = new Vector2(50, 20);
        });
        // The zero given in setup was raised to one by the time it is read back. The test then
        // sets 2 for the placement part.
        Assert.Equal(1, layout.constraintCount);
        layout.constraintCount = 2;
        layout.startCorner = AutoExpandGridLayout.Corner.LowerRight;
        game.Host.RunFrame();
        // Two columns of 150, two rows; from the lower right the first cell is bottom right.
        Assert.Equal((150f, 20f, 150f, 20f), Place(grid, cells[0]));
        // Cells fill leftwards first and then upwards, so the second is bottom left and the third
        // is top right. The block of two rows stays at the top of the grid, which is why the lower
        // row has top 20 and not 280.
        Assert.Equal((0f, 20f, 150f, 20f), Place(grid, cells[1]));
        Assert.Equal((150f, 0f, 150f, 20f), Place(grid, cells[2]));
        // Axis 1 is the vertical one: two rows of 20 without spacing make 40.
        Assert.Equal(40f, UiLayout.GetPreferredSize(grid.Rect, 1), 2);
    }

    /// <summary>
    /// Three columns need 3 * 100 + 2 * 10 = 320 and fit in 350, while four would need 430. Each
    /// column then grows to 330 / 3 = 110, so the fifth cell starts at left 120 and top 30 + 5 =
    /// 35.
    /// </summary>
    [Fact]
    public void AFlexibleGridFitsColumnsByCellSizeAndStretchesThem()
    {
        using var game = new TestGame(install: false);
        var (grid, cells, _) = Grid(5, 350, g =>
        {
            g.cellSize = new Vector2(100, 30);
            g.spacing = new Vector2(10, 5);
        });
        game.Host.RunFrame();
        // 350 holds three 100s with their gaps; the three columns share all 350.
        float w = (350 - 20) / 3f;
        Assert.Equal((0f, 0f, w, 30f), Round(Place(grid, cells[0])), new TupleNear());
        Assert.Equal((2 * (w + 10), 0f, w, 30f), Round(Place(grid, cells[2])), new TupleNear());
        Assert.Equal((w + 10, 35f, w, 30f), Round(Place(grid, cells[4])), new TupleNear());
    }

    /// <summary>
    /// Hands the tuple back unchanged. The tolerance lies in TupleNear.
    /// </summary>
    static (float, float, float, float) Round((float a, float b, float c, float d) t) => t;

    /// <summary>
    /// Treats two placements as equal when each of the four numbers differs by less than 0.01,
    /// since thirds of a width are not exact in floats.
    /// </summary>
    sealed class TupleNear : IEqualityComparer<(float, float, float, float)>
    {
        public bool Equals((float, float, float, float) x, (float, float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 0.01f && MathF.Abs(x.Item2 - y.Item2) < 0.01f
            && MathF.Abs(x.Item3 - y.Item3) < 0.01f && MathF.Abs(x.Item4 - y.Item4) < 0.01f;

        /// <summary>
        /// A constant hash keeps the rule that equal items have equal hashes, which hashing the raw
        /// floats would break for nearly equal tuples.
        /// </summary>
        public int GetHashCode((float, float, float, float) obj) => 0;
    }
}
