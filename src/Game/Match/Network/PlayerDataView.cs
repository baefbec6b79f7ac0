using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>Stands in a participant's view's state stream and streams nothing.</summary>
public sealed class PlayerDataView : Component, INetworkObserver
{
    public void OnSerializeView(NetworkStream stream, NetworkCallInfo info) { }
}
