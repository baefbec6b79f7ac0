using System.Runtime.InteropServices;

namespace Steelbay.Engine.Rendering;

/// <summary>
/// Counts the samples that pass the depth test in parts of a frame, with GL's occlusion queries: on
/// a software renderer these are the pixels the CPU shades, the figure the frame time follows. Each
/// part's result is read a frame late, once the swap has finished it, so counting never stalls the
/// frame. Off unless asked for (a benchmark); where GL has no queries it stays at zero.
/// </summary>
internal sealed class FragmentCounter : IDisposable
{
    const uint SamplesPassed = 0x8914;
    const uint QueryResult = 0x8866;
    const uint QueryResultAvailable = 0x8867;

    [DllImport("libGL.so.1")] static extern void glGenQueries(int n, uint[] ids);
    [DllImport("libGL.so.1")] static extern void glDeleteQueries(int n, uint[] ids);
    [DllImport("libGL.so.1")] static extern void glBeginQuery(uint target, uint id);
    [DllImport("libGL.so.1")] static extern void glEndQuery(uint target);
    [DllImport("libGL.so.1")] static extern void glGetQueryObjectuiv(uint id, uint name, out uint value);

    readonly uint[] ids;
    readonly bool[] pending;
    readonly long[] last;
    int open = -1;
    bool broken;

    public FragmentCounter(int parts)
    {
        ids = new uint[parts];
        pending = new bool[parts];
        last = new long[parts];
        if (!OperatingSystem.IsLinux()) { broken = true; return; }
        try { glGenQueries(parts, ids); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { broken = true; }
    }

    /// <summary>The samples of each part in the last frame whose results are in.</summary>
    public long this[int part] => last[part];

    /// <summary>Starts counting one part; the part's previous count is collected first.</summary>
    public void Begin(int part)
    {
        if (broken || open >= 0) return;
        Collect(part);
        glBeginQuery(SamplesPassed, ids[part]);
        open = part;
    }

    public void End()
    {
        if (open < 0) return;
        glEndQuery(SamplesPassed);
        pending[open] = true;
        open = -1;
    }

    void Collect(int part)
    {
        if (!pending[part]) return;
        glGetQueryObjectuiv(ids[part], QueryResultAvailable, out uint ready);
        if (ready == 0) return; // still drawing: keep the last count rather than wait
        glGetQueryObjectuiv(ids[part], QueryResult, out uint n);
        last[part] = n;
        pending[part] = false;
    }

    public void Dispose()
    {
        if (!broken) glDeleteQueries(ids.Length, ids);
        broken = true;
    }
}
