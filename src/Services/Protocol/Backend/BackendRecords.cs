using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Steelbay.Services.Backend;

/// <summary>The request and reply bodies both transports carry, as JSON with these property names.</summary>
public static class BackendJson
{
    public static readonly JsonSerializerOptions Options = new()
    {
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters = { new JsonStringEnumConverter() },
        // Only JSON readers see these bodies (our client, the game's scripts), never a web page:
        // quotes inside the many JSON-text values go out as \" rather than six-byte \u0022 escapes,
        // which makes replies smaller and quicker to read. The meaning of every value is unchanged.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

/// <summary>
/// A text map written as it stands: a map the backend sends to every caller alike (the whole title
/// data) is encoded once and its JSON written as is; any other map is written and read as usual.
/// Reading keeps the last large map decoded: the same title data arrives in reply after reply, and
/// checking its raw tokens against the kept ones costs far less than unescaping every value again.
/// Each caller gets its own copy of the kept map.
/// </summary>
internal sealed class PreEncodedTextMapConverter : JsonConverter<Dictionary<string, string>>
{
    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Dictionary<string, string>, byte[]> encoded = new();

    // Smaller maps decode quickly enough; a kept map is only worth it for the big ones.
    internal const int KeepFromBytes = 1024, KeepUpToBytes = 1024 * 1024;

    /// <summary>The raw tokens of the last large map read and what they decoded to.</summary>
    sealed record Kept(byte[] Tokens, Dictionary<string, string> Map);
    static volatile Kept? kept;

    /// <summary>Encodes the map now; it must not change afterwards, since later replies send these bytes.</summary>
    public static Dictionary<string, string> Freeze(Dictionary<string, string> map)
    {
        encoded.AddOrUpdate(map, JsonSerializer.SerializeToUtf8Bytes(map, BackendJson.Options));
        return map;
    }

    public override Dictionary<string, string>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.StartObject && kept is Kept last)
        {
            var probe = reader;
            if (Matches(ref probe, last.Tokens))
            {
                reader = probe;
                return new Dictionary<string, string>(last.Map);
            }
        }
        var start = reader;
        var map = JsonSerializer.Deserialize<Dictionary<string, string>>(ref reader, options);
        if (map != null && start.TokenType == JsonTokenType.StartObject && Tokens(ref start) is byte[] tokens)
            kept = new Kept(tokens, new Dictionary<string, string>(map));
        return map;
    }

    // A token as kept: its kind, whether it holds escapes, its length and its raw bytes.
    const int TokenHeader = 6;

    /// <summary>The map's raw tokens, or null when it is not a plain text map of a size worth keeping.</summary>
    static byte[]? Tokens(ref Utf8JsonReader reader)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>(4096);
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject)
                return buffer.WrittenCount >= KeepFromBytes ? buffer.WrittenSpan.ToArray() : null;
            if (!IsPlainToken(ref reader) || buffer.WrittenCount > KeepUpToBytes) return null;
            var span = buffer.GetSpan(TokenHeader + reader.ValueSpan.Length);
            WriteHeader(ref reader, span);
            reader.ValueSpan.CopyTo(span[TokenHeader..]);
            buffer.Advance(TokenHeader + reader.ValueSpan.Length);
        }
        return null;
    }

    /// <summary>Walks the map's tokens; true only when every one equals the kept ones, in order.</summary>
    static bool Matches(ref Utf8JsonReader reader, byte[] tokens)
    {
        int at = 0;
        Span<byte> header = stackalloc byte[TokenHeader];
        while (reader.Read())
        {
            if (reader.TokenType == JsonTokenType.EndObject) return at == tokens.Length;
            if (!IsPlainToken(ref reader)) return false;
            var value = reader.ValueSpan;
            WriteHeader(ref reader, header);
            if (tokens.Length - at < TokenHeader + value.Length
                || !tokens.AsSpan(at, TokenHeader).SequenceEqual(header)
                || !tokens.AsSpan(at + TokenHeader, value.Length).SequenceEqual(value)) return false;
            at += TokenHeader + value.Length;
        }
        return false;
    }

    // Keys and text values only, each in one piece; anything else is left to the ordinary reading.
    static bool IsPlainToken(ref Utf8JsonReader reader) =>
        reader.TokenType is JsonTokenType.PropertyName or JsonTokenType.String && !reader.HasValueSequence;

    static void WriteHeader(ref Utf8JsonReader reader, scoped Span<byte> header)
    {
        header[0] = (byte)reader.TokenType;
        header[1] = reader.ValueIsEscaped ? (byte)1 : (byte)0;
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(header[2..], reader.ValueSpan.Length);
    }

    public override void Write(Utf8JsonWriter writer, Dictionary<string, string> value, JsonSerializerOptions options)
    {
        if (encoded.TryGetValue(value, out var json)) writer.WriteRawValue(json, skipInputValidation: true);
        else JsonSerializer.Serialize(writer, value, options);
    }
}

