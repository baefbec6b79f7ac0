using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// What the lobby's master streams at each send of the synchronizer's view, and the others show:
/// the four team counts and the time waited, in this order.
/// </summary>
public readonly record struct LobbySyncState(int playerCountRed, int playerCountBlue, int botCountRed, int botCountBlue, float elapsedTime)
{
    public void Write(NetworkStream stream)
    {
        stream.Write(playerCountRed);
        stream.Write(playerCountBlue);
        stream.Write(botCountRed);
        stream.Write(botCountBlue);
        stream.Write(elapsedTime);
    }

    /// <summary>
    /// The five values, or false when the stream does not hold them: too short, or counts and time
    /// no lobby can have. Nothing is taken from a state that is wrong in any part.
    /// </summary>
    public static bool TryRead(NetworkStream stream, out LobbySyncState state)
    {
        state = default;
        try
        {
            int red = stream.ReadInt(), blue = stream.ReadInt(), redBots = stream.ReadInt(), blueBots = stream.ReadInt();
            float elapsed = stream.ReadFloat();
            if (red < 0 || blue < 0 || redBots < 0 || blueBots < 0 || !float.IsFinite(elapsed) || elapsed < 0) return false;
            state = new LobbySyncState(red, blue, redBots, blueBots, elapsed);
            return true;
        }
        catch (WireFormatException) { return false; }
    }
}
