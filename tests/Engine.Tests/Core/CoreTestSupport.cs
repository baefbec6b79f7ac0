using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;

namespace Steelbay.Engine.Tests.Core;

/// <summary>
/// One headless runtime on a manual clock (1/60 s frames) with a temporary data folder, the hooks
/// the test components ran, and what was logged. Disposing it quits the runtime, destroy hooks included.
/// </summary>
sealed class World : IDisposable
{
    public const float Frame = 1f / 60f;

    static World? current;

    readonly string folder = Path.Combine(Path.GetTempPath(), "steelbay-core-" + Guid.NewGuid().ToString("N"));
    readonly Dictionary<string, Action<Recorder>> reactions = new(StringComparer.Ordinal);
    readonly List<(LogLevel Level, string Message)> log = new();
    int taken;

    public World()
    {
        Directory.CreateDirectory(folder);
        Log.Written += OnLog;
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = folder });
        current = this;
    }

    public static World Current => current ?? throw new InvalidOperationException("World: none is running");

    public HeadlessHost Host { get; }
    public Runtime Runtime => Host.Runtime;
    public ManualClock Clock => Host.ManualClock!;
    public FrameClock Time => Runtime.Clock;

    /// <summary>Every hook a <see cref="Recorder"/> ran, as "ObjectName.Hook", in order.</summary>
    public List<string> Calls { get; } = new();

    public void Frames(int count = 1) => Host.RunFrames(count);

    /// <summary>Runs the action whenever the named call is recorded ("Turret.OnCreate").</summary>
    public void When(string call, Action<Recorder> action) => reactions[call] = action;
    public void Forget(string call) => reactions.Remove(call);

    public void Record(Recorder r, string hook)
    {
        var call = r.Name + "." + hook;
        Calls.Add(call);
        if (reactions.TryGetValue(call, out var action)) action(r);
    }

    public void Note(string text) => Calls.Add(text);

    /// <summary>The calls since the last take; per-frame hooks only when asked for.</summary>
    public List<string> Take(bool perFrame = false)
    {
        var fresh = Calls.Skip(taken).Where(c => perFrame || !IsPerFrame(c)).ToList();
        taken = Calls.Count;
        return fresh;
    }

    static bool IsPerFrame(string call) =>
        call.EndsWith(".OnUpdate", StringComparison.Ordinal) || call.EndsWith(".OnLateUpdate", StringComparison.Ordinal) || call.EndsWith(".OnFixedStep", StringComparison.Ordinal);

    public IReadOnlyList<string> Errors
    {
        get { lock (log) return log.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList(); }
    }

    public IReadOnlyList<string> Warnings
    {
        get { lock (log) return log.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList(); }
    }

    public bool LoggedError(string prefix) => Errors.Any(e => e.StartsWith(prefix, StringComparison.Ordinal));

    void OnLog(LogLevel level, string message)
    {
        lock (log) log.Add((level, message));
    }

    /// <summary>A new root object carrying one component of type T.</summary>
    public T Make<T>(string name, Transform? parent = null) where T : Component, new() =>
        new GameObject(name, parent).AddComponent<T>();

    public void Dispose()
    {
        Host.Dispose();
        Log.Written -= OnLog;
        if (current == this) current = null;
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Records every hook it gets in <see cref="World.Calls"/> and runs the world's reactions.</summary>
class Recorder : Component
{
    void Record(string hook) => World.Current.Record(this, hook);

    protected internal override void OnCreate() => Record("OnCreate");
    protected internal override void OnEnabled() => Record("OnEnabled");
    protected internal override void OnDisabled() => Record("OnDisabled");
    protected internal override void OnStart() => Record("OnStart");
    protected internal override void OnUpdate() => Record("OnUpdate");
    protected internal override void OnLateUpdate() => Record("OnLateUpdate");
    protected internal override void OnFixedStep() => Record("OnFixedStep");
    protected internal override void OnDestroyed() => Record("OnDestroyed");
    protected internal override void OnAppPause(bool paused) => Record(paused ? "OnAppPause(true)" : "OnAppPause(false)");
    protected internal override void OnAppFocus(bool focused) => Record(focused ? "OnAppFocus(true)" : "OnAppFocus(false)");
    protected internal override void OnAppQuit() => Record("OnAppQuit");

    // Target of invocations by name.
    void Ping() => Record("Ping");

    /// <summary>Records "Name.Tick" once a frame for as long as it runs.</summary>
    public System.Collections.IEnumerator Ticking()
    {
        while (true)
        {
            Record("Tick");
            yield return null;
        }
    }
}

interface IDamageable
{
    int Armor { get; }
}

/// <summary>A second recorder type, and an interface to look up by.</summary>
sealed class Plating : Recorder, IDamageable
{
    public int Armor => 10;
}

/// <summary>A third type whose name shows in fault messages.</summary>
sealed class Gearbox : Recorder
{
}

/// <summary>Work a routine can wait for; the test says when it is done.</summary>
sealed class FakeOperation : IAsyncOperation
{
    public bool IsDone { get; set; }
    public float Progress { get; set; }
}

static class Approx
{
    public static void Equal(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation (q and -q are the same turn).</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float tolerance = 1e-6f)
    {
        float dot = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(expected), Quaternion.Normalize(actual)));
        Assert.True(1f - dot <= tolerance, $"expected {expected}, got {actual}");
    }
}
