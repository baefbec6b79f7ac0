namespace Steelbay.Game;

/// <summary>The title data's "GameConfiguration" record: the game's switches and limits.</summary>
public sealed record PlayerAccountTitleDataGameConfiguration
{
    public PlayerAccountTitleDataGameConfigurationQuality? Quality_Android { get; set; }
    /// <summary>Not read.</summary>
    public PlayerAccountTitleDataGameConfigurationQuality? Quality_iOS { get; set; }
    public bool AllowSellOfDeployedWeapons { get; set; }
    public bool AllowSellOfDeployedMechs { get; set; }
    public int MinRankToSellMechs { get; set; }
    public int MinRankToSellWeapons { get; set; }
    public int BeaconHealthPoints { get; set; }
    public bool ForceFacebookSDKAndroidTVEnable { get; set; }
    public bool ForceFacebookSDKAndroidTVDisable { get; set; }
    public bool ForceFacebookSDKEnable { get; set; }
    public bool ForceFacebookSDKDisable { get; set; }
    // The hub hides a button while the rank is below its Hide value and locks it below its Lock value.
    public int HideLeaderboard { get; set; }
    public int HideProgress { get; set; }
    public int HideSupply { get; set; }
    public int HideTrade { get; set; }
    public int HideMechLab { get; set; }
    public int LockProgress { get; set; }
    public int LockLeaderboard { get; set; }
    public int LockSupply { get; set; }
    public int LockTrade { get; set; }
    public int LockMechLab { get; set; }
    public int HideCurrencyLithium { get; set; }
    public int HideCurrencyPlatinum { get; set; }
    public int HideCurrencyEnergy { get; set; }
    public int LockOffers { get; set; }
    public int HideOffers { get; set; }
    public int LockFriends { get; set; }
    public int HideFriends { get; set; }
    public int HideNews { get; set; }
    /// <summary>Room time of a last-mech-standing match, in seconds.</summary>
    public int RoomTimeLastMechStanding { get; set; }
    /// <summary>Room time of a domination match, in seconds.</summary>
    public int RoomTimeDomination { get; set; }
    /// <summary>Shown once in a room while waiting for players.</summary>
    public string WaitingForPlayersText { get; set; } = "";
    /// <summary>Not read.</summary>
    public int CameraSwitchEffect_iOS_MinimumQuality { get; set; }
    /// <summary>Lowest quality level that plays the camera switch effect; 0 when missing.</summary>
    public int CameraSwitchEffect_Android_MinimumQuality { get; set; }
    /// <summary>Not read.</summary>
    public string CameraSwitchEffect_iOS_ExcludeDevices { get; set; } = "";
}

/// <summary>Shader levels of detail for the quality levels Low, Medium and High.</summary>
public sealed record PlayerAccountTitleDataGameConfigurationQuality
{
    public int shaderLodLow { get; set; }
    public int shaderLodMedium { get; set; }
    public int shaderLodHigh { get; set; }
}
