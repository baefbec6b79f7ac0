/*
 * Fills one canvas with four independent demos, each built by its own method that returns a node
 * for Build to add: paged bays, wrapping chips, a line network with an animated gauge, and a
 * particle burst. The panels are anchored to different corners of the screen, so each keeps its
 * own margin. After Build returns, the motion comes from the components: the event system feeds
 * the paging view, Gauge redraws itself each frame, and the particle system loops.
 */
using System.Numerics;
using Steelbay.Engine.Animation;
using Steelbay.Engine.Core;
using Steelbay.Engine.Particles;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>The game's interface parts on one screen: a paging view with dots, a flow layout, vector lines and a particle burst.</summary>
static class GameUiSample
{
    static readonly Color Panel = Color.FromBytes(22, 26, 36, 235);
    static readonly Color Amber = Color.FromBytes(235, 160, 40);
    static readonly Color Steel = Color.FromBytes(60, 70, 90);
    static readonly Color Sky = Color.FromBytes(80, 150, 230);

    public static void Build(Scene scene)
    {
        SampleKit.MainCamera(new Vector3(0, 0, -10), Vector3.Zero, Color.FromBytes(14, 16, 22));
        // The paging view gets its drags and swipes through this event system.
        new GameObject("Events").AddComponent<UiEventSystem>();

        var canvas = Ui.Canvas("Screen");
        canvas.Add(
            Ui.Text("Title", "HANGAR BAYS", 36, Amber, UiAlign.UpperLeft).Anchor(0, 1).At(24, -14).Size(500, 44),
            Pages(), Chips(), Network(), Burst());
    }

    // ---- a paging view: drag it, swipe it; the dots follow ----

    static UiNode Pages()
    {
        var view = Ui.Picture("Bays", Panel).With<UiMask>().Anchor(0, 1).At(24, -70).Size(520, 230);
        view.GameObject.SetActive(false); // set up before the view wakes, as scene data would be
        var content = Ui.Row("BayPages").Anchors(Vector2.Zero, new Vector2(0, 1)).Pivot(0, 0.5f);
        // With both horizontal anchors on the left edge, a zero size delta gives the row no width
        // of its own yet, while the vertical anchors make it as tall as the view.
        content.Rect.SizeDelta = Vector2.Zero;
        content.Get<UiRowLayout>().ChildForceExpandWidth = false;
        string[] names = { "SCOUT", "BRAWLER", "LANCER", "WARDEN", "TITAN" };
        for (int i = 0; i < names.Length; i++)
        {
            // Five names give blends of 0, 0.25, 0.5, 0.75 and 1. The 4 is the last index, so it
            // has to change with the length of the array.
            var tint = Color.Lerp(Steel, Sky, i / 4f);
            content.Add(Ui.Picture("Bay" + i, tint).Add(
                Ui.Picture("Frame", Color.FromBytes(10, 12, 18, 120)).Stretch(14),
                Ui.Text("Name", names[i], 40, Color.White).Stretch(),
                Ui.Text("Index", "BAY " + (i + 1) + " / " + names.Length, 18, Amber, UiAlign.LowerCenter).Stretch(24)));
        }
        view.Add(content);

        var dots = Ui.Row("Dots", spacing: 10, align: UiAlign.MiddleCenter).Anchor(0.5f, 0, new Vector2(0.5f, 1)).At(0, -10).Size(200, 16)
            .Add(Ui.Picture("Dot", Color.White).Layout(16, 16).With<UiPicture>(p => { p.Shape = UiShape.Ring; p.Thickness = 1f; }));
        dots.Get<UiRowLayout>().ChildForceExpandHeight = false;
        // Has to come before the snap view is set up, which fetches this component from the dots
        // by type.
        dots.With<GameEngineScrollIndicators>(d => { d.colorSelected = Amber; d.colorNotSelected = Color.FromBytes(120, 130, 150); });

        view.With<UiScroll>(s => { s.Content = content.Rect; s.Horizontal = true; s.Vertical = false; });
        view.With<GameEngineSnapScrollView>(s =>
        {
            s.itemsVisibleAtOnce = 1;
            s.autoLayoutChildren = true;
            s.selectedPage = 1;
            s.scrollIndicators = dots.Get<GameEngineScrollIndicators>();
        });
        // Keep this after the content, the scroll and the snap settings: components on the view
        // then wake with their references and start page in place.
        view.GameObject.SetActive(true);
        // The dots are a sibling of the view, not a child, because they lie outside the rectangle
        // its mask clips to. The holder is a zero-size point at the middle of the view's bottom
        // edge: 24 + 520 / 2 = 284 across and -70 - 230 = -300 down. The dots hang 10 below it.
        // Moving or resizing the view means working out both numbers again.
        return Ui.Panel("BayArea").Anchor(0, 1).Size(0, 0).Add(view, Ui.Panel("DotsHolder").Anchor(0, 1).At(284, -300).Size(0, 0).Add(dots));
    }

