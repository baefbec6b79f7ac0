using System.Diagnostics;
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public sealed partial class RealtimeClient
{
    /// <summary>Server time in seconds, the same on every client of the region; 0 when not connected.</summary>
    public double ServerTime => session?.ServerTime ?? 0;

    /// <summary>Round trip to the server in milliseconds, from the last ping.</summary>
    public int Ping => session?.PingMs ?? 0;

    /// <summary>What this client has sent and received, counted as message bytes above the transport, since it was made.</summary>
    public RealtimeTraffic Traffic { get; } = new();

    /// <summary>
    /// One connection attempt and its life. Transport callbacks arrive on network threads: they
    /// decode there and post the result; only the ping and the clock are handled in place.
    /// </summary>
    sealed class Session(RealtimeClient client) : IClientTransportHandler
    {
        IClientTransport? transport;
        byte[] hello = [];
        int ended;
        public string Region = "";
        public string? OfflineTicket;
        public volatile bool Welcomed;
        public long LastPing = Stopwatch.GetTimestamp();

        // Clock: server time = local seconds + offset, taken from the sample with the shortest round trip.
        double offset;
        double bestRtt = double.MaxValue;
        volatile int pingMs;
        public int PingMs => pingMs;

        static double LocalSeconds => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

        public double ServerTime
        {
            get { lock (client.timeGate) return Welcomed ? LocalSeconds + offset : 0; }
        }

        public void Open(IClientTransport t)
        {
            transport = t;
            string ticket = OfflineTicket ?? client.AuthTicket ?? client.TicketProvider?.Invoke(client.UserId) ?? "";
            var w = new WireWriter();
            w.WriteByte((byte)Op.Hello);
            w.WriteByte(RealtimeWire.ProtocolVersion);
            w.WriteString(client.AppId);
            w.WriteString(client.AppVersion);
            w.WriteString(ticket);
            w.WriteString(client.NickName ?? "");
            w.WriteBool(client.EnableLobbyStatistics);
            hello = w.ToArray();
            t.Connect(this);
        }

        public void Send(WireWriter w, Delivery delivery = Delivery.Reliable)
        {
            if (Volatile.Read(ref ended) != 0 || transport == null) return;
            client.Traffic.CountSent(w.Length);
            transport.Send(w.Written, delivery);
            client.AfterSend(this);
        }

        public void Flush() => transport?.Flush();

        public void SendPing()
        {
            LastPing = Stopwatch.GetTimestamp();
            var w = new WireWriter(16);
            w.WriteByte((byte)Op.Ping);
            w.WriteDouble(LocalSeconds);
            Send(w, Delivery.Unreliable);
        }

        void Sample(double sentAt, double serverTime)
        {
            double now = LocalSeconds;
            double rtt = Math.Max(0, now - sentAt);
            pingMs = (int)Math.Round(rtt * 1000);
            lock (client.timeGate)
            {
                // A short round trip bounds the error best; a much longer one is only used when old samples are all we have.
                if (rtt <= bestRtt * 1.5 + 0.001)
                {
                    bestRtt = Math.Min(bestRtt, rtt);
                    offset = serverTime + rtt / 2 - now;
                }
            }
        }

        public void OnConnected()
        {
            // Posted before the hello goes out: an in-process server answers inside the send.
            client.Post(this, () =>
            {
                if (client.State == RealtimeClientState.Connecting) client.State = RealtimeClientState.Authenticating;
                client.Fan(l => l.OnConnected());
            });
            var w = new WireWriter(hello.Length + 8);
            w.WriteRaw(hello);
            w.WriteDouble(LocalSeconds);
            transport?.Send(w.Written, Delivery.Reliable);
            transport?.Flush();
        }

        public void OnMessage(ReadOnlySpan<byte> message, Delivery delivery)
        {
            if (message.Length == 0) return;
            client.Traffic.CountReceived(message.Length);
            var reader = new WireReader(message[1..]);
            var ev = (Ev)message[0];
            try
            {
                if (ev == Ev.Pong)
                {
                    double sentAt = reader.ReadDouble();
                    double serverTime = reader.ReadDouble();
                    Sample(sentAt, serverTime);
                    return;
                }
                if (ev == Ev.Welcome)
                {
                    string region = reader.ReadText();
                    string user = reader.ReadText();
                    Sample(reader.ReadDouble(), reader.ReadDouble());
                    Welcomed = true;
                    client.Post(this, () => client.Welcome(region, user));
                    return;
                }
                var action = client.Decode(ev, ref reader);
                reader.End();
                if (action != null) client.Post(this, action);
            }
            catch (WireFormatException e)
            {
                Log.Warning("RealtimeClient: dropped a malformed " + ev + " from the server: " + e.Message);
            }
        }

        public void OnDisconnected(DisconnectCause cause) => Ended(closing ?? cause);
        DisconnectCause? closing;

        /// <summary>Reports the end once, whoever noticed it first.</summary>
        public void Ended(DisconnectCause cause)
        {
            if (Interlocked.Exchange(ref ended, 1) != 0) return;
            bool welcomed = Welcomed;
            Welcomed = false;
            var t = transport;
            if (t != null) Task.Run(t.Dispose);
            client.Post(this, () => client.OnSessionEnded(this, cause, welcomed));
        }

        public void Close(DisconnectCause cause)
        {
            if (Volatile.Read(ref ended) != 0) return;
            closing = cause;
            try { transport?.Disconnect(); } catch (Exception e) { Log.Warning("RealtimeClient: disconnect: " + e.Message); }
            Ended(cause);
        }
    }
}

/// <summary>Message and byte counts of one client; safe to read from any thread.</summary>
public sealed class RealtimeTraffic
{
    long bytesSent, bytesReceived, messagesSent, messagesReceived;
    public long BytesSent => Interlocked.Read(ref bytesSent);
    public long BytesReceived => Interlocked.Read(ref bytesReceived);
    public long MessagesSent => Interlocked.Read(ref messagesSent);
    public long MessagesReceived => Interlocked.Read(ref messagesReceived);

    internal void CountSent(int bytes) { Interlocked.Add(ref bytesSent, bytes); Interlocked.Increment(ref messagesSent); }
    internal void CountReceived(int bytes) { Interlocked.Add(ref bytesReceived, bytes); Interlocked.Increment(ref messagesReceived); }
}
