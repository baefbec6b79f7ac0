using System.Globalization;
using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Realtime;

namespace Steelbay.Game.Backend;

/// <summary>
/// The realtime room's account of a battle, for the backend to pay from. The battle starts when the
/// room's "StartTime" is first written with a time (on the server's clock, whatever time it holds);
/// it ends when the master's "CmdEndGame" goes through the server. Each member gets one record: at
/// the end, or when it leaves before. The winner is the end's team (in Domination, the members on
/// it by the room's "Players"; in LastMechStanding, the member whose participant the end names).
/// What the master decides is its own, but the length is the room's clock, not the client's word.
/// </summary>
public sealed class BattleWitness(Action<BattleRecord> hand) : IRoomWitness
{
    public const string StartTimeProperty = "StartTime", GameModeProperty = "GameMode", PlayersProperty = "Players", EndGameCall = "CmdEndGame";
    /// <summary>A real player's participant view is its actor number above this.</summary>
    public const int PlayerViewIdBase = 10000;
    // The end's results (beacon zero, mechs destroyed, time over) and teams (none, blue, red).
    const int FirstResult = 2, LastResult = 4, MechsDestroyed = 3, LastTeam = 2;

    static readonly int endGame = NetworkCallHash.Of(EndGameCall);

    public IReadOnlySet<int> WatchedCalls { get; } = new HashSet<int> { endGame };

    sealed class Battle(string id, long started, string mode)
    {
        public readonly string Id = id;
        public readonly long Started = started;
        public readonly string Mode = mode;
        public readonly HashSet<string> Seen = new(StringComparer.Ordinal);
        public readonly HashSet<string> Recorded = new(StringComparer.Ordinal);
        public bool Ended;
    }

    /// <summary>A room whose "StartTime" was not a time: noted so that it is logged once.</summary>
    sealed class BadStart;

    public void PropertiesChanged(WitnessedRoom room, int actor, IReadOnlyDictionary<string, object?> changes)
    {
        if (room.Notes is Battle b)
        {
            Note(b, room);
            return;
        }
        if (!changes.TryGetValue(StartTimeProperty, out var value)) return;
        if (value is not (double or float or int or long))
        {
            if (room.Notes is BadStart) return;
            room.Notes = new BadStart();
            Log.Warning("BattleWitness: room " + room.Name + " was given a StartTime that is not a number; no battle starts there");
            return;
        }
        // The initial 0.0, written at creation or again, starts nothing.
        if (Convert.ToDouble(value, CultureInfo.InvariantCulture) < 0.0001) return;
        long now = room.Now.ToUnixTimeMilliseconds();
        string mode = room.Properties.GetValueOrDefault(GameModeProperty) as string ?? "";
        var battle = new Battle(room.Region + "/" + room.Name + "@" + now.ToString(CultureInfo.InvariantCulture), now, mode);
        Note(battle, room);
        room.Notes = battle;
    }

    public void CallRelayed(WitnessedRoom room, int sender, int viewId, int method, object?[] args)
    {
        if (method != endGame || room.Notes is not Battle b || b.Ended) return;
        // Only the master's end counts, as on every client.
        if (sender != room.Master || args.Length < 3 || args[0] is not byte result || args[1] is not byte team || args[2] is not int winnerView) return;
        if (result is < FirstResult or > LastResult || team > LastTeam) return;
        Note(b, room);
        b.Ended = true;
        var teams = Teams(room.Properties.GetValueOrDefault(PlayersProperty) as string);
        long now = room.Now.ToUnixTimeMilliseconds();
        foreach (var (actor, user) in room.Members)
        {
            bool won = b.Mode == "LastMechStanding"
                ? result == MechsDestroyed && winnerView == PlayerViewIdBase + actor
                : team != 0 && teams.TryGetValue(user, out int own) && own == team;
            Record(b, user, now, finished: true, result, team, won);
        }
    }

    public void PlayerLeft(WitnessedRoom room, int actor, string userId)
    {
        if (room.Notes is not Battle b || b.Ended) return;
        Record(b, userId, room.Now.ToUnixTimeMilliseconds(), finished: false, 0, 0, won: false);
    }

    static void Note(Battle b, WitnessedRoom room)
    {
        foreach (var (_, user) in room.Members) b.Seen.Add(user);
    }

    void Record(Battle b, string user, long ended, bool finished, int result, int team, bool won)
    {
        if (user.Length == 0 || !b.Recorded.Add(user)) return;
        b.Seen.Add(user);
        var record = new BattleRecord
        {
            BattleId = b.Id, PlayerId = user, GameMode = b.Mode, Started = b.Started, Ended = ended,
            Finished = finished, Result = result, WinningTeam = team, Won = won, Members = b.Seen.Count,
        };
        try { hand(record); }
        catch (Exception e)
        {
            // The room goes on whatever the backend does with it.
            Log.Error("BattleWitness: the battle " + b.Id + " of " + user + " was not handed over: " + e.Message);
        }
    }

    /// <summary>Each real player's team in the room's "Players" (a team as its number or name); an unreadable record gives none.</summary>
    static Dictionary<string, int> Teams(string? players)
    {
        var teams = new Dictionary<string, int>(StringComparer.Ordinal);
        if (players == null) return teams;
        try
        {
            using var doc = JsonDocument.Parse(players);
            if (!doc.RootElement.TryGetProperty("playerConfigurations", out var list) || list.ValueKind != JsonValueKind.Array) return teams;
            foreach (var p in list.EnumerateArray())
            {
                if (p.ValueKind != JsonValueKind.Object || !p.TryGetProperty("playerID", out var id) || id.ValueKind != JsonValueKind.String) continue;
                if (!p.TryGetProperty("balanceTeam", out var t)) continue;
                int team = t.ValueKind == JsonValueKind.Number && t.TryGetInt32(out int n) ? n
                    : t.ValueKind == JsonValueKind.String ? t.GetString() switch { "Blue" => 1, "Red" => 2, _ => 0 } : 0;
                teams[id.GetString()!] = team;
            }
        }
        catch (JsonException) { }
        return teams;
    }
}
