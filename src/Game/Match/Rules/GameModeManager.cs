/*
 * Decides when a battle ends and who wins it, and supplies the mode-dependent answers the rest of
 * the match asks for. SetGameMode comes first: it stores the mode that the other rules branch on,
 * sets the match length and starts the repeating UpdatePlayerState. From then on two checks can
 * finish the battle through the controller's EndGame, CheckRoomTime when the clock runs out and
 * UpdatePlayerState when too few participants are alive, and both act only while the result is
 * still GameInProgress. Team display goes through a colour and row mapping that
 * UpdateVisualPlayerColors refreshes for the local player.
 */
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The rules of the battle's mode: teams and the colours they are shown in, friendly fire, the end
/// by time and by destroyed mechs (the beacons' end is the beacon manager's), the bonus awards and a
/// bot's next role. Decisions count only on the master; the controller's end call carries them.
/// </summary>
public sealed class GameModeManager : Component
{
    /// <summary>
    /// GameResultFinal carries this enumeration and is written with value names, so renaming a
    /// member changes that JSON.
    /// </summary>
    public enum GameMode { Domination = 0, LastMechStanding = 1 }

    public const string WelcomeDomination = "DESTROY ALL OTHERS TEAM MECHS OR HOLD BEACONS TO WIN THIS BATTLE";
    public const string WelcomeLastMechStanding = "DESTROY ALL OTHER MECHS TO WIN THIS BATTLE";

    public GameManager? gameManager;
    public GameMode gameMode;
    public Color visualColorTeamRed = ArtPalette.TeamRed, visualColorTeamBlue = ArtPalette.TeamBlue;
    public TeamManager.Team visualTeamRed = TeamManager.Team.Red, visualTeamBlue = TeamManager.Team.Blue;
    /// <summary>The title data the mode reads its times and pools from; the account's unless set.</summary>
    public PlayerAccountTitleData? titleData;
    /// <summary>
    /// Drives both the coin toss of a tied time-over and the bots' role draws; a seeded instance
    /// makes them repeatable.
    /// </summary>
    public Random random = new();

    IBattleHud? Hud => gameManager?.hud;
    /// <summary>
    /// A titleData set here wins over the account's, and the account is asked only once it is
    /// instantiated. The result can be null, so readers need a fallback.
    /// </summary>
    PlayerAccountTitleDataGameConfiguration? Configuration =>
        (titleData ?? (PlayerAccount.Instantiated() ? PlayerAccount.Instance?.titleData : null))?.GameConfiguration;

    public void SetGameMode(GameMode gameMode_)
    {
        gameMode = gameMode_;
        if (PlayerAccount.Instantiated()) PlayerAccount.Instance?.StartBattle(gameMode);
        var beacons = gameManager?.beaconManager;
        // Beacons are built in both modes; the switch below then enables or disables them.
        beacons?.BuildBeacons(Configuration);
        // The icon rows and the destroyed-mechs end, beside the HUD.
        InvokeRepeating(nameof(UpdatePlayerState), GameManager.UpdatePeriod, GameManager.UpdatePeriod);
        var time = gameManager?.gameRoomTime;
        switch (gameMode)
        {
            case GameMode.Domination:
                Hud?.ShowModePanels(gameMode);
                beacons?.EnableBeacons(true);
                // A missing configuration or a time of 0 leaves roomTime as it was, which is 90
                // seconds if nothing else has set it.
                if (time != null && Configuration is { RoomTimeDomination: > 0 } c) time.roomTime = c.RoomTimeDomination;
                break;
            case GameMode.LastMechStanding:
                Hud?.ShowModePanels(gameMode);
                beacons?.EnableBeacons(false);
                if (time != null && Configuration is { RoomTimeLastMechStanding: > 0 } l) time.roomTime = l.RoomTimeLastMechStanding;
                break;
        }
    }

    // ---- colours ----

