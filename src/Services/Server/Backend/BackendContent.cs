/*
 * Loads the backend's authored JSON into one content object and works out when a statistic's
 * current period ends. Load sends each file through ReadFile with a Parse method of its own; a
 * parser reports a fault by position or key, and ReadFile puts the path in front. Check runs last,
 * when the whole content is in place, and only then does the caller get the object. Keys in the
 * title-data and statistics maps are compared by ordinal, so case matters.
 */
using System.Globalization;
using System.Text.Json;

namespace Steelbay.Services.Backend.Server;

/// <summary>
/// The member names are also the exact texts Statistics.json may use, so renaming one changes the
/// file format. A new member needs its own arm in NextReset, or it falls to the default there and
/// never resets.
/// </summary>
public enum StatisticResetInterval { Never, Hour, Day, Week, Month }

public sealed record StatisticDefinition(string Name, StatisticResetInterval ResetInterval, bool Public)
{
    /// <summary>The first reset boundary after the given time (UTC): the hour, midnight, Monday or the first of the month.</summary>
    public DateTimeOffset? NextReset(DateTimeOffset now)
    {
        // Boundaries follow the UTC clock whatever offset the caller passes: 01:30 at +02:00
        // counts as 23:30 of the day before.
        var t = now.UtcDateTime;
        // Each arm cuts the time down to a period start and adds to it, so the result is later
        // than now even on a boundary: exactly 10:00 gives 11:00 for Hour. Month adds to the
        // first, so 31 January gives 1 February. For Week, Sunday (0) gives (1 - 0 + 6) % 7 + 1 =
        // 1 day, and Monday gives 7.
        DateTime? next = ResetInterval switch
        {
            StatisticResetInterval.Hour => new DateTime(t.Year, t.Month, t.Day, t.Hour, 0, 0, DateTimeKind.Utc).AddHours(1),
            StatisticResetInterval.Day => t.Date.AddDays(1),
            StatisticResetInterval.Week => t.Date.AddDays(DaysToNextMonday(t.DayOfWeek)),
            StatisticResetInterval.Month => new DateTime(t.Year, t.Month, 1, 0, 0, 0, DateTimeKind.Utc).AddMonths(1),
            _ => null,
        };
        // Null means no reset at all. The zero offset has to match the UTC kind of the value, as
        // the constructor throws on a mismatch.
        return next == null ? null : new DateTimeOffset(next.Value, TimeSpan.Zero);
    }

    // From a Monday the next boundary is a week ahead, never today.
    static int DaysToNextMonday(DayOfWeek day) => ((int)DayOfWeek.Monday - (int)day + 6) % 7 + 1;
}

/// <summary>
/// The backend's authored data, read once at start from Content/Backend and checked there, so a
/// broken file stops the service with its name and the fault instead of reaching players:
/// TitleData.json (key to any JSON value), News.json (a list of news items) and Statistics.json
/// (the statistics with their reset intervals and whether other players may see them).
/// </summary>
public sealed partial class BackendContent
{
    /// <summary>
    /// Values are raw JSON text, so a string value still has its quotes.
    /// </summary>
    public IReadOnlyDictionary<string, string> TitleData { get; init; } = new Dictionary<string, string>();
    /// <summary>Newest first.</summary>
    public IReadOnlyList<TitleNewsItem> News { get; init; } = Array.Empty<TitleNewsItem>();
    public IReadOnlyDictionary<string, StatisticDefinition> Statistics { get; init; } = new Dictionary<string, StatisticDefinition>();

    public const string TitleDataFile = "TitleData.json", NewsFile = "News.json", StatisticsFile = "Statistics.json";

    /// <summary>
    /// One shared instance made of the property defaults; it does not go through Check.
    /// </summary>
    public static BackendContent Empty { get; } = new();

    /// <summary>Reads the folder; a missing file means none of its kind. Throws InvalidDataException naming the file.</summary>
    public static BackendContent Load(string folder)
    {
        // The first faulty file ends the load. Each fallback stands for a missing file only: a
        // file that exists but is empty is not valid JSON and throws.
        var content = new BackendContent
        {
            TitleData = ReadFile(folder, TitleDataFile, ParseTitleData) ?? new Dictionary<string, string>(),
            News = ReadFile(folder, NewsFile, ParseNews) ?? new List<TitleNewsItem>(),
            Statistics = ReadFile(folder, StatisticsFile, ParseStatistics) ?? new Dictionary<string, StatisticDefinition>(),
            Currencies = ReadFile(folder, CurrenciesFile, ParseCurrencies) ?? new Dictionary<string, CurrencyDefinition>(),
            Catalog = ReadFile(folder, CatalogFile, ParseCatalog) ?? new Dictionary<string, CatalogItem>(),
            Stores = ReadFile(folder, StoresFile, ParseStores) ?? new Dictionary<string, IReadOnlyList<StoreItem>>(),
            Rules = ReadFile(folder, RulesFile, ParseRules) ?? new EconomyRules(),
        };
        // This runs outside ReadFile's catch blocks, so nothing adds a path to its errors; it is
        // handed the folder instead.
        content.Check(folder);
        return content;
    }

