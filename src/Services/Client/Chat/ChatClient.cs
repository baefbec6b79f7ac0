/*
 * Keeps one connection to a chat server and turns its binary messages into listener calls on the
 * main thread. Connect creates a transport and a Link; the Link sends the Hello once the transport
 * is up, and the server's Welcome brings the state to Connected, before which nothing else can be
 * sent. Transport callbacks may come on other threads, so they only decode and queue actions in
 * the inbox. Service must keep being called, because those actions run there, including the ones
 * that complete a connect or a disconnect.
 */
using System.Collections.Concurrent;
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Chat;

/// <summary>
/// The game's chat client. Calls are made on the main thread; what the server sends waits in a queue
/// until <see cref="Service"/> (called once a frame) hands it to the listener on that thread.
/// </summary>
public sealed class ChatClient : IDisposable
{
    readonly IChatListener listener;
    readonly IRealtimeEndpoint endpoint;
    /// <summary>
    /// Crosses from the transport threads to the main thread. It also holds reports from the game's
    /// own calls, so both kinds reach the listener in the order they were queued.
    /// </summary>
    readonly ConcurrentQueue<Action> inbox = new();
    /// <summary>
    /// The connection whose queued actions still count: Link.Post compares itself with this field.
    /// It stays set after a disconnect, so State, not this field, tells whether sending is
    /// possible.
    /// </summary>
    Link? link;

    /// <summary>Makes a client for a listener when the program names no chat service; null: there is none.</summary>
    public static Func<IChatListener, ChatClient?>? DefaultFactory { get; set; }

    public ChatClient(IChatListener listener, IRealtimeEndpoint endpoint)
    {
        this.listener = listener ?? throw new ArgumentNullException(nameof(listener));
        this.endpoint = endpoint ?? throw new ArgumentNullException(nameof(endpoint));
    }

    public ChatState State { get; private set; } = ChatState.Disconnected;
    /// <summary>The user asked for at connect; once connected, the user the server confirmed from the ticket.</summary>
    public string? UserId { get; private set; }
    public string AppId { get; private set; } = "";
    public string AppVersion { get; private set; } = "";
    /// <summary>Why the last connection ended.</summary>
    public DisconnectCause DisconnectCause { get; private set; }
    /// <summary>The backend session ticket to connect with; when null, <see cref="TicketProvider"/> is asked with the user id.</summary>
    public string? AuthTicket { get; set; }
    public Func<string, string?>? TicketProvider { get; set; }
    public RealtimeTransportSettings TransportSettings { get; } = new();
    public bool CanChat => State == ChatState.Connected;

    /// <summary>Starts connecting; false (and nothing happens) unless disconnected and the arguments are usable.</summary>
    public bool Connect(string appId, string appVersion, string userId)
    {
        // After Disconnect the state stays Disconnecting until Service runs the transport's
        // report, so a Connect made straight after it is refused here.
        if (State != ChatState.Disconnected) { Note(LogLevel.Warning, "Connect while " + State); return false; }
        if (string.IsNullOrEmpty(userId) || userId.Length > ChatLimits.MaxUserIdLength) { Note(LogLevel.Error, "Connect needs a user id"); return false; }
        AppId = appId ?? "";
        AppVersion = appVersion ?? "";
        UserId = userId;
        DisconnectCause = DisconnectCause.None;
        string ticket = AuthTicket ?? TicketProvider?.Invoke(userId) ?? "";
        IClientTransport transport;
        // A failure here comes before any link or state change: the caller gets false and the
        // listener hears only the DebugReturn.
        try { transport = endpoint.CreateClient(TransportSettings); }
        catch (Exception e)
        {
            Note(LogLevel.Error, "cannot reach the chat server: " + e.Message);
            return false;
        }
        var l = new Link(this, transport, Hello(AppId, AppVersion, ticket));
        // From here on, actions still queued by an earlier connection are dropped when their turn
        // comes.
        link = l;
        // Set before the transport starts, so that the Connecting report is queued ahead of
        // anything its callbacks queue.
        SetState(ChatState.Connecting);
        try { transport.Connect(l); }
        catch (Exception e)
        {
            Note(LogLevel.Error, "cannot reach the chat server: " + e.Message);
            // Takes the same path as a connection lost later: Connect still returns true, and the
            // next Service tells the listener of the disconnect.
            l.OnDisconnected(DisconnectCause.ServerUnreachable);
        }
        return true;
    }

