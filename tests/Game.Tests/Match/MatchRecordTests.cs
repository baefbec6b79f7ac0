/*
 * Checks the JSON forms that match data takes: player, mech and weapon setups written and read
 * back through MatchJson, the backend's match settings, and the choice of a player's next mech.
 * The tests are independent and need no running game; they build objects or JSON text and compare
 * values after a single call. Strict cases pin field names, order and enum forms, while lenient
 * ones pin what missing or unreadable input turns into.
 */
using System.Text.Json;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class MatchRecordTests
{
    [Fact]
    public void A_configuration_travels_under_its_field_names_in_order_with_the_team_as_a_number_and_the_mount_as_a_name()
    {
        // playerID, networkPlayerID and the mech's used flag are left unset on purpose: the name
        // lists below still expect them, so fields at their defaults must be written too.
        var bot = new BattlePlayerConfiguration
        {
            playerName = "FLINT", rank = 3, bot = true, balanceTeam = TeamManager.Team.Red, initialSpawnPointIndex = 8,
            mechConfigurations =
            {
                new BattlePlayerMechConfiguration
                {
                    mechItemID = "mech_wasp", level = 2, paintIndex = 1, healthFactor = 0.5f, attackFactor = 0.25f,
                    weaponConfigurations = { new BattlePlayerWeaponConfiguration { weaponItemID = "wpn_laser_l", level = 1, mountPointPosition = MountPoint.MountPointPosition.Back } },
                },
            },
        };
        string json = MatchJson.ToJson(new BattlePlayerConfigurations { playerConfigurations = { bot } });

        using var doc = JsonDocument.Parse(json);
        var p = doc.RootElement.GetProperty("playerConfigurations")[0];
        // The comparison is by sequence, so reordering the fields of the class breaks this test as
        // surely as renaming one.
        Assert.Equal(["playerName", "playerID", "networkPlayerID", "rank", "bot", "balanceTeam", "initialSpawnPointIndex", "mechConfigurations"],
            p.EnumerateObject().Select(m => m.Name));
        // The two enums travel differently: Red goes out as the number 2, while the mount position
        // below goes out as the text Back.
        Assert.Equal(2, p.GetProperty("balanceTeam").GetInt32());
        var m = p.GetProperty("mechConfigurations")[0];
        Assert.Equal(["mechItemID", "level", "paintIndex", "used", "healthFactor", "attackFactor", "weaponConfigurations"], m.EnumerateObject().Select(x => x.Name));
        Assert.Equal("Back", m.GetProperty("weaponConfigurations")[0].GetProperty("mountPointPosition").GetString());

        // Reading the same text back shows that both enum forms and the two fractions survive the
        // round trip; 0.5 and 0.25 are exact in binary, so plain equality is enough.
        var back = MatchJson.ReadConfigurations(json)!.playerConfigurations.Single();
        Assert.Equal(TeamManager.Team.Red, back.balanceTeam);
        Assert.Equal(MountPoint.MountPointPosition.Back, back.mechConfigurations[0].weaponConfigurations[0].mountPointPosition);
        Assert.Equal((0.5f, 0.25f), (back.mechConfigurations[0].healthFactor, back.mechConfigurations[0].attackFactor));
    }

    [Fact]
    public void The_match_configuration_reads_the_backends_keys_and_gets_lists_where_they_are_missing()
    {
        // Covers two kinds of gap: allowedLevels is an explicit null and must come back as an
        // empty list, and the null inside roomFilters must be dropped, leaving one filter out of
        // two entries.
        var c = MatchJson.ReadMatchConfiguration("""
            {"maxPlayers": 8, "minRealPlayers": 2, "maxRealPlayers": 4, "maxWaitingTime": 60, "minWaitingTime": 5,
             "allowedGameModes": ["Domination"], "allowedLevels": null, "roomFilters": [{"Filter": "C1 = 4"}, null],
             "roomLooby": "battles", "cloudRegion": "eu"}
            """)!;
        Assert.Equal((8, 2, 4, 60, 5), (c.maxPlayers, c.minRealPlayers, c.maxRealPlayers, c.maxWaitingTime, c.minWaitingTime));
        Assert.Equal(["Domination"], c.allowedGameModes);
        Assert.Empty(c.allowedLevels);
        Assert.Equal("C1 = 4", Assert.Single(c.roomFilters).Filter);
        Assert.Equal(("battles", "eu"), (c.roomLooby, c.cloudRegion));
    }

    /// <summary>
    /// Max and Back name one value, as do All and None, so a reader that knew one name per value
    /// would fail on half of these aliases.
    /// </summary>
    [Theory]
    [InlineData("Max", MountPoint.MountPointPosition.Back)]
    [InlineData("ShoulderLeft", MountPoint.MountPointPosition.ShoulderLeft)]
    [InlineData("None", MountPoint.MountPointPosition.None)]
    [InlineData("All", MountPoint.MountPointPosition.None)]
    public void Mount_positions_read_by_every_name_the_enumeration_gives_them(string name, MountPoint.MountPointPosition position)
    {
        var w = JsonSerializer.Deserialize<BattlePlayerWeaponConfiguration>("{\"mountPointPosition\": \"" + name + "\"}", CloudScriptValues.Options)!;
        Assert.Equal(position, w.mountPointPosition);
    }

    /// <summary>
    /// The cases fail at different depths: no text, text that is not JSON, an object where a list
    /// is expected, a word where a number belongs, and an unknown mount name two levels down. One
    /// bad field discards the whole list instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("{\"mechItemID\": 3}")]
    [InlineData("[{\"level\": \"high\"}]")]
    [InlineData("[{\"weaponConfigurations\": [{\"mountPointPosition\": \"Tail\"}]}]")]
    public void A_members_setups_that_do_not_read_are_none(string? text) =>
        Assert.Empty(MatchJson.ReadMechConfigurations(text));

    [Fact]
    public void The_next_mech_is_the_first_setup_not_used()
    {
        var p = new BattlePlayerConfiguration();
        // Without any setups the answer is null, so callers have to handle a player with no mech
        // left.
        Assert.Null(p.GetNextMech());
        p.mechConfigurations.AddRange([new() { mechItemID = "a", used = true }, new() { mechItemID = "b" }, new() { mechItemID = "c" }]);
        Assert.Equal("b", p.GetNextMech()!.mechItemID);
        // GetNextMech does not mark its result as used; the flag set here is what moves the answer
        // from b to c.
        p.mechConfigurations[1].used = true;
        Assert.Equal("c", p.GetNextMech()!.mechItemID);
    }
}
