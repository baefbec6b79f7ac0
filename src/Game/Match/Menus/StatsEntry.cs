using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// One participant's row on the scoreboard and the end screen: flag, picture, rank, name in the
/// team's colour (dimmed once the player has left), one icon per mech, kills, damage, beacon points,
/// the time since the last heartbeat and the bonus. Names are peer texts and show as plain text.
/// </summary>
public sealed class StatsEntry : Component
{
    public const int MechIcons = 5;

    public UiPicture? imageCountry, imageProfile;
    public RankStatus? rankStatus;
    public UiText? labelName, labelKills, labelDamage, labelBeacons, labelHeartbeat, labelBonus;
    public GameObject? panelBonus;
    public Color colorTeamBlue = ArtPalette.TeamBlue, colorTeamRed = ArtPalette.TeamRed;
    public Color colorTeamBlueLeft = ArtPalette.Mix(ArtPalette.TeamBlue, ArtPalette.Gunmetal, 0.65f);
    public Color colorTeamRedLeft = ArtPalette.Mix(ArtPalette.TeamRed, ArtPalette.Gunmetal, 0.65f);
    public Color colorMechActive = ArtPalette.Neutral, colorMechDamaged = ArtPalette.Gunmetal;
    public UiPicture?[] imageMechs = new UiPicture?[MechIcons];
    /// <summary>The participant's damage, truncated: the sort key.</summary>
    public int damage;
    public GameObject? panelHighlight;
    public PlayerInstance? playerInstance;
    public GameManager? gameManager;

    GameManager? Match => gameManager ?? playerInstance?.gameManager ?? GameManager.Instance;

    public void SetStats(PlayerInstance participant)
    {
        playerInstance = participant;
        if (participant.networkPlayer?.spriteProfilePicture is { } picture && imageProfile != null)
        {
            imageProfile.Sprite = picture;
            imageProfile.Color = Color.White;
        }
        if (labelName != null) labelName.Text = participant.pilotName;
        UpdateStats();
        panelHighlight?.SetActive(Match?.localPlayerInstance == participant);
        rankStatus?.SetRank(participant.rank);
        if (imageCountry != null)
        {
            var flag = GameProfile.Instantiated() ? GameProfile.Instance?.countryFlags?.GetFlagForCountryCode(participant.location) : null;
            imageCountry.GameObject.SetActive(flag != null);
            if (flag != null)
            {
                imageCountry.Sprite = flag;
                imageCountry.Color = Color.White;
            }
        }
        int mechs = participant.playerConfiguration?.mechConfigurations.Count ?? 0;
        for (int i = 0; i < MechIcons && i < imageMechs.Length; i++)
        {
            if (imageMechs[i] is not { } icon) continue;
            icon.GameObject.SetActive(i < mechs);
            icon.Color = colorMechActive;
        }
    }

    public void UpdateStats()
    {
        var p = playerInstance;
        if (p == null || p.stats == null || string.IsNullOrEmpty(p.pilotName)) return;
        var stats = p.stats;
        if (labelName != null) labelName.Text = p.pilotName;
        damage = (int)stats.damageApplied;
        SetNumber(labelKills, stats.kills);
        SetNumber(labelDamage, damage);
        SetNumber(labelBeacons, stats.beaconPoints);

        var match = Match;
        var visual = match?.gameModeManager?.GetVisualTeam(p.team) ?? p.team;
        bool blue = visual == TeamManager.Team.Blue;
        if (labelName != null)
            labelName.Color = p.IsPlayerConnected() ? (blue ? colorTeamBlue : colorTeamRed) : (blue ? colorTeamBlueLeft : colorTeamRedLeft);

        if (labelHeartbeat != null)
            labelHeartbeat.Text = p.networkPlayer is not { } player ? ""
                // This client's own heartbeat age says nothing of its line: its row shows the round trip the service measured.
                : player.isLocal ? PingText(match?.Client?.Ping ?? 0)
                : HeartbeatText(GameObject.Runtime.Clock.RealTimeSinceStart - player.lastHeartbeat);

        int bonus = Bonus(stats, p.team, match);
        SetNumber(labelBonus, bonus);
        panelBonus?.SetActive(bonus >= 1);

        for (int i = 0; i < MechIcons && i < imageMechs.Length; i++)
            if (imageMechs[i] is { } icon) icon.Color = i < stats.mechsLeft ? colorMechActive : colorMechDamaged;
    }

    /// <summary>The three bonuses; after a Domination match the winners' total times the winning team's factor, truncated.</summary>
    public static int Bonus(Stats stats, TeamManager.Team team, GameManager? match)
    {
        int bonus = stats.bonusBeacons + stats.bonusKills + stats.bonusLastMechStanding;
        if (match is { gameResult: not GameManager.GameResult.GameInProgress } && match.gameModeManager?.gameMode == GameModeManager.GameMode.Domination
            && team == match.gameResultTeam)
            bonus = (int)(bonus * (match.gameResultCalculation?.BonusFactorOnWinningTeam ?? 1f));
        return bonus;
    }

    /// <summary>Seconds since the last heartbeat as whole milliseconds.</summary>
    public static string HeartbeatText(double seconds) => ((int)(seconds * 1000)).ToString(CultureInfo.InvariantCulture) + " ms";

    public static string PingText(int milliseconds) => milliseconds.ToString(CultureInfo.InvariantCulture) + " ms";

    static void SetNumber(UiText? label, int value)
    {
        if (label != null) label.Text = value.ToString(CultureInfo.InvariantCulture);
    }
}
