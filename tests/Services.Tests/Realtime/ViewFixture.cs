using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Common;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

/// <summary>A networked test object: records the calls it gets and streams a health value and an aim.</summary>
sealed class Probe : Component, INetworkObserver
{
    public readonly List<string> Calls = new();
    public readonly List<string> Reads = new();
    public float Health = 100;
    public Quaternion Aim = Quaternion.Identity;
    public bool ReadPastEnd;
    public object?[]? DataAtStart;
    public int SentBy;

    public NetworkView View => GetComponent<NetworkView>()!;

    protected override void OnStart() => DataAtStart = View.InstantiationData;

    [NetworkCall]
    void Hit(int damage, NetworkCallInfo info) => Calls.Add("Hit " + damage + " from " + info.SenderActor);

    [NetworkCall]
    void Note(string text) => Calls.Add(text);

    // Not marked: the network cannot reach it.
    public void Kill() => Calls.Add("killed");

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        stream.Serialize(ref Health);
        stream.Serialize(ref Aim);
        if (stream.IsReading)
        {
            SentBy = info.SenderActor;
            Reads.Add("probe " + Health);
            if (ReadPastEnd) stream.ReadFloat();
        }
    }
}

/// <summary>A second observer on the same object, streamed after the probe.</summary>
sealed class Counter : Component, INetworkObserver
{
    public int Value;

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        stream.Serialize(ref Value);
        if (stream.IsReading) GetComponent<Probe>()!.Reads.Add("counter " + Value);
    }
}

/// <summary>Clients in one room, each with its own copy of the world's networked objects.</summary>
sealed class ViewRoom : IDisposable
{
    public readonly RealtimeFixture F = new();
    public readonly List<(RealtimeClient Client, Recorder Rec)> Members = new();
    public readonly List<string> Warnings = new();
    readonly bool udp;

    public ViewRoom(bool udp, int count, bool cleanup = true)
    {
        this.udp = udp;
        Log.Written += OnLog;
        F.Host.Runtime.Templates.Register("Probe", go =>
        {
            go.AddComponent<NetworkView>();
            go.AddComponent<Probe>();
        });
        for (int i = 0; i < count; i++) Join(cleanup: cleanup);
    }

    void OnLog(LogLevel level, string text)
    {
        if (level != LogLevel.Info) lock (Warnings) Warnings.Add(text);
    }

    public RealtimeClient this[int i] => Members[i].Client;

    /// <summary>Connects one more client and joins (or, the first, creates) the room.</summary>
    public RealtimeClient Join(Action<RealtimeClient>? beforeJoin = null, bool cleanup = true)
    {
        var c = F.Connected(udp, "p" + (Members.Count + 1), out var r);
        c.AutoCleanUpPlayerObjects = cleanup;
        beforeJoin?.Invoke(c);
        if (Members.Count == 0) c.CreateRoom("match", new RoomOptions { MaxPlayers = 8 });
        else c.JoinRoom("match");
        F.Pump(() => r.Has("joined"));
        Members.Add((c, r));
        F.Pump(() => Members.All(m => m.Client.Room == null || m.Client.Room.PlayerCount == Members.Count(x => x.Client.InRoom)));
        return c;
    }

    /// <summary>A scene object with the same view id on the client: what a scene's code makes on every client.</summary>
    public Probe SceneProbe(RealtimeClient c, int viewId)
    {
        var go = new GameObject("Scene" + viewId + " of " + c.UserId);
        var view = go.AddComponent<NetworkView>();
        view.Client = c;
        view.ViewId = viewId;
        return go.AddComponent<Probe>();
    }

    public Probe? Copy(RealtimeClient c, int viewId) => c.GetView(viewId)?.GetComponent<Probe>();

    /// <summary>Runs frames until every member has seen everything sent so far (a round trip from each).</summary>
    public void Settle()
    {
        foreach (var (c, r) in Members)
            if (c.InRoom) F.Settle(c, r);
    }

    public void Dispose()
    {
        Log.Written -= OnLog;
        F.Dispose();
    }
}
