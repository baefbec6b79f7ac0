using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.App;

/// <summary>
/// The embedded backend, opened on a worker while the window opens and the first screens load (its
/// database and content took two thirds of a second before the menu could show). Requests made
/// before it is open wait for it; if it cannot open, every request fails as an unreachable backend
/// would, and the reason is in the log.
/// </summary>
internal sealed class OpeningBackend : IBackendTransport, IDisposable
{
    readonly Task<BackendService> opening;

    public OpeningBackend(Func<BackendService> open)
    {
        opening = Task.Run(() =>
        {
            try
            {
                var service = open();
                Log.Info("Steelbay: embedded backend at " + service.DatabasePath);
                StartupTimes.Mark("embedded backend open");
                return service;
            }
            catch (Exception e)
            {
                Log.Error("Steelbay: the embedded backend did not open: " + e);
                throw;
            }
        });
    }

    public async Task<BackendResponse> SendAsync(string operation, string? ticket, byte[] body, CancellationToken cancel)
    {
        var service = await opening.WaitAsync(cancel).ConfigureAwait(false);
        return await service.ExecuteAsync(operation, ticket, body, cancel).ConfigureAwait(false);
    }

    /// <summary>A battle a room witnessed, kept once the backend is open (a battle ends long after it opened).</summary>
    public void AcceptBattleRecord(BattleRecord record)
    {
        try { opening.GetAwaiter().GetResult().AcceptBattleRecord(record); }
        catch (Exception) when (opening.IsFaulted) { Log.Error("Steelbay: a witnessed battle is lost, the embedded backend did not open"); }
    }

    public void Dispose()
    {
        // A backend still opening is closed once it is open, so its database is not left half written.
        try { opening.GetAwaiter().GetResult().Dispose(); }
        catch (Exception) when (opening.IsFaulted) { }
    }
}