    // ---- a flow layout: chips of different widths wrap into rows ----

    static UiNode Chips()
    {
        // The height starts at 0 because the content size fitter sets it from the rows the chips
        // wrap into. The width of 540 is fixed and decides where they wrap.
        var flow = Ui.Picture("Loadout", Panel).Anchor(1, 1).At(-24, -70).Size(540, 0)
            .With<GameEngineFlowLayoutGroup>(f => { f.SpacingX = 8; f.SpacingY = 8; f.Padding = new UiPadding(12); })
            .With<GameEngineContentSizeFitter>(f => f.verticalFit = GameEngineContentSizeFitter.FitMode.PreferredSize);
        string[] tags = { "AUTOCANNON", "RAIL", "MISSILES x4", "FLAMER", "SHIELD", "JUMP JETS", "RADAR", "ARMOR +2",
                          "COOLANT", "LASER", "MORTAR", "EMP", "SMOKE", "REPAIR KIT" };
        for (int i = 0; i < tags.Length; i++)
        {
            // An estimate from the character count, not a text measurement: "RAIL" gets 30 + 4 *
            // 11 = 74 and "MISSILES x4" gets 151. A longer tag or another font size may need other
            // factors.
            float width = 30 + tags[i].Length * 11;
            flow.Add(Ui.Picture("Chip" + i, i % 3 == 0 ? Amber : Steel).Layout(width, 34)
                .Add(Ui.Text("Label", tags[i], 16, i % 3 == 0 ? Color.Black : Color.White).Stretch()));
        }
        return flow;
    }

    // ---- vector lines between ring icons, a filled arc and a cone ----

    static UiNode Network()
    {
        var area = Ui.Picture("Network", Panel).Anchor(0, 0).At(24, 24).Size(520, 250);
        Vector2[] at = { new(70, 180), new(230, 70), new(400, 190), new(460, 60), new(150, 200) };
        // ToArray runs the factory once per position, so the links and the final Add share the
        // same five nodes. The links refer to nodes by index, so the order of the positions
        // matters.
        var nodes = at.Select((p, i) => Ui.Picture("Node" + i, i == 0 ? Amber : Sky).Anchor(0, 0, new Vector2(0.5f, 0.5f)).At(p.X, p.Y).Size(44, 44)
            .With<UiPicture>(r => { r.Shape = UiShape.Ring; r.Thickness = 0.3f; })).ToArray();
        (int a, int b)[] links = { (0, 1), (1, 2), (2, 3), (1, 3), (0, 4), (4, 2) };
        // The lines join the panel before the nodes do, so the rings are drawn over the line ends.
        foreach (var (a, b) in links)
        {
            var line = Ui.Panel("Link" + a + b).Stretch();
            area.Add(line);
            line.With<GameEngineUILineConnection>(l => { l.from = nodes[a].Rect; l.to = nodes[b].Rect; l.Width = 4; l.Color = Color.FromBytes(200, 210, 225); });
        }
        area.Add(nodes);
        area.Add(Ui.Panel("Gauge").Anchor(0, 0, new Vector2(0.5f, 0.5f)).At(300, 120).Size(90, 90).With<Gauge>());
        return area;
    }

