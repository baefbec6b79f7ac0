namespace Steelbay.Services.Backend;

/// <summary>What a transport hands back: the reply's JSON, or the error record.</summary>
public readonly record struct BackendResponse(byte[]? Data, BackendError? Error);

/// <summary>
/// The backend over HTTP: POST {PathPrefix}{operation} with a JSON body and the session ticket in
/// the ticket header. A reply is {"Data": ...} with status 200, a failure {"Error": {...}} with a 4xx
/// or 5xx status.
/// </summary>
public static class BackendHttpWire
{
    public const string TicketHeader = "X-Session-Ticket";
    public const string PathPrefix = "/backend/";

    /// <summary>How every success begins, so a reader can take the data without parsing the wrapper.</summary>
    public static ReadOnlySpan<byte> DataStart => "{\"Data\":"u8;
}
