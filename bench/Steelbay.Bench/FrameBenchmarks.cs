using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Core;

namespace Steelbay.Bench;

/// <summary>What one engine frame of many updating components costs over calling them by hand.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    public const int Count = 10_000;

    BenchHost host = null!;
    Ticker[] tickers = null!;
    Component[] components = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        var spawned = host.Spawn<CounterComponent>(Count);
        components = spawned.ToArray();
        // The first frame runs every start; after that each frame is steady state.
        host.Host.RunFrames(3);
        if (spawned.Any(c => c.Count != 3)) throw new InvalidOperationException("not every component updated in each warm-up frame");

        tickers = new Ticker[Count];
        for (int i = 0; i < Count; i++) tickers[i] = new CounterTicker();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    // The yardstick: what a hand-written update loop over objects laid out for it costs.
    [Benchmark(Baseline = true, Description = "plain virtual loop over packed objects")]
    public void PlainLoop()
    {
        var items = tickers;
        for (int i = 0; i < items.Length; i++) items[i].Tick();
    }

    // The earlier yardstick: the same call over the engine's own components, wherever they sit in memory.
    [Benchmark(Description = "plain loop over engine components")]
    public void PlainLoopOverComponents()
    {
        var items = components;
        for (int i = 0; i < items.Length; i++) items[i].OnUpdate();
    }

    [Benchmark(Description = "engine frame")]
    public void EngineFrame() => host.Host.RunFrame();
}

public sealed class CounterComponent : Component
{
    public int Count;
    protected internal override void OnUpdate() => Count++;
}

public abstract class Ticker
{
    public abstract void Tick();
}

public sealed class CounterTicker : Ticker
{
    public int Count;
    public override void Tick() => Count++;
}
