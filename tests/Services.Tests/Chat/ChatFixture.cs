/*
 * Gives chat tests a server, clients and a record of what each client was told. A client comes
 * from NewClient or Connected and reports to its own ChatRecorder. Nothing arrives unless Pump
 * runs, since it drives the host's frames and services the clients; Settle builds on it to flush
 * traffic already under way. Server time stands still until a test advances Time, while Pump's own
 * limit runs on the real clock.
 */
using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Engine.Hosting;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Chat;

/// <summary>Records every report of a chat client, in order.</summary>
sealed class ChatRecorder : IChatListener
{
    /// <summary>
    /// One short line per callback, for checks of order; the typed lists below keep the values that
    /// the lines leave out.
    /// </summary>
    public readonly List<string> Lines = new();
    public readonly List<(string Sender, object? Message, string Channel)> Private = new();
    public readonly List<(string User, int Status, bool GotMessage, object? Message)> Statuses = new();
    public readonly List<(string Channel, string[] Senders, object?[] Messages)> Channel = new();
    public readonly List<string> Notes = new();

    public bool Has(string line) => Lines.Contains(line);
    /// <summary>
    /// The text goes to Notes only, so a note shows in Lines as a bare marker and exact comparisons
    /// of Lines don't depend on its wording.
    /// </summary>
    public void DebugReturn(LogLevel level, string message) { Notes.Add(message); Lines.Add("note"); }
    public void OnConnected() => Lines.Add("connected");
    public void OnDisconnected() => Lines.Add("disconnected");
    public void OnChatStateChange(ChatState state) => Lines.Add("state " + state);
    public void OnGetMessages(string channelName, string[] senders, object?[] messages) { Channel.Add((channelName, senders, messages)); Lines.Add("messages " + channelName); }
    public void OnPrivateMessage(string sender, object? message, string channelName) { Private.Add((sender, message, channelName)); Lines.Add("private from " + sender); }
    /// <summary>
    /// Pairs each channel with its result: eu-general and trade, both accepted, give "subscribed
    /// eu-general=True,trade=True".
    /// </summary>
    public void OnSubscribed(string[] channels, bool[] results) => Lines.Add("subscribed " + string.Join(",", channels.Zip(results, (c, r) => c + "=" + r)));
    public void OnUnsubscribed(string[] channels) => Lines.Add("unsubscribed " + string.Join(",", channels));
    public void OnStatusUpdate(string user, int status, bool gotMessage, object? message) { Statuses.Add((user, status, gotMessage, message)); Lines.Add("status " + user + " " + status); }
}

/// <summary>A headless runtime, a chat host with development tickets (in process and on a UDP port the system picks) and connected clients.</summary>
sealed class ChatFixture : IDisposable
{
    readonly string dataPath = Path.Combine(Path.GetTempPath(), "steelbay-chat-" + Guid.NewGuid().ToString("N"));
    readonly List<ChatClient> clients = new();
    readonly Dictionary<ChatClient, ChatRecorder> Recorders = new();
    public readonly HeadlessHost Host;
    public readonly ChatHost Chat;
    public readonly DevelopmentTicketValidator Tickets = new("chat-test-" + Guid.NewGuid().ToString("N"));
    public readonly ManualTimeProvider Time = new();

    public ChatFixture(Action<ChatServerSettings>? configure = null, bool udp = false)
    {
        Host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = dataPath });
        // The manual clock is set before configure runs, so a test may still replace it, and both
        // come before the host is built from these settings.
        var server = new ChatServerSettings { Time = Time };
        configure?.Invoke(server);
        // With udp the port is 0, which lets the system pick a free one; otherwise -1 is passed
        // and tests use the in-process endpoint.
        Chat = new ChatHost(new ChatHostSettings { Port = udp ? 0 : -1, Server = server }, Tickets);
    }

    public ChatClient NewClient(string user, out ChatRecorder recorder, IRealtimeEndpoint? endpoint = null)
    {
        recorder = new ChatRecorder();
        // The ticket is made for whatever user the client asks for; a test that needs a mismatch
        // replaces TicketProvider before connecting.
        var c = new ChatClient(recorder, endpoint ?? Chat.InProcess) { TicketProvider = u => Tickets.CreateTicket(u) };
        clients.Add(c);
        Recorders[c] = recorder;
        return c;
    }

    public ChatClient Connected(string user, out ChatRecorder recorder, IRealtimeEndpoint? endpoint = null)
    {
        var c = NewClient(user, out recorder, endpoint);
        Assert.True(c.Connect("steelbay-test", "1.0", user));
        // A lambda cannot capture an out parameter, hence the local copy.
        var r = recorder;
        // Waiting for either outcome lets a refused connection fail at the state check below at
        // once, not after Pump's time limit.
        Pump(() => r.Has("connected") || r.Has("disconnected"));
        Assert.Equal(ChatState.Connected, c.State);
        return c;
    }

    /// <summary>Runs frames, servicing every client each frame, until the condition holds (or fails after a few seconds).</summary>
    public void Pump(Func<bool> until, double limitSeconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (true)
        {
            Host.RunFrame();
            foreach (var c in clients) c.Service();
            // Checked after a full frame, so the condition is never tested before at least one
            // round of servicing.
            if (until()) return;
            if (watch.Elapsed.TotalSeconds > limitSeconds) Assert.Fail("the condition did not hold in " + limitSeconds + " s");
            Thread.Yield();
        }
    }

    /// <summary>A round trip through the server for each client: whatever was on its way has arrived.</summary>
    public void Settle()
    {
        foreach (var c in clients.Where(c => c.State == ChatState.Connected))
        {
            // The name is new each time, so an answer to an earlier probe cannot be taken for this
            // one. The answer also lands in Lines, so compare Lines exactly before settling, not
            // after.
            string probe = "probe-" + Guid.NewGuid().ToString("N");
            Assert.True(c.Subscribe(probe));
            var rec = Recorders[c];
            // Matches by prefix because the recorded line goes on with "=True" or "=False".
            Pump(() => rec.Lines.Any(l => l.StartsWith("subscribed " + probe)));
        }
    }


    public void Dispose()
    {
        // Clients go first, then the chat host, then the runtime they ran on; the data folder is
        // deleted once nothing should be using it.
        foreach (var c in clients) c.Dispose();
        Chat.Dispose();
        Host.Dispose();
        try { Directory.Delete(dataPath, true); } catch (IOException) { }
    }
}
