/*
 * Measures what a UI canvas costs per frame when it is idle, when one text changes, and when it is
 * painted. Setup builds four columns of twenty rows, fills a grid with tiles up to 500 elements
 * and lets the layout settle. It then checks through RebuildCount that an idle frame lays out
 * nothing and that a changed text lays out once, because the benchmark figures mean little
 * otherwise. Paint sends the finished screen through NullPainter, which leaves only the cost of
 * the walk and text measuring.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Bench;

/// <summary>
/// A headless frame over one overlay canvas of about 500 laid-out elements (columns of rows, a grid of
/// tiles, pictures and texts): nothing changed against one text changed, plus one paint of the screen
/// through a painter that draws nothing.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    BenchHost host = null!;
    UiCanvas canvas = null!;
    UiText changing = null!;
    readonly NullPainter painter = new();
    readonly string[] texts = { "CREDITS 1,250", "CREDITS 1,300" };
    int flip;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        host.Host.Runtime.Screen.SetSize(1136, 640);
        var root = Ui.Canvas("Screen");
        var columns = Ui.Row("Columns", spacing: 8, padding: 8).Stretch();
        root.Add(columns);
        // Starts at 2 for the canvas and the Columns row. Each column adds 1 + 20 * 4 = 81,
        // counting a row with its icon and two texts, which gives 326; the grid makes 327, so 173
        // tiles follow.
        int elements = 2;
        for (int c = 0; c < 4; c++)
        {
            var column = Ui.Column("Column" + c, spacing: 4, padding: 4);
            columns.Add(column);
            elements++;
            for (int r = 0; r < 20; r++)
            {
                var row = Ui.Row("Row" + r, spacing: 4).Layout(preferredHeight: 20);
                row.Add(Ui.Picture("Icon", new Color(0.5f, 0.5f, 0.5f)).Layout(preferredWidth: 20),
                        Ui.Text("Name", "ITEM " + r, 14).Layout(flexibleWidth: 1),
                        Ui.Text("Price", (r * 1000).ToString("N0", System.Globalization.CultureInfo.InvariantCulture), 14));
                column.Add(row);
                elements += 4;
            }
        }
        var grid = Ui.Grid("Tiles", new Vector2(24, 24), new Vector2(2, 2), columns: 10).Layout(preferredWidth: 260);
        columns.Add(grid);
        elements++;
        while (elements < 500)
        {
            grid.Add(Ui.Picture("Tile", Color.White));
            elements++;
        }
        canvas = root.Get<UiCanvas>();
        changing = columns.GameObject.GetComponentsInChildren<UiText>()[1];

        // The first three frames let the new tree settle; the next three must leave RebuildCount
        // where it was.
        host.Host.RunFrames(3);
        int before = canvas.RebuildCount;
        host.Host.RunFrames(3);
        if (canvas.RebuildCount != before)
            throw new InvalidOperationException("UiBenchmarks: an unchanged frame laid out again (" + (canvas.RebuildCount - before) + " times)");
        changing.Text = texts[0];
        host.Host.RunFrame();
        if (canvas.RebuildCount != before + 1)
            throw new InvalidOperationException("UiBenchmarks: a changed text did not lay out exactly once");
        // One paint up front keeps first-use costs out of the measurements.
        UiPass.Paint(host.Host.Runtime, painter);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "frame, nothing changed")]
    public void Unchanged() => host.Host.RunFrame();

    [Benchmark(Description = "frame after one text changed")]
    public void OneChange()
    {
        // Flips the index between 0 and 1. Setup leaves the first text showing and flip at 0, so
        // the first call shows the second text and every call is a real change.
        changing.Text = texts[flip ^= 1];
        host.Host.RunFrame();
    }

    [Benchmark(Description = "paint of the unchanged screen")]
    public void Paint() => UiPass.Paint(host.Host.Runtime, painter);

    sealed class NullPainter : IPainter
    {
        /// <summary>
        /// Matches the screen size given in Setup.
        /// </summary>
        public int Width => 1136;
        public int Height => 640;
        public void FillRect(Vector2 topLeft, Vector2 size, Color color) { }
        public void FillRingArc(Vector2 center, float innerRadius, float outerRadius, float startDegrees, float endDegrees, Color color) { }
        public void DrawText(string text, Vector2 topLeft, float fontSize, Color color) { }
        /// <summary>
        /// Measuring uses the real font widths although drawing does nothing, so code that places
        /// text by its width still gets usable numbers.
        /// </summary>
        public Vector2 MeasureText(string text, float fontSize) => new(UiFonts.MeasureWidth(text, fontSize), fontSize);
    }
}
