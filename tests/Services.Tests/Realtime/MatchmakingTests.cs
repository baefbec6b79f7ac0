/*
 * Runs matchmaking end to end with several clients on one RealtimeFixture: creating rooms, joining
 * at random by filter or fill mode, joining by name, and reading lobby statistics. Requests are
 * answered later, so each step sends one, then pumps the fixture until the client's recorder shows
 * the answer, and only then asserts. The recorders (ra, rb and so on) collect the events and
 * failures that the waits look for. Steps within a test build on the room state left by the ones
 * before, so their order matters.
 */
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Realtime;

public class MatchmakingTests
{
    static readonly TypedLobby Lobby = new("roomLobby", LobbyType.SqlFilter);

    /// <summary>
    /// The rank goes into C0, the property the random-join filters test. Level and GameMode are
    /// room properties too but are not listed for the lobby; members still see them after joining,
    /// which the first test checks with Level.
    /// </summary>
    static RoomOptions MatchRoom(int rank) => new()
    {
        MaxPlayers = 4,
        PublishUserId = true,
        CustomRoomProperties = new() { ["Level"] = "Arena01", ["GameMode"] = "Domination", ["C0"] = rank, ["C1"] = 4, ["C2"] = 8, ["StartTime"] = 0.0 },
        CustomRoomPropertiesForLobby = ["C0", "C1", "C2"],
    };

    static JoinRandomOptions Random(string filter, byte max = 4) => new() { Lobby = Lobby, Filter = filter, ExpectedMaxPlayers = max };

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Random_join_follows_the_filters_and_answers_32760_when_nothing_matches(bool udp)
    {
        using var f = new RealtimeFixture();
        var a = f.Connected(udp, "alice", out var ra);
        var b = f.Connected(udp, "bob", out var rb);
        // Set while neither client is in a room, so the later checks on Rank prove that the values
        // travel with the join.
        a.SetPlayerProperties(new Dictionary<string, object?> { ["Rank"] = 7, ["MechConfigurations"] = "[]" });
        b.SetPlayerProperties(new Dictionary<string, object?> { ["Rank"] = 3 });

        Assert.True(a.CreateRoom(null, MatchRoom(rank: 5), Lobby));
        f.Pump(() => ra.Has("joined"));
        Assert.StartsWith("eu-", a.Room!.Name);
        Assert.Equal(1, a.LocalPlayer!.ActorNumber);
        Assert.True(a.LocalPlayer.IsMasterClient);
        Assert.Equal(7, a.LocalPlayer.CustomProperties["Rank"]);

        // Each case fails for a different reason. The room has C0 = 5, so C0 = 9 misses; the
        // second filter holds, but 6 expected players differ from the room's 4; the third names a
        // property outside the filter's set.
        foreach (var (filter, max) in new[] { ("C0 = 9", (byte)4), ("C0 BETWEEN 1 AND 5 AND C1 = 4", (byte)6), ("Level = 'Arena01'", (byte)4) })
        {
            // Counted before the request, so the wait ends on this request's answer and not on a
            // failure left from an earlier round.
            int failures = rb.RandomFailures.Count;
            Assert.True(b.JoinRandomRoom(Random(filter, max)));
            f.Pump(() => rb.RandomFailures.Count > failures);
        }
        Assert.Equal(RealtimeErrorCode.NoMatchingRoom, rb.RandomFailures[0].Code);
        Assert.Equal(RealtimeErrorCode.NoMatchingRoom, rb.RandomFailures[1].Code);
        // The filter names a property no filter may see: refused, and the reason says so.
        Assert.Equal(RealtimeErrorCode.BadFilter, rb.RandomFailures[2].Code);
        Assert.Contains("C0 to C9", rb.RandomFailures[2].Message);
        Assert.True(b.IsConnectedAndReady);

        // The same filter as the second failure, now with the default of 4 players, which shows
        // that the player count alone kept the room from matching.
        Assert.True(b.JoinRandomRoom(Random("C0 BETWEEN 1 AND 5 AND C1 = 4")));
        f.Pump(() => rb.Has("joined") && ra.Has("entered 2"));
        Assert.Equal(a.Room.Name, b.Room!.Name);
        Assert.Equal(2, b.LocalPlayer!.ActorNumber);
        Assert.False(b.LocalPlayer.IsMasterClient);
        Assert.Equal([1, 2], b.Room.Players.Select(p => p.ActorNumber));
        // Properties set before joining are there for everyone on arrival.
        Assert.Equal(7, b.Room.GetPlayer(1)!.CustomProperties["Rank"]);
        Assert.Equal(3, a.Room.GetPlayer(2)!.CustomProperties["Rank"]);
        Assert.Equal("alice", b.Room.GetPlayer(1)!.UserId);
        Assert.Equal("Pilot alice", b.Room.GetPlayer(1)!.NickName);
        Assert.Equal("Arena01", b.Room.CustomProperties["Level"]);
        Assert.Equal(0.0, b.Room.CustomProperties["StartTime"]);
    }

