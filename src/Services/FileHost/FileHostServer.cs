using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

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
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = 0;
            k.Listen(address, port);
        });
        app = builder.Build();
        app.MapMethods("/{**path}", ["GET", "HEAD"], Handle);
        await app.StartAsync(cancel).ConfigureAwait(false);
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]").TrimEnd('/') + "/");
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
