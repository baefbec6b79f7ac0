/*
 * Turns server messages into changes of the client's lobby, room and player state and into
 * listener calls. The session hands each message except pongs and the welcome to Decode on a
 * network thread, which reads the fields and returns a closure; the session posts that closure,
 * and only when it runs are State, Room, LocalPlayer and CurrentLobby touched. Closures update
 * state first and call listeners through Fan last, so a listener sees the new state. A refused
 * request comes back as a failure message, which undoes the Joining state that the request set
 * when it was sent.
 */
using Steelbay.Common;

namespace Steelbay.Services.Realtime;

public sealed partial class RealtimeClient
{
    /// <summary>
    /// Posted by the session once the server accepts the hello. UserId is overwritten with the name
    /// the server sent, whatever was set locally before.
    /// </summary>
    void Welcome(string region, string user)
    {
        CurrentRegion = region;
        UserId = user;
        State = RealtimeClientState.ConnectedToMaster;
        Fan(l => l.OnConnectedToMaster());
    }

    /// <summary>Decodes a server message on the network thread into the work the main thread does with it.</summary>
    Action? Decode(Ev ev, ref WireReader r)
    {
        // Each case must read its fields before it returns, in wire order: a closure cannot
        // capture the ref reader. A WireFormatException thrown here makes the session drop the
        // whole message, so a malformed one changes no state.
        switch (ev)
        {
            case Ev.LobbyJoined:
            {
                var lobby = new TypedLobby(r.ReadText(), (LobbyType)r.ReadByte());
                return () =>
                {
                    CurrentLobby = lobby;
                    // Guarded because a join may have been sent meanwhile: the state then stays
                    // Joining, while CurrentLobby is still recorded for OperationFailed to fall
                    // back on.
                    if (State is RealtimeClientState.ConnectedToMaster or RealtimeClientState.InLobby) State = RealtimeClientState.InLobby;
                    Fan(l => l.OnLobbyJoined(lobby));
                };
            }
            case Ev.LobbyLeft:
                return () =>
                {
                    CurrentLobby = null;
                    if (State == RealtimeClientState.InLobby) State = RealtimeClientState.ConnectedToMaster;
                    Fan(l => l.OnLobbyLeft());
                };
            case Ev.LobbyStatistics:
            {
                int n = r.ReadCount();
                // The count comes off the wire, so it is bounded before it sizes the list.
                if (n > 10_000) throw new WireFormatException("too many lobbies");
                var list = new List<LobbyStatistic>(n);
                for (int i = 0; i < n; i++)
                    list.Add(new LobbyStatistic(new TypedLobby(r.ReadText(), (LobbyType)r.ReadByte()), r.ReadInt(), r.ReadInt()));
                int total = r.ReadInt();
                return () =>
                {
                    LobbyStatistics = list;
                    statisticsKnown = true;
                    ServicePlayerCount = total;
                    Fan(l => l.OnLobbyStatisticsUpdated());
                };
            }
            case Ev.OperationFailed:
            {
                var op = (Op)r.ReadByte();
                int code = r.ReadInt();
                string message = r.ReadString() ?? "";
                return () => OperationFailed(op, code, message);
            }
            case Ev.RoomJoined:
            {
                string name = r.ReadText();
                var lobby = new TypedLobby(r.ReadText(), (LobbyType)r.ReadByte());
                int max = r.ReadInt();
                bool open = r.ReadBool(), visible = r.ReadBool(), publish = r.ReadBool();
                var props = r.ReadDictionary();
                // A null value or one of another type becomes an empty array, and null entries are
                // dropped.
                var lobbyKeys = (r.ReadValue() as string?[] ?? []).Where(k => k != null).Select(k => k!).ToArray();
                int master = r.ReadInt();
                int local = r.ReadInt();
                int n = r.ReadCount();
                if (n > 1000) throw new WireFormatException("too many players");
                // The room is filled here while nothing else refers to it; the client exposes it
                // only when the closure runs.
                var room = new RealtimeRoom(name, lobby, max, open, visible, publish, props, lobbyKeys) { MasterClientId = master };
                for (int i = 0; i < n; i++)
                {
                    var p = ReadPlayer(room, ref r, local);
                    // Keyed by actor number, so a repeated number replaces the earlier entry
                    // instead of throwing.
                    room.players[p.ActorNumber] = p;
                }
                return () =>
                {
                    Room = room;
                    LocalPlayer = room.GetPlayer(local);
                    // Joining a room ends the lobby stay, which is why leaving the room later
                    // leads to ConnectedToMaster and not InLobby.
                    CurrentLobby = null;
                    State = RealtimeClientState.Joined;
                    Fan(l => l.OnJoinedRoom());
                };
            }
            case Ev.RoomLeft:
                return () =>
                {
                    // Runs while Room and LocalPlayer are still set. Only views made by networked
                    // creation go; scene views stay registered.
                    DropCreatedObjects(_ => true);
                    Room = null;
                    LocalPlayer = null;
                    if (State is RealtimeClientState.Leaving or RealtimeClientState.Joined) State = RealtimeClientState.ConnectedToMaster;
                    Fan(l => l.OnLeftRoom());
                };
            case Ev.PlayerEntered:
            {
                int actor = r.ReadInt();
                string nick = r.ReadString() ?? "";
                string? user = r.ReadString();
                var props = r.ReadDictionary();
                return () =>
                {
                    if (Room == null) return;
                    var p = new RealtimePlayer(Room, actor, nick, user, false, props);
                    Room.players[actor] = p;
                    Fan(l => l.OnPlayerEntered(p));
                };
            }
            case Ev.PlayerLeft:
            {
                int actor = r.ReadInt();
                // Read only to move past the field; the value is not used.
                r.ReadBool();
                return () =>
                {
                    // An unknown actor is ignored without a report. The player is removed before
                    // ViewOwnerLeft runs, so ControllerOf already gives the master for views that
                    // actor owned.
                    if (Room == null || !Room.players.Remove(actor, out var p)) return;
                    ViewOwnerLeft(actor);
                    Fan(l => l.OnPlayerLeft(p));
                };
            }
            case Ev.MasterSwitched:
            {
                int actor = r.ReadInt();
                return () =>
                {
                    if (Room == null) return;
                    // Stored even when the actor is not in the player list; only the listener call
                    // needs a known player.
                    Room.MasterClientId = actor;
                    var p = Room.GetPlayer(actor);
                    if (p != null) Fan(l => l.OnMasterClientSwitched(p));
                };
            }
            case Ev.RoomPropertiesChanged:
            {
                r.ReadInt();
                var changes = r.ReadDictionary();
                return () =>
                {
                    if (Room == null) return;
                    Apply(Room.properties, changes);
                    // Listeners get the raw changes, where a null value means the key was removed.
                    Fan(l => l.OnRoomPropertiesChanged(changes));
                };
            }
            case Ev.PlayerPropertiesChanged:
            {
                int actor = r.ReadInt();
                var changes = r.ReadDictionary();
                return () =>
                {
                    var p = Room?.GetPlayer(actor);
                    if (p == null) return;
                    Apply(p.properties, changes);
                    // Keeps the set that is sent with the next create or join in step with what
                    // the server confirmed, since SetPlayerProperties does not touch it while in a
                    // room.
                    if (p.IsLocal) Apply(localProperties, changes);
                    Fan(l => l.OnPlayerPropertiesChanged(p, changes));
                };
            }
            case Ev.RoomOpenChanged:
            {
                bool open = r.ReadBool();
                // Changes the flag without telling listeners.
                return () => { if (Room != null) Room.IsOpen = open; };
            }
            case Ev.Event:
            {
                byte code = r.ReadByte();
                int sender = r.ReadInt();
                object? content = r.ReadValue();
                return () => Fan(l => l.OnEvent(code, sender, content));
            }
            case Ev.View: return DecodeView(ref r);
            case Ev.ViewsDestroyed: return DecodeDestroyed(ref r);
            default:
                // Returning null makes the session post nothing for this message.
                Log.Warning("RealtimeClient: unknown message " + (byte)ev + " from the server");
                return null;
        }
    }

