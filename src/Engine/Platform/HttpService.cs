using System.Collections.Concurrent;
using System.Text;
using Steelbay.Engine.Core;

namespace Steelbay.Engine.Platform;

/// <summary>
/// HTTP GET requests that run in the background and complete on the main thread: the answer is handed
/// to the main-thread queue and applied when the frame loop drains it. Callers never see an exception;
/// every failure comes back as <see cref="HttpRequest.Error"/>.
/// </summary>
public sealed class HttpService : IDisposable
{
    readonly MainThreadQueue queue;
    readonly HttpClient client;
    readonly TimeProvider time;
    readonly ConcurrentDictionary<HttpRequest, byte> outstanding = new();
    volatile bool disposed;

    /// <param name="handler">Answers the requests; tests pass one that needs no network. Not disposed here.</param>
    /// <param name="time">Clock for the time-outs; tests pass a manual one.</param>
    public HttpService(MainThreadQueue queue, HttpMessageHandler? handler = null, TimeProvider? time = null)
    {
        this.queue = queue ?? throw new ArgumentNullException(nameof(queue));
        this.time = time ?? TimeProvider.System;
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: false);
        client.Timeout = Timeout.InfiniteTimeSpan; // each request has its own time-out
    }

    /// <summary>Requests still running in the background.</summary>
    public int OutstandingCount => outstanding.Count;

    /// <summary>Starts a GET and returns at once. A time-out of zero or less means none.</summary>
    public HttpRequest Get(string url, float timeoutSeconds = 30f)
    {
        var request = new HttpRequest(url ?? "");
        if (disposed)
        {
            Complete(request, 0, null, null, "HttpService: disposed");
            return request;
        }
        if (!TryParseUrl(url, out var uri, out string? error))
        {
            Complete(request, 0, null, null, error);
            return request;
        }

        request.Cancellation = new CancellationTokenSource();
        outstanding[request] = 0;
        if (disposed) request.Cancel(); // Dispose ran between the check above and the registration
        // The time-out starts now, not when a pool thread gets round to the request.
        var timeout = timeoutSeconds > 0 && timeoutSeconds < int.MaxValue / 1000
            ? new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds), time)
            : new CancellationTokenSource(); // beyond about 24 days a timer cannot be set: no limit
        request.Work = Task.Run(() => RunAsync(request, uri, timeout, timeoutSeconds));
        return request;
    }

    /// <summary>Cancels every outstanding request; each completes with "cancelled" when the queue drains.</summary>
    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        foreach (var request in outstanding.Keys) request.Cancel();
        client.Dispose();
    }

    static bool TryParseUrl(string? url, out Uri uri, out string? error)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri!) || string.IsNullOrEmpty(uri.Host))
        {
            error = $"bad URL '{url}'";
            return false;
        }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            error = $"unsupported URL scheme '{uri.Scheme}' (only http and https)";
            return false;
        }
        error = null;
        return true;
    }

    async Task RunAsync(HttpRequest request, Uri uri, CancellationTokenSource timeout, float timeoutSeconds)
    {
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(request.Cancellation!.Token, timeout.Token);
        var token = linked.Token;

        int status = 0;
        byte[]? bytes = null;
        string? text = null;
        string? error = null;
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Get, uri);
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            bytes = await ReadBodyAsync(request, response.Content, token).ConfigureAwait(false);
            text = DecodeText(bytes, response.Content.Headers.ContentType?.CharSet);
            if (!response.IsSuccessStatusCode) error = "HTTP " + status;
        }
        catch (Exception e)
        {
            // Decide by our own tokens: a cancelled request may surface as any of several exception types.
            if (request.Cancellation.IsCancellationRequested) error = "cancelled";
            else if (timeout.IsCancellationRequested) error = $"timed out after {timeoutSeconds:0.###} s";
            else error = "request failed: " + e.Message;
            status = 0;
            bytes = null;
            text = null;
        }
        finally
        {
            outstanding.TryRemove(request, out _);
            timeout.Dispose();
        }
        Complete(request, status, bytes, text, error);
    }

    static async Task<byte[]> ReadBodyAsync(HttpRequest request, HttpContent content, CancellationToken token)
    {
        long? length = content.Headers.ContentLength;
        await using var body = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var received = length is > 0 and <= int.MaxValue ? new MemoryStream((int)length.Value) : new MemoryStream();
        var chunk = new byte[81920];
        int n;
        while ((n = await body.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            received.Write(chunk, 0, n);
            if (length is > 0) request.ReportDownloaded(Math.Min(0.99f, (float)received.Length / length.Value));
        }
        return received.ToArray();
    }

    static string DecodeText(byte[] bytes, string? charset)
    {
        Encoding encoding = Encoding.UTF8;
        if (!string.IsNullOrWhiteSpace(charset))
        {
            try { encoding = Encoding.GetEncoding(charset.Trim('"', ' ')); }
            catch (ArgumentException) { /* unknown charset: read as UTF-8 */ }
        }
        using var reader = new StreamReader(new MemoryStream(bytes), encoding, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    void Complete(HttpRequest request, int status, byte[]? bytes, string? text, string? error)
    {
        queue.Post(() => request.Finish(status, bytes, text, error));
    }
}
