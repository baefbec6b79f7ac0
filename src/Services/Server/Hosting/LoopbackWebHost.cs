using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Steelbay.Services.Hosting;

/// <summary>The framework's web server as our services run it: one address, no request log, no server header.</summary>
static class LoopbackWebHost
{
    /// <param name="maxRequestBody">Larger request bodies are refused; 0 accepts none.</param>
    public static WebApplication Create(IPAddress address, int port, long maxRequestBody)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Request logging could write a password or a ticket; each service logs what it must itself.
        builder.Logging.ClearProviders();
        // The hosting program owns Ctrl-C and SIGTERM and stops its services in order; the framework's
        // console lifetime would take the signal and leave the program running.
        builder.Services.AddSingleton<IHostLifetime, ProgramOwnedLifetime>();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = maxRequestBody;
            k.Listen(address, port);
        });
        return builder.Build();
    }

    sealed class ProgramOwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancel) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancel) => Task.CompletedTask;
    }

    /// <summary>The address clients use once started, ending in "/" (the port may have been picked by the system).</summary>
    public static Uri BoundAddress(WebApplication app)
    {
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new Uri(bound.Replace("0.0.0.0", "127.0.0.1").Replace("[::]", "[::1]").TrimEnd('/') + "/");
    }
}
