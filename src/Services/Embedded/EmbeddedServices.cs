using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Services;

/// <summary>
/// The services inside the game's process: the clients' defaults point at them, so one program
/// plays offline. The program and the test fixtures install it once; the program stops it at exit.
/// </summary>
public static class EmbeddedServices
{
    public static void Install()
    {
        RealtimeClient.DefaultFactory = EmbeddedRealtime.CreateClient;
        RealtimeClient.OfflineServiceFactory = EmbeddedRealtime.StartOffline;
        ChatClient.DefaultFactory = EmbeddedChat.CreateClient;
    }

    /// <summary>Stops the embedded services (their threads end with them).</summary>
    public static void Shutdown()
    {
        EmbeddedRealtime.Shutdown();
        EmbeddedChat.Shutdown();
    }
}
