/*
 * Runs the chat service over one or more transports. Listen gives each transport a Binding, whose
 * callbacks lead to Connected, Received and Disconnected. A connection starts as a Peer without a
 * user; ReceivedHello checks its ticket and enters it in the user table, and only then does
 * Received pass its messages to Handle, which changes the tables and sends the replies. Each
 * Peer's Following and Channels mirror the server's followers and channels tables, so both sides
 * must change together under the lock. Disconnects, kicks and shutdown all end in Forget, which
 * takes a peer out of every table.
 */
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Chat;

public sealed class ChatServerSettings
{
    /// <summary>Larger messages are dropped unread.</summary>
    public int MaxMessageBytes { get; set; } = 64 * 1024;
    /// <summary>Steady rate of any messages a connection may send; above it, after the burst, it is disconnected.</summary>
    public double FloodMessagesPerSecond { get; set; } = 100;
    /// <summary>
    /// Size of a full flood bucket. With the defaults, 200 messages in one instant pass and the
    /// 201st disconnects the sender; after that, each 10 ms of quiet earns one more message.
    /// </summary>
    public int FloodBurst { get; set; } = 200;
    /// <summary>Private messages a user may send each second; above it, after the burst, they are refused.</summary>
    public double PrivateMessagesPerSecond { get; set; } = 5;
    /// <summary>
    /// With the defaults, 20 messages may go out at once, then one every 0.2 seconds; an empty
    /// bucket is full again after 4 seconds.
    /// </summary>
    public int PrivateMessageBurst { get; set; } = 20;
    /// <summary>The clock of the rate limits; tests pass a manual one.</summary>
    public TimeProvider Time { get; set; } = TimeProvider.System;
}

/// <summary>Counts of what the server refused, for logs and tests.</summary>
public sealed class ChatServerCounters
{
    /// <summary>
    /// Changed through Interlocked because the server's lock does not cover them: a bad hello is
    /// counted before the lock is taken, and readers never take it.
    /// </summary>
    long malformed, refusedTickets, rateLimited, undelivered, flooders;
    /// <summary>
    /// Covers more than undecodable messages: empty or oversized ones, unknown operations and
    /// anything sent before the hello has been accepted count here too.
    /// </summary>
    public long Malformed => Interlocked.Read(ref malformed);
    /// <summary>
    /// Includes hellos whose ticket check threw and those that gave a user id of an unusable
    /// length.
    /// </summary>
    public long RefusedTickets => Interlocked.Read(ref refusedTickets);
    public long RateLimited => Interlocked.Read(ref rateLimited);
    /// <summary>Private messages to a user who was not connected.</summary>
    public long Undelivered => Interlocked.Read(ref undelivered);
    public long Flooders => Interlocked.Read(ref flooders);
    internal void CountMalformed() => Interlocked.Increment(ref malformed);
    internal void CountRefusedTicket() => Interlocked.Increment(ref refusedTickets);
    internal void CountRateLimited() => Interlocked.Increment(ref rateLimited);
    internal void CountUndelivered() => Interlocked.Increment(ref undelivered);
    internal void CountFlooder() => Interlocked.Increment(ref flooders);
}

/// <summary>
/// The chat service: presence, friends' status, private messages and channels. A connection proves
/// its user with a backend session ticket; from then on every message it sends carries that user as
/// sender, stamped here. All state sits behind one lock; transports call in from their own threads.
/// </summary>
public sealed class ChatServer : IDisposable
{
    /// <summary>
    /// Ties callbacks to the transport they came from. Peers are kept per binding, so connection 7
    /// on one transport and connection 7 on another stay two separate peers.
    /// </summary>
    sealed class Binding(ChatServer server, IServerTransport transport) : IServerTransportHandler
    {
        public readonly IServerTransport Transport = transport;
        public readonly Dictionary<int, Peer> Peers = new();
        public void OnConnected(int connection) => server.Connected(this, connection);
        public void OnMessage(int connection, ReadOnlySpan<byte> message, Delivery delivery) => server.Received(this, connection, message);
        public void OnDisconnected(int connection, DisconnectCause cause) => server.Disconnected(this, connection);
    }