    /// <summary>
    /// Only asks the transport to close. The state becomes Disconnected when the transport's
    /// OnDisconnected has been queued and Service has run it; until then arrived messages are still
    /// delivered.
    /// </summary>
    public void Disconnect()
    {
        var l = link;
        if (l == null || State is ChatState.Disconnected or ChatState.Disconnecting) return;
        SetState(ChatState.Disconnecting);
        l.Transport.Disconnect();
    }

    /// <summary>Hands what arrived to the listener, on the calling thread. Call once a frame.</summary>
    public void Service()
    {
        if (servicing) return; // a listener called Service
        servicing = true;
        try
        {
            // Runs until the queue is empty, so actions queued meanwhile are handled in the same
            // call. An exception ends only the action that threw it; those behind it still run.
            while (inbox.TryDequeue(out var a))
            {
                try { a(); }
                catch (Exception e) { Log.Error("ChatClient: listener " + listener.GetType().Name + " failed: " + e); }
            }
        }
        finally { servicing = false; }
    }

    /// <summary>Sends a message (a string-keyed dictionary, as a rule) to one user; the server stamps the sender.</summary>
    public bool SendPrivateMessage(string target, object? message)
    {
        // True from this and the other sending methods means the message went to the transport,
        // not that the server accepted it. A refusal comes back later as a Failed event.
        if (string.IsNullOrEmpty(target) || target.Length > ChatLimits.MaxUserIdLength) return false;
        return Send(ChatOp.PrivateMessage, w => { w.WriteString(target); w.WriteValue(message); });
    }

    /// <summary>Announces the own status to followers; a null message keeps the last one.</summary>
    public bool SetOnlineStatus(int status, string? message = null)
    {
        // A null message passes the length test, since comparing a null length gives false.
        if (!ChatUserStatus.IsValid(status) || message?.Length > ChatLimits.MaxStatusMessageLength) return false;
        // The flag tells the reader whether a string follows: null writes false and no string,
        // while an empty message writes true and an empty string.
        return Send(ChatOp.SetStatus, w => { w.WriteInt(status); w.WriteBool(message != null); if (message != null) w.WriteString(message); });
    }

    /// <summary>Follows users' status; each that is online is reported at once.</summary>
    public bool AddFriends(params string[] userIds) => SendNames(ChatOp.AddFriends, userIds, ChatLimits.MaxUserIdLength);
    public bool RemoveFriends(params string[] userIds) => SendNames(ChatOp.RemoveFriends, userIds, ChatLimits.MaxUserIdLength);
    public bool Subscribe(params string[] channels) => SendNames(ChatOp.Subscribe, channels, ChatLimits.MaxChannelNameLength);
    public bool Unsubscribe(params string[] channels) => SendNames(ChatOp.Unsubscribe, channels, ChatLimits.MaxChannelNameLength);

    public bool PublishMessage(string channel, object? message)
    {
        if (string.IsNullOrEmpty(channel) || channel.Length > ChatLimits.MaxChannelNameLength) return false;
        return Send(ChatOp.Publish, w => { w.WriteString(channel); w.WriteValue(message); });
    }

    /// <summary>
    /// The link is cleared first, so whatever it has queued or still queues is dropped, even the
    /// disconnect its transport may report. The state is set directly, without telling the
    /// listener.
    /// </summary>
    public void Dispose()
    {
        var l = link;
        link = null;
        l?.Transport.Dispose();
        State = ChatState.Disconnected;
    }

    // ---- sending ----

