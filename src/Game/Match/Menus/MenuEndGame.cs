/*
 * Turns a finished match's mode, result and winner into texts, a panel colour and a sound, then
 * keeps the statistics lists current. On opening, the lists of the mode are built first; LocalWon
 * then decides the win, OutcomeFor maps it to a record and ShowOutcome applies that record. The
 * outcome is read once, so the match must already hold its result and winner when the screen
 * opens. After that only the repeating UpdateStats runs, until OnBackToMenuClicked hands over to
 * the match, under autoplay through a delayed call.
 */
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The end-of-game screen the match controller pushes when the master announces the end: the
/// outcome for this player by mode and result, and the participants' rows, built once and then
/// refreshed and re-sorted every 0.2 s until the battle is left.
/// </summary>
public sealed class MenuEndGame : BattleStatsMenu
{
    /// <summary>What the screen shows for an outcome; a null text or colour keeps what the screen had.</summary>
    public readonly record struct Outcome(string? preMessage, string title, string? subTitle, bool? wonColour, bool won);

    /// <summary>
    /// ShowOutcome only ever switches panelWon on, so a lost match leaves it in the state it was
    /// built with.
    /// </summary>
    public GameObject? panel, panelWon;
    public UiText? labelPreMessage, labelTitle, labelSubTitle;
    public UiPicture? imagePanelBackground;
    public Color colorDefeat = ArtPalette.Mix(ArtPalette.Bad, ArtPalette.Steel, 0.55f);
    public Color colorWon = ArtPalette.Mix(ArtPalette.Good, ArtPalette.Steel, 0.55f);
    public AudioClip? clipWin, clipLoose;
    public Random random = new();

    /// <summary>
    /// Works from its arguments alone. Domination, BeaconZero and won = false, for example, give
    /// "DEFEAT!" twice, the line about beacons and the defeat colour.
    /// </summary>
    public static Outcome OutcomeFor(GameModeManager.GameMode mode, GameManager.GameResult result, bool won)
    {
        const string Victory = "VICTORY!", Defeat = "DEFEAT!";
        if (mode == GameModeManager.GameMode.LastMechStanding)
        {
            if (won) return new("VICTORY", Victory, "You destroyed all other mechs", true, true);
            return result switch
            {
                GameManager.GameResult.TimeOver => new("TIME OVER", Defeat, "No winner in this round, time limit reached", false, false),
                GameManager.GameResult.MechsDestroyed => new(Defeat, Defeat, "Your mechs have been destroyed", false, false),
                _ => new(null, Defeat, null, null, false),
            };
        }
        // A result without an arm yields null here, and ShowOutcome then leaves the subtitle label
        // as it was.
        string? sub = (won, result) switch
        {
            (true, GameManager.GameResult.TimeOver) => "Your team won by performing best",
            (true, GameManager.GameResult.MechsDestroyed) => "Your team won by destroying all mechs",
            (true, GameManager.GameResult.BeaconZero) => "Your team won by dominating the beacons",
            (false, GameManager.GameResult.TimeOver) => "Your team lost because other team performed better",
            (false, GameManager.GameResult.MechsDestroyed) => "Your team lost because all mechs are destroyed",
            (false, GameManager.GameResult.BeaconZero) => "Your team lost because dominated by beacons",
            _ => null,
        };
        return won ? new(Victory, Victory, sub, true, true) : new(Defeat, Defeat, sub, false, false);
    }

    /// <summary>Whether this client's player won: in Last Mech Standing as the one survivor, in Domination with the team.</summary>
    public static bool LocalWon(GameManager match)
    {
        // A missing local player counts as a loss in both modes, and without a mode manager the
        // team comparison decides.
        var local = match.localPlayerInstance;
        if (match.gameModeManager?.gameMode == GameModeManager.GameMode.LastMechStanding)
            return match.gameResult == GameManager.GameResult.MechsDestroyed && local != null && match.gameResultPlayerInstance == local;
        return local != null && match.gameResultTeam == local.team;
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        panel?.SetActive(true);
        if (GameEngineAudio.Instantiated() && GameEngineAudio.Instance is { } audio)
        {
            audio.SetBackGroundMusicVolume(1f, 0f);
            audio.PlayBackgroundMusic(true);
        }
        ShowMode();
        if (Match is { } match) ShowOutcome(OutcomeFor(match.gameModeManager?.gameMode ?? match.GameModeTest, match.gameResult, LocalWon(match)));
        // Participants without a team are not counted: four assigned players keep one column, a
        // fifth brings the second.
        if (IsLastMechStanding) SetColumns(CountAssignedPlayers());
        // Left running: the battle scene goes with the screen.
        InvokeRepeating(nameof(UpdateStats), 0f, RefreshPeriod);
    }

    void ShowOutcome(Outcome outcome)
    {
        if (outcome.preMessage != null && labelPreMessage != null) labelPreMessage.Text = outcome.preMessage;
        if (labelTitle != null) labelTitle.Text = outcome.title;
        if (outcome.subTitle != null && labelSubTitle != null) labelSubTitle.Text = outcome.subTitle;
        // The pattern tests for null, not for true: false passes as well and picks colorDefeat,
        // while null leaves the background alone.
        if (outcome.wonColour is { } wonColour && imagePanelBackground != null) imagePanelBackground.Color = wonColour ? colorWon : colorDefeat;
        if (outcome.won) panelWon?.SetActive(true);
        if (GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.PlayOneShot(outcome.won ? clipWin : clipLoose, true, 1f);
    }

    public override void OnMenuOpened()
    {
        base.OnMenuOpened();
        // Autoplay leaves by itself after 5 to just under 10 seconds; a draw of 0.5 gives 7.5.
        if (Autoplay.Instantiated() && Autoplay.Instance is { isAutoplayActive: true })
            Invoke(nameof(OnBackToMenuClicked), 5f + (float)random.NextDouble() * 5f);
    }

    public void UpdateStats()
    {
        // Bonus values are updated before the lists, so that the rows do not lag one period behind
        // them.
        Match?.UpdateBonusStats();
        RefreshLists();
    }

    public void OnBackToMenuClicked()
    {
        Click();
        Match?.BackToMenu();
    }
}