    /// <summary>
    /// Reads the same four fields in the same order as the PlayerEntered case, so a change to the
    /// player layout must be made in both.
    /// </summary>
    static RealtimePlayer ReadPlayer(RealtimeRoom room, ref WireReader r, int local)
    {
        int actor = r.ReadInt();
        string nick = r.ReadString() ?? "";
        string? user = r.ReadString();
        var props = r.ReadDictionary();
        return new RealtimePlayer(room, actor, nick, user, actor == local, props);
    }

    /// <summary>
    /// Merges changes into target: null removes a key, anything else adds or overwrites. With
    /// target a=1, b=2 and changes a=null, c=3, the result is b=2, c=3.
    /// </summary>
    static void Apply(Dictionary<string, object?> target, IReadOnlyDictionary<string, object?> changes)
    {
        foreach (var (k, v) in changes)
        {
            if (v == null) target.Remove(k);
            else target[k] = v;
        }
    }

    void OperationFailed(Op op, int code, string message)
    {
        switch (op)
        {
            case Op.JoinRandom:
                // Only a pending join is undone. A client that was in a lobby still has
                // CurrentLobby set and returns to InLobby; without one it returns to
                // ConnectedToMaster.
                if (State == RealtimeClientState.Joining) State = CurrentLobby != null ? RealtimeClientState.InLobby : RealtimeClientState.ConnectedToMaster;
                Fan(l => l.OnJoinRandomFailed(code, message));
                break;
            case Op.JoinRoom:
                if (State == RealtimeClientState.Joining) State = CurrentLobby != null ? RealtimeClientState.InLobby : RealtimeClientState.ConnectedToMaster;
                Fan(l => l.OnJoinRoomFailed(code, message));
                break;
            case Op.CreateRoom:
                if (State == RealtimeClientState.Joining) State = CurrentLobby != null ? RealtimeClientState.InLobby : RealtimeClientState.ConnectedToMaster;
                Fan(l => l.OnCreateRoomFailed(code, message));
                break;
            default:
                // Requests with no failure callback of their own are reported by the operation's
                // name, and State is left as it is.
                Log.Warning("RealtimeClient: " + op + " refused (" + code + "): " + message);
                Fan(l => l.OnOperationFailed(op.ToString(), code, message));
                break;
        }
    }
}
