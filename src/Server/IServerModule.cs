namespace Steelbay.Server;

/// <summary>One service the server process hosts (realtime, chat, backend), started and stopped with it.</summary>
public interface IServerModule : IAsyncDisposable
{
    string Name { get; }
    /// <summary>Starts listening; returns once the service answers.</summary>
    Task StartAsync(CancellationToken cancel);
}