    public void UpdateVisualPlayerColors(PlayerInstance? local)
    {
        // Everything is reset to the unswapped state first, so calling this repeatedly cannot
        // toggle the swap back. For a local Red player in Domination, Red then maps to the Blue
        // row and blue colour, and Blue to the Red ones.
        visualColorTeamBlue = gameManager?.colorTeamBlue ?? ArtPalette.TeamBlue;
        visualColorTeamRed = gameManager?.colorTeamRed ?? ArtPalette.TeamRed;
        visualTeamRed = TeamManager.Team.Red;
        visualTeamBlue = TeamManager.Team.Blue;
        // Everyone sees the own team in blue on the blue side.
        if (gameMode == GameMode.Domination && local != null && local.team != TeamManager.Team.Blue)
        {
            (visualColorTeamBlue, visualColorTeamRed) = (visualColorTeamRed, visualColorTeamBlue);
            (visualTeamRed, visualTeamBlue) = (TeamManager.Team.Blue, TeamManager.Team.Red);
        }
    }

    /// <summary>
    /// Only Red is tested, so None gets the blue side's colour too.
    /// </summary>
    public Color GetVisualColorForTeam(TeamManager.Team team) => team == TeamManager.Team.Red ? visualColorTeamRed : visualColorTeamBlue;

    public TeamManager.Team GetVisualTeam(TeamManager.Team team) => team == TeamManager.Team.Red ? visualTeamRed : visualTeamBlue;

    /// <summary>The welcome's header and sub-header for the level.</summary>
    public (string header, string subHeader)? Welcome(string level) => gameMode switch
    {
        GameMode.Domination => (level.ToUpperInvariant() + " - DOMINATION", WelcomeDomination),
        GameMode.LastMechStanding => (level.ToUpperInvariant() + " - LAST MECH STANDING", WelcomeLastMechStanding),
        _ => null,
    };

    /// <summary>Fills the mech choice's welcome for the room's level; another mode leaves the labels as they are.</summary>
    public void ShowWelcome(UiText labelWelcomeHeader, UiText labelWelcomeSubHeader)
    {
        ArgumentNullException.ThrowIfNull(labelWelcomeHeader);
        ArgumentNullException.ThrowIfNull(labelWelcomeSubHeader);
        // The room's level property comes first; if it is absent or not a string, the controller's
        // own level name is used.
        string level = gameManager?.Client?.Room?.CustomProperties.GetValueOrDefault(MatchRoomProperties.Level) as string ?? gameManager?.levelName ?? "";
        if (Welcome(level) is not { } texts) return;
        labelWelcomeHeader.Text = texts.header;
        labelWelcomeSubHeader.Text = texts.subHeader;
    }

    /// <summary>
    /// LastMechStanding puts everyone in Red, so returning the own team there would exclude every
    /// opponent; None avoids that.
    /// </summary>
    public TeamManager.Team GetFriendFireExcludeTeam(TeamManager.Team thisTeam) => gameMode == GameMode.Domination ? thisTeam : TeamManager.Team.None;

    public TeamManager.Team GetInitialTeamFor(TeamManager.Team team) => gameMode == GameMode.LastMechStanding ? TeamManager.Team.Red : team;

    // ---- the end by time and by destroyed mechs ----

    public void CheckRoomTime()
    {
        var gm = gameManager;
        // A missing network manager counts as not connected. The result test keeps a finished
        // battle from being ended again.
        if (gm == null || !(gm.networkManager?.IsConnected() ?? false) || !gm.IsMasterClient || gm.gameResult != GameManager.GameResult.GameInProgress) return;
        // Reading isReady may itself fetch the start time from the room, so it is tested before
        // the elapsed time, which stays 0 until the start is known. With a roomTime of 90, 89.5
        // elapsed seconds return here and 90 go on.
        if (gm.gameRoomTime is not { isReady: true } time || time.roomTime - time.elapsedTime > 0) return;
        // Beacon health decides first. Without a beacon manager both sides are 0 and the count of
        // living participants decides.
        float red = gm.beaconManager?.healthPointsRed ?? 0, blue = gm.beaconManager?.healthPointsBlue ?? 0;
        TeamManager.Team winner;
        if (blue > red) winner = TeamManager.Team.Blue;
        else if (blue < red) winner = TeamManager.Team.Red;
        else
        {
            int aliveBlue = Alive(TeamManager.Team.Blue), aliveRed = Alive(TeamManager.Team.Red);
            // Next(0, 100) yields 0 to 99, so the 50 values up to 49 give Blue an even chance.
            // Only the master gets this far, so the toss happens on one client.
            winner = aliveBlue > aliveRed ? TeamManager.Team.Blue
                : aliveBlue < aliveRed ? TeamManager.Team.Red
                : random.Next(0, 100) <= 49 ? TeamManager.Team.Blue : TeamManager.Team.Red;
        }
        gm.EndGame(GameManager.GameResult.TimeOver, winner, null);
    }

