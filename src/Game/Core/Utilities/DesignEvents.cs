namespace Steelbay.Game;

/// <summary>
/// Where the framework's design events go until the analytics service (GameEngineAnalytics) exists:
/// every event passes through <see cref="Send"/>, and that service will attach itself as the sink.
/// With no sink the event goes nowhere, as it does when analytics is switched off.
/// </summary>
public static class DesignEvents
{
    static readonly RuntimeLocal<Action<string>?> sink = new();

    /// <summary>Receives every design event path of this runtime.</summary>
    public static event Action<string>? Sent
    {
        add => sink.Value += value;
        remove => sink.Value -= value;
    }

    public static void Send(string path) => sink.Value?.Invoke(path);
}