    /// <summary>
    /// State of one connection, read and changed under the server's lock. App and User are set
    /// once, when the ticket is accepted. Following and Channels fill only after that, so table
    /// keys built from App are the same when an entry is added and when it is removed.
    /// </summary>
    sealed class Peer(Binding binding, int connection)
    {
        public readonly Binding Binding = binding;
        public readonly int Connection = connection;
        public string App = "";
        public string? User;
        /// <summary>
        /// Set as soon as a well-formed hello arrives, before its ticket is checked; User stays
        /// null until the check succeeds.
        /// </summary>
        public bool Helloed;
        /// <summary>
        /// Starts offline, so followers hear nothing of a new connection until its first SetStatus.
        /// </summary>
        public int Status = ChatUserStatus.Offline;
        public string? StatusMessage;
        public readonly HashSet<string> Following = new(StringComparer.Ordinal);
        public readonly HashSet<string> Channels = new(StringComparer.Ordinal);
        public readonly Bucket Flood = new();
        /// <summary>
        /// Set once by Forget. Send then skips the peer, and a second Forget does nothing.
        /// </summary>
        public bool Gone;
        /// <summary>What followers see: an invisible user looks offline.</summary>
        public int VisibleStatus => Status == ChatUserStatus.Invisible ? ChatUserStatus.Offline : Status;
        public override string ToString() => User != null ? "user " + User : "connection " + Connection;
    }

    /// <summary>
    /// A token bucket: Refill adds tokens for the time passed, TakeToken spends one per message.
    /// Tokens is fractional, so short gaps between messages still add up.
    /// </summary>
    sealed class Bucket
    {
        /// <summary>
        /// NaN marks a bucket never used; the first Refill fills it to the burst and starts its
        /// clock.
        /// </summary>
        public double Tokens = double.NaN;
        public long Last;
    }

    /// <summary>
    /// Guards the tables, the bindings and every Peer and Bucket. The private methods from Forget
    /// and Kick down to TakeToken expect the caller to hold it, except Received and ReceivedHello,
    /// which take it themselves.
    /// </summary>
    readonly object gate = new();
    readonly ITicketValidator tickets;
    readonly List<Binding> bindings = new();
    readonly Dictionary<(string App, string User), Peer> users = new();
    /// <summary>
    /// Keyed by the user being followed, who need not be connected: the entry waits, and Announce
    /// finds it when that user comes online.
    /// </summary>
    readonly Dictionary<(string App, string User), HashSet<Peer>> followers = new();
    readonly Dictionary<(string App, string Channel), HashSet<Peer>> channels = new();
    /// <summary>
    /// Keyed by user and not held in Peer, so reconnecting does not bring a fresh burst. A user who
    /// spends all 20 tokens and returns a second later finds 5.
    /// </summary>
    readonly Dictionary<(string App, string User), Bucket> privateBuckets = new();
    bool disposed;

    public ChatServer(ITicketValidator tickets, ChatServerSettings? settings = null)
    {
        this.tickets = tickets ?? throw new ArgumentNullException(nameof(tickets));
        Settings = settings ?? new ChatServerSettings();
    }

    public ChatServerSettings Settings { get; }
    public ChatServerCounters Counters { get; } = new();
    /// <summary>
    /// Users with an accepted ticket, over all apps; connections still before or in their hello are
    /// not counted.
    /// </summary>
    public int UserCount { get { lock (gate) return users.Count; } }

    /// <summary>Starts listening on a transport; a server may listen on several (in-process and UDP).</summary>
    public void Listen(IServerTransport transport)
    {
        // The binding is listed before the transport starts, so Dispose can find it. From here the
        // server owns the transport and disposes it.
        Binding b;
        lock (gate) { b = new Binding(this, transport); bindings.Add(b); }
        transport.Start(b);
    }

    void Connected(Binding binding, int connection)
    {
        lock (gate)
        {
            // A connection can still arrive between the end of Dispose's locked part and the
            // disposal of its transport; it is turned away here.
            if (disposed) { binding.Transport.Disconnect(connection, DisconnectCause.ServerShutdown); return; }
            binding.Peers[connection] = new Peer(binding, connection);
        }
    }

    void Disconnected(Binding binding, int connection)
    {
        lock (gate)
        {
            // Finds nothing when the server itself ended the connection, since Kick has already
            // removed the peer.
            if (binding.Peers.Remove(connection, out var peer)) Forget(peer);
        }
    }

