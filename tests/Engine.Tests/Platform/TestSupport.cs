/*
 * Disposable helpers for tests that touch the disk or the log: one owns a uniquely named folder,
 * the other records log messages from construction on, and both undo their effect in Dispose.
 */
using Steelbay.Common;

namespace Steelbay.Engine.Tests.Platform;

/// <summary>A fresh folder under the system temp folder, removed with everything in it.</summary>
sealed class TempFolder : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "steelbay-test-" + Guid.NewGuid().ToString("N"));

    public TempFolder() => Directory.CreateDirectory(Path);

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still held open must not fail a test during cleanup, so an IOException leaves the
        // folder behind; other exceptions still surface.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}

/// <summary>Collects what the engine log is told while it lives.</summary>
sealed class LogCapture : IDisposable
{
    readonly List<(LogLevel Level, string Message)> lines = new();

    public LogCapture() => Log.Written += OnWritten;

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // Copied under the lock OnWritten takes, so callers can enumerate while messages keep
        // arriving.
        get { lock (lines) return lines.ToList(); }
    }

    public bool Has(LogLevel level, string prefix) => Lines.Any(l => l.Level == level && l.Message.StartsWith(prefix, StringComparison.Ordinal));

    void OnWritten(LogLevel level, string message)
    {
        lock (lines) lines.Add((level, message));
    }

    public void Dispose() => Log.Written -= OnWritten;
}
