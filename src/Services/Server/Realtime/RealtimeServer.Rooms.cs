/*
 * Handles what players do with rooms: creating, joining, leaving, changing properties, handing
 * over the master role and sending messages. The handlers read their whole message from the
 * WireReader first and only then check state, so a refusal through Fail or Drop leaves the room as
 * it was. Creating and both ways of joining end in Enter, which gives the player an actor number
 * and informs the newcomer and the others; RemoveFromRoom undoes this and deletes a room once it
 * is empty. TryRelay is the separate path for messages to a room and holds only that room's Gate,
 * which Enter takes as well.
 */
namespace Steelbay.Services.Realtime;

public sealed partial class RealtimeServer
{
    int roomSerial;

    /// <summary>
    /// The order of the reads is the wire format: moving one would shift the values after it.
    /// </summary>
    void CreateRoom(Peer peer, ref WireReader r)
    {
        string? name = r.ReadString();
        string lobbyName = r.ReadText();
        var lobbyType = (LobbyType)r.ReadByte();
        int maxPlayers = r.ReadInt();
        bool isOpen = r.ReadBool();
        bool isVisible = r.ReadBool();
        bool publishUserIds = r.ReadBool();
        var properties = r.ReadDictionary();
        // A value that is missing or is not a string array counts as no lobby keys.
        var lobbyKeys = r.ReadValue() as string?[] ?? [];
        string nickname = r.ReadText();
        var playerProperties = r.ReadDictionary();
        bool cleanupCache = r.ReadBool();
        r.End();

        if (peer.Room != null) { Fail(peer, Op.CreateRoom, RealtimeErrorCode.NotAllowed, "already in a room"); return; }
        // The cast from a byte accepts undefined lobby types, so the range is tested here. A null
        // name asks the server to choose one, but an empty name is refused; 255 is also the
        // largest size JoinRandom can ask for, since it reads one byte.
        if (lobbyType > LobbyType.SqlFilter || maxPlayers < 0 || maxPlayers > 255 || (name != null && (name.Length == 0 || name.Length > 128)))
        {
            Fail(peer, Op.CreateRoom, RealtimeErrorCode.BadRequest, "bad room options");
            return;
        }
        name ??= NewRoomName();
        // Names are unique per AppKey, so two keys may each have a room of the same name. A
        // generated name passes this check too.
        if (rooms.ContainsKey((peer.AppKey, name))) { Fail(peer, Op.CreateRoom, RealtimeErrorCode.RoomNameTaken, "a room named " + name + " exists"); return; }

        var lobby = LobbyOf(peer.AppKey, new TypedLobby(Limit(lobbyName, 128), lobbyType));
        var room = new Room(name, lobby)
        {
            MaxPlayers = maxPlayers,
            IsOpen = isOpen,
            IsVisible = isVisible,
            PublishUserIds = publishUserIds,
            CleanupCacheOnLeave = cleanupCache,
            LobbyKeys = lobbyKeys.Where(k => !string.IsNullOrEmpty(k)).Select(k => k!).Distinct().ToArray(),
        };
        // Null values are left out, in keeping with Apply, where null means the key is absent.
        foreach (var (k, v) in properties)
            if (v != null) room.Properties[k] = v;
        // A room must stand in both the rooms table and its lobby's list: JoinRoom searches the
        // first, JoinRandom the second, and RemoveFromRoom clears both.
        rooms[(peer.AppKey, name)] = room;
        lobby.Rooms.Add(room);
        Enter(peer, room, nickname, playerProperties);
    }

    /// <summary>
    /// With region eu and serial 26 the name is eu-1a- plus eight hexadecimal digits of a new GUID.
    /// </summary>
    string NewRoomName() => Region + "-" + (++roomSerial).ToString("x") + "-" + Guid.NewGuid().ToString("N")[..8];