    void Forget(Peer peer)
    {
        if (peer.Gone) return;
        peer.Gone = true;
        // Unfollow changes the server's table and not peer.Following, so walking the set here is
        // allowed.
        foreach (var f in peer.Following) Unfollow(peer, f);
        foreach (var c in peer.Channels)
            if (channels.TryGetValue((peer.App, c), out var set) && set.Remove(peer) && set.Count == 0) channels.Remove((peer.App, c));
        // Only the connection that currently stands for the user may remove the entry and announce
        // the user offline; one that never finished its hello has no user and skips this.
        if (peer.User != null && users.TryGetValue((peer.App, peer.User), out var current) && current == peer)
        {
            users.Remove((peer.App, peer.User));
            if (peer.VisibleStatus != ChatUserStatus.Offline) Announce(peer, ChatUserStatus.Offline, null, false);
            // A full bucket holds nothing worth keeping once its user has gone.
            var key = (peer.App, peer.User);
            // A full bucket behaves just like a new one, so dropping it loses nothing. One that is
            // not full stays, to keep the limit across a reconnect.
            if (privateBuckets.TryGetValue(key, out var bucket) && Refill(bucket, Settings.PrivateMessageBurst, Settings.PrivateMessagesPerSecond) >= Settings.PrivateMessageBurst)
                privateBuckets.Remove(key);
        }
    }

    void Kick(Peer peer, DisconnectCause cause)
    {
        // The peer leaves the tables before the transport is told, so a disconnect callback, even
        // one made from inside the call, finds nothing left to do.
        peer.Binding.Peers.Remove(peer.Connection);
        Forget(peer);
        peer.Binding.Transport.Disconnect(peer.Connection, cause);
    }

    // ---- messages ----

    void Received(Binding binding, int connection, ReadOnlySpan<byte> message)
    {
        if (message.Length > 0 && message[0] == (byte)ChatOp.Hello)
        {
            // The ticket check may ask the backend's database: it runs outside the lock.
            ReceivedHello(binding, connection, message);
            return;
        }
        lock (gate)
        {
            // The peer may have been kicked while this message was waiting for the lock.
            if (!binding.Peers.TryGetValue(connection, out var peer)) return;
            // The token is taken before any other check, so empty, oversized and early messages
            // use up the flood allowance too.
            if (!TakeToken(peer.Flood, Settings.FloodBurst, Settings.FloodMessagesPerSecond))
            {
                Counters.CountFlooder();
                Log.Warning("ChatServer: " + peer + " sends too fast and is disconnected");
                Kick(peer, DisconnectCause.Flooding);
                return;
            }
            if (message.Length == 0 || message.Length > Settings.MaxMessageBytes || peer.User == null)
            {
                Counters.CountMalformed();
                return;
            }
            var op = (ChatOp)message[0];
            try
            {
                // The first byte is the operation, so the reader starts at the second. A failure
                // in Handle costs only this message; the connection stays open.
                var r = new WireReader(message[1..]);
                Handle(peer, op, ref r);
            }
            catch (WireFormatException e)
            {
                Counters.CountMalformed();
                Log.Warning("ChatServer: dropped " + op + " from " + peer + " that does not decode (" + e.Message + ")");
            }
            catch (Exception e)
            {
                Log.Error("ChatServer: " + op + " from " + peer + " failed: " + e);
            }
        }
    }

