using System.Globalization;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The battle's debug line: the smoothed frame rate (at most 99), this client's player and actor
/// number, who the master is, and the ping. Without a label it only smooths the frame time.
/// </summary>
public sealed class PanelDebug : Component
{
    public const int MaxFps = 99;

    public UiText? labelText;
    public float deltaTime;
    /// <summary>The network manager read; the running one unless set.</summary>
    public NetworkManager? networkManager;

    protected override void OnUpdate()
    {
        deltaTime += (GameObject.Runtime.Clock.Delta - deltaTime) * 0.1f;
        if (labelText == null) return;
        var network = networkManager ?? (NetworkManager.Instantiated() ? NetworkManager.Instance : null);
        var client = network?.realtimeClient;
        labelText.Text = Text(deltaTime, network?.localPlayer, client?.LocalPlayer?.IsMasterClient == true, client?.Room?.MasterClient?.ActorNumber, client?.Ping ?? 0);
    }

    public static int Fps(float smoothedDelta) => smoothedDelta <= 0f ? MaxFps : (int)Math.Min(MaxFps, 1f / smoothedDelta);

    public static string Text(float smoothedDelta, GameEngineNetworkPlayer? local, bool isMaster, int? masterActor, int ping)
    {
        string text = Fps(smoothedDelta).ToString(CultureInfo.InvariantCulture) + " FPS";
        if (local == null) return text;
        text += ", " + local.name + " (" + local.id.ToString(CultureInfo.InvariantCulture) + ")";
        text += isMaster ? ", MASTER (THIS)"
            : masterActor is { } master ? ", MASTER (" + master.ToString(CultureInfo.InvariantCulture) + ")"
            : ", MASTER (NONE, DISCONNECTED)";
        return text + ", " + ping.ToString(CultureInfo.InvariantCulture) + "ms";
    }
}
