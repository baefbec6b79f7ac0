using System.Runtime.ExceptionServices;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>
/// Resizes a texture in place, by bilinear or nearest-pixel sampling, with the rows split over
/// worker threads; the caller does the last range itself and returns once every row is done.
/// </summary>
public static class GameEngineTextureScale
{
    /// <summary>The first row (inclusive) and the end row (exclusive) of one worker's range.</summary>
    public readonly record struct ThreadData(int start, int end);

    // One scaling's inputs and output; workers read the inputs and each writes only its own rows.
    sealed class Job
    {
        public required Color32[] texColors;
        public required Color32[] newColors;
        public required int w, h, w2;
        public required float ratioX, ratioY;
    }

    /// <summary>Workers used when the caller does not say: one per processor.</summary>
    public static int ProcessorCount { get; set; } = Environment.ProcessorCount;

    public static void Point(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, false);
    public static void Bilinear(Texture2D tex, int newWidth, int newHeight) => ThreadedScale(tex, newWidth, newHeight, true);

    /// <summary>The row ranges a scaling to this height uses with this many processors.</summary>
    public static ThreadData[] Ranges(int newHeight, int processors)
    {
        int cores = Math.Max(1, Math.Min(processors, newHeight));
        int slice = newHeight / cores;
        var ranges = new ThreadData[cores];
        for (int i = 0; i < cores - 1; i++) ranges[i] = new ThreadData(slice * i, slice * (i + 1));
        ranges[cores - 1] = new ThreadData(slice * (cores - 1), newHeight);
        return ranges;
    }

    public static void ThreadedScale(Texture2D tex, int newWidth, int newHeight, bool useBilinear, int? processors = null)
    {
        ArgumentNullException.ThrowIfNull(tex);
        if (newWidth < 1 || newHeight < 1)
            throw new ArgumentOutOfRangeException(nameof(newWidth), "GameEngineTextureScale: the new size " + newWidth + "x" + newHeight + " must be at least 1x1");
        var job = new Job
        {
            texColors = tex.GetPixels32(),
            newColors = new Color32[checked(newWidth * newHeight)],
            w = tex.Width,
            h = tex.Height,
            w2 = newWidth,
            ratioX = useBilinear ? 1f / (newWidth / (float)(tex.Width - 1)) : tex.Width / (float)newWidth,
            ratioY = useBilinear ? 1f / (newHeight / (float)(tex.Height - 1)) : tex.Height / (float)newHeight,
        };

        var ranges = Ranges(newHeight, processors ?? ProcessorCount);
        if (ranges.Length >= 2)
        {
            var workers = new Thread[ranges.Length - 1];
            var failures = new Exception?[ranges.Length - 1];
            for (int i = 0; i < workers.Length; i++)
            {
                int index = i;
                workers[i] = new Thread(() =>
                {
                    try { Scale(job, ranges[index], useBilinear); }
                    catch (Exception e) { failures[index] = e; }
                }) { IsBackground = true, Name = "TextureScale" };
                workers[i].Start();
            }
            Exception? own = null;
            try { Scale(job, ranges[^1], useBilinear); }
            catch (Exception e) { own = e; }
            foreach (var worker in workers) worker.Join();
            var failure = own ?? failures.FirstOrDefault(f => f != null);
            if (failure != null) ExceptionDispatchInfo.Capture(failure).Throw();
        }
        else Scale(job, ranges[0], useBilinear);

        tex.Resize(newWidth, newHeight, keepPicture: false);
        tex.SetPixels32(job.newColors);
        tex.Apply();
    }

    static void Scale(Job job, ThreadData range, bool bilinear)
    {
        if (bilinear) BilinearScale(job, range);
        else PointScale(job, range);
    }

    static void BilinearScale(Job job, ThreadData range)
    {
        var src = job.texColors;
        int w = job.w, maxX = job.w - 1, maxY = job.h - 1;
        for (int y = range.start; y < range.end; y++)
        {
            // Whole-pixel indices are clamped, so rounding at the far edge never reads past the source.
            int yFloor = Math.Clamp((int)MathF.Floor(y * job.ratioY), 0, maxY);
            int y1 = yFloor * w;
            int y2 = Math.Min(yFloor + 1, maxY) * w;
            float yLerp = y * job.ratioY - yFloor;
            int yw = y * job.w2;
            for (int x = 0; x < job.w2; x++)
            {
                int xFloor = Math.Clamp((int)MathF.Floor(x * job.ratioX), 0, maxX);
                int xNext = Math.Min(xFloor + 1, maxX);
                float xLerp = x * job.ratioX - xFloor;
                var top = Lerp(src[y1 + xFloor], src[y1 + xNext], xLerp);
                var bottom = Lerp(src[y2 + xFloor], src[y2 + xNext], xLerp);
                job.newColors[yw + x] = ToColor32(Lerp(top, bottom, yLerp));
            }
        }
    }

    static void PointScale(Job job, ThreadData range)
    {
        var src = job.texColors;
        int last = src.Length - 1;
        for (int y = range.start; y < range.end; y++)
        {
            int thisY = Math.Min((int)(y * job.ratioY), job.h - 1) * job.w;
            int yw = y * job.w2;
            for (int x = 0; x < job.w2; x++)
            {
                int column = Math.Min((int)(x * job.ratioX), job.w - 1);
                job.newColors[yw + x] = src[Math.Clamp(thisY + column, 0, last)];
            }
        }
    }

    // Channels in 0..255 floats; lerp is not clamped in t, the rounding to bytes is.
    readonly record struct Rgba(float R, float G, float B, float A);

    static Rgba Lerp(Color32 a, Color32 b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    static Color32 ToColor32(Rgba c) => new(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A));

    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v), 0, 255);
}