    bool SendNames(ChatOp op, string[]? names, int max)
    {
        // The same cap on the number of names holds for friends and channels; an empty list is
        // refused rather than sent.
        if (names == null || names.Length == 0 || names.Length > ChatLimits.MaxFriends) return false;
        // Checks the whole list before anything is written, so one bad name refuses the call and
        // no partial list goes out.
        foreach (var n in names)
            if (string.IsNullOrEmpty(n) || n.Length > max) return false;
        return Send(op, w => { w.WriteCount(names.Length); foreach (var n in names) w.WriteString(n); });
    }

    bool Send(ChatOp op, Action<WireWriter> write)
    {
        var l = link;
        if (l == null || State != ChatState.Connected) { Note(LogLevel.Warning, op + " while " + State); return false; }
        var w = new WireWriter();
        w.WriteByte((byte)op);
        // The message is built completely before the transport sees it, so a value that cannot be
        // encoded leaves nothing half sent.
        try { write(w); }
        catch (WireFormatException e)
        {
            Note(LogLevel.Error, op + " cannot be sent: " + e.Message);
            return false;
        }
        l.Transport.Send(w.Written, Delivery.Reliable);
        return true;
    }

    /// <summary>
    /// Built in Connect and given to the Link as a finished array, so OnConnected can send it from
    /// a transport thread without reading the client's properties. The order of the writes is the
    /// wire format.
    /// </summary>
    static byte[] Hello(string app, string version, string ticket)
    {
        var w = new WireWriter();
        w.WriteByte((byte)ChatOp.Hello);
        w.WriteByte(ChatLimits.ProtocolVersion);
        w.WriteString(app);
        w.WriteString(version);
        w.WriteString(ticket);
        return w.ToArray();
    }

    // ---- reports (main thread) ----

    // Reports made inside Service go to the listener at once, so they keep their order with what
    // arrived; those made by the game's own calls wait for the next Service.
    bool servicing;

    /// <summary>
    /// State changes at once, but the listener may hear of it only at the next Service. The report
    /// therefore carries the value s rather than reading State when it runs.
    /// </summary>
    void SetState(ChatState s)
    {
        if (State == s) return;
        State = s;
        Report(() => listener.OnChatStateChange(s));
    }

    void Report(Action a)
    {
        if (servicing) a();
        else inbox.Enqueue(a);
    }

    /// <summary>
    /// For the main thread only, because Report reads the servicing flag without a lock; transport
    /// callbacks reach it through Post.
    /// </summary>
    void Note(LogLevel level, string message)
    {
        Log.Write(level, "ChatClient: " + message);
        Report(() => listener.DebugReturn(level, message));
    }

    /// <summary>One connection. Its callbacks come on transport threads: they decode there and queue the result.</summary>
    sealed class Link(ChatClient client, IClientTransport transport, byte[] hello) : IClientTransportHandler
    {
        public readonly IClientTransport Transport = transport;
        /// <summary>
        /// Becomes 1 at the first disconnect report. The exchange is atomic because the catch in
        /// Connect and a transport thread may both report the end, and the listener must hear it
        /// once.
        /// </summary>
        int ended;

        /// <summary>
        /// The comparison is made when the action runs, not when it is queued, so a message that
        /// arrived before Dispose or a new Connect is still discarded after it.
        /// </summary>
        void Post(Action onMain) => client.inbox.Enqueue(() => { if (client.link == this) onMain(); });

        public void OnConnected()
        {
            // Queued before the Hello is sent: the other way round, a fast Welcome could be queued
            // first and the state would end at Authenticating.
            Post(() => client.SetState(ChatState.Authenticating));
            Transport.Send(hello, Delivery.Reliable);
        }

