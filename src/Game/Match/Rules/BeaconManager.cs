/*
 * Keeps the register of beacons and turns their ownership into the loss of two health pools.
 * Beacon.OnStart calls AddBeacon, which pairs the beacon with its HUD gauge, and BuildBeacons
 * fills the pools and starts the repeating tick. On the master, UpdateBeacons passes the tick to
 * each registered beacon, takes back the owner counts and lowers the pools. UpdateHealthPoints
 * follows both the tick and a stream read, so bars and the end check work from the same values on
 * either path.
 */
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The beacons and the two team health pools. Every 0.3 s the master moves each beacon's balance
/// by the mechs inside and drains a team's pool by the beacons the other team holds; an empty pool
/// ends the match. The other clients follow the balances and pools the master streams.
/// </summary>
public sealed class BeaconManager : Component, INetworkObserver
{
    public const float TickPeriod = 0.3f, FlashPeriod = 0.2f, FlashFade = 0.1f, LowHealth = 250f;

    public List<Beacon> beacons = new();
    public float healthPointsRed = 1000f, healthPointsBlue = 1000f;
    public float healthPoinsMaximum = 1000f;
    public float healthReductionPerBeaconPerSecond = 10f;
    public float beaconFlashTimeNext;
    public Color beaconColorFlash = ArtPalette.Neutral;
    public bool isFlash;
    public GameManager? gameManager;
    public NetworkView? networkView;
    /// <summary>The level's beacons, which register at their start.</summary>
    public List<Beacon> sceneBeacons = new();

    IBattleHud? Hud => gameManager?.hud;
    GameModeManager? Modes => gameManager?.gameModeManager;

    protected override void OnCreate() => networkView ??= GetComponent<NetworkView>();

    public void BuildBeacons(PlayerAccountTitleDataGameConfiguration? configuration)
    {
        // A missing configuration or a count of 0 or less keeps the maximum already set;
        // UpdateHealthPoints divides by this value.
        if (configuration is { BeaconHealthPoints: > 0 }) healthPoinsMaximum = configuration.BeaconHealthPoints;
        healthPointsRed = healthPointsBlue = healthPoinsMaximum;
        InvokeRepeating(nameof(UpdateBeacons), TickPeriod, TickPeriod);
    }

    public void EnableBeacons(bool enable)
    {
        // The union reaches a scene beacon that has not registered yet, and visits one that stands
        // in both lists once.
        foreach (var beacon in sceneBeacons.Union(beacons))
            if (beacon.IsAlive()) beacon.GameObject.SetActive(enable);
    }

    public void AddBeacon(Beacon beacon)
    {
        ArgumentNullException.ThrowIfNull(beacon);
        // A second registration is dropped, as a beacon listed twice would be ticked twice and
        // counted twice for its owner.
        if (beacons.Contains(beacon)) return;
        // Without a HUD or a gauge for its index the beacon is still added and played, just not
        // displayed.
        var gauge = Hud?.BeaconGauge(beacon.beaconIndex);
        if (gauge != null)
        {
            gauge.GameObject.SetActive(true);
            gauge.beacon = beacon;
            beacon.beaconHUD = gauge;
        }
        beacons.Add(beacon);
    }

    /// <summary>The master's tick; only in Domination, where beacons are played.</summary>
    public void UpdateBeacons()
    {
        if (!(gameManager?.IsMasterClient ?? false) || Modes?.gameMode != GameModeManager.GameMode.Domination) return;
        int red = 0, blue = 0;
        foreach (var beacon in beacons) beacon.UpdateBeacon(TickPeriod, ref red, ref blue);
        // Crosswise: Blue's beacons drain Red. With 3 Blue beacons at 10 points per second, Red
        // loses 3 * 10 * 0.3 = 9 points a tick, so 1000 points last about 33 seconds.
        healthPointsRed -= blue * healthReductionPerBeaconPerSecond * TickPeriod;
        healthPointsBlue -= red * healthReductionPerBeaconPerSecond * TickPeriod;
        UpdateHealthPoints();
    }

    public void UpdateHealthPoints()
    {
        // Turns points into a share of the bar: 250 of 1000 points give 0.25.
        float scale = 1f / healthPoinsMaximum;
        if (Modes is { } modes)
        {
            Hud?.SetHealthBar(modes.GetVisualTeam(TeamManager.Team.Red), scale * healthPointsRed);
            Hud?.SetHealthBar(modes.GetVisualTeam(TeamManager.Team.Blue), scale * healthPointsBlue);
        }
        // Clients that read the stream come through here too; EndGame itself returns on a client
        // that is not the master.
        if (gameManager is not { } gm || gm.gameResult != GameManager.GameResult.GameInProgress) return;
        if (healthPointsRed <= 0) gm.EndGame(GameManager.GameResult.BeaconZero, TeamManager.Team.Blue, null);
        if (healthPointsBlue <= 0) gm.EndGame(GameManager.GameResult.BeaconZero, TeamManager.Team.Red, null);
    }

    public void GetHealthPoints(out float blue, out float red) => (blue, red) = (healthPointsBlue, healthPointsRed);

    protected override void OnUpdate()
    {
        // Counts down to the next flash step; the step is used up even when nothing is low.
        beaconFlashTimeNext -= GameObject.Runtime.Clock.Delta;
        if (beaconFlashTimeNext > 0f) return;
        beaconFlashTimeNext = FlashPeriod;
        if (gameManager?.localPlayerInstance is not { } local || Modes is not { } modes) return;
        if (local.team == TeamManager.Team.Red && healthPointsRed < LowHealth) Flash(modes.GetVisualTeam(TeamManager.Team.Red), modes.visualColorTeamRed);
        else if (local.team == TeamManager.Team.Blue && healthPointsBlue < LowHealth) Flash(modes.GetVisualTeam(TeamManager.Team.Blue), modes.visualColorTeamBlue);
    }

    void Flash(TeamManager.Team side, Color teamColor)
    {
        // Alternates between the flash colour and the team colour, so a full cycle takes two
        // periods, 0.4 seconds.
        Hud?.FadeHealthBar(side, isFlash ? teamColor : beaconColorFlash, FlashFade);
        isFlash = !isFlash;
    }

    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info)
    {
        if (stream.IsWriting)
        {
            BeaconSyncState.WriteHealthPoints(stream, healthPointsRed, healthPointsBlue);
            return;
        }
        // Both pools are taken together or not at all; a refused read leaves the old values and
        // the bars alone.
        if (!BeaconSyncState.TryReadHealthPoints(stream, out float red, out float blue)) return;
        (healthPointsRed, healthPointsBlue) = (red, blue);
        UpdateHealthPoints();
    }
}