    /// <summary>A filled three-quarter disc with a ring sector around it.</summary>
    sealed class Gauge : GameEngineUIShape
    {
        readonly UiMeshBuilder scratch = new();

        /// <summary>
        /// The sweep depends on the clock, so the mesh is marked for rebuilding every frame;
        /// otherwise the gauge would stand still between other changes.
        /// </summary>
        protected override void OnUpdate() => SetVerticesDirty();

        protected override void OnPopulateMesh(UiMeshBuilder vh)
        {
            InitCorners();
            float t = (float)GameObject.Runtime.Clock.Time;
            // The sine moves the sweep between 0.6 and 1.8 pi, or 108 to 324 degrees, starting
            // from 216 at time 0. One full swing takes pi seconds.
            float sweep = MathF.PI * (1.2f + 0.6f * MathF.Sin(t * 2));
            GameEngineUIVertexHelper.DrawArc(scratch, Vector2.Zero, new Vector2(30, 30), MathF.PI / 2, MathF.PI / 2 - sweep, 48, Amber);
            Append(vh, scratch);
            GameEngineUIVertexHelper.DrawCone(scratch, Vector2.Zero, new Vector2(45, 45), 8, 0, MathF.PI * 2, 64, Color.FromBytes(80, 150, 230, 200));
            Append(vh, scratch);
        }

        /// <summary>
        /// Copies one mesh onto the end of another. The vertex count is read before anything is
        /// added, because the copied indices start from 0: with 50 vertices already there, triangle
        /// 0, 1, 2 becomes 50, 51, 52. An incomplete triple at the end of the indices is left out.
        /// </summary>
        static void Append(UiMeshBuilder into, UiMeshBuilder from)
        {
            int b = into.VertexCount;
            foreach (var v in from.Vertices) into.AddVertex(v.Position, v.Color, v.Uv0);
            for (int i = 0; i + 2 < from.Indices.Count; i += 3) into.AddTriangle(b + from.Indices[i], b + from.Indices[i + 1], b + from.Indices[i + 2]);
        }
    }

    // ---- particles drawn inside the interface ----

    static UiNode Burst()
    {
        var area = Ui.Picture("Sparks", Panel).Anchor(1, 0).At(-24, 24).Size(540, 250).With<UiMask>();
        var emitter = Ui.Panel("Emitter").Anchor(0.5f, 0.5f).Size(10, 10);
        area.Add(emitter, Ui.Text("Label", "UI PARTICLE BURST", 18, Amber, UiAlign.UpperLeft).Anchor(0, 1).At(12, -10).Size(300, 24));
        emitter.With<ParticleSystem>(s =>
        {
            s.Shape = EmitterShape.Sphere;
            s.ShapeRadius = 4;
            s.StartSpeed = new MinMax(90, 240);
            s.StartSize = new MinMax(18, 40);
            s.StartLifetime = new MinMax(0.8f, 1.4f);
            s.StartRotation = new MinMax(0, 90);
            s.GravityModifier = 12;
            // No steady stream: the particles come from the burst of 120, repeated with each
            // one-second loop. Lifetimes reach 1.4 seconds, so the end of one burst overlaps the
            // start of the next.
            s.RateOverTime = 0;
            s.Duration = 1f;
            s.Looping = true;
            s.Bursts.Add(new Burst(0, 120));
            s.StartColor = new MinMaxColor(Amber, Color.FromBytes(255, 240, 200));
            // The end colour has zero alpha, so sparks fade out instead of vanishing at full
            // strength.
            s.ColorOverLifetime = new Gradient(Color.White, Color.FromBytes(255, 80, 20, 0));
            s.MaxParticles = 20000; // the interface graphic keeps it to its own limit
        });
        emitter.With<GameEngineUIParticleRenderer>(r => r.material = new Material(Shader.UIParticlesAdditive) { MainTexture = Texture2D.SoftDot });
        return area;
    }
}