    [Fact]
    public void Only_equal_versions_closed_rooms_and_rooms_with_room_meet()
    {
        using var f = new RealtimeFixture();
        var a = f.Connected(false, "a", out var ra);
        // The version differs from the one the other clients use, so this client finds nothing
        // although an open room with a free place exists.
        var other = f.Connected(false, "old", out var rold, version: "0.9");
        a.CreateRoom(null, new RoomOptions { MaxPlayers = 2 });
        f.Pump(() => ra.Has("joined"));

        other.JoinRandomRoom();
        f.Pump(() => rold.RandomFailures.Count == 1);
        Assert.Equal(RealtimeErrorCode.NoMatchingRoom, rold.RandomFailures[0].Code);

        var b = f.Connected(false, "b", out var rb);
        b.JoinRandomRoom();
        f.Pump(() => rb.Has("joined"));
        var c = f.Connected(false, "c", out var rc);
        c.JoinRandomRoom();
        f.Pump(() => rc.RandomFailures.Count == 1);
        // A full room is passed over by random join, which reports no match, while a join by name
        // reports that the room is full.
        c.JoinRoom(a.Room!.Name);
        f.Pump(() => rc.Has("join failed " + RealtimeErrorCode.RoomFull));

        // Even with becomeInactive the others see the player leave and the place becomes free: c
        // later gets into this room of two.
        b.LeaveRoom(becomeInactive: true);
        f.Pump(() => rb.Has("left") && ra.Has("player left 2"));
        Assert.True(b.IsConnectedAndReady);
        a.SetRoomOpen(false);
        // The closing must have come back to its sender before c tries, or the join could be
        // judged against a room that is still open.
        f.Pump(() => !a.Room.IsOpen);
        c.JoinRandomRoom();
        f.Pump(() => rc.RandomFailures.Count == 2);
        Assert.Equal(RealtimeErrorCode.NoMatchingRoom, rc.RandomFailures[1].Code);
        // Actor numbers are never reused within a room.
        a.SetRoomOpen(true);
        f.Pump(() => a.Room.IsOpen);
        c.JoinRandomRoom();
        f.Pump(() => rc.Has("joined"));
        Assert.Equal(3, c.LocalPlayer!.ActorNumber);
    }

    [Fact]
    public void Fill_room_matching_fills_the_oldest_room_first()
    {
        using var f = new RealtimeFixture();
        var first = f.Connected(false, "first", out var r1);
        var second = f.Connected(false, "second", out var r2);
        first.CreateRoom("old", new RoomOptions { MaxPlayers = 3 });
        f.Pump(() => r1.Has("joined"));
        second.CreateRoom("new", new RoomOptions { MaxPlayers = 3 });
        f.Pump(() => r2.Has("joined"));
        for (int i = 0; i < 3; i++)
        {
            var c = f.Connected(false, "joiner" + i, out var rc);
            c.JoinRandomRoom(new JoinRandomOptions { MatchingMode = MatchingMode.FillRoom });
            f.Pump(() => rc.Has("joined"));
            // The creator takes one of three places in each room, so joiners 0 and 1 fill "old"
            // and joiner 2 has to go to "new".
            Assert.Equal(i < 2 ? "old" : "new", c.Room!.Name);
        }
    }

    [Fact]
    public void Lobby_statistics_count_players_per_lobby_name_and_start_unknown()
    {
        // A short interval makes the statistics arrive within the pump's wait.
        using var f = new RealtimeFixture(new RealtimeServerSettings { LobbyStatisticsIntervalSeconds = 0.05 });
        var watcher = f.Connected(false, "watcher", out var rw);
        Assert.Equal(-1, watcher.GetLobbyPlayerCount("roomLobby"));
        var a = f.Connected(false, "a", out var ra);
        a.JoinLobby(Lobby);
        f.Pump(() => ra.Has("lobby roomLobby") && a.InLobby);
        a.CreateRoom(null, MatchRoom(1), Lobby);
        f.Pump(() => ra.Has("joined"));
        // The lobby count covers a in its room; the service count also includes the watcher, which
        // joined nothing, hence 1 and 2.
        f.Pump(() => watcher.GetLobbyPlayerCount("roomLobby") == 1 && watcher.ServicePlayerCount == 2);
        Assert.Equal(1, watcher.LobbyStatistics.Single(s => s.Lobby == Lobby).RoomCount);
        Assert.Equal(-1, watcher.GetLobbyPlayerCount("elsewhere"));
    }
}