    /// <summary>
    /// The first failing check decides the error, so a room both closed and full reports
    /// RoomClosed. Visibility is not tested: a hidden room can be joined by whoever knows its name.
    /// </summary>
    void JoinRoom(Peer peer, ref WireReader r)
    {
        string name = r.ReadText();
        string nickname = r.ReadText();
        var playerProperties = r.ReadDictionary();
        r.End();
        if (peer.Room != null) { Fail(peer, Op.JoinRoom, RealtimeErrorCode.NotAllowed, "already in a room"); return; }
        if (!rooms.TryGetValue((peer.AppKey, name), out var room)) { Fail(peer, Op.JoinRoom, RealtimeErrorCode.RoomNotFound, "no room named " + name); return; }
        if (!room.IsOpen) { Fail(peer, Op.JoinRoom, RealtimeErrorCode.RoomClosed, "the room is closed"); return; }
        if (room.IsFull) { Fail(peer, Op.JoinRoom, RealtimeErrorCode.RoomFull, "the room is full"); return; }
        Enter(peer, room, nickname, playerProperties);
    }

    /// <summary>
    /// Collects the rooms of one lobby that pass every condition, then picks one by the matching
    /// mode.
    /// </summary>
    void JoinRandom(Peer peer, ref WireReader r)
    {
        string lobbyName = r.ReadText();
        var lobbyType = (LobbyType)r.ReadByte();
        int expectedMax = r.ReadByte();
        var mode = (MatchingMode)r.ReadByte();
        string? filterText = r.ReadString();
        var expected = r.ReadDictionary();
        string nickname = r.ReadText();
        var playerProperties = r.ReadDictionary();
        r.End();
        if (peer.Room != null) { Fail(peer, Op.JoinRandom, RealtimeErrorCode.NotAllowed, "already in a room"); return; }
        if (lobbyType > LobbyType.SqlFilter || mode > MatchingMode.Random) { Fail(peer, Op.JoinRandom, RealtimeErrorCode.BadRequest, "bad lobby type or matching mode"); return; }

        LobbyFilter? filter = null;
        // Filter text sent for another lobby type is ignored, and blank text means no filter.
        // Parsing once here keeps a bad filter from reaching the room loop.
        if (lobbyType == LobbyType.SqlFilter && !string.IsNullOrWhiteSpace(filterText))
        {
            try { filter = LobbyFilter.Parse(filterText); }
            catch (LobbyFilterException e) { Fail(peer, Op.JoinRandom, RealtimeErrorCode.BadFilter, "room filter refused: " + e.Message); return; }
        }

        // A lobby that is not found is no error of its own; it ends in NoMatchingRoom below.
        if (!lobbies.TryGetValue((peer.AppKey, new TypedLobby(lobbyName, lobbyType)), out var lobby)) lobby = null;
        var matches = new List<Room>();
        if (lobby != null)
        {
            foreach (var room in lobby.Rooms)
            {
                if (!room.IsOpen || !room.IsVisible || room.IsFull) continue;
                // Zero means any size; otherwise the room's limit must be equal, not merely large
                // enough.
                if (expectedMax != 0 && room.MaxPlayers != expectedMax) continue;
                bool ok = true;
                // All expected properties must agree; one the room lacks is compared as null.
                foreach (var (k, v) in expected)
                    if (!WireValues.AreEqual(room.Properties.GetValueOrDefault(k), v)) { ok = false; break; }
                if (!ok) continue;
                // Runs last, so LobbyProperties is called only for rooms that passed the simpler
                // checks.
                if (filter != null && !filter.Matches(room.LobbyProperties())) continue;
                matches.Add(room);
            }
        }
        if (matches.Count == 0) { Fail(peer, Op.JoinRandom, RealtimeErrorCode.NoMatchingRoom, "no room matches"); return; }
        // Serial walks on with a cursor kept per lobby: with three matches, cursors 0, 1, 2, 3
        // pick rooms 0, 1, 2, 0. The cursor is shared by searches with different conditions, so
        // the rotation is over whatever matched this time. The remaining mode takes the first
        // match in the lobby's order.
        Room pick = mode switch
        {
            MatchingMode.Serial => matches[lobby!.SerialCursor++ % matches.Count],
            MatchingMode.Random => matches[Random.Shared.Next(matches.Count)],
            _ => matches[0],
        };
        Enter(peer, pick, nickname, playerProperties);
    }

    /// <summary>
    /// The Gate is held through the whole entry, so TryRelay cannot slip a message between the
    /// newcomer's joining and its room state.
    /// </summary>
    void Enter(Peer peer, Room room, string nickname, Dictionary<string, object?> properties)
    {
        lock (room.Gate) EnterLocked(peer, room, nickname, properties);
    }

