using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;

namespace Steelbay.Bench;

/// <summary>A headless host on a manual clock with its data folder in a throwaway temp dir.</summary>
internal sealed class BenchHost : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "steelbay-bench-" + Guid.NewGuid().ToString("N"));

    public BenchHost()
    {
        Directory.CreateDirectory(dataDir);
        Host = new HeadlessHost(new ManualClock(), new RuntimeOptions { PersistentDataPath = dataDir });
    }

    public HeadlessHost Host { get; }

    /// <summary>One object per component, as a scene of many small actors would have.</summary>
    public List<T> Spawn<T>(int count) where T : Component, new()
    {
        var all = new List<T>(count);
        for (int i = 0; i < count; i++) all.Add(new GameObject("Actor" + i).AddComponent<T>());
        return all;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
    }
}