    int Alive(TeamManager.Team team) => Participants().Count(p => p.team == team && IsAlive(p));

    /// <summary>
    /// A disconnected participant counts as out even with mechs left.
    /// </summary>
    static bool IsAlive(PlayerInstance p) => p.IsPlayerConnected() && p.stats.mechsLeft >= 1;

    IEnumerable<PlayerInstance> Participants() => gameManager?.allPlayerInstances.Values ?? Enumerable.Empty<PlayerInstance>();

    public void UpdatePlayerState()
    {
        var gm = gameManager;
        if (gm == null) return;
        int perTeam = gm.maxPlayersPerTeam;
        var grey = ArtPalette.Neutral.WithAlpha(0.35f);
        if (gameMode == GameMode.Domination)
        {
            // All slots go grey before the living are painted from slot 0, so a lost mech's icon
            // fades. With 5 slots and 3 alive, slots 0 to 2 are coloured and 3 and 4 stay grey.
            for (int i = 0; i < perTeam; i++)
            {
                Hud?.SetPlayerIcon(TeamManager.Team.Red, i, grey);
                Hud?.SetPlayerIcon(TeamManager.Team.Blue, i, grey);
            }
            int red = 0, blue = 0;
            foreach (var p in Participants())
            {
                if (!IsAlive(p) || p.team == TeamManager.Team.None) continue;
                // The ref local picks the counter of the real team, not the displayed one, because
                // the end test below needs real teams.
                ref int count = ref p.team == TeamManager.Team.Red ? ref red : ref blue;
                if (count < perTeam)
                {
                    // The row is already swapped for the local player, so it takes the
                    // controller's fixed colours; the visual colours would swap it a second time.
                    var row = GetVisualTeam(p.team);
                    Hud?.SetPlayerIcon(row, count, row == TeamManager.Team.Red ? gm.colorTeamRed : gm.colorTeamBlue);
                }
                // Counted even beyond the last slot, so surplus participants still keep their team
                // alive.
                count++;
            }
            // A team with nobody alive loses, even if it never had a member. If both are at 0, Red
            // wins.
            if (gm.gameResult == GameManager.GameResult.GameInProgress && (red == 0 || blue == 0))
                gm.EndGame(GameManager.GameResult.MechsDestroyed, blue == 0 ? TeamManager.Team.Red : TeamManager.Team.Blue, null);
        }
        else if (gameMode == GameMode.LastMechStanding)
        {
            // This mode has one shared row, addressed as None, with room for both teams' slots.
            int icons = 2 * perTeam;
            for (int i = 0; i < icons; i++) Hud?.SetPlayerIcon(TeamManager.Team.None, i, grey);
            int count = 0;
            PlayerInstance? last = null;
            foreach (var p in Participants())
            {
                if (!IsAlive(p)) continue;
                // Overwritten by each living participant, but read only when the count is 1, where
                // it is the sole survivor. That relies on at least two icon slots, since the count
                // stops at the slot limit.
                last = p;
                if (count < icons)
                {
                    Hud?.SetPlayerIcon(TeamManager.Team.None, count, p.team == TeamManager.Team.Red ? gm.colorTeamRed : gm.colorTeamBlue);
                    count++;
                }
            }
            // Blue is passed whoever survives; the third argument tells the winner, and is null
            // when nobody is left.
            if (count <= 1 && gm.gameResult == GameManager.GameResult.GameInProgress)
                gm.EndGame(GameManager.GameResult.MechsDestroyed, TeamManager.Team.Blue, count == 0 ? null : last);
        }
    }

    // ---- bonuses ----

