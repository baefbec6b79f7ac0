using System.Security.Cryptography;
using System.Text;
using System.Text.Json;

namespace Steelbay.Services.Backend;

/// <summary>
/// One player's battle as the realtime room saw it: when the room's clock started it, when and how
/// the master's end went through the server, and whether the player was still there. The backend
/// pays a battle only from such a record.
/// </summary>
public sealed record BattleRecord
{
    /// <summary>The room's battle: its room name and start, the same for every player in it.</summary>
    public string BattleId { get; init; } = "";
    /// <summary>The player's id as its realtime ticket proved it.</summary>
    public string PlayerId { get; init; } = "";
    public string GameMode { get; init; } = "";
    /// <summary>Unix milliseconds on the realtime server's clock.</summary>
    public long Started { get; init; }
    public long Ended { get; init; }
    /// <summary>The player was in the room when the battle ended (false: it left before).</summary>
    public bool Finished { get; init; }
    /// <summary>The end's result code and winning team as relayed (0 when the player left before the end).</summary>
    public int Result { get; init; }
    public int WinningTeam { get; init; }
    /// <summary>The player's side won as the room saw it.</summary>
    public bool Won { get; init; }
    /// <summary>Players (not bots) the room saw in the battle.</summary>
    public int Members { get; init; }

    public double Seconds => Math.Max(0, Ended - Started) / 1000.0;

    public string ToJson() => JsonSerializer.Serialize(this, BackendJson.Options);

    /// <summary>The record from its text; null when it does not read as one.</summary>
    public static BattleRecord? FromJson(string text)
    {
        try
        {
            var r = JsonSerializer.Deserialize<BattleRecord>(text, BackendJson.Options);
            return r is { BattleId.Length: > 0 and <= 256, PlayerId.Length: > 0 and <= BackendLimits.Id } && r.Ended >= r.Started ? r : null;
        }
        catch (JsonException) { return null; }
    }
}

/// <summary>Records signed by one service for another: HMAC-SHA256 of the text under a secret both are given in their settings.</summary>
public static class RecordSignature
{
    public static string Sign(string text, string secret) =>
        Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));

    public static bool Verify(string text, string signature, string secret)
    {
        if (string.IsNullOrEmpty(secret)) return false;
        byte[] given;
        try { given = Convert.FromBase64String(signature); }
        catch (FormatException) { return false; }
        return CryptographicOperations.FixedTimeEquals(given, HMACSHA256.HashData(Encoding.UTF8.GetBytes(secret), Encoding.UTF8.GetBytes(text)));
    }
}

/// <summary>A battle record handed over by a realtime service in another process; its signature is the proof, not a session.</summary>
public sealed record RecordBattleRequest(string Record, string Signature) : IBackendRequest<RecordBattleRequest>
{
    public static string Operation => "RecordBattle";
    public static bool NeedsSession => false;

    public static RecordBattleRequest Read(RequestReader r) => new(r.RequiredString(nameof(Record), 4096), r.RequiredString(nameof(Signature), 256));
}
