/*
 * Builds an interface screen over a small lit scene, to show lists, grids, fills, textures and
 * custom meshes together. Build first creates the crate and its floating label, then prepares each
 * panel as a separate node, and finally adds them to one canvas; the list is scrolled only after
 * that. DebugPanel draws its own controls on every update, apart from the canvas, and keeps their
 * values in its fields. GradientSwatch supplies vertices and triangles for the element it sits on.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>A screen built with the interface layer over a small 3D scene.</summary>
static class UiSample
{
    static readonly Color Panel = Color.FromBytes(22, 26, 36, 235);
    static readonly Color Amber = Color.FromBytes(235, 160, 40);
    static readonly Color Steel = Color.FromBytes(60, 70, 90);

    public static void Build(Scene scene)
    {
        // STEELBAY_SAMPLE_SIZE=1920x1080 looks at the screen in another window size.
        var size = Environment.GetEnvironmentVariable("STEELBAY_SAMPLE_SIZE")?.Split('x');
        // The pattern needs exactly two parts, both whole numbers: "1920x1080" resizes the window,
        // while an unset variable, "1920" or "1920x1080x2" leaves it as it is.
        if (size is [var w, var h] && int.TryParse(w, out var width) && int.TryParse(h, out var height))
            Raylib_cs.Raylib.SetWindowSize(width, height);

        SampleKit.MainCamera(new Vector3(0, 2.5f, -7), new Vector3(0, 0.8f, 0));
        SampleKit.Sun(new Vector3(50, -30, 0));
        var box = SampleKit.Shape("Crate", MeshPrimitives.Box(1.4f), new Vector3(0, 0.7f, 0), Steel);
        box.GameObject.AddComponent<RotateOverTime>().speed = 30f / 360;

        // A label floating over the box, in the scene.
        var label = Ui.WorldCanvas("BayLabel", 300, 60).Add(
            Ui.Picture("Plate", Color.FromBytes(10, 12, 18, 200)).Stretch(),
            Ui.Text("Name", "BAY 1: READY", 30, Amber).Stretch());
        label.GameObject.Transform.Position = new Vector3(0, 2.1f, 0);
        // Scales the canvas from 300 by 60 units to 3 by 0.6 in the scene, fitting the 1.4-wide
        // crate below.
        label.GameObject.Transform.LocalScale = new Vector3(0.01f);

        // Thirty rows of 40, 29 gaps of 6 and padding of 8 at both ends make 1390 units in a view
        // of 420. That leaves 970 to scroll, so the position of 0.75 set at the end lies about 242
        // below the top.
        var list = Ui.ScrollList("Pilots", spacing: 6, padding: 8, background: Panel)
            .Anchor(0, 1).At(24, -96).Size(300, 420);
        for (int i = 1; i <= 30; i++)
            list.Add(Ui.Picture("Row" + i, i % 2 == 0 ? Steel : Color.FromBytes(45, 52, 68)).Layout(preferredHeight: 40).Add(
                Ui.Text("Label", "PILOT " + i + "   " + UiText.Number(i * 12_345L), 18, Color.White, UiAlign.MiddleLeft).Stretch(12)));

        // The size comes from the content: three tiles of 96, two gaps of 10 and padding of 10 on
        // both sides make 328 each way.
        var tiles = Ui.Grid("Tiles", new Vector2(96, 96), new Vector2(10, 10), columns: 3, padding: 10)
            .Anchor(1, 1).At(-24, -96).FitWidth().FitHeight();
        // The backdrop is a child of the grid, so it must opt out of the layout, or it would take
        // the first cell and push the tiles along. It is added first to lie behind them.
        tiles.Add(Ui.Picture("Back", Panel).With<UiLayoutElement>(e => e.IgnoreLayout = true).Stretch());
        for (int i = 0; i < 9; i++)
            tiles.Add(Ui.Picture("Tile" + i, i == 4 ? Amber : Steel).Add(Ui.Text("N", (i + 1).ToString(), 28).Stretch()));

        // Order matters, since later children cover earlier ones: the hole hides the middle of
        // track and fill, leaving a border 22 wide, and the text goes on top. The fill amount and
        // the text are set separately, so change 0.68 and "68%" together.
        var gauge = Ui.Panel("Gauge").Anchor(0.5f, 0).At(0, 40).Size(140, 140).Add(
            Ui.Picture("Track", Steel).Stretch(),
            Ui.Picture("Fill", Amber).Stretch().With<UiPicture>(p => { p.FillMethod = UiFillMethod.Radial; p.FillAmount = 0.68f; }),
            Ui.Picture("Hole", Color.FromBytes(22, 26, 36)).Stretch(22),
            Ui.Text("Value", "68%", 30, Color.White));

        // A picture from a texture: a 2:1 emblem kept in shape inside a square, tinted, and a bar cut by a fill.
        var emblem = EmblemTexture();
        // The 64 by 32 emblem fits the 120 square as 120 by 60. The bar hangs from its top edge 6
        // below the panel, and its fill shows 72 of its 120 units.
        var pictures = Ui.Panel("Pictures").Anchor(0.5f, 0).At(-160, 40).Size(120, 120).Add(
            Ui.Picture("Emblem", Color.White).Stretch().With<UiPicture>(p => { p.Texture = emblem; p.PreserveAspect = true; }),
            Ui.Picture("Bar", Amber).Anchor(0.5f, 0, new Vector2(0.5f, 1)).At(0, -6).Size(120, 20)
                .With<UiPicture>(p => { p.Texture = emblem; p.FillMethod = UiFillMethod.Horizontal; p.FillAmount = 0.6f; }));

        // A mesh graphic: corner colours blend across each triangle.
        var swatch = Ui.Panel("Swatch").Anchor(0.5f, 0).At(160, 40).Size(120, 120).With<GradientSwatch>();

        new GameObject("DebugPanel").AddComponent<DebugPanel>();

        // Title and subtitle are anchored to both top corners, so they span the canvas and their
        // width of 0 means nothing is added to that span.
        Ui.Canvas("Screen").Add(
            Ui.Text("Title", "HANGAR", 48, Amber, UiAlign.UpperCenter).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -16).Size(0, 60),
            Ui.Text("Sub", "CHOOSE A MECH FOR THE NEXT <color=#EBA028>BATTLE</color>", 22, Color.White, UiAlign.UpperCenter)
                .Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1).At(0, -70).Size(0, 30).With<UiText>(t => t.Trusted = true),
            Ui.Text("Small", "CREDITS " + UiText.Number(1_234_567), 14, Color.FromBytes(170, 178, 190), UiAlign.LowerRight)
                .Anchor(1, 0).At(-16, 12).Size(300, 20),
            list, tiles, gauge, pictures, swatch);
        // Scrolled a quarter of the way down, once the list sits in its canvas.
        list.Get<UiScroll>().VerticalNormalizedPosition = 0.75f;
    }

    static Texture2D EmblemTexture()
    {
        var tex = new Texture2D(64, 32, name: "Emblem");
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < 64; x++)
            {
                // Integer division groups x + y into diagonal stripes 8 pixels wide: (10, 5) gives
                // 15 / 8 = 1 and is blue, (10, 6) gives 2 and is light.
                bool stripe = ((x + y) / 8) % 2 == 0;
                var c = stripe ? Color.FromBytes(235, 235, 240) : Color.FromBytes(60, 120, 220);
                // The border replaces the stripes in the outer 4 pixels, leaving 56 by 24 of them
                // visible.
                if (y < 4 || y >= 28 || x < 4 || x >= 60) c = Color.FromBytes(20, 20, 28);
                tex.SetPixel(x, y, c);
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Debug controls drawn over the screen, as the game's debug overlays use them.</summary>
    sealed class DebugPanel : Component
    {
        static readonly string[] Tabs = { "ALL", "RED", "BLUE" };
        /// <summary>
        /// The controls hold no values themselves: each call below takes the current value from
        /// these fields and returns the one to store.
        /// </summary>
        bool wireframe = true;
        float speed = 30f;
        int tab = 1;
        int presses;

        protected override void OnUpdate()
        {
            // The controls are issued again on every update, so one left out of a frame is neither
            // drawn nor read in it.
            var gui = DebugGui.For(Runtime.Current);
            // Window pixels from the top left, in the lower right corner above the credits line.
            float x = Runtime.Current.Screen.Width - 250, y = Runtime.Current.Screen.Height - 182;
            // The rows are offsets from one corner. The last ends at y + 122, which is 60 pixels
            // above the window's bottom edge. A press counted below shows in this label on the
            // next update.
            gui.Label(new Rect(x, y, 220, 18), "DEBUG  PRESSES " + presses);
            if (gui.Button(new Rect(x, y + 22, 220, 24), "RESPAWN")) presses++;
            wireframe = gui.Toggle(new Rect(x, y + 50, 220, 24), wireframe, "WIREFRAME");
            speed = gui.Slider(new Rect(x, y + 78, 220, 16), speed, 0, 90);
            tab = gui.Toolbar(new Rect(x, y + 98, 220, 24), tab, Tabs);
        }
    }
}

/// <summary>Two triangles with a colour per corner, so the blend shows.</summary>
sealed class GradientSwatch : UiMeshGraphic
{
    protected override void OnPopulateMesh(UiMeshBuilder builder)
    {
        // Corners are taken from the element's rectangle, so the mesh follows its size.
        var r = Rect.Rect;
        builder.AddVertex(new Vector2(r.X, r.Y), Color.FromBytes(235, 160, 40));
        builder.AddVertex(new Vector2(r.X, r.Y + r.Height), Color.FromBytes(60, 120, 230));
        builder.AddVertex(new Vector2(r.X + r.Width, r.Y + r.Height), Color.FromBytes(230, 60, 90));
        builder.AddVertex(new Vector2(r.X + r.Width, r.Y), Color.FromBytes(70, 200, 120));
        // Vertices 0 to 3 go round the rectangle from its minimum corner, and these indices follow
        // the order of the AddVertex calls. Both triangles run in the same direction and share the
        // edge from 0 to 2, where only those two corner colours blend.
        builder.AddTriangle(0, 1, 2);
        builder.AddTriangle(2, 3, 0);
    }
}
