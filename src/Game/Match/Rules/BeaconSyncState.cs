using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// What the master streams of the beacons: each beacon its capture balance, the beacon manager the
/// two team pools (Red, then Blue). A value that is not a finite number is not taken.
/// </summary>
public static class BeaconSyncState
{
    public static void WriteBalance(NetworkStream stream, float balance) => stream.Write(balance);

    public static bool TryReadBalance(NetworkStream stream, out float balance)
    {
        balance = stream.ReadFloat();
        return float.IsFinite(balance);
    }

    public static void WriteHealthPoints(NetworkStream stream, float red, float blue)
    {
        stream.Write(red);
        stream.Write(blue);
    }

    public static bool TryReadHealthPoints(NetworkStream stream, out float red, out float blue)
    {
        red = stream.ReadFloat();
        blue = stream.ReadFloat();
        return float.IsFinite(red) && float.IsFinite(blue);
    }
}
