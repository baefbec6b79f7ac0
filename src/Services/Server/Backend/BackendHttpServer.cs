using System.Buffers;
using System.Net;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Steelbay.Services.Hosting;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// Serves a backend over HTTP: POST /backend/{operation} with a JSON body and the session ticket in
/// the X-Session-Ticket header. A reply is {"Data": ...} with status 200, a failure
/// {"Error": {code, message, details}} with a 4xx or 5xx status. Binds to loopback unless told otherwise.
/// </summary>
public sealed class BackendHttpServer : IAsyncDisposable
{
    public const string TicketHeader = BackendHttpWire.TicketHeader;
    public const string PathPrefix = BackendHttpWire.PathPrefix;
    const int MaxRequestBody = 256 * 1024;

    readonly BackendService service;
    readonly IPAddress address;
    readonly int port;
    WebApplication? app;

    public BackendHttpServer(BackendService service, int port = 0, IPAddress? address = null)
    {
        this.service = service;
        this.port = port;
        this.address = address ?? IPAddress.Loopback;
    }

    /// <summary>The address clients use, known once started (the port may have been picked by the system).</summary>
    public Uri? BaseAddress { get; private set; }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        app = LoopbackWebHost.Create(address, port, MaxRequestBody);
        app.MapPost(PathPrefix + "{operation}", Handle);
        await app.StartAsync(cancel).ConfigureAwait(false);
        BaseAddress = LoopbackWebHost.BoundAddress(app);
    }

    async Task Handle(HttpContext http, string operation)
    {
        byte[] body;
        try
        {
            body = await ReadBody(http.Request, http.RequestAborted).ConfigureAwait(false);
        }
        catch (Exception e) when (e is BadHttpRequestException or IOException or OperationCanceledException)
        {
            await ReplyError(http, new BackendError(BackendErrorCode.RequestTooLarge, "The request could not be read")).ConfigureAwait(false);
            return;
        }
        // The first value as it stands, without enumerating the header's values.
        var tickets = http.Request.Headers[TicketHeader];
        string? ticket = tickets.Count > 0 ? tickets[0] : null;
        // The reply is encoded after the wrapper's start in a kept buffer and goes out in one write
        // of its known length: no array per reply, and one copy fewer.
        var buffer = RentBuffer();
        try
        {
            buffer.Write(DataStart);
            var response = await service.ExecuteIntoAsync(operation, ticket, body, buffer, http.RequestAborted).ConfigureAwait(false);
            if (response.Error == null)
            {
                buffer.Write("}"u8);
                http.Response.ContentType = "application/json";
                http.Response.ContentLength = buffer.WrittenCount;
                http.Response.BodyWriter.Write(buffer.WrittenSpan);
            }
            else
            {
                await ReplyError(http, response.Error).ConfigureAwait(false);
                return;
            }
        }
        finally { ReturnBuffer(buffer); }
        await http.Response.BodyWriter.FlushAsync().ConfigureAwait(false);
    }

    // Reply buffers kept between requests: about one per request in flight. A buffer grown past
    // the size of ordinary replies is left to the collector rather than kept.
    const int KeptBuffers = 256, KeptBufferBytes = 256 * 1024;
    static readonly System.Collections.Concurrent.ConcurrentBag<ArrayBufferWriter<byte>> buffers = new();

    static ArrayBufferWriter<byte> RentBuffer() => buffers.TryTake(out var buffer) ? buffer : new ArrayBufferWriter<byte>(16 * 1024);

    static void ReturnBuffer(ArrayBufferWriter<byte> buffer)
    {
        if (buffer.Capacity > KeptBufferBytes || buffers.Count >= KeptBuffers) return;
        buffer.ResetWrittenCount();
        buffers.Add(buffer);
    }

    static async Task<byte[]> ReadBody(HttpRequest request, CancellationToken cancel)
    {
        // A body of known size goes straight into its array; Kestrel has already refused one over the limit.
        if (request.ContentLength is long length && length <= MaxRequestBody)
        {
            var body = new byte[length];
            await request.Body.ReadExactlyAsync(body, cancel).ConfigureAwait(false);
            return body;
        }
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer, cancel).ConfigureAwait(false);
        return buffer.ToArray();
    }

    /// <summary>How every success reply begins; the client reads its data straight after it.</summary>
    static ReadOnlySpan<byte> DataStart => BackendHttpWire.DataStart;

    static async Task ReplyError(HttpContext http, BackendError error)
    {
        http.Response.ContentType = "application/json";
        http.Response.StatusCode = StatusFor(error.Code);
        using var stream = new MemoryStream();
        using (var writer = new Utf8JsonWriter(stream))
        {
            writer.WriteStartObject();
            writer.WritePropertyName("Error");
            JsonSerializer.Serialize(writer, error, BackendJson.Options);
            writer.WriteEndObject();
        }
        http.Response.ContentLength = stream.Length;
        await http.Response.Body.WriteAsync(stream.GetBuffer().AsMemory(0, (int)stream.Length)).ConfigureAwait(false);
    }

    static int StatusFor(int code) => code switch
    {
        BackendErrorCode.InvalidSessionTicket or BackendErrorCode.NotAuthenticated => 401,
        BackendErrorCode.AccountBanned => 403,
        BackendErrorCode.NotFound or BackendErrorCode.AccountNotFound => 404,
        BackendErrorCode.RequestTooLarge => 413,
        BackendErrorCode.InternalError => 500,
        _ => 400,
    };

    public async ValueTask DisposeAsync()
    {
        if (app != null)
        {
            await app.StopAsync().ConfigureAwait(false);
            await app.DisposeAsync().ConfigureAwait(false);
            app = null;
        }
    }
}
