using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Steelbay.App.Tests;

// The program as a player meets it, driven by itself: from the loader through the menus and
// matchmaking into a whole battle against bots and back to the hub, in a window under Xvfb on the
// embedded services. The battle runs at its real length (it ends when a side has no mechs left, at
// the latest on the mode's clock), so this test takes about three minutes.
[Collection(InProcessWindow.Collection)]
public class SelfPlayTests
{
    static readonly TimeSpan ToTheBattle = TimeSpan.FromSeconds(120);
    // The longest mode runs six minutes; then the end banner and the way back.
    static readonly TimeSpan ThroughTheBattle = TimeSpan.FromSeconds(420);

    [Fact]
    public void SelfPlayGoesFromTheLoaderThroughABattleBackToTheHubAndTheBackendRecordsTheBattle()
    {
        using var display = XvfbDisplay.Open();
        string data = Directory.CreateTempSubdirectory("steelbay-selfplay-").FullName;
        try
        {
            using (var game = new ProgramProcess("self-play", "Steelbay.dll", ["AutoPlay"],
                new Dictionary<string, string> { ["DISPLAY"] = display.Name, ["STEELBAY_DATA_DIR"] = data }, data))
            {
                var road = new Stations(game);
                road.Reach("SceneManager: loaded scene SplashScreen", ToTheBattle);
                road.Reach("SceneManager: loaded scene Menu", ToTheBattle);
                road.Reach("MenuManager: showing MenuMain", ToTheBattle);
                string player = road.Reach("GameEnginePlayerAccount: logged in as ", ToTheBattle).Split(' ')[0];
                road.Reach("MenuManager: showing MenuHanger", ToTheBattle);
                road.Reach("MenuManager: showing MenuMatch", ToTheBattle);
                string level = road.Reach("MenuMatch: starting the battle in ", ToTheBattle);
                road.Reach("SceneManager: loaded scene " + level, ToTheBattle);
                road.Reach("MenuManager: showing MenuSelectMech", ToTheBattle);
                string end = road.Reach("GameManager: battle over: ", ThroughTheBattle);
                road.Reach("MenuManager: showing MenuEndGame", ToTheBattle);
                road.Reach("GameManager: leaving the battle with ", ToTheBattle);
                road.Reach("SceneManager: loaded scene Menu", ToTheBattle);
                road.Reach("MenuManager: showing MenuResult", ToTheBattle);
                road.Reach("MenuManager: showing MenuHanger", ToTheBattle);

                Assert.Contains("Guest_" + player + " (", end);
                Assert.DoesNotContain(game.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));

                // The backend's record of the battle names it and its player.
                using var battle = JsonDocument.Parse(ReadOnlyData(Path.Combine(data, "backend", "backend.db"), player, "Battle")
                    ?? throw new Xunit.Sdk.XunitException("the backend holds no battle record of " + player));
                var record = battle.RootElement;
                Assert.Equal(level, record.GetProperty("Level").GetString());
                Assert.Contains(record.GetProperty("GameMode").GetString(), new[] { "Domination", "LastMechStanding" });
                Assert.Equal(player, Assert.Single(record.GetProperty("Players").EnumerateArray()).GetProperty("PlayerId").GetString());
                Assert.NotEmpty(record.GetProperty("Bots").EnumerateArray());
                // The result screen reported it, and the backend paid it once, as the in-process room witnessed it.
                Assert.True(record.TryGetProperty("Finished", out _), "the backend's battle record was never finished");
                Assert.Contains("@", record.GetProperty("Witnessed").GetString());
                Assert.True(record.GetProperty("Paid").TryGetProperty("XP", out var xp) && xp.GetInt32() > 0, "the finished battle paid no XP");
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { }
        }
    }

    static string? ReadOnlyData(string database, string playerId, string key)
    {
        using var connection = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = database, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        connection.Open();
        using var query = connection.CreateCommand();
        query.CommandText = "SELECT value FROM user_data WHERE player_id = $player AND read_only = 1 AND key = $key";
        query.Parameters.AddWithValue("$player", playerId);
        query.Parameters.AddWithValue("$key", key);
        return query.ExecuteScalar() as string;
    }
}

/// <summary>The stations of a run, each one looked for in the output after the one before.</summary>
sealed class Stations(ProgramProcess program)
{
    int next;

    /// <summary>Waits for the next line holding the text; answers what follows the text on it.</summary>
    public string Reach(string text, TimeSpan timeout)
    {
        int found = -1;
        bool reached = program.WaitFor(lines =>
        {
            for (int i = next; i < lines.Count; i++)
                if (lines[i].Contains(text, StringComparison.Ordinal)) { found = i; return true; }
            return false;
        }, timeout);
        Assert.True(reached, "the run did not reach \"" + text + "\" within " + timeout.TotalSeconds + " s\n" + program);
        next = found + 1;
        string line = program.Lines[found];
        return line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim();
    }
}
