using System.Text;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>
/// The framework's part of the title data: one field per title-data key. Made empty (every record
/// none) until the title data arrives with a login.
/// </summary>
public class GameEnginePlayerAccountTitleData
{
    public GameEnginePlayerAccountTitleDataNetwork? Network;
    public GameEnginePlayerAccountTitleDataVersion? Version;

    /// <summary>Fills defaults and applies the settings the account layer reads; the game's record adds its own after the base.</summary>
    public virtual void OnTitleDataReceived()
    {
        Network ??= new GameEnginePlayerAccountTitleDataNetwork();
        var account = PlayerAccount.Instantiated() ? PlayerAccount.Instance : null;
        if (account != null) account.loginSessionDurationInSeconds = Network.ReLoginTimeout;
    }

    /// <summary>A key map joined into one JSON object; empty values are skipped, values are inserted as they are.</summary>
    public static string JSONDictionaryToJSONString(IReadOnlyDictionary<string, string>? map)
    {
        var text = new StringBuilder("{");
        bool first = true;
        foreach (var (key, value) in map ?? new Dictionary<string, string>())
        {
            if (string.IsNullOrEmpty(value)) continue;
            if (!first) text.Append(" , ");
            first = false;
            // Keys are written through the JSON writer so a quote in a key cannot break the object.
            text.Append(System.Text.Json.JsonSerializer.Serialize(key)).Append(" : ").Append(value);
        }
        return text.Append('}').ToString();
    }

    public static string JSONDictionaryToJSONString(IReadOnlyDictionary<string, UserDataRecord>? map) =>
        JSONDictionaryToJSONString(map?.ToDictionary(e => e.Key, e => e.Value?.Value ?? "", StringComparer.Ordinal));
}

public class GameEnginePlayerAccountTitleDataNetwork
{
    /// <summary>How long a login stays valid, in seconds.</summary>
    public int ReLoginTimeout = 14400;
    public bool ShowPlayerCount;
    public bool ShowMatchStats;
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

/// <summary>The game's whole title data.</summary>
public class PlayerAccountTitleData : GameEnginePlayerAccountTitleData
{
    public PlayerAccountTitleDataGameConfiguration? GameConfiguration;
    public List<string>? Hints;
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

public class PlayerAccountUserData : GameEnginePlayerAccountUserData
{
    /// <summary>The player's social-network id, public so that other players can find the friend.</summary>
    public string FacebookID = "";
    /// <summary>The player's country code; written by the backend only.</summary>
    public string Location = "";
}

public class PlayerAccountUserReadOnlyData : GameEnginePlayerAccountUserReadOnlyData
{
    public PlayerAccountUserReadOnlyDataCustomName? CustomName;
}

public sealed class PlayerAccountUserReadOnlyDataCustomName
{
    public string Name = "";
    public DateTime lastChange;
}
