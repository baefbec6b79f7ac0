using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Backend.Client;

/// <summary>The backend in this process: the default, so one program plays offline.</summary>
public sealed class InProcessBackendTransport(BackendService service) : IBackendTransport
{
    public Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel) =>
        service.ExecuteAsync(operation, ticket, body, cancel);
}