        public void OnDisconnected(DisconnectCause cause)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            Post(() =>
            {
                // Cause and state are written before the listener is called, so it can read the
                // reason and call Connect again from OnDisconnected.
                client.DisconnectCause = cause;
                client.State = ChatState.Disconnected;
                client.listener.OnChatStateChange(ChatState.Disconnected);
                client.listener.OnDisconnected();
            });
        }

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (message.Length == 0) return;
            var ev = (ChatEv)message[0];
            try
            {
                var r = new WireReader(message[1..]);
                // The span is valid only during this callback and a lambda cannot capture it, so
                // everything is read here and the action holds decoded values only. It is posted
                // after End returns, so a message that fails to decode never reaches the listener
                // in part.
                Action a = Decode(ev, ref r);
                r.End();
                Post(a);
            }
            catch (WireFormatException e)
            {
                Post(() => client.Note(LogLevel.Warning, "dropped a " + ev + " that does not decode (" + e.Message + ")"));
            }
        }

        Action Decode(ChatEv ev, ref WireReader r)
        {
            var l = client.listener;
            switch (ev)
            {
                case ChatEv.Welcome:
                {
                    string user = r.ReadText();
                    return () =>
                    {
                        // Compared inside the action because UserId belongs to the main thread.
                        // User and state are set before OnConnected, so the listener can already
                        // send from there.
                        if (user != client.UserId) Log.Info("ChatClient: the ticket is for user " + user + ", connected as that user");
                        client.UserId = user;
                        client.SetState(ChatState.Connected);
                        l.OnConnected();
                    };
                }
                case ChatEv.StatusUpdate:
                {
                    string user = r.ReadText();
                    int status = r.ReadInt();
                    bool got = r.ReadBool();
                    string? text = r.ReadString();
                    return () => l.OnStatusUpdate(user, status, got, text);
                }
                case ChatEv.PrivateMessage:
                {
                    string sender = r.ReadText();
                    string channel = r.ReadText();
                    object? content = r.ReadValue();
                    return () => l.OnPrivateMessage(sender, content, channel);
                }
                case ChatEv.Messages:
                {
                    string channel = r.ReadText();
                    var senders = new string[Count(ref r)];
                    for (int i = 0; i < senders.Length; i++) senders[i] = r.ReadText();
                    var messages = new object?[Count(ref r)];
                    // Each list carries its own count and entries are paired by index: two senders
                    // with three messages drop the whole event.
                    if (messages.Length != senders.Length) throw new WireFormatException("senders and messages differ in number");
                    for (int i = 0; i < messages.Length; i++) messages[i] = r.ReadValue();
                    return () => l.OnGetMessages(channel, senders, messages);
                }
                case ChatEv.Subscribed:
                {
                    var names = new string[Count(ref r)];
                    for (int i = 0; i < names.Length; i++) names[i] = r.ReadText();
                    var results = new bool[Count(ref r)];
                    if (results.Length != names.Length) throw new WireFormatException("channels and results differ in number");
                    for (int i = 0; i < results.Length; i++) results[i] = r.ReadBool();
                    return () => l.OnSubscribed(names, results);
                }
                case ChatEv.Unsubscribed:
                {
                    var names = new string[Count(ref r)];
                    for (int i = 0; i < names.Length; i++) names[i] = r.ReadText();
                    return () => l.OnUnsubscribed(names);
                }
                case ChatEv.Failed:
                {
                    // A byte outside the enum is not rejected; it shows as its number in the note.
                    // A refusal leaves the connection state alone.
                    var op = (ChatOp)r.ReadByte();
                    int code = r.ReadInt();
                    string text = r.ReadString() ?? "";
                    return () => client.Note(LogLevel.Warning, op + " refused (" + code + "): " + text);
                }
                default:
                    // OnMessage catches this and notes a warning, so an unknown event costs only
                    // that message, not the connection.
                    throw new WireFormatException("unknown event " + (byte)ev);
            }
        }

        static int Count(ref WireReader r)
        {
            int n = r.ReadCount();
            // Checked before the caller allocates its array: a count of 1000 with 10 bytes left is
            // refused.
            if (n > WireReader.MaxCount || n > r.Remaining) throw new WireFormatException("count " + n + " exceeds the message");
            return n;
        }
    }
}
