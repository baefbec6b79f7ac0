using Steelbay.Engine.Core;
using Steelbay.Common;

namespace Steelbay.Engine.Platform;

/// <summary>
/// One request made through <see cref="HttpService"/>. Its results and <see cref="IsDone"/> change only on
/// the main thread, when the frame loop drains the queue, so game code reads them without locks.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    Action<HttpRequest>? completed;
    volatile float downloaded;

    internal HttpRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public bool IsDone { get; private set; }

    /// <summary>Share of the body received so far; 1 once done. Stays 0 while the length is unknown.</summary>
    public float Progress => IsDone ? 1f : downloaded;

    /// <summary>The body as text, kept for error statuses too; null when no answer came.</summary>
    public string? Text { get; private set; }

    public byte[]? Bytes { get; private set; }

    /// <summary>Null on success; otherwise what went wrong, e.g. "HTTP 404", "timed out after 30 s".</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status, or 0 when no answer came.</summary>
    public int StatusCode { get; private set; }

    /// <summary>Fires once, on the main thread. Added after completion, the handler runs at once.</summary>
    public event Action<HttpRequest>? Completed
    {
        add
        {
            if (value == null) return;
            if (IsDone) Notify(value);
            else completed += value;
        }
        remove => completed -= value;
    }

    /// <summary>Gives up on the request; it still completes, with the error "cancelled".</summary>
    public void Cancel()
    {
        Cancellation?.Cancel();
    }

    internal CancellationTokenSource? Cancellation { get; set; }

    /// <summary>The background work; done once the completion has been posted. Tests wait on it.</summary>
    internal Task Work { get; set; } = Task.CompletedTask;

    internal void ReportDownloaded(float fraction) => downloaded = fraction;

    /// <summary>Runs on the main thread, from the queue.</summary>
    internal void Finish(int statusCode, byte[]? bytes, string? text, string? error)
    {
        if (IsDone) return;
        StatusCode = statusCode;
        Bytes = bytes;
        Text = text;
        Error = error;
        IsDone = true;

        var handlers = completed;
        completed = null;
        if (handlers == null) return;
        foreach (var handler in handlers.GetInvocationList())
            Notify((Action<HttpRequest>)handler);
    }

    void Notify(Action<HttpRequest> handler)
    {
        // One faulty listener must not keep the others from hearing about the request.
        try { handler(this); }
        catch (Exception e) { Log.Error($"HttpRequest: completion handler for {Url} failed: {e}"); }
    }
}