    void ReceivedHello(Binding binding, int connection, ReadOnlySpan<byte> message)
    {
        string app, ticket;
        try
        {
            // Every fault in a hello goes through one exception, so each ends in the same count
            // and ProtocolError kick.
            if (message.Length > Settings.MaxMessageBytes) throw new WireFormatException("too large");
            var r = new WireReader(message[1..]);
            byte version = r.ReadByte();
            app = r.ReadString() ?? "";
            r.ReadString(); // the application version: carried for logs, every version shares presence
            ticket = r.ReadString() ?? "";
            r.End();
            if (version != ChatLimits.ProtocolVersion || app.Length > ChatLimits.MaxAppIdLength || ticket.Length > ChatLimits.MaxTicketLength)
                throw new WireFormatException("bad hello");
        }
        catch (WireFormatException)
        {
            Counters.CountMalformed();
            lock (gate)
                if (binding.Peers.TryGetValue(connection, out var bad)) Kick(bad, DisconnectCause.ProtocolError);
            return;
        }

        lock (gate)
        {
            // One hello per connection: a second one would let a connection switch users.
            if (!binding.Peers.TryGetValue(connection, out var peer) || peer.Helloed) return;
            // Marked before the lock is released, so a second hello that arrives while the ticket
            // is still being checked is ignored as well.
            peer.Helloed = true;
        }
        string? user;
        try { user = tickets.Validate(ticket); }
        catch (Exception e)
        {
            // A check that throws is treated as a refusal: the user stays null and the connection
            // is kicked below.
            Log.Error("ChatServer: the ticket check failed: " + e.Message);
            user = null;
        }
        if (user != null && (user.Length == 0 || user.Length > ChatLimits.MaxUserIdLength)) user = null;

        lock (gate)
        {
            // Looked up again because the connection may have ended while the ticket was checked
            // without the lock.
            if (!binding.Peers.TryGetValue(connection, out var peer)) return;
            if (user == null)
            {
                Counters.CountRefusedTicket();
                Kick(peer, DisconnectCause.InvalidTicket);
                return;
            }
            // A user is connected once: a new connection replaces the old one.
            if (users.TryGetValue((app, user), out var old)) Kick(old, DisconnectCause.Kicked);
            // Set after the old connection is kicked, so Forget removes the old entry and tells
            // followers before the new one goes in. A non-null User is what lets Received accept
            // other messages.
            peer.App = app;
            peer.User = user;
            users[(app, user)] = peer;
            var w = new WireWriter(64);
            w.WriteByte((byte)ChatEv.Welcome);
            w.WriteString(user);
            Send(peer, w);
        }
    }