/// <summary>Which parts of an account a combined-info read returns.</summary>
public sealed class InfoRequest
{
    public bool AccountInfo { get; set; } = true;
    public bool VirtualCurrency { get; set; }
    public bool Statistics { get; set; }
    public bool UserData { get; set; }
    public bool ReadOnlyData { get; set; }
    public bool Inventory { get; set; }
    public bool TitleData { get; set; }
    public bool Profile { get; set; }
    /// <summary>Only these statistics, user-data or title-data keys; null for all.</summary>
    public List<string>? StatisticNames { get; set; }
    public List<string>? UserDataKeys { get; set; }
    public List<string>? TitleDataKeys { get; set; }

    public static InfoRequest AccountOnly() => new();

    /// <summary>The InfoRequest field of a request; without one, the account alone.</summary>
    public static InfoRequest Read(RequestReader? field)
    {
        if (field is not RequestReader o) return AccountOnly();
        return new InfoRequest
        {
            AccountInfo = o.Bool(nameof(AccountInfo), true),
            VirtualCurrency = o.Bool(nameof(VirtualCurrency)),
            Statistics = o.Bool(nameof(Statistics)),
            UserData = o.Bool(nameof(UserData)),
            ReadOnlyData = o.Bool(nameof(ReadOnlyData)),
            Inventory = o.Bool(nameof(Inventory)),
            TitleData = o.Bool(nameof(TitleData)),
            Profile = o.Bool(nameof(Profile)),
            StatisticNames = o.StringList(nameof(StatisticNames), BackendLimits.KeysPerRead, BackendLimits.StatisticName),
            UserDataKeys = o.StringList(nameof(UserDataKeys), BackendLimits.KeysPerRead, BackendLimits.UserDataKey),
            TitleDataKeys = o.StringList(nameof(TitleDataKeys), BackendLimits.KeysPerRead, BackendLimits.TitleDataKey),
        };
    }

    public static InfoRequest All() => new()
    {
        VirtualCurrency = true, Statistics = true, UserData = true, ReadOnlyData = true,
        Inventory = true, TitleData = true, Profile = true,
    };
}

public sealed class LoginResult
{
    public string PlayerId { get; set; } = "";
    public string SessionTicket { get; set; } = "";
    public DateTimeOffset TicketExpires { get; set; }
    public bool NewlyCreated { get; set; }
    public CombinedInfo? Info { get; set; }
}

public sealed class CombinedInfo
{
    public string PlayerId { get; set; } = "";
    public AccountInfo? AccountInfo { get; set; }
    public Dictionary<string, int>? VirtualCurrency { get; set; }
    public Dictionary<string, RechargeTime>? VirtualCurrencyRechargeTimes { get; set; }
    public List<StatisticValue>? Statistics { get; set; }
    public Dictionary<string, UserDataRecord>? UserData { get; set; }
    public Dictionary<string, UserDataRecord>? ReadOnlyData { get; set; }
    public List<ItemInstance>? Inventory { get; set; }
    [JsonConverter(typeof(PreEncodedTextMapConverter))]
    public Dictionary<string, string>? TitleData { get; set; }
    public PlayerProfile? Profile { get; set; }
}

/// <summary>The account itself. For another player only the id, display name and avatar are filled.</summary>
public sealed class AccountInfo
{
    public string PlayerId { get; set; } = "";
    public DateTimeOffset? Created { get; set; }
    public string? UserName { get; set; }
    public string? DisplayName { get; set; }
    public string? Email { get; set; }
    public string? AvatarUrl { get; set; }
    public SocialNetworkInfo? SocialNetwork { get; set; }
    public PlatformGamesInfo? PlatformGames { get; set; }
    public List<LinkedIdentity>? LinkedIdentities { get; set; }
}

public sealed class SocialNetworkInfo
{
    public string Id { get; set; } = "";
    public string? FullName { get; set; }
}

public sealed class PlatformGamesInfo
{
    public string Id { get; set; } = "";
}

/// <summary>One login identity held by an account; Kind is "Device", "Custom", "SocialNetwork" or "PlatformGames".</summary>
public sealed class LinkedIdentity
{
    public string Kind { get; set; } = "";
    public string Id { get; set; } = "";
}

