namespace Steelbay.Game;

/// <summary>
/// Base of the game profile service: the debug and simulation flags every subsystem consults.
/// They are set on the profile's template object and stay as they are for the run.
/// </summary>
[Template]
public abstract class GameEngineGameProfile<T> : GameEngineSingleton<T> where T : GameEngineGameProfile<T>
{
    /// <summary>Allows the self-play driver, adds log lines of network calls and weapons, keeps analytics from sending.</summary>
    public bool isDebugBuild;
    /// <summary>With <see cref="isDebugBuild"/>: the mech and ballistic weapons log the network calls they send.</summary>
    public bool debugOutgoingRPC;
    public bool disableAnalytics;
    public bool debugAnalytics;
    public bool sendAnalyticsInEditorMode;
    /// <summary>The account layer behaves as if the device were offline.</summary>
    public bool simulateOfflineMode;
}
