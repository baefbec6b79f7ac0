namespace Steelbay.Game;

/// <summary>The title data's "GameConfiguration" record: match tuning and the social-network overrides.</summary>
public sealed record PlayerAccountTitleDataGameConfiguration
{
    public int BeaconHealthPoints { get; set; }
    /// <summary>Room time of a domination match, in seconds.</summary>
    public int RoomTimeDomination { get; set; }
    /// <summary>Room time of a last-mech-standing match, in seconds.</summary>
    public int RoomTimeLastMechStanding { get; set; }
    /// <summary>Lowest quality level that plays the camera switch effect; 0 when missing.</summary>
    public int CameraSwitchEffect_Android_MinimumQuality { get; set; }
    /// <summary>Shown once in a room while waiting for players.</summary>
    public string WaitingForPlayersText { get; set; } = "";
    public bool ForceFacebookSDKAndroidTVEnable { get; set; }
    public bool ForceFacebookSDKAndroidTVDisable { get; set; }
    public bool ForceFacebookSDKEnable { get; set; }
    public bool ForceFacebookSDKDisable { get; set; }
}
