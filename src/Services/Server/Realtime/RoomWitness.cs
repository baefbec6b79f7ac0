namespace Steelbay.Services.Realtime;

/// <summary>
/// Hears what a room's server did, to vouch for it elsewhere (the backend pays battles from it).
/// Every call runs under the room's lock, in the order the members see; a witness must not block.
/// </summary>
public interface IRoomWitness
{
    /// <summary>The hashes (<see cref="NetworkCallHash"/>) of the buffered calls it hears; others are not decoded.</summary>
    IReadOnlySet<int> WatchedCalls { get; }

    /// <summary>Room properties the server applied (a compare-and-set that failed is not heard).</summary>
    void PropertiesChanged(WitnessedRoom room, int actor, IReadOnlyDictionary<string, object?> changes);

    /// <summary>A watched call the server relayed, with its sender as stamped and its arguments as sent.</summary>
    void CallRelayed(WitnessedRoom room, int sender, int viewId, int method, object?[] args);

    /// <summary>A member left the room (or its connection ended).</summary>
    void PlayerLeft(WitnessedRoom room, int actor, string userId);
}

/// <summary>What a witness may see of a room: its name, members by their proven ids, master and properties, and a slot for its own notes.</summary>
public readonly struct WitnessedRoom
{
    readonly Room room;

    internal WitnessedRoom(Room room, string region, DateTimeOffset now)
    {
        this.room = room;
        Region = region;
        Now = now;
    }

    public string Region { get; }
    /// <summary>The server's clock at the event.</summary>
    public DateTimeOffset Now { get; }
    public string Name => room.Name;
    public int Master => room.Master;
    public IReadOnlyDictionary<string, object?> Properties => room.Properties;

    /// <summary>The members now: actor and the user id their ticket proved.</summary>
    public IEnumerable<(int Actor, string UserId)> Members => room.Players.Values.Select(p => (p.Actor, p.Peer.UserId));

    /// <summary>The witness's own record of this room; the room drops it when it closes.</summary>
    public object? Notes
    {
        get => room.WitnessNotes;
        set => room.WitnessNotes = value;
    }
}
