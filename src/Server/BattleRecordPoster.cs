using System.Net.Http.Json;
using System.Threading.Channels;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Server;

/// <summary>
/// Hands witnessed battles to a backend in another process: each record signed with the secret both
/// services' settings share, posted in the background (the room never waits), tried again a few
/// times while the backend cannot be reached.
/// </summary>
public sealed class BattleRecordPoster : IAsyncDisposable
{
    const int Attempts = 5;
    readonly HttpClient http;
    readonly string secret;
    readonly Channel<BattleRecord> queue = Channel.CreateBounded<BattleRecord>(new BoundedChannelOptions(10_000) { FullMode = BoundedChannelFullMode.DropOldest });
    readonly Task pump;

    public BattleRecordPoster(Uri backend, string secret)
    {
        http = new HttpClient { BaseAddress = backend, Timeout = TimeSpan.FromSeconds(10) };
        this.secret = secret;
        pump = Task.Run(Pump);
    }

    public void Post(BattleRecord record) => queue.Writer.TryWrite(record);

    async Task Pump()
    {
        await foreach (var record in queue.Reader.ReadAllAsync())
        {
            string text = record.ToJson();
            var request = new RecordBattleRequest(text, RecordSignature.Sign(text, secret));
            for (int attempt = 1; attempt <= Attempts; attempt++)
            {
                try
                {
                    using var reply = await http.PostAsync(BackendHttpWire.PathPrefix + RecordBattleRequest.Operation,
                        new ByteArrayContent(BackendRequest.Encode(request)) { Headers = { ContentType = new("application/json") } });
                    if (reply.IsSuccessStatusCode) break;
                    // The backend read and refused it (a wrong secret, an unknown record): no retry helps.
                    Log.Error("BattleRecordPoster: the backend refused the battle " + record.BattleId + " of " + record.PlayerId + ": " + (int)reply.StatusCode
                        + " " + await reply.Content.ReadAsStringAsync());
                    break;
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
                {
                    if (attempt == Attempts) Log.Error("BattleRecordPoster: the battle " + record.BattleId + " of " + record.PlayerId + " was not handed over: " + e.Message);
                    else await Task.Delay(TimeSpan.FromSeconds(attempt));
                }
            }
        }
    }

    public async ValueTask DisposeAsync()
    {
        queue.Writer.TryComplete();
        await pump.WaitAsync(TimeSpan.FromSeconds(5)).ContinueWith(_ => { });
        http.Dispose();
    }
}