    /// <summary>
    /// Each case reads all its fields and calls r.End() before it changes anything, so a message
    /// that fails to decode leaves the state untouched. New cases should keep that order.
    /// </summary>
    void Handle(Peer peer, ChatOp op, ref WireReader r)
    {
        switch (op)
        {
            case ChatOp.SetStatus:
            {
                int status = r.ReadInt();
                bool hasMessage = r.ReadBool();
                string? text = hasMessage ? r.ReadString() ?? "" : null;
                r.End();
                // A null text passes the length test, because comparing a null length gives false.
                if (!ChatUserStatus.IsValid(status) || text?.Length > ChatLimits.MaxStatusMessageLength) { Fail(peer, op, ChatErrorCode.BadRequest, "bad status"); return; }
                // Taken before the change to tell going out of sight from staying there. From
                // visible to invisible, followers get one offline update without a message; from
                // invisible to offline, they get none.
                int wasVisible = peer.VisibleStatus;
                peer.Status = status;
                if (hasMessage) peer.StatusMessage = text;
                // Followers of a user who stays invisible learn nothing, not even a new message.
                if (peer.VisibleStatus != ChatUserStatus.Offline || wasVisible != ChatUserStatus.Offline)
                    Announce(peer, peer.VisibleStatus, peer.VisibleStatus == ChatUserStatus.Offline ? null : peer.StatusMessage, hasMessage && peer.VisibleStatus != ChatUserStatus.Offline);
                break;
            }
            case ChatOp.AddFriends:
            {
                var ids = ReadIds(ref r);
                r.End();
                foreach (var id in ids)
                {
                    if (peer.Following.Contains(id)) continue;
                    // Ends the whole list with one error; the ids added before the limit was
                    // reached stay followed.
                    if (peer.Following.Count >= ChatLimits.MaxFriends) { Fail(peer, op, ChatErrorCode.TooMany, "at most " + ChatLimits.MaxFriends + " friends"); break; }
                    peer.Following.Add(id);
                    var key = (peer.App, id);
                    if (!followers.TryGetValue(key, out var set)) followers[key] = set = new HashSet<Peer>();
                    set.Add(peer);
                    // The new follower learns at once who is already there.
                    if (users.TryGetValue(key, out var friend) && friend.VisibleStatus != ChatUserStatus.Offline)
                        SendStatus(peer, id, friend.VisibleStatus, true, friend.StatusMessage);
                }
                break;
            }
            case ChatOp.RemoveFriends:
            {
                var ids = ReadIds(ref r);
                r.End();
                foreach (var id in ids)
                    if (peer.Following.Remove(id)) Unfollow(peer, id);
                break;
            }
            case ChatOp.PrivateMessage:
            {
                string target = ReadId(ref r);
                // Start and end bracket one encoded value, which is copied into the outgoing event
                // without being turned into objects.
                int start = r.Position;
                r.SkipValue(); // checked here, relayed as it came
                int end = r.Position;
                r.End();
                var key = (peer.App, peer.User!);
                if (!privateBuckets.TryGetValue(key, out var bucket)) privateBuckets[key] = bucket = new Bucket();
                // The token is spent before the receiver is looked up, so messages to absent users
                // count against the limit too.
                if (!TakeToken(bucket, Settings.PrivateMessageBurst, Settings.PrivateMessagesPerSecond))
                {
                    Counters.CountRateLimited();
                    Fail(peer, op, ChatErrorCode.RateLimited, "too many private messages");
                    return;
                }
                // The sender gets no reply here; only the counter shows it.
                if (!users.TryGetValue((peer.App, target), out var receiver)) { Counters.CountUndelivered(); return; }
                var w = new WireWriter(end - start + 64);
                w.WriteByte((byte)ChatEv.PrivateMessage);
                w.WriteString(peer.User);
                w.WriteString(ChatLimits.PrivateChannel(peer.User!, target));
                w.WriteRaw(r.Slice(start, end));
                Send(receiver, w);
                break;
            }
            case ChatOp.Subscribe:
            {
                var names = ReadIds(ref r, ChatLimits.MaxChannelNameLength);
                r.End();
                // Answers line up with names by index. A name already joined, or repeated in the
                // request, gives true; one over the channel limit stays false, and later names are
                // still tried.
                var results = new bool[names.Count];
                for (int i = 0; i < names.Count; i++)
                {
                    if (peer.Channels.Contains(names[i])) { results[i] = true; continue; }
                    if (peer.Channels.Count >= ChatLimits.MaxChannels) continue;
                    peer.Channels.Add(names[i]);
                    var key = (peer.App, names[i]);
                    if (!channels.TryGetValue(key, out var set)) channels[key] = set = new HashSet<Peer>();
                    set.Add(peer);
                    results[i] = true;
                }
                var w = new WireWriter();
                w.WriteByte((byte)ChatEv.Subscribed);
                WriteNames(w, names);
                w.WriteCount(results.Length);
                foreach (var ok in results) w.WriteBool(ok);
                Send(peer, w);
                break;
            }
            case ChatOp.Unsubscribe:
            {
                var names = ReadIds(ref r, ChatLimits.MaxChannelNameLength);
                r.End();
                var left = new List<string>();
                foreach (var n in names)
                {
                    if (!peer.Channels.Remove(n)) continue;
                    // Only channels really left are reported, so the reply may hold fewer names
                    // than the request, or none.
                    left.Add(n);
                    if (channels.TryGetValue((peer.App, n), out var set) && set.Remove(peer) && set.Count == 0) channels.Remove((peer.App, n));
                }
                var w = new WireWriter();
                w.WriteByte((byte)ChatEv.Unsubscribed);
                WriteNames(w, left);
                Send(peer, w);
                break;
            }
            case ChatOp.Publish:
            {
                string channel = ReadId(ref r, ChatLimits.MaxChannelNameLength);
                int start = r.Position;
                r.SkipValue();
                int end = r.Position;
                r.End();
                // Being in peer.Channels guarantees an entry in the channels table, which the
                // direct lookup below relies on.
                if (!peer.Channels.Contains(channel)) { Fail(peer, op, ChatErrorCode.NotSubscribed, "not subscribed to " + channel); return; }
                var w = new WireWriter(end - start + 64);
                w.WriteByte((byte)ChatEv.Messages);
                w.WriteString(channel);
                // The event holds a list of senders, then a list of messages; both have one entry
                // here.
                w.WriteCount(1);
                w.WriteString(peer.User);
                w.WriteCount(1);
                w.WriteRaw(r.Slice(start, end));
                // The publisher is a member of the channel, so it receives its own message too.
                foreach (var p in channels[(peer.App, channel)]) Send(p, w);
                break;
            }
            default:
                Counters.CountMalformed();
                break;
        }
    }

