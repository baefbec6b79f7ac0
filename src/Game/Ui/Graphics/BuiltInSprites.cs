using System.Collections.Concurrent;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Rendering;

namespace Steelbay.Game;

/// <summary>A sprite load in progress: done once the sprite (or nothing, for an unknown path) has arrived on the main thread.</summary>
public sealed class SpriteLoad : IAsyncOperation
{
    Action<SpriteLoad>? completed;

    public SpriteLoad(string path) { Path = path; }

    public string Path { get; }
    public bool IsDone { get; private set; }
    public float Progress => IsDone ? 1f : 0f;
    public Sprite? Asset { get; private set; }

    /// <summary>Runs when the load is done (at once when it already is).</summary>
    public event Action<SpriteLoad> Completed
    {
        add { if (IsDone) value(this); else completed += value; }
        remove => completed -= value;
    }

    /// <summary>Finishes the load; called on the main thread.</summary>
    public void Complete(Sprite? asset)
    {
        if (IsDone) return;
        IsDone = true;
        Asset = asset;
        var done = completed;
        completed = null;
        done?.Invoke(this);
    }
}

/// <summary>
/// The built-in sprites, made by code registered under a path. Loads run on a worker thread and land
/// on the main thread.
/// </summary>
public static class BuiltInSprites
{
    static readonly ConcurrentDictionary<string, Func<Sprite?>> makers = new(StringComparer.Ordinal);

    public static void Register(string path, Func<Sprite?> make) => makers[path] = make;

    public static bool Contains(string path) => makers.ContainsKey(path);

    /// <summary>Starts a background load; replaceable so tests can hold loads and finish them in any order.</summary>
    public static Func<string, SpriteLoad> StartLoad { get; set; } = LoadInBackground;

    public static SpriteLoad LoadInBackground(string path)
    {
        var load = new SpriteLoad(path);
        var runtime = Runtime.Current;
        if (!makers.TryGetValue(path ?? "", out var make))
        {
            runtime.MainThread.Post(() => load.Complete(null));
            return load;
        }
        Task.Run(() =>
        {
            Sprite? sprite = null;
            try { sprite = make(); }
            catch (Exception e) { Log.Warning("BuiltInSprites: making " + path + " failed: " + e.Message); }
            runtime.MainThread.Post(() => load.Complete(sprite));
        });
        return load;
    }
}
