using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Steelbay.App.Tests;

// The server program and two game programs, each in a process of its own, on loopback ports the
// system picks: what players on one machine do to play together.
public class PlayTogetherTests
{
    static readonly TimeSpan Generous = TimeSpan.FromSeconds(120);

    // "in room R as #02 'B' with #01 'A', #02 'B'" and "#02 'B' entered room R, now #01 'A', #02 'B'"
    static readonly Regex RoomLine = new(@"Steelbay: (?:in room (?<room>\S+) as (?<self>#\d+ '[^']*') with |#\d+ '[^']*' entered room (?<room>\S+), now )(?<players>.*)$");

    // One battle at its real length: it ends when a side has no mechs left, at the latest on the mode's six-minute clock.
    static readonly TimeSpan ThroughTheBattle = TimeSpan.FromSeconds(420);

    [Fact]
    public void TwoProgramsMeetInOneRoomOnTheServerAndPlayOneBattleThatBothSeeEndTheSame()
    {
        string folder = Directory.CreateTempSubdirectory("steelbay-together-").FullName;
        var processes = new List<ProgramProcess>();
        try
        {
            string secret = Guid.NewGuid().ToString("N");
            string settings = WriteServerSettings(folder, secret);
            var server = new ProgramProcess("server", "Steelbay.Server.dll", [settings]);
            processes.Add(server);
            string? address = server.After("BackendModule: listening on ", Generous);
            Assert.True(address != null && server.WaitFor(l => l.Contains("Steelbay.Server: ready"), Generous), server.ToString());

            var players = new[] { "a", "b" }.Select(name =>
            {
                string data = Directory.CreateDirectory(Path.Combine(folder, name)).FullName;
                var player = new ProgramProcess("player " + name, "Steelbay.dll", ["--headless", "--server", address!, "AutoPlay"],
                    new Dictionary<string, string> { ["STEELBAY_DATA_DIR"] = data, ["STEELBAY_TOKEN_SECRET"] = secret }, data);
                processes.Add(player);
                return player;
            }).ToArray();

            string? met = null;
            bool together = players[0].WaitFor(_ => (met = RoomBothSee(players[0].Lines, players[1].Lines)) != null, Generous);
            Assert.True(together, "the two players never saw each other in one room\n" + string.Join("\n", processes));

            // Two devices, two accounts: the room holds two different players.
            var selves = players.Select(p => p.Lines.Select(l => RoomLine.Match(l)).First(m => m.Success && m.Groups["self"].Success).Groups["self"].Value).ToArray();
            Assert.NotEqual(Name(selves[0]), Name(selves[1]));
            Assert.All(selves, s => Assert.Contains(Name(s), met!));
            // Chat took the same login too: a refused connection is logged as an error.
            foreach (var p in players) Assert.DoesNotContain(p.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

            // Self-play drives both through one battle with bots: the same participants, beacons and outcome on both.
            var ends = players.Select(p => p.After("GameManager: battle over: ", ThroughTheBattle)).ToArray();
            Assert.True(ends.All(e => e != null), "a player saw no end of the battle\n" + string.Join("\n", processes));
            Assert.Equal(ends[0], ends[1]);
            Assert.All(selves, s => Assert.Contains(s[(s.IndexOf('\'') + 1)..^1] + " (", ends[0]));
            Assert.Matches(@"; participants ([^;]+, ){2,}", ends[0]);
            foreach (var p in players) Assert.True(p.WaitFor(l => l.Any(x => x.Contains("GameManager: leaving the battle with ")), Generous), p.ToString());
            // The server's room witnessed the battle for both, and the backend paid each of them once.
            string database = Path.Combine(folder, "db", "backend.db");
            Assert.True(SpinWait.SpinUntil(() => PaidBattles(database) == 2, Generous), "the backend paid " + PaidBattles(database) + " of the two witnessed battles\n" + string.Join("\n", processes));

            foreach (var p in players) Assert.DoesNotContain(p.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
            foreach (var p in processes)
                Assert.DoesNotContain(p.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        }
        finally
        {
            foreach (var p in processes) p.Dispose();
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    [Fact]
    public void AnUnreachableServerIsAskedAgainAndTheLoginSaysItFailed()
    {
        string data = Directory.CreateTempSubdirectory("steelbay-together-").FullName;
        try
        {
            // Nothing listens on port 1; the run ends by itself after its frames.
            using var player = new ProgramProcess("player", "Steelbay.dll", ["--headless", "--server", "http://127.0.0.1:1", "--frames", "420"],
                new Dictionary<string, string> { ["STEELBAY_DATA_DIR"] = data, ["STEELBAY_TOKEN_SECRET"] = "" }, data);
            Assert.True(player.WaitForExit(Generous) == 0, player.ToString());
            var lines = player.Lines;
            Assert.Contains(lines, l => l.Contains("STEELBAY_TOKEN_SECRET is not set"));
            Assert.True(lines.Count(l => l.Contains("did not name its services")) >= 2, "the endpoints were not asked for again\n" + player);
            Assert.Contains(lines, l => l.Contains("OnLoginError: The backend cannot be reached"));
            Assert.Contains(lines, l => l.Contains("stopped after 420 frames in scene Menu"));
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static string Name(string player) => player[player.IndexOf('\'')..];

    static long PaidBattles(string database)
    {
        if (!File.Exists(database)) return 0;
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection(new Microsoft.Data.Sqlite.SqliteConnectionStringBuilder
            { DataSource = database, Mode = Microsoft.Data.Sqlite.SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT COUNT(*) FROM battle_records WHERE paid = 1";
        return (long)query.ExecuteScalar()!;
    }

    /// <summary>The list of players of a room both programs saw with both of them in it, or null.</summary>
    static string? RoomBothSee(IReadOnlyList<string> first, IReadOnlyList<string> second)
    {
        static IEnumerable<(string Room, string Players)> Seen(IReadOnlyList<string> lines) =>
            lines.Select(l => RoomLine.Match(l)).Where(m => m.Success && m.Groups["players"].Value.Contains(','))
                .Select(m => (m.Groups["room"].Value, m.Groups["players"].Value));
        var theirs = Seen(second).ToHashSet();
        foreach (var seen in Seen(first))
            if (theirs.Contains(seen)) return seen.Players;
        return null;
    }

    /// <summary>
    /// Backend, one realtime region and chat on ports the system picks. A room is full with two
    /// players and waits long for the second, so that both play the one battle: what is tested is
    /// the meeting, not whether it beats the battle's start.
    /// </summary>
    static string WriteServerSettings(string folder, string secret)
    {
        string content = Path.Combine(folder, "content");
        Directory.CreateDirectory(content);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Content", "Backend")))
            File.Copy(file, Path.Combine(content, Path.GetFileName(file)));
        string titleData = Path.Combine(content, "TitleData.json");
        var title = JsonNode.Parse(File.ReadAllText(titleData), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        title["MatchRanking"]!["MaxRealPlayers"] = 2;
        foreach (var rule in title["MatchRanking"]!["Rules"]!.AsArray()) rule!["TimeoutInSeconds"] = 600;
        File.WriteAllText(titleData, title.ToJsonString());

        var settings = new JsonObject
        {
            ["backend"] = new JsonObject { ["port"] = 0, ["database"] = "db/backend.db", ["content"] = content, ["developmentTokenSecret"] = secret },
            ["realtime"] = new JsonObject { ["regions"] = new JsonObject { ["eu"] = 0 } },
            ["chat"] = new JsonObject { ["port"] = 0 },
        };
        string path = Path.Combine(folder, "server.json");
        File.WriteAllText(path, settings.ToJsonString());
        return path;
    }
}