public sealed class RechargeTime
{
    public int RechargeMax { get; set; }
    public DateTimeOffset? RechargeTimeUtc { get; set; }
    public int SecondsToRecharge { get; set; }
}

public sealed class StatisticValue
{
    public string StatisticName { get; set; } = "";
    public int Value { get; set; }
    public int Version { get; set; }
}

public enum UserDataPermission { Private, Public }

public sealed class UserDataRecord
{
    public string Value { get; set; } = "";
    public UserDataPermission Permission { get; set; }
    public DateTimeOffset LastUpdated { get; set; }
}

public sealed class ItemInstance
{
    public string ItemInstanceId { get; set; } = "";
    public string ItemId { get; set; } = "";
    public string? ItemClass { get; set; }
    public string? CatalogVersion { get; set; }
    public int? RemainingUses { get; set; }
    public DateTimeOffset? PurchaseDate { get; set; }
    /// <summary>When the instance stops counting as owned (time-limited packages); null for never.</summary>
    public DateTimeOffset? Expiration { get; set; }
    /// <summary>What one unit cost in <see cref="UnitCurrency"/>; 0 for a grant.</summary>
    public int UnitPrice { get; set; }
    public string? UnitCurrency { get; set; }
    public Dictionary<string, string>? CustomData { get; set; }
}

public sealed class PlayerProfile
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? AvatarUrl { get; set; }
    /// <summary>Real-money spending to date in USD; only in the player's own profile.</summary>
    public int? TotalValueToDateInUsd { get; set; }
    public List<StatisticValue>? Statistics { get; set; }
}

public sealed class UserDataResult
{
    public Dictionary<string, UserDataRecord> Data { get; set; } = new();
}

public sealed class TitleDataResult
{
    [JsonConverter(typeof(PreEncodedTextMapConverter))]
    public Dictionary<string, string> Data { get; set; } = new();
}

/// <summary>A service's UDP endpoint; an empty host means the host the client reached the backend at.</summary>
public sealed class ServiceEndpoint
{
    public string Host { get; set; } = "";
    public int Port { get; set; }
}

public sealed class RealtimeRegionEndpoint
{
    public string Region { get; set; } = "";
    public string Host { get; set; } = "";
    public int Port { get; set; }
}

/// <summary>The services beside a backend; empty for one that runs inside the game's process.</summary>
public sealed class ServiceEndpointsResult
{
    public List<RealtimeRegionEndpoint> Realtime { get; set; } = new();
    public ServiceEndpoint? Chat { get; set; }
}

public sealed class TitleNewsItem
{
    public string NewsId { get; set; } = "";
    public string Title { get; set; } = "";
    public DateTimeOffset Timestamp { get; set; }
    /// <summary>A JSON object as text.</summary>
    public string Body { get; set; } = "{}";
}

public sealed class TitleNewsResult
{
    public List<TitleNewsItem> News { get; set; } = new();
}

public sealed class LeaderboardRow
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    /// <summary>Zero-based place.</summary>
    public int Position { get; set; }
    public int StatValue { get; set; }
    public PlayerProfile? Profile { get; set; }
}

public sealed class LeaderboardResult
{
    public string StatisticName { get; set; } = "";
    public int Version { get; set; }
    public DateTimeOffset? NextReset { get; set; }
    public List<LeaderboardRow> Leaderboard { get; set; } = new();
}

public sealed class FriendInfo
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public string? SocialNetworkId { get; set; }
    public string? AvatarUrl { get; set; }
}

public sealed class FriendsListResult
{
    public List<FriendInfo> Friends { get; set; } = new();
}

public sealed class DisplayNameResult
{
    public string DisplayName { get; set; } = "";
}

public sealed class PlayerEventResult
{
    public long EventId { get; set; }
}

public sealed class SessionInfo
{
    public string PlayerId { get; set; } = "";
    public string? DisplayName { get; set; }
    public DateTimeOffset Expires { get; set; }
}

public sealed class ScriptExecutionError
{
    public string Error { get; set; } = "";
    public string Message { get; set; } = "";
    public string StackTrace { get; set; } = "";
}

public sealed class ScriptResult
{
    public string FunctionName { get; set; } = "";
    public JsonElement? FunctionResult { get; set; }
    public List<string> Logs { get; set; } = new();
    public ScriptExecutionError? Error { get; set; }
}

/// <summary>The reply of a request that only succeeds or fails.</summary>
public sealed class EmptyResult
{
}
