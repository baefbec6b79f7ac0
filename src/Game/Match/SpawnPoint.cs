using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>Marks a spawn point; spawn points are found by their names, "SpawnPoint1" to "SpawnPoint8".</summary>
public sealed class SpawnPoint : Component
{
}

/// <summary>Stands in a participant's view's state stream and streams nothing.</summary>
public sealed class PlayerDataView : Component, Steelbay.Services.Realtime.INetworkObserver
{
    public void OnSerializeView(Steelbay.Services.Realtime.NetworkStream stream, Steelbay.Services.Realtime.NetworkCallInfo info) { }
}
