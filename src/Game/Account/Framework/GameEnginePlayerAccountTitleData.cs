using System.Buffers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// The framework's part of the title data: one field per title-data key. Made empty (every record
/// none) until the title data arrives with a login; defaults are filled when the record reacts.
/// </summary>
public class GameEnginePlayerAccountTitleData
{
    public GameEnginePlayerAccountTitleDataNetwork? Network;
    public GameEnginePlayerAccountTitleDataVersion? Version;
    /// <summary>The backend stores the game uses.</summary>
    public List<string>? Stores;

    /// <summary>Fills defaults and applies the settings the account layer reads; the game's record adds its own after the base.</summary>
    public virtual void OnTitleDataReceived()
    {
        Network ??= new GameEnginePlayerAccountTitleDataNetwork();
        Stores ??= new List<string>();
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (account != null) account.loginSessionDurationInSeconds = Network.ReLoginTimeout;
        PlayerAccountNeighbours.connectProtocol?.Invoke(
            GameEnginePlayerAccountAppSpecificData<RealtimeTransportProtocol>.GetValue(Network.RealtimeProtocols, RealtimeTransportProtocol.Udp));
        PlayerAccountNeighbours.realtimeSettings?.Invoke(Network.RealtimeAlternativeUdpPorts, Network.RealtimeMaxResends, Network.RealtimeQuickResends);
    }

    /// <summary>
    /// A key map joined into one JSON object, in the map's order. Empty values are skipped; so is a
    /// value that is not one whole JSON value (logged), so one broken key cannot make the whole record
    /// unreadable.
    /// </summary>
    public static string JSONDictionaryToJSONString(IReadOnlyDictionary<string, string>? map)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in map ?? new Dictionary<string, string>())
            {
                if (string.IsNullOrEmpty(value)) continue;
                if (!IsOneJsonValue(value))
                {
                    Log.Warning("GameEnginePlayerAccount: the value of '" + key + "' is not valid JSON; the key is skipped");
                    continue;
                }
                writer.WritePropertyName(key);
                writer.WriteRawValue(value, skipInputValidation: true);
            }
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    public static string JSONDictionaryToJSONString(IReadOnlyDictionary<string, UserDataRecord>? map) =>
        JSONDictionaryToJSONString(map?.ToDictionary(e => e.Key, e => e.Value?.Value ?? "", StringComparer.Ordinal));

    static bool IsOneJsonValue(string text)
    {
        try
        {
            // Comments and trailing commas are what the record reader also accepts; the raw value is
            // written as it stands, so the reader must see the same forms.
            using var document = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return true;
        }
        catch (JsonException) { return false; }
    }
}

/// <summary>The transport protocols of the real-time connection, by the names the title data uses.</summary>
public enum RealtimeTransportProtocol { Udp = 0, Tcp = 1, WebSocket = 4, WebSocketSecure = 5 }

/// <summary>The title data's "Network" entry: session length, matchmaking display and real-time connection settings.</summary>
public class GameEnginePlayerAccountTitleDataNetwork
{
    /// <summary>How long a login stays valid, in seconds.</summary>
    public int ReLoginTimeout = 14400;
    public bool ShowPlayerCount = true;
    public bool ShowMatchStats;
    /// <summary>Read; nothing applies it.</summary>
    public string? RealtimeRegion;
    /// <summary>Read; nothing applies it.</summary>
    public float RealtimeBackgroundTimeout = 30f;
    /// <summary>Seconds after which a cached leaderboard is fetched again.</summary>
    public int LeaderboardMaxAge = 5;
    public int RealtimeMaxResends = 10;
    public int RealtimeQuickResends = 3;
    public bool RealtimeAlternativeUdpPorts;
    /// <summary>The connection protocol by platform and version; UDP when nothing matches.</summary>
    public List<GameEnginePlayerAccountAppSpecificData<RealtimeTransportProtocol>>? RealtimeProtocols;
}

/// <summary>One title-data value for a platform and a game version ("All" for any).</summary>
public class GameEnginePlayerAccountAppSpecificData<T>
{
    public const string Any = "All";
    /// <summary>The platform this build reads entries for.</summary>
    public const string ThisPlatform = "Android";

    public string Platform = Any;
    public string Version = Any;
    public T? Value;

    /// <summary>The value of the last entry for this platform and game version; <paramref name="defaultValue"/> when none matches.</summary>
    public static T GetValue(List<GameEnginePlayerAccountAppSpecificData<T>>? list, T defaultValue)
    {
        var result = defaultValue;
        if (list == null) return result;
        string gameVersion = GameEngine.buildConfiguration?.gameVersion ?? "";
        foreach (var entry in list)
        {
            if (entry == null) continue;
            if (entry.Platform != Any && entry.Platform != ThisPlatform) continue;
            if (entry.Version == Any || entry.Version == gameVersion) result = entry.Value!;
        }
        return result;
    }
}

/// <summary>The title data's "Version" entry: update hints, the lowest version that may log in, maintenance.</summary>
public sealed class GameEnginePlayerAccountTitleDataVersion
{
    public GameEnginePlayerAccountTitleDataVersionType? Recommended;
    public GameEnginePlayerAccountTitleDataVersionType? Required;
    public GameEnginePlayerAccountTitleDataVersionType? Maintenance;
    public GameEnginePlayerAccountTitleDataVersionType? Message;
}

public sealed class GameEnginePlayerAccountTitleDataVersionType
{
    public GameEnginePlayerAccountTitleDataVersionPlatform? Android;
    public GameEnginePlayerAccountTitleDataVersionPlatform? iOS;

    // The game reports the Android platform, so only those entries are read.
    public string? getVersion() => Android?.Version;
    public bool isMaintenance() => Android?.Maintenance ?? false;
    public string? getMessage() => Android?.Message;
}

public sealed class GameEnginePlayerAccountTitleDataVersionPlatform
{
    public string Version = "";
    public string Message = "";
    public bool Maintenance;
}

/// <summary>Base of the player's user-data record.</summary>
public class GameEnginePlayerAccountUserData
{
    public virtual void OnUserDataReceived(IReadOnlyDictionary<string, UserDataRecord> userData) { }
}

/// <summary>Base of the player's read-only user-data record.</summary>
public class GameEnginePlayerAccountUserReadOnlyData
{
    public virtual void OnUserReadOnlyDataReceived(IReadOnlyDictionary<string, UserDataRecord> userReadOnlyData) { }
}
