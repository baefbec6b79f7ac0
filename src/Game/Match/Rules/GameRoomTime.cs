using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Services.Realtime;

namespace Steelbay.Game;

/// <summary>
/// The shared match clock beside the controller. The first master to see the room writes the
/// server time into "StartTime" over its initial 0.0 (compare-and-set, so one value wins even when
/// the master changes); every client then measures the match from that value on the server clock.
/// </summary>
public sealed class GameRoomTime : Component
{
    public const float SyncPeriod = 0.5f;
    /// <summary>Below this a start time counts as not written (the single-precision 0.0001 the room compares with).</summary>
    public const double MinimumStartTime = 0.0001f;

    /// <summary>The match start in server seconds; 0 until read from the room.</summary>
    public double startTime;
    /// <summary>The match length in seconds; the game mode sets it from the title data.</summary>
    public int roomTime = 90;
    /// <summary>The start is known and the synchronisation has stopped.</summary>
    public bool syncedRoomTime;
    /// <summary>Synchronisation may run (the start of the match sets it).</summary>
    public bool enabledSyncRoomTime;
    /// <summary>The network manager the clock reads the room and the server time through; the controller sets it.</summary>
    public NetworkManager? networkManager;

    RealtimeClient? Client => networkManager?.realtimeClient;
    bool IsMaster => networkManager?.localPlayer?.networkingPlayer?.IsMasterClient ?? false;
    double ServerTime => Client?.ServerTime ?? 0;

    public double elapsedTime => startTime != 0 ? ServerTime - startTime : 0;
    public double remainingTime => Math.Max(0, roomTime - elapsedTime);

    /// <summary>Whether the start time is known; reads the room again while it is still 0.</summary>
    public bool isReady
    {
        get
        {
            if (startTime != 0) return true;
            if (Client?.Room?.CustomProperties is not { } properties || !properties.TryGetValue(MatchRoomProperties.StartTime, out var value)) return false;
            startTime = value switch { double d => d, float f => f, int i => i, long l => l, _ => 0 };
            if (value is not (double or float or int or long or null)) RefuseStartTime(value);
            return startTime >= MinimumStartTime;
        }
    }

    /// <summary>A start that is no number, which no client could measure from; the master writes a time over it.</summary>
    object? refusedStartTime;

    void RefuseStartTime(object value)
    {
        if (refusedStartTime == null || !Equals(refusedStartTime, value))
            Log.Warning("GameRoomTime: the room's StartTime '" + value + "' is not a number; it is not taken as the start");
        refusedStartTime = value;
    }

    protected override void OnCreate() => InvokeRepeating(nameof(SyncRoomTime), 0f, SyncPeriod);

    public void EnableSyncRoomTime() => enabledSyncRoomTime = true;

    public void SyncRoomTime()
    {
        if (!enabledSyncRoomTime || syncedRoomTime) return;
        if (isReady)
        {
            syncedRoomTime = true;
            CancelInvoke(nameof(SyncRoomTime));
            return;
        }
        // Each run asks anew: a master that left before writing leaves it to the next one.
        if (IsMaster) SyncRoomTimeNow();
    }

    /// <summary>Writes the server time as the start, only over the room's initial 0.0.</summary>
    /// <summary>Writes the server time as the start, only over the room's initial 0.0 (or over a start that is no number).</summary>
    public void SyncRoomTimeNow()
    {
        double now = ServerTime;
        if (now < MinimumStartTime || Client is not { } client) return;
        client.SetRoomProperties(
            new Dictionary<string, object?>(StringComparer.Ordinal) { [MatchRoomProperties.StartTime] = now },
            new Dictionary<string, object?>(StringComparer.Ordinal) { [MatchRoomProperties.StartTime] = refusedStartTime ?? 0.0 });
    }
}