    void Unfollow(Peer peer, string id)
    {
        var key = (peer.App, id);
        // The last follower takes the entry along, so the table keeps no empty sets.
        if (followers.TryGetValue(key, out var set) && set.Remove(peer) && set.Count == 0) followers.Remove(key);
    }

    /// <summary>Tells every follower of the peer's user its status.</summary>
    void Announce(Peer peer, int status, string? message, bool gotMessage)
    {
        if (!followers.TryGetValue((peer.App, peer.User!), out var set)) return;
        foreach (var f in set)
            if (f != peer) SendStatus(f, peer.User!, status, gotMessage, message);
    }

    /// <summary>
    /// gotMessage tells the receiver whether the message is news: a status change alone still
    /// carries the stored message, but with the flag false.
    /// </summary>
    void SendStatus(Peer to, string user, int status, bool gotMessage, string? message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ChatEv.StatusUpdate);
        w.WriteString(user);
        w.WriteInt(status);
        w.WriteBool(gotMessage);
        w.WriteString(message);
        Send(to, w);
    }

    /// <summary>
    /// The failed operation is sent back with the code, so the client can tell which kind of
    /// request it concerns.
    /// </summary>
    void Fail(Peer peer, ChatOp op, int code, string message)
    {
        var w = new WireWriter(64);
        w.WriteByte((byte)ChatEv.Failed);
        w.WriteByte((byte)op);
        w.WriteInt(code);
        w.WriteString(message);
        Send(peer, w);
    }

    static void Send(Peer peer, WireWriter w)
    {
        if (!peer.Gone) peer.Binding.Transport.Send(peer.Connection, w.Written, Delivery.Reliable);
    }

    static void WriteNames(WireWriter w, IReadOnlyList<string> names)
    {
        w.WriteCount(names.Count);
        foreach (var n in names) w.WriteString(n);
    }

    static string ReadId(ref WireReader r, int max = ChatLimits.MaxUserIdLength)
    {
        string id = r.ReadString() ?? "";
        if (id.Length == 0 || id.Length > max) throw new WireFormatException("bad name");
        return id;
    }

    /// <summary>
    /// The same count limit serves friend and channel lists. It is checked before the list is
    /// allocated, so a huge count in a small message reserves no memory.
    /// </summary>
    static List<string> ReadIds(ref WireReader r, int max = ChatLimits.MaxUserIdLength)
    {
        int n = r.ReadCount();
        if (n > ChatLimits.MaxFriends) throw new WireFormatException("too many names");
        var list = new List<string>(n);
        for (int i = 0; i < n; i++) list.Add(ReadId(ref r, max));
        return list;
    }

    // ---- rate limits ----

    double Refill(Bucket b, int burst, double perSecond)
    {
        long now = Settings.Time.GetTimestamp();
        if (double.IsNaN(b.Tokens)) { b.Tokens = burst; b.Last = now; }
        // Math.Max keeps a negative interval from taking tokens away, and Math.Min stops a long
        // silence from saving up more than one burst.
        double seconds = Settings.Time.GetElapsedTime(b.Last, now).TotalSeconds;
        b.Last = now;
        b.Tokens = Math.Min(burst, b.Tokens + Math.Max(0, seconds) * perSecond);
        return b.Tokens;
    }

    bool TakeToken(Bucket b, int burst, double perSecond)
    {
        // A refusal spends nothing, so refused attempts do not delay the next token.
        if (Refill(b, burst, perSecond) < 1) return false;
        b.Tokens -= 1;
        return true;
    }

    public void Dispose()
    {
        List<Binding> all;
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            all = bindings.ToList();
            // The peers are copied because Kick removes them from the dictionary being walked.
            foreach (var b in all)
                foreach (var p in b.Peers.Values.ToList()) Kick(p, DisconnectCause.ServerShutdown);
        }
        // Done outside the lock, so a transport thread waiting for it in a callback can finish
        // even if disposal waits for that thread.
        foreach (var b in all) b.Transport.Dispose();
    }
}
