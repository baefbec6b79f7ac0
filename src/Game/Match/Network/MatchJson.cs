using System.Text.Json;
using System.Text.Json.Serialization;
using Steelbay.Common;

namespace Steelbay.Game;

/// <summary>
/// The match records as JSON: the account layer's rules (public fields under their own names,
/// enumeration members by name), a team as its number and a mount position as its member name.
/// Texts from the backend or another member are read without trust: what does not read gives none.
/// </summary>
public static class MatchJson
{
    public static string ToJson<T>(T value) => JsonSerializer.Serialize(value, CloudScriptValues.Options);

    public static BattleMatchConfiguration? ReadMatchConfiguration(string? json)
    {
        var c = Read<BattleMatchConfiguration>(json, nameof(BattleMatchConfiguration));
        return c == null ? null : Normalise(c);
    }

    /// <summary>Lists for missing ones, no null filters.</summary>
    public static BattleMatchConfiguration Normalise(BattleMatchConfiguration c)
    {
        c.allowedGameModes ??= new();
        c.allowedLevels ??= new();
        c.roomFilters = (c.roomFilters ?? new()).Where(f => f != null).ToList();
        foreach (var f in c.roomFilters) f.Filter ??= "";
        c.roomLooby ??= "";
        c.cloudRegion ??= "none";
        c.allowedGameModes.RemoveAll(m => m == null);
        c.allowedLevels.RemoveAll(l => l == null);
        return c;
    }

    public static BattlePlayerConfigurations? ReadConfigurations(string? json)
    {
        var c = Read<BattlePlayerConfigurations>(json, nameof(BattlePlayerConfigurations));
        return c == null ? null : Normalise(c);
    }

    public static BattlePlayerConfigurations Normalise(BattlePlayerConfigurations c)
    {
        c.playerConfigurations = (c.playerConfigurations ?? new()).Where(p => p != null).ToList();
        foreach (var p in c.playerConfigurations) Normalise(p);
        return c;
    }

    public static BattlePlayerConfiguration? ReadConfiguration(string? json)
    {
        var c = Read<BattlePlayerConfiguration>(json, nameof(BattlePlayerConfiguration));
        if (c != null) Normalise(c);
        return c;
    }

    /// <summary>A member's "MechConfigurations": its setups, or an empty list when absent or unreadable.</summary>
    public static List<BattlePlayerMechConfiguration> ReadMechConfigurations(string? json)
    {
        var list = Read<List<BattlePlayerMechConfiguration>>(json, "MechConfigurations") ?? new();
        list = list.Where(m => m != null).ToList();
        foreach (var m in list) Normalise(m);
        return list;
    }

    /// <summary>Keeps every list and text present, so no reader meets a null a peer sent.</summary>
    public static void Normalise(BattlePlayerConfiguration c)
    {
        c.playerName ??= "";
        c.playerID ??= "";
        c.mechConfigurations = (c.mechConfigurations ?? new()).Where(m => m != null).ToList();
        foreach (var m in c.mechConfigurations) Normalise(m);
    }

    static void Normalise(BattlePlayerMechConfiguration m)
    {
        m.mechItemID ??= "";
        m.weaponConfigurations = (m.weaponConfigurations ?? new()).Where(w => w != null).ToList();
        foreach (var w in m.weaponConfigurations) w.weaponItemID ??= "";
    }

    static T? Read<T>(string? json, string what) where T : class
    {
        if (string.IsNullOrWhiteSpace(json)) return null;
        try { return JsonSerializer.Deserialize<T>(json, CloudScriptValues.Options); }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            Log.Warning("MatchJson: a " + what + " that does not read: " + e.Message);
            return null;
        }
    }
}

/// <summary>A team travels as its number (0 none, 1 Blue, 2 Red); its name is read too.</summary>
public sealed class TeamNumberJsonConverter : JsonConverter<TeamManager.Team>
{
    public override TeamManager.Team Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) && Enum.IsDefined((TeamManager.Team)n)) return (TeamManager.Team)n;
        if (reader.TokenType == JsonTokenType.String)
            switch (reader.GetString())
            {
                case nameof(TeamManager.Team.None): return TeamManager.Team.None;
                case nameof(TeamManager.Team.Blue): return TeamManager.Team.Blue;
                case nameof(TeamManager.Team.Red): return TeamManager.Team.Red;
            }
        throw new JsonException("a team must be 0, 1 or 2");
    }

    public override void Write(Utf8JsonWriter writer, TeamManager.Team value, JsonSerializerOptions options) => writer.WriteNumberValue((int)value);
}

/// <summary>A mount position travels as its member name ("Back" for 5); the aliases "Max", "All" and a number are read too.</summary>
public sealed class MountPointPositionJsonConverter : JsonConverter<MountPoint.MountPointPosition>
{
    public override MountPoint.MountPointPosition Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int n) && n >= -1 && n < MountPoint.PositionCount)
            return (MountPoint.MountPointPosition)n;
        if (reader.TokenType == JsonTokenType.String)
        {
            string? name = reader.GetString();
            if (MountPoint.TryParsePosition(name, out var position)) return position;
            switch (name)
            {
                case nameof(MountPoint.MountPointPosition.Max): return MountPoint.MountPointPosition.Max;
                case nameof(MountPoint.MountPointPosition.None):
                case nameof(MountPoint.MountPointPosition.All): return MountPoint.MountPointPosition.None;
            }
        }
        throw new JsonException("not a mount position");
    }

    public override void Write(Utf8JsonWriter writer, MountPoint.MountPointPosition value, JsonSerializerOptions options) =>
        writer.WriteStringValue(MountPoint.PositionName(value));
}
