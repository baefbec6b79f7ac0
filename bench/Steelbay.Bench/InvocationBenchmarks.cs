using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Core;

namespace Steelbay.Bench;

/// <summary>One frame with many scheduled calls: all waiting, or all firing every frame.</summary>
[MemoryDiagnoser]
public class InvocationBenchmarks
{
    public const int Count = 10_000;

    public enum Schedule { NoneScheduled, NotDue, FiresEveryFrame }

    [Params(Schedule.NoneScheduled, Schedule.NotDue, Schedule.FiresEveryFrame)]
    public Schedule Case;

    BenchHost host = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        var all = host.Spawn<InvokedComponent>(Count);
        float frame = (float)host.Host.ManualClock!.Step;
        foreach (var c in all)
        {
            // Far enough out that no run of the benchmark reaches it.
            if (Case == Schedule.NotDue) c.Invoke(c.Ping, 1e9f);
            else if (Case == Schedule.FiresEveryFrame) c.InvokeRepeating(c.Ping, 0f, frame);
        }
        host.Host.RunFrames(3);

        // Measure only what the case claims: every call fires each frame, or none does.
        long before = all.Sum(c => (long)c.Calls);
        host.Host.RunFrame();
        long fired = all.Sum(c => (long)c.Calls) - before;
        long expected = Case == Schedule.FiresEveryFrame ? Count : 0;
        if (fired != expected) throw new InvalidOperationException($"{Case}: {fired} calls fired in a frame, expected {expected}");
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "frame")]
    public void Frame() => host.Host.RunFrame();
}

public sealed class InvokedComponent : Component
{
    public int Calls;
    public void Ping() => Calls++;
}
