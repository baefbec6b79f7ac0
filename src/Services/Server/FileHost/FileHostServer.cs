using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Steelbay.Services.Hosting;

namespace Steelbay.Services.FileHost;

/// <summary>
/// A small static file server on loopback: GET (and HEAD) of any path answers from the responder's
/// content folder. Nothing is listed, nothing is written.
/// </summary>
public sealed class FileHostServer : IAsyncDisposable
{
    readonly IPAddress address;
    readonly int port;
    WebApplication? app;

    public FileHostServer(FileHostResponder responder, int port = 0, IPAddress? address = null)
    {
        Responder = responder;
        this.port = port;
        this.address = address ?? IPAddress.Loopback;
    }

    public FileHostResponder Responder { get; }
    /// <summary>The address clients use, ending in "/", known once started (the port may have been picked by the system).</summary>
    public Uri? BaseAddress { get; private set; }

    public async Task StartAsync(CancellationToken cancel = default)
    {
        app = LoopbackWebHost.Create(address, port, maxRequestBody: 0);
        app.MapMethods("/{**path}", ["GET", "HEAD"], Handle);
        await app.StartAsync(cancel).ConfigureAwait(false);
        BaseAddress = LoopbackWebHost.BoundAddress(app);
    }

    async Task Handle(HttpContext http)
    {
        FileHostAnswer answer;
        try
        {
            // The raw path, still encoded: the responder decodes it once and checks every part.
            string raw = http.Request.Path.ToUriComponent();
            answer = await Responder.RespondAsync(raw, http.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return; // the client gave up
        }
        http.Response.StatusCode = answer.Status;
        http.Response.ContentType = answer.ContentType;
        http.Response.Headers.CacheControl = "no-cache";
        http.Response.ContentLength = answer.Body.Length;
        if (HttpMethods.IsHead(http.Request.Method)) return;
        try { await http.Response.Body.WriteAsync(answer.Body, http.RequestAborted).ConfigureAwait(false); }
        catch (OperationCanceledException) { }
    }

    public async ValueTask DisposeAsync()
    {
        if (app == null) return;
        await app.StopAsync().ConfigureAwait(false);
        await app.DisposeAsync().ConfigureAwait(false);
        app = null;
    }
}
