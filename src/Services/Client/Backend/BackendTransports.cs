using System.Net.Http.Headers;
using System.Text.Json;

namespace Steelbay.Services.Backend.Client;

/// <summary>
/// Carries one request to a backend and brings back its reply or error record. Called on the game's
/// main thread: it must not block that thread (only a pool thread may run the work inline).
/// </summary>
public interface IBackendTransport
{
    Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel);
}

/// <summary>A backend served by another process (see BackendHttpWire for the wire form).</summary>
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
        using var request = new HttpRequestMessage(HttpMethod.Post, BackendHttpWire.PathPrefix + Uri.EscapeDataString(operation));
        request.Content = new ByteArrayContent(body);
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (ticket != null) request.Headers.TryAddWithoutValidation(BackendHttpWire.TicketHeader, ticket);
        // Headers first, then the body read once into arrays of their own size: the default would
        // buffer it, copy it out, then parse it a third time into a document before the client decodes it.
        using var reply = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        try
        {
            if (await ReadReply(reply, cancel).ConfigureAwait(false) is BackendResponse response) return response;
        }
        catch (JsonException) { }
        return new BackendResponse(null, new BackendError(BackendErrorCode.InternalError, "The backend answered " + (int)reply.StatusCode + " without a readable reply"));
    }

    /// <summary>
    /// The reply's data or error record, or null when it holds neither. A success of announced length
    /// that begins as our server's form, {"Data":..., has its data read straight into an array of its
    /// own: the reply is not read whole and then copied out of.
    /// </summary>
    static async Task<BackendResponse?> ReadReply(HttpResponseMessage reply, CancellationToken cancel)
    {
        var content = reply.Content;
        if (content.Headers.ContentLength is not long length || length > MaxExactBody)
            return Unwrap(await content.ReadAsByteArrayAsync(cancel).ConfigureAwait(false), reply.IsSuccessStatusCode);
        using var stream = await content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        int head = BackendHttpWire.DataStart.Length;
        if (reply.IsSuccessStatusCode && length > head + 1)
        {
            var start = new byte[head];
            await stream.ReadExactlyAsync(start, cancel).ConfigureAwait(false);
            if (start.AsSpan().SequenceEqual(BackendHttpWire.DataStart))
            {
                var data = new byte[length - head - 1];
                await stream.ReadExactlyAsync(data, cancel).ConfigureAwait(false);
                var end = new byte[1];
                await stream.ReadExactlyAsync(end, cancel).ConfigureAwait(false);
                // Checked once, by the decoding into the reply's type.
                if (end[0] == (byte)'}') return new BackendResponse(data, null);
                return Unwrap([.. start, .. data, .. end], success: true);
            }
            var whole = new byte[length];
            start.CopyTo(whole, 0);
            await stream.ReadExactlyAsync(whole.AsMemory(head), cancel).ConfigureAwait(false);
            return Unwrap(whole, success: true);
        }
        var bytes = new byte[length];
        await stream.ReadExactlyAsync(bytes, cancel).ConfigureAwait(false);
        return Unwrap(bytes, reply.IsSuccessStatusCode);
    }

    // Larger announced bodies are read as they come rather than trusted for one allocation.
    const long MaxExactBody = 16 * 1024 * 1024;

    /// <summary>
    /// The reply's error record, or its data as the reply's own bytes (not a second serialisation of
    /// them); null when it holds neither. Any other form than our server's success is read in one pass
    /// of a reader that also checks the whole reply is JSON, with no document built.
    /// </summary>
    internal static BackendResponse? Unwrap(byte[] bytes, bool success)
    {
        // Our server's success form is exactly {"Data":...}: its data is taken as it stands and
        // checked once, by the decoding into the reply's type.
        if (success && bytes.AsSpan().StartsWith(BackendHttpWire.DataStart) && bytes.Length > BackendHttpWire.DataStart.Length + 1 && bytes[^1] == (byte)'}')
            return new BackendResponse(bytes.AsSpan(BackendHttpWire.DataStart.Length, bytes.Length - BackendHttpWire.DataStart.Length - 1).ToArray(), null);
        var reader = new Utf8JsonReader(bytes);
        if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject) return null;
        BackendError? error = null;
        int dataStart = -1, dataEnd = -1;
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            bool isError = reader.ValueTextEquals("Error"u8), isData = reader.ValueTextEquals("Data"u8);
            reader.Read();
            if (isError && reader.TokenType == JsonTokenType.StartObject)
            {
                error = JsonSerializer.Deserialize<BackendError>(ref reader, BackendJson.Options) ?? error;
                continue;
            }
            if (isData)
            {
                dataStart = (int)reader.TokenStartIndex;
                reader.Skip();
                dataEnd = (int)reader.BytesConsumed;
                continue;
            }
            reader.Skip();
        }
        // Nothing may follow the reply's object (the reader throws on anything but white space).
        if (reader.TokenType != JsonTokenType.EndObject || reader.Read()) return null;
        if (error != null) return new BackendResponse(null, error with { Message = error.Message ?? "" });
        if (success && dataStart >= 0) return new BackendResponse(bytes.AsSpan(dataStart, dataEnd - dataStart).ToArray(), null);
        return null;
    }

    public void Dispose() => http.Dispose();
}
