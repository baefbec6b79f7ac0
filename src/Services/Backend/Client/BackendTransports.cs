using System.Net.Http.Headers;
using System.Text.Json;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Backend.Client;

/// <summary>
/// Carries one request to a backend and brings back its reply or error record. Called on the game's
/// main thread: it must not block that thread (only a pool thread may run the work inline).
/// </summary>
public interface IBackendTransport
{
    Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel);
}

/// <summary>The backend in this process: the default, so one program plays offline.</summary>
public sealed class InProcessBackendTransport(BackendService service) : IBackendTransport
{
    public Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel) =>
        service.ExecuteAsync(operation, ticket, body, cancel);
}

/// <summary>A backend served by another process (see BackendHttpServer for the wire form).</summary>
public sealed class HttpBackendTransport : IBackendTransport, IDisposable
{
    readonly HttpClient http;

    public HttpBackendTransport(Uri baseAddress, HttpMessageHandler? handler = null)
    {
        http = new HttpClient(handler ?? new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(5), MaxConnectionsPerServer = 256 })
        {
            BaseAddress = baseAddress,
            // The client puts its own time-out on every request.
            Timeout = Timeout.InfiniteTimeSpan,
        };
    }

    public async Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendHttpServer.PathPrefix + Uri.EscapeDataString(operation));
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket != null) request.Headers.TryAddWithoutValidation(BackendHttpServer.TicketHeader, ticket);
        using var reply = await http.SendAsync(request, cancel).ConfigureAwait(false);
        byte[] bytes = await reply.Content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false);
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object)
            {
                if (root.TryGetProperty("Error", out var e) && e.ValueKind == JsonValueKind.Object)
                {
                    var error = e.Deserialize<BackendError>(BackendJson.Options);
                    if (error != null) return new BackendResponse(null, error with { Message = error.Message ?? "" });
                }
                if (reply.IsSuccessStatusCode && root.TryGetProperty("Data", out var data))
                    // The reply's own bytes, not a second serialisation of them.
                    return new BackendResponse(System.Runtime.InteropServices.JsonMarshal.GetRawUtf8Value(data).ToArray(), null);
            }
        }
        catch (JsonException) { }
        return new BackendResponse(null, new BackendError(BackendErrorCode.InternalError, "The backend answered " + (int)reply.StatusCode + " without a readable reply"));
    }

    public void Dispose() => http.Dispose();
}
