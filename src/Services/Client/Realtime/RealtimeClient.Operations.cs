using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public sealed partial class RealtimeClient
{
    bool Ready(string operation, bool needRoom = false, bool needNoRoom = false)
    {
        string? why = null;
        if (session == null || !IsConnectedAndReady) why = "not connected and ready (" + State + ")";
        else if (needRoom && !InRoom) why = "not in a room";
        else if (needNoRoom && InRoom) why = "already in a room";
        if (why == null) return true;
        Log.Warning("RealtimeClient: " + operation + " refused: " + why);
        return false;
    }

    static WireWriter Begin(Op op)
    {
        var w = new WireWriter();
        w.WriteByte((byte)op);
        return w;
    }

    public bool JoinLobby(TypedLobby lobby)
    {
        if (!Ready("JoinLobby", needNoRoom: true)) return false;
        var w = Begin(Op.JoinLobby);
        w.WriteString(lobby.Name ?? "");
        w.WriteByte((byte)lobby.Type);
        session!.Send(w);
        return true;
    }

    public bool LeaveLobby()
    {
        if (!Ready("LeaveLobby") || !InLobby) return false;
        session!.Send(Begin(Op.LeaveLobby));
        return true;
    }

    /// <summary>Creates a room; a null name lets the server name it. The local player properties travel with it.</summary>
    public bool CreateRoom(string? roomName, RoomOptions? options = null, TypedLobby? lobby = null)
    {
        if (!Ready("CreateRoom", needNoRoom: true)) return false;
        options ??= new RoomOptions();
        var l = lobby ?? CurrentLobby ?? TypedLobby.Default;
        var w = Begin(Op.CreateRoom);
        w.WriteString(roomName);
        w.WriteString(l.Name ?? "");
        w.WriteByte((byte)l.Type);
        w.WriteInt(options.MaxPlayers);
        w.WriteBool(options.IsOpen);
        w.WriteBool(options.IsVisible);
        w.WriteBool(options.PublishUserId);
        if (!TryWrite(w, () => w.WriteDictionary(options.CustomRoomProperties), "CreateRoom")) return false;
        w.WriteValue(options.CustomRoomPropertiesForLobby ?? []);
        w.WriteString(NickName ?? "");
        if (!TryWrite(w, () => w.WriteDictionary(localProperties), "CreateRoom")) return false;
        w.WriteBool(AutoCleanUpPlayerObjects);
        session!.Send(w);
        State = RealtimeClientState.Joining;
        return true;
    }

    public bool JoinRoom(string roomName)
    {
        if (!Ready("JoinRoom", needNoRoom: true)) return false;
        var w = Begin(Op.JoinRoom);
        w.WriteString(roomName ?? "");
        w.WriteString(NickName ?? "");
        if (!TryWrite(w, () => w.WriteDictionary(localProperties), "JoinRoom")) return false;
        session!.Send(w);
        State = RealtimeClientState.Joining;
        return true;
    }

    /// <summary>Joins a room that matches; failure with 32760 when none does.</summary>
    public bool JoinRandomRoom(JoinRandomOptions? options = null)
    {
        if (!Ready("JoinRandomRoom", needNoRoom: true)) return false;
        options ??= new JoinRandomOptions();
        var w = Begin(Op.JoinRandom);
        w.WriteString(options.Lobby.Name ?? "");
        w.WriteByte((byte)options.Lobby.Type);
        w.WriteByte(options.ExpectedMaxPlayers);
        w.WriteByte((byte)options.MatchingMode);
        w.WriteString(options.Filter);
        if (!TryWrite(w, () => w.WriteDictionary(options.ExpectedProperties), "JoinRandomRoom")) return false;
        w.WriteString(NickName ?? "");
        if (!TryWrite(w, () => w.WriteDictionary(localProperties), "JoinRandomRoom")) return false;
        session!.Send(w);
        State = RealtimeClientState.Joining;
        return true;
    }

    /// <summary>Leaves the room. With <paramref name="becomeInactive"/> the others learn the player may come back.</summary>
    public bool LeaveRoom(bool becomeInactive = false)
    {
        if (!Ready("LeaveRoom", needRoom: true)) return false;
        var w = Begin(Op.LeaveRoom);
        w.WriteBool(becomeInactive);
        session!.Send(w);
        State = RealtimeClientState.Leaving;
        return true;
    }

    /// <summary>
    /// Sets room properties in one call; a null value removes a key. With expected values the
    /// write succeeds only if every expected key still holds its expected value (missing = null).
    /// The room changes when the server confirms, for every member alike.
    /// </summary>
    public bool SetRoomProperties(IReadOnlyDictionary<string, object?> properties, IReadOnlyDictionary<string, object?>? expected = null)
    {
        if (!Ready("SetRoomProperties", needRoom: true)) return false;
        var w = Begin(Op.SetRoomProperties);
        if (!TryWrite(w, () =>
            {
                w.WriteDictionary(properties);
                w.WriteBool(expected != null);
                if (expected != null) w.WriteDictionary(expected);
            }, "SetRoomProperties")) return false;
        session!.Send(w);
        return true;
    }

    /// <summary>Sets the local player's properties; outside a room they are kept and sent with the next join.</summary>
    public bool SetPlayerProperties(IReadOnlyDictionary<string, object?> properties)
    {
        if (!InRoom)
        {
            var probe = new WireWriter();
            if (!TryWrite(probe, () => probe.WriteDictionary(properties), "SetPlayerProperties")) return false;
            Apply(localProperties, properties);
            return true;
        }
        if (!Ready("SetPlayerProperties", needRoom: true)) return false;
        var w = Begin(Op.SetPlayerProperties);
        if (!TryWrite(w, () => w.WriteDictionary(properties), "SetPlayerProperties")) return false;
        session!.Send(w);
        return true;
    }

    /// <summary>Asks to make another member the master client; only the master's request is accepted.</summary>
    public bool SetMasterClient(int actorNumber)
    {
        if (!Ready("SetMasterClient", needRoom: true)) return false;
        var w = Begin(Op.SetMaster);
        w.WriteInt(actorNumber);
        session!.Send(w);
        return true;
    }

    /// <summary>Opens or closes the room to joins.</summary>
    public bool SetRoomOpen(bool open)
    {
        if (!Ready("SetRoomOpen", needRoom: true)) return false;
        var w = Begin(Op.SetRoomOpen);
        w.WriteBool(open);
        session!.Send(w);
        return true;
    }

    /// <summary>Sends a room message; the server names the sender. Actor numbers are used with <see cref="EventTargets.Actors"/>.</summary>
    public bool SendEvent(byte code, object? content, EventTargets targets = EventTargets.Others, Delivery delivery = Delivery.Reliable, int[]? actors = null)
    {
        if (!Ready("SendEvent", needRoom: true)) return false;
        var w = Begin(Op.SendEvent);
        w.WriteByte(code);
        w.WriteByte((byte)targets);
        if (targets == EventTargets.Actors)
        {
            actors ??= [];
            w.WriteCount(actors.Length);
            foreach (int a in actors) w.WriteInt(a);
        }
        if (!TryWrite(w, () => w.WriteValue(content), "SendEvent")) return false;
        session!.Send(w, delivery);
        return true;
    }

    static bool TryWrite(WireWriter w, Action write, string operation)
    {
        try { write(); return true; }
        catch (WireFormatException e)
        {
            Log.Error("RealtimeClient: " + operation + " refused: " + e.Message);
            return false;
        }
    }
}