    void EnterLocked(Peer peer, Room room, string nickname, Dictionary<string, object?> properties)
    {
        LeaveLobby(peer);
        // The keys are copied to a list first, so the dictionary is not changed while it is being
        // enumerated.
        foreach (var k in properties.Where(p => p.Value == null).Select(p => p.Key).ToList()) properties.Remove(k);
        peer.Nickname = Limit(nickname, 64);
        // The number is taken and advanced in one step, so a later player does not get the number
        // of one who left.
        var player = new RoomPlayer(room.NextActor++, peer, peer.Nickname, properties);
        room.Players[player.Actor] = player;
        // Master 0 means nobody holds the role yet, so the first player to enter gets it.
        if (room.Master == 0) room.Master = player.Actor;
        peer.Room = room;
        peer.Player = player;

        var w = Begin(Ev.RoomJoined);
        w.WriteString(room.Name);
        w.WriteString(room.Lobby.Id.Name);
        w.WriteByte((byte)room.Lobby.Id.Type);
        w.WriteInt(room.MaxPlayers);
        w.WriteBool(room.IsOpen);
        w.WriteBool(room.IsVisible);
        w.WriteBool(room.PublishUserIds);
        w.WriteDictionary(room.Properties);
        w.WriteValue(room.LobbyKeys);
        w.WriteInt(room.Master);
        w.WriteInt(player.Actor);
        // The player was added above, so the count and the list include the newcomer, whose own
        // entry carries its user id.
        w.WriteCount(room.Players.Count);
        foreach (var p in room.Players.Values) WritePlayer(w, room, p, p == player);
        // The room state goes out before the kept messages, so the client knows the room and its
        // players when those arrive.
        peer.Send(w.Written, Delivery.Reliable);
        // What earlier players buffered: creations, calls and owner changes, in the order they were sent.
        foreach (var kept in room.Cache) peer.Send(kept.Message, Delivery.Reliable);

        foreach (var other in room.Players.Values)
        {
            if (other == player) continue;
            w = Begin(Ev.PlayerEntered);
            WritePlayer(w, room, player, false);
            other.Peer.Send(w.Written, Delivery.Reliable);
        }
    }

    static void WritePlayer(WireWriter w, Room room, RoomPlayer p, bool self)
    {
        w.WriteInt(p.Actor);
        w.WriteString(p.Nickname);
        // Others see the user id only if the room publishes ids; otherwise null is written in its
        // place, which keeps the field order unchanged.
        w.WriteString(room.PublishUserIds || self ? p.Peer.UserId : null);
        w.WriteDictionary(p.Properties);
    }

    /// <summary>
    /// The peer must be in a room: Room and Player are read as non-null and then cleared.
    /// </summary>
    void RemoveFromRoom(Peer peer, bool becameInactive)
    {
        var room = peer.Room!;
        var player = peer.Player!;
        peer.Room = null;
        peer.Player = null;
        room.Players.Remove(player.Actor);
        // Comes before the empty-room exit, so the witness also hears of the last player leaving.
        if (Settings.Witness is { } witness) witness.PlayerLeft(Witnessed(room), player.Actor, peer.UserId);
        if (room.CleanupCacheOnLeave) ForgetCachedOf(room, player.Actor);
        // With nobody left there is no one to tell: the room leaves both tables, its name becomes
        // free, and its lobby may go as well.
        if (room.Players.Count == 0)
        {
            rooms.Remove((room.Lobby.AppKey, room.Name));
            room.Lobby.Rooms.Remove(room);
            DropIfEmpty(room.Lobby);
            return;
        }
        // The leaver is already out of Players and does not receive this. The others learn of the
        // departure before any change of master.
        var w = Begin(Ev.PlayerLeft);
        w.WriteInt(player.Actor);
        w.WriteBool(becameInactive);
        Broadcast(room, w);
        if (room.Master == player.Actor)
        {
            // The lowest actor number takes over: every member can tell who that is.
            SwitchMaster(room, room.Players.Keys.First());
        }
    }

    /// <summary>
    /// Does not check the actor; both callers pass one taken from, or found in, the room's players.
    /// </summary>
    void SwitchMaster(Room room, int actor)
    {
        room.Master = actor;
        var w = Begin(Ev.MasterSwitched);
        w.WriteInt(actor);
        Broadcast(room, w);
    }

