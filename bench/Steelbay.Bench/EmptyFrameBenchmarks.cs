using BenchmarkDotNet.Attributes;
using Steelbay.Engine.Input;

namespace Steelbay.Bench;

/// <summary>What a frame costs when nothing happens in it, and with one key tapped: the floor under every other frame.</summary>
[MemoryDiagnoser]
public class EmptyFrameBenchmarks
{
    BenchHost host = null!;
    Keyboard keyboard = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new BenchHost();
        keyboard = host.Host.Input.Keyboard;
        host.Host.RunFrames(3);
        keyboard.Press(Key.W);
        keyboard.Release(Key.W);
        host.Host.RunFrame();
        if (!keyboard.WentDown(Key.W)) throw new InvalidOperationException("EmptyFrameBenchmarks: a tapped key did not latch down");
        host.Host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "empty headless frame")]
    public void Empty() => host.Host.RunFrame();

    // Down in one frame, up in the next: the tap costs what two frames of one key cost.
    [Benchmark(Description = "two frames, one key tapped")]
    public void OneKeyTapped()
    {
        keyboard.Press(Key.W);
        keyboard.Release(Key.W);
        host.Host.RunFrame();
        host.Host.RunFrame();
    }
}