    public void UpdateBonusStats()
    {
        var rewards = gameManager?.gameResultCalculation;
        var all = Participants().ToList();
        if (gameMode == GameMode.Domination)
        {
            // Clearing first means a repeated call moves an award to the new leader instead of
            // leaving it with two participants.
            foreach (var p in all) (p.stats.bonusKills, p.stats.bonusBeacons) = (0, 0);
            foreach (var team in new[] { TeamManager.Team.Red, TeamManager.Team.Blue })
            {
                var members = all.Where(p => p.team == team).ToList();
                // Best returns someone even when all values are 0, so the test above 0 keeps a
                // team without kills from earning the bonus.
                if (Best(members, p => p.stats.kills) is { } killer && killer.stats.kills > 0) killer.stats.bonusKills = rewards?.BonusPlatinumMostKills ?? 0;
                if (Best(members, p => p.stats.beaconPoints) is { } holder && holder.stats.beaconPoints > 0) holder.stats.bonusBeacons = rewards?.BonusPlatinumMostBeacons ?? 0;
            }
        }
        else if (gameMode == GameMode.LastMechStanding)
        {
            foreach (var p in all) (p.stats.bonusKills, p.stats.bonusBeacons, p.stats.bonusLastMechStanding) = (0, 0, 0);
            if (Best(all, p => p.stats.kills) is { } killer && killer.stats.kills > 0) killer.stats.bonusKills = rewards?.BonusPlatinumMostKills ?? 0;
            // Needs the controller's winning participant to be set already; otherwise the bonus
            // stays at the 0 written above.
            if (gameManager?.gameResultPlayerInstance is { } winner) winner.stats.bonusLastMechStanding = rewards?.BonusPlatinumLastMechStandingWinner ?? 0;
        }
    }

    /// <summary>The first with the largest value: a later one replaces it only with a strictly larger one.</summary>
    static PlayerInstance? Best(List<PlayerInstance> list, Func<PlayerInstance, float> value)
    {
        // Kills of 3, 5, 5 pick the second entry, so ties depend on the participants' order. An
        // empty list gives null.
        PlayerInstance? best = null;
        foreach (var p in list)
            if (best == null || value(p) > value(best)) best = p;
        return best;
    }

    // ---- bots ----

    public Mech.Role DecideForNextRole(Mech.Role roleCurrent, bool forceNewRole, bool allowEnergyCollect, float attackFactor)
    {
        switch (gameMode)
        {
            case GameMode.Domination:
            {
                // Nine times out of ten a bot in one of these roles gets Nothing instead of a new
                // draw. The range compares enumeration values, so reordering or inserting roles
                // changes which ones it covers.
                if (roleCurrent is >= Mech.Role.Engaging and <= Mech.Role.HeadingSpawnPoint && !forceNewRole && random.NextDouble() < 0.9) return Mech.Role.Nothing;
                // At attack factor 0 the limits below are 0.27, 0.54 and 0.945, leaving 5.5% for
                // Engaging; at 1 they are 0.2, 0.4 and 0.7, leaving 30%.
                float a = Scale(1.35f, attackFactor);
                double v = random.NextDouble();
                // The same draw is reused below, so with collecting allowed only values from 0.9
                // up get past. Waiting and Walking are then out of reach, and HeadingBeacon is
                // possible only at low attack factors.
                if (v < 0.9 && allowEnergyCollect) return Mech.Role.CollecingEnergyCell;
                if (v < 0.2 * a) return Mech.Role.Waiting;
                if (v < 0.4 * a) return Mech.Role.Walking;
                if (v < 0.7 * a) return Mech.Role.HeadingBeacon;
                return Mech.Role.Engaging;
            }
            case GameMode.LastMechStanding:
            {
                // Only Engaging is held here, unlike the wider range in Domination.
                if (roleCurrent == Mech.Role.Engaging && !forceNewRole && random.NextDouble() < 0.9) return Mech.Role.Nothing;
                // At attack factor 0 the limits are about 0.45 and 0.9, leaving some 10% for
                // Engaging; at 1 they are 0.2 and 0.4, leaving 60%.
                float a = Scale(2.25f, attackFactor);
                double v = random.NextDouble();
                if (v < 0.9 && allowEnergyCollect) return Mech.Role.CollecingEnergyCell;
                if (v < 0.2 * a) return Mech.Role.Waiting;
                if (v < 0.4 * a) return Mech.Role.Walking;
                return Mech.Role.Engaging;
            }
            default:
                return Mech.Role.Nothing;
        }
    }

    /// <summary>k at an attack factor of 0 down to 1 at 1.</summary>
    static float Scale(float k, float attackFactor) => GameEngineMath.ScaleValueInvertedWithSourceClamped(attackFactor, 0f, 1f, k, 1f);
}
