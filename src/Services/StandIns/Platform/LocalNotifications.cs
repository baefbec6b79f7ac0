using System.Diagnostics;
using Steelbay.Common;

namespace Steelbay.Services.Platform;

/// <summary>A local notification waiting for its time.</summary>
public sealed record PendingNotification(int Id, DateTimeOffset Due, string Title, string Text);

/// <summary>
/// Local notifications on the desktop: each fires at its time as a desktop notification through
/// notify-send when the machine has it, else as a log line.
/// </summary>
public sealed class LocalNotifications : IDisposable
{
    readonly object gate = new();
    readonly TimeProvider time;
    readonly Action<string, string> show;
    readonly Dictionary<int, (PendingNotification Note, ITimer Timer)> pending = new();
    int nextId;

    /// <param name="show">Shows a due notification (title, text); tests pass their own.</param>
    public LocalNotifications(TimeProvider? time = null, Action<string, string>? show = null)
    {
        this.time = time ?? TimeProvider.System;
        this.show = show ?? ShowOnDesktop;
    }

    public IReadOnlyList<PendingNotification> Pending
    {
        get { lock (gate) return pending.Values.Select(p => p.Note).OrderBy(n => n.Due).ToList(); }
    }

    /// <summary>Schedules one notification <paramref name="seconds"/> from now; answers its id.</summary>
    public int Schedule(long seconds, string title, string text)
    {
        lock (gate)
        {
            int id = ++nextId;
            var due = time.GetUtcNow() + TimeSpan.FromSeconds(Math.Clamp(seconds, 0, (long)TimeSpan.FromDays(3650).TotalSeconds));
            var timer = time.CreateTimer(_ => Fire(id), null, due - time.GetUtcNow(), Timeout.InfiniteTimeSpan);
            pending[id] = (new PendingNotification(id, due, title ?? "", text ?? ""), timer);
            return id;
        }
    }

    public void Cancel(int id)
    {
        lock (gate)
            if (pending.Remove(id, out var p)) p.Timer.Dispose();
    }

    public void CancelAll()
    {
        lock (gate)
        {
            foreach (var p in pending.Values) p.Timer.Dispose();
            pending.Clear();
        }
    }

    void Fire(int id)
    {
        PendingNotification note;
        lock (gate)
        {
            if (!pending.Remove(id, out var p)) return;
            p.Timer.Dispose();
            note = p.Note;
        }
        try { show(note.Title, note.Text); }
        catch (Exception e) { Log.Warning("LocalNotifications: cannot show a notification: " + e.Message); }
    }

    public void Dispose() => CancelAll();

    static void ShowOnDesktop(string title, string text)
    {
        string? tool = FindOnPath("notify-send");
        if (tool == null)
        {
            Log.Info("LocalNotifications: " + title + ": " + text);
            return;
        }
        // Title and text go in as arguments, never through a shell.
        var start = new ProcessStartInfo(tool) { UseShellExecute = false };
        start.ArgumentList.Add("--app-name=Steelbay");
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(title.Length == 0 ? "Steelbay" : title);
        start.ArgumentList.Add(text);
        using var p = Process.Start(start);
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (dir.Length == 0) continue;
            string candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}
