namespace Steelbay.Services.Realtime;

// Network-view messages: relayed like room messages, and kept for later joiners when buffered. The
// server reads only the header; the payload is the clients' business. It does keep track of who
// owns what it keeps, so that one player cannot take over, destroy or unbuffer another's objects.
public sealed partial class RealtimeServer
{
    void ViewSend(Peer peer, ref WireReader r, Delivery delivery)
    {
        var targets = (EventTargets)r.ReadByte();
        int[]? actors = ReadActors(targets, ref r);
        var cache = (ViewCache)r.ReadByte();
        if (cache > ViewCache.Ownership) throw new WireFormatException("unknown cache kind");
        int viewId = 0, owner = 0;
        if (cache != ViewCache.None)
        {
            viewId = r.ReadInt();
            owner = r.ReadInt();
        }
        var payload = r.Slice(r.Position, r.Position + r.Remaining);
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "a view message outside a room"); return; }
        if (cache != ViewCache.None && delivery != Delivery.Reliable) { Drop(peer, DropReason.Malformed, "an unreliable buffered view message"); return; }
        int sender = peer.Player!.Actor;
        switch (cache)
        {
            case ViewCache.Call:
                owner = sender;
                break;
            case ViewCache.Creation:
                if (owner != sender && !(owner == 0 && room.Master == sender))
                {
                    Fail(peer, Op.ViewSend, RealtimeErrorCode.NotAllowed, "a creation for owner " + owner + " from actor " + sender);
                    return;
                }
                if (room.Cache.Any(c => c.Kind == ViewCache.Creation && c.ViewId == viewId))
                {
                    Fail(peer, Op.ViewSend, RealtimeErrorCode.BadRequest, "view " + viewId + " exists");
                    return;
                }
                break;
            case ViewCache.Ownership:
                if (owner < 0 || !MayControl(room, sender, viewId))
                {
                    Fail(peer, Op.ViewSend, RealtimeErrorCode.NotAllowed, "actor " + sender + " does not control view " + viewId);
                    return;
                }
                break;
        }

        var w = Begin(Ev.View);
        w.WriteCount(sender);
        w.WriteRaw(payload);
        if (cache == ViewCache.None)
        {
            Relay(peer, room, w.Written, targets, actors, delivery);
            return;
        }
        // Kept as its own copy: a refusal to keep it reuses the scratch writer.
        var message = w.ToArray();
        Keep(peer, room, cache, owner, sender, viewId, message);
        Relay(peer, room, message, targets, actors, delivery);
        if (cache == ViewCache.Call && targets == EventTargets.All && Settings.Witness is { } witness) Witness(witness, room, sender, payload);
    }

    // Call payloads: a kind byte (a short call keeps its argument count in the low four bits), the
    // view, the method's hash, [the count,] the arguments.
    const byte CallKind = 1, ShortCallKind = 0x10;

    /// <summary>A buffered call to everyone, decoded only when the witness listens for its method.</summary>
    void Witness(IRoomWitness witness, Room room, int sender, ReadOnlySpan<byte> payload)
    {
        try
        {
            var r = new WireReader(payload);
            byte first = r.ReadByte();
            bool shortCall = (first & 0xF0) == ShortCallKind;
            if (!shortCall && first != CallKind) return;
            int viewId = r.ReadCount();
            int method = r.ReadInt();
            if (!witness.WatchedCalls.Contains(method)) return;
            int n = shortCall ? first & 0x0F : r.ReadCount();
            if (n > 64 || n > r.Remaining) return;
            var args = new object?[n];
            for (int i = 0; i < n; i++) args[i] = r.ReadValue();
            witness.CallRelayed(Witnessed(room), sender, viewId, method, args);
        }
        catch (WireFormatException)
        {
            // The members decode it the same way and drop it too: there is nothing to witness.
        }
    }

    void Keep(Peer peer, Room room, ViewCache kind, int owner, int sender, int viewId, byte[] message)
    {
        if (kind == ViewCache.Ownership)
        {
            room.Cache.RemoveAll(c => c.Kind == ViewCache.Ownership && c.ViewId == viewId);
            foreach (var c in room.Cache)
                if (c.Kind == ViewCache.Creation && c.ViewId == viewId) c.Owner = owner;
        }
        if (room.Cache.Count >= Settings.MaxCachedViewMessages)
        {
            Fail(peer, Op.ViewSend, RealtimeErrorCode.NotAllowed, "the room keeps no more buffered messages");
            return;
        }
        room.Cache.Add(new CachedViewMessage(kind, owner, sender, viewId, message));
    }

    /// <summary>The owner of a view as far as the server knows it: the last owner change, else its creation, else the room.</summary>
    static int OwnerOf(Room room, int viewId)
    {
        int owner = 0;
        foreach (var c in room.Cache)
        {
            if (c.ViewId != viewId) continue;
            if (c.Kind is ViewCache.Creation or ViewCache.Ownership) owner = c.Owner;
        }
        return owner;
    }

    /// <summary>The owner controls a view; the master controls the room's views and those of players who left.</summary>
    static bool MayControl(Room room, int actor, int viewId)
    {
        int owner = OwnerOf(room, viewId);
        if (owner == actor) return true;
        return room.Master == actor && (owner == 0 || !room.Players.ContainsKey(owner));
    }

    void DestroyViews(Peer peer, ref WireReader r)
    {
        int n = r.ReadCount();
        if (n > 1024 || n * 4 > r.Remaining) throw new WireFormatException("too many views");
        var ids = new int[n];
        for (int i = 0; i < n; i++) ids[i] = r.ReadInt();
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "a view destroy outside a room"); return; }
        int sender = peer.Player!.Actor;
        var allowed = new List<int>(n);
        foreach (int id in ids)
        {
            if (MayControl(room, sender, id) || room.Master == sender) allowed.Add(id);
            else Fail(peer, Op.DestroyViews, RealtimeErrorCode.NotAllowed, "actor " + sender + " may not destroy view " + id);
        }
        if (allowed.Count == 0) return;
        room.Cache.RemoveAll(c => allowed.Contains(c.ViewId));
        var w = Begin(Ev.ViewsDestroyed);
        w.WriteCount(sender);
        w.WriteCount(allowed.Count);
        foreach (int id in allowed) w.WriteInt(id);
        Relay(peer, room, w.Written, EventTargets.Others, null, Delivery.Reliable);
    }

    void RemoveBufferedCalls(Peer peer, ref WireReader r)
    {
        int actor = r.ReadInt();
        r.End();
        var room = peer.Room;
        if (room == null) { Drop(peer, DropReason.NotInRoom, "a buffered-call removal outside a room"); return; }
        int sender = peer.Player!.Actor;
        if (actor != sender && room.Master != sender)
        {
            Fail(peer, Op.RemoveBufferedCalls, RealtimeErrorCode.NotAllowed, "only the master may remove another player's buffered calls");
            return;
        }
        room.Cache.RemoveAll(c => c.Kind == ViewCache.Call && c.Sender == actor);
    }

    /// <summary>A leaver's buffered messages go, and with its objects everything kept for them.</summary>
    static void ForgetCachedOf(Room room, int actor)
    {
        var gone = room.Cache.Where(c => c.Kind == ViewCache.Creation && c.Owner == actor).Select(c => c.ViewId).ToHashSet();
        room.Cache.RemoveAll(c => c.Owner == actor || gone.Contains(c.ViewId));
    }

    static int[]? ReadActors(EventTargets targets, ref WireReader r)
    {
        if (targets > EventTargets.Actors) throw new WireFormatException("unknown targets");
        if (targets != EventTargets.Actors) return null;
        int n = r.ReadCount();
        if (n > 255 || n * 4 > r.Remaining) throw new WireFormatException("too many target actors");
        var actors = new int[n];
        for (int i = 0; i < n; i++) actors[i] = r.ReadInt();
        return actors;
    }

    static void Relay(Peer peer, Room room, ReadOnlySpan<byte> message, EventTargets targets, int[]? actors, Delivery delivery)
    {
        switch (targets)
        {
            case EventTargets.All:
                foreach (var p in room.Players.Values) p.Peer.Send(message, delivery);
                break;
            case EventTargets.Others:
                foreach (var p in room.Players.Values)
                    if (p.Peer != peer) p.Peer.Send(message, delivery);
                break;
            case EventTargets.Master:
                if (room.Players.TryGetValue(room.Master, out var master)) master.Peer.Send(message, delivery);
                break;
            case EventTargets.Actors:
                for (int i = 0; i < actors!.Length; i++)
                {
                    // Each named member once, however often it is named.
                    if (Array.IndexOf(actors, actors[i]) != i) continue;
                    if (room.Players.TryGetValue(actors[i], out var target)) target.Peer.Send(message, delivery);
                }
                break;
        }
    }
}
