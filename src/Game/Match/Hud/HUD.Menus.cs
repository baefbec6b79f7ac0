using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

// The pause button and the two statistics screens it and the end open, and the participant icons
// under the team pools: one pip per participant that can still fight; and the debug line.
public sealed partial class HUD
{
    public MenuStats? menuStats;
    public MenuEndGame? menuEndGame;
    public GameObject? buttonPause, panelMechsBlue, panelMechsRed, panelMechsLastMechStanding;
    public UiPicture?[] imagePlayersLeftBlue = Array.Empty<UiPicture?>(), imagePlayersLeftRed = Array.Empty<UiPicture?>(),
        imagePlayersLastMechStanding = Array.Empty<UiPicture?>();

    public const int IconsPerTeam = 4;
    const float IconSize = 14, IconStep = 20;

    public bool isStatsOpen => menuStats.IsAlive() && menuStats!.GameObject.ActiveSelf && !menuStats.IsClosing;

    public void CloseStats()
    {
        if (isStatsOpen) menuStats!.Close();
    }

    public void OnPauseClicked()
    {
        if (isStatsOpen)
        {
            menuStats!.OnCloseClicked();
            return;
        }
        if (isEndGameOpen || menuStats == null) return;
        if (menuStats.Manager is not { } manager) return;
        if (GameEngineAudio.Instantiated()) GameEngineAudio.Instance?.Click(false);
        HideControls();
        manager.PushMenu(menuStats, onMenuClosed: OnStatsClosed);
    }

    /// <summary>Back from the scoreboard: the controls over a live mech, else the next mech's choice.</summary>
    void OnStatsClosed()
    {
        if (gameManager?.localPlayerInstance?.mech is { isDamaged: true } && respawnManager?.panel is not { ActiveSelf: true })
            gameManager.SelectMech();
        else ShowControls();
    }

    /// <summary>The end screen instead of the banner, when the scene has one and a manager to push it.</summary>
    bool PushEndGame()
    {
        if (menuEndGame?.Manager is not { } manager) return false;
        manager.PushMenu(menuEndGame);
        return true;
    }

    public void SetPlayerIcon(TeamManager.Team row, int index, Color color)
    {
        var icons = row switch
        {
            TeamManager.Team.Red => imagePlayersLeftRed,
            TeamManager.Team.Blue => imagePlayersLeftBlue,
            _ => imagePlayersLastMechStanding,
        };
        if (index >= 0 && index < icons.Length && icons[index] is { } icon) icon.Color = color;
    }

    void ShowIconRows(bool domination)
    {
        panelMechsBlue?.SetActive(domination);
        panelMechsRed?.SetActive(domination);
        panelMechsLastMechStanding?.SetActive(!domination);
    }

    /// <summary>The icon rows under the pools (one row of twice as many for Last Mech Standing) and the pause button.</summary>
    static void BuildMenuParts(HUD hud, UiNode root, UiNode top)
    {
        var (blue, blueIcons) = IconRow("PanelMechsBlue", IconsPerTeam, -190);
        var (red, redIcons) = IconRow("PanelMechsRed", IconsPerTeam, 190);
        var (single, singleIcons) = IconRow("PanelMechsLastMechStanding", 2 * IconsPerTeam, 0);
        single.At(0, -50);
        top.Add(blue, red, single);
        (hud.panelMechsBlue, hud.panelMechsRed, hud.panelMechsLastMechStanding) = (blue.GameObject, red.GameObject, single.GameObject);
        (hud.imagePlayersLeftBlue, hud.imagePlayersLeftRed, hud.imagePlayersLastMechStanding) = (blueIcons, redIcons, singleIcons);
        single.GameObject.SetActive(false);

        var pause = MenuStyle.SecondaryButton("ButtonPause", "", 20f).Anchor(0f, 1f, new(0f, 1f)).Size(56, 56).At(20, -16);
        foreach (float x in new[] { -7f, 7f }) pause.Add(Ui.Picture("Bar", MenuStyle.Text).Anchor(0.5f, 0.5f).Size(7, 24).At(x, 0)
            .With<UiPicture>(p => p.RaycastTarget = false));
        root.Add(pause);
        hud.buttonPause = pause.GameObject;
        MenuScreens.OnClick(pause, hud.OnPauseClicked);

        // The developers' line, in debug builds only.
        var debug = MenuStyle.Label("PanelDebug", "", 12f, MenuStyle.TextSecondary, UiAlign.MiddleLeft).Anchor(0f, 0f, new(0f, 0f)).Size(520, 18).At(12, 4)
            .With<UiText>(t => t.RaycastTarget = false);
        root.Add(debug);
        debug.GameObject.AddComponent<PanelDebug>().labelText = debug.Get<UiText>();
        debug.GameObject.SetActive(GameProfile.Instantiated() && GameProfile.Instance is { isDebugBuild: true });
    }

    static (UiNode row, UiPicture?[] icons) IconRow(string name, int count, float x)
    {
        var row = Ui.Panel(name).Anchor(0.5f, 1f).Size(count * IconStep, IconSize).At(x, -36);
        var icons = new UiPicture?[count];
        for (int i = 0; i < count; i++)
        {
            // A small mech head: the pip's colour is the participant's team, grey once it is out.
            var icon = Ui.Picture("Icon" + i, ArtPalette.Neutral.WithAlpha(0.35f)).Anchor(0f, 0.5f, new(0f, 0.5f)).Size(IconSize, IconSize)
                .At(i * IconStep + (IconStep - IconSize) / 2, 0).With<UiPicture>(p => p.RaycastTarget = false);
            row.Add(icon);
            icons[i] = icon.Get<UiPicture>();
        }
        return (row, icons);
    }
}