    /// <summary>
    /// Reaches all current players, including the one whose request caused the event.
    /// </summary>
    void Broadcast(Room room, WireWriter w, Delivery delivery = Delivery.Reliable)
    {
        foreach (var p in room.Players.Values) p.Peer.Send(w.Written, delivery);
    }

    void SetRoomProperties(Peer peer, ref WireReader r)
    {
        var changes = r.ReadDictionary();
        bool hasExpected = r.ReadBool();
        var expected = hasExpected ? r.ReadDictionary() : null;
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "room properties outside a room"); return; }
        // Compare and set: if two clients both expect turn 3 and send turn 4, the first succeeds
        // and the second finds 4 and gets ExpectedValueMismatch. All expected values are checked
        // before Apply, so a mismatch changes nothing.
        if (expected != null)
        {
            foreach (var (k, v) in expected)
            {
                if (!WireValues.AreEqual(room.Properties.GetValueOrDefault(k), v))
                {
                    Fail(peer, Op.SetRoomProperties, RealtimeErrorCode.ExpectedValueMismatch, "the room property " + k + " no longer has the expected value");
                    return;
                }
            }
        }
        Apply(room.Properties, changes);
        var w = Begin(Ev.RoomPropertiesChanged);
        w.WriteInt(peer.Player!.Actor);
        // Sends the changes, not the full set, with nulls kept so that receivers can see
        // deletions.
        w.WriteDictionary(changes);
        Broadcast(room, w);
        if (Settings.Witness is { } witness) witness.PropertiesChanged(Witnessed(room), peer.Player!.Actor, changes);
    }

    // The witness's clock: the wall time at the server's start, moved on by the settings' steady clock
    // (a wall clock set back or forth mid-battle does not stretch a battle; a test's manual clock runs it).
    DateTimeOffset? witnessStartUtc;
    long witnessStartTicks;

    DateTimeOffset WitnessNow()
    {
        // The first call records both clocks; later ones add the steady time since then. A start
        // of 12:00:00 and 90 seconds elapsed give 12:01:30.
        if (witnessStartUtc is not { } start)
        {
            witnessStartTicks = Settings.Time.GetTimestamp();
            witnessStartUtc = start = Settings.Time.GetUtcNow();
        }
        return start + Settings.Time.GetElapsedTime(witnessStartTicks);
    }

    WitnessedRoom Witnessed(Room room)
    {
        lock (witnessClockGate) return new(room, Region, WitnessNow());
    }

    /// <summary>
    /// Guards the two start values, which belong together: without it, two rooms reporting at once
    /// could both set them.
    /// </summary>
    readonly object witnessClockGate = new();

    /// <summary>
    /// Changes only the sender's own player; the message names no actor.
    /// </summary>
    void SetPlayerProperties(Peer peer, ref WireReader r)
    {
        var changes = r.ReadDictionary();
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "player properties outside a room"); return; }
        var player = peer.Player!;
        Apply(player.Properties, changes);
        var w = Begin(Ev.PlayerPropertiesChanged);
        w.WriteInt(player.Actor);
        w.WriteDictionary(changes);
        Broadcast(room, w);
    }

    // A null value removes the key, as the clients send a deletion.
    static void Apply(Dictionary<string, object?> properties, Dictionary<string, object?> changes)
    {
        // For example {a:1, b:2} with changes {a:null, c:3} becomes {b:2, c:3}; a null for an
        // unknown key does nothing.
        foreach (var (k, v) in changes)
        {
            if (v == null) properties.Remove(k);
            else properties[k] = v;
        }
    }

    void SetMaster(Peer peer, ref WireReader r)
    {
        int actor = r.ReadInt();
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "a master change outside a room"); return; }
        // The current master may always hand over. Once it is silent, any member may, and may name
        // any player in the room.
        if (room.Master != peer.Player!.Actor && !MasterIsSilent(room))
        {
            Fail(peer, Op.SetMaster, RealtimeErrorCode.NotAllowed, "only the master client may hand over the master role while it is heard");
            return;
        }
        if (!room.Players.ContainsKey(actor)) { Fail(peer, Op.SetMaster, RealtimeErrorCode.BadRequest, "no player " + actor + " in the room"); return; }
        // Naming the present master changes nothing and sends nothing.
        if (actor != room.Master) SwitchMaster(room, actor);
    }

    /// <summary>Whether the room's master has sent nothing for longer than the settings allow.</summary>
    bool MasterIsSilent(Room room)
    {
        // A master number without a player counts as silent, so the role can still be claimed.
        if (!room.Players.TryGetValue(room.Master, out var master)) return true;
        var silent = Settings.Time.GetElapsedTime(Volatile.Read(ref master.Peer.LastHeard));
        // Strictly longer: with a limit of 10, exactly 10 seconds still counts as heard.
        return silent.TotalSeconds > Settings.MasterSilenceSeconds;
    }

    void SetRoomOpen(Peer peer, ref WireReader r)
    {
        bool open = r.ReadBool();
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "a room close outside a room"); return; }
        // A repeated value stops here, so the room gets an event only on a real change.
        if (room.IsOpen == open) return;
        room.IsOpen = open;
        var w = Begin(Ev.RoomOpenChanged);
        w.WriteBool(open);
        Broadcast(room, w);
    }

    /// <summary>
    /// One buffer per thread, so rooms relaying side by side do not share it. It is created on
    /// first use, as an initializer on a ThreadStatic field would run for one thread only. The next
    /// relay on the same thread overwrites its content.
    /// </summary>
    [ThreadStatic] static WireWriter? relayWriter;

    /// <summary>
    /// Room messages and unbuffered view messages, off the server's lock: the payload is checked
    /// (without building it) and passed on as it came, behind the sender the server stamps. False
    /// for a view message the room keeps, which takes the full path.
    /// </summary>
    bool TryRelay(Peer peer, Op op, ReadOnlySpan<byte> body, Delivery delivery)
    {
        var r = new WireReader(body);
        EventTargets targets;
        int[]? actors;
        byte code = 0;
        ReadOnlySpan<byte> payload;
        try
        {
            if (op == Op.SendEvent)
            {
                code = r.ReadByte();
                targets = (EventTargets)r.ReadByte();
                actors = ReadActors(targets, ref r);
                // SkipValue moves past exactly one value, so the slice from start holds its raw
                // bytes, ready to be copied.
                int start = r.Position;
                r.SkipValue();
                payload = r.Slice(start, r.Position);
                r.End();
            }
            else
            {
                targets = (EventTargets)r.ReadByte();
                actors = ReadActors(targets, ref r);
                byte cache = r.ReadByte();
                // Leaves before anything is sent or changed, so the caller can handle the same
                // body from its beginning.
                if (cache != (byte)ViewCache.None) return false;
                // A view payload is simply all the bytes that remain; no value is stepped over
                // here.
                payload = r.Slice(r.Position, r.Position + r.Remaining);
            }
        }
        catch (WireFormatException e)
        {
            Drop(peer, DropReason.Malformed, op + " that does not decode (" + e.Message + ")");
            // True means dealt with, not delivered: a dropped message must not go on to the full
            // path.
            return true;
        }
        var room = peer.Room;
        if (room == null)
        {
            Drop(peer, DropReason.NotInRoom, op == Op.SendEvent ? "a room message outside a room" : "a view message outside a room");
            return true;
        }
        lock (room.Gate)
        {
            var player = peer.Player;
            // Room was read before the Gate was taken, and the peer may have left or changed rooms
            // since, so membership is checked again under the lock.
            if (peer.Room != room || player == null || peer.Gone)
            {
                Drop(peer, DropReason.NotInRoom, "a message for a room it just left");
                return true;
            }
            var w = relayWriter ??= new WireWriter(1024);
            w.Clear();
            if (op == Op.SendEvent)
            {
                // The sender is the connection, never a number the message names.
                w.WriteByte((byte)Ev.Event);
                w.WriteByte(code);
                w.WriteInt(player.Actor);
            }
            else
            {
                w.WriteByte((byte)Ev.View);
                // The sender goes through WriteCount here but WriteInt for Ev.Event, so a reader
                // must treat the two headers differently.
                w.WriteCount(player.Actor);
            }
            w.WriteRaw(payload);
            // Called inside the Gate, so no one can enter through Enter while the message is
            // handed out.
            Relay(peer, room, w.Written, targets, actors, delivery);
        }
        return true;
    }
}