    /// <summary>
    /// Null is kept for a missing file, which is why T must be a class and why the parsers return
    /// an empty collection, not null, for an empty list or object.
    /// </summary>
    static T? ReadFile<T>(string folder, string name, Func<JsonElement, T> parse) where T : class
    {
        string path = Path.Combine(folder, name);
        if (!File.Exists(path)) return null;
        // Bad JSON and a parser's refusal both leave as InvalidDataException with the path in
        // front and the first exception inside. An I/O error passes through unchanged.
        try
        {
            // The document is disposed on return, so a parser must copy out what it keeps, as
            // GetString and GetRawText do, and never hold on to a JsonElement.
            using var doc = JsonDocument.Parse(File.ReadAllText(path), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            return parse(doc.RootElement);
        }
        catch (JsonException e) { throw new InvalidDataException(path + ": " + e.Message, e); }
        catch (InvalidDataException e) { throw new InvalidDataException(path + ": " + e.Message, e); }
    }

    static Dictionary<string, string> ParseTitleData(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("title data must be one object of key to value");
        var data = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (p.Name.Length == 0) throw new InvalidDataException("a title-data key is empty");
            // JsonDocument accepts repeated names in an object and enumerates them all, so a
            // duplicate has to be caught here.
            if (!data.TryAdd(p.Name, p.Value.GetRawText())) throw new InvalidDataException("the title-data key \"" + p.Name + "\" appears twice");
        }
        return data;
    }

    static List<TitleNewsItem> ParseNews(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Array) throw new InvalidDataException("news must be a list");
        var list = new List<TitleNewsItem>();
        var ids = new HashSet<string>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in root.EnumerateArray())
        {
            // Positions count from zero: the third item is reported as "news item 2".
            string where = "news item " + i++;
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + " is not an object");
            string id = Text(item, "NewsId", where);
            if (!ids.Add(id)) throw new InvalidDataException("the news id \"" + id + "\" appears twice");
            string title = Text(item, "Title", where);
            // A timestamp without an offset is read as UTC, and one with an offset is converted
            // below: 12:00 +02:00 is kept as 10:00 UTC. The invariant culture keeps the reading
            // the same on every machine.
            if (!DateTimeOffset.TryParse(Text(item, "Timestamp", where), CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var stamp))
                throw new InvalidDataException(where + ": Timestamp is not a date");
            if (!item.TryGetProperty("Body", out var body) || body.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + ": Body must be an object");
            list.Add(new TitleNewsItem { NewsId = id, Title = title, Timestamp = stamp.ToUniversalTime(), Body = body.GetRawText() });
        }
        // The operands are swapped to put the newest first. List.Sort is not stable, so items with
        // equal timestamps may come out in any order.
        list.Sort((a, b) => b.Timestamp.CompareTo(a.Timestamp));
        return list;
    }

    static Dictionary<string, StatisticDefinition> ParseStatistics(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Array) throw new InvalidDataException("statistics must be a list");
        var map = new Dictionary<string, StatisticDefinition>(StringComparer.Ordinal);
        int i = 0;
        foreach (var item in root.EnumerateArray())
        {
            string where = "statistic " + i++;
            if (item.ValueKind != JsonValueKind.Object) throw new InvalidDataException(where + " is not an object");
            string name = Text(item, "StatisticName", where);
            var interval = StatisticResetInterval.Never;
            // A missing ResetInterval leaves Never. Case counts, so "day" is refused, and since
            // TryParse also takes numeric text, IsDefined turns down a number such as "9" that no
            // member has.
            if (item.TryGetProperty("ResetInterval", out var r) && (r.ValueKind != JsonValueKind.String || !Enum.TryParse(r.GetString(), false, out interval) || !Enum.IsDefined(interval)))
                throw new InvalidDataException(where + ": ResetInterval must be one of " + string.Join(", ", Enum.GetNames<StatisticResetInterval>()));
            // Only a literal true makes a statistic public; a missing field, or the text "true",
            // leaves it private.
            bool isPublic = item.TryGetProperty("Public", out var pub) && pub.ValueKind == JsonValueKind.True;
            if (!map.TryAdd(name, new StatisticDefinition(name, interval, isPublic))) throw new InvalidDataException("the statistic \"" + name + "\" appears twice");
        }
        return map;
    }

    /// <summary>
    /// The item must already be known to be an object: TryGetProperty throws
    /// InvalidOperationException on other kinds, which ReadFile does not catch.
    /// </summary>
    static string Text(JsonElement item, string field, string where)
    {
        if (!item.TryGetProperty(field, out var v) || v.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(v.GetString()))
            throw new InvalidDataException(where + ": " + field + " must be a non-empty text");
        return v.GetString()!;
    }
}
