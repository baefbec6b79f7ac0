using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>A beacon's gauge on the HUD: filled by the balance, in the colour of the side it leans to.</summary>
public sealed class BeaconHUD : Component
{
    public UiPicture? imageFill;
    public Beacon? beacon;
    public GameModeManager? gameModeManager;

    protected override void OnStart()
    {
        if (imageFill != null && beacon == null) imageFill.FillAmount = 0f;
    }

    public void UpdateBeacon()
    {
        if (imageFill == null || beacon == null) return;
        var modes = gameModeManager ?? beacon.beaconManager?.gameManager?.gameModeManager;
        if (modes != null) imageFill.Color = beacon.balance < 0 ? modes.visualColorTeamBlue : modes.visualColorTeamRed;
        imageFill.FillAmount = Math.Abs(beacon.balance) / Beacon.FullBalance;
    }
}
