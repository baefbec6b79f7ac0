using System.Globalization;
using System.Text;
using System.Text.Json;
using Steelbay.Common;

namespace Steelbay.Services.Analytics;

/// <summary>Whether a resource event brought currency in or took it out.</summary>
public enum ResourceFlow { Source, Sink }

/// <summary>One event as the analytics stand-in recorded it. Receipts and their signatures are never kept.</summary>
public sealed record AnalyticsEvent
{
    public required string Kind { get; init; }
    public DateTimeOffset Time { get; init; }
    /// <summary>Design events: the colon-separated path; business and resource events: the item id.</summary>
    public string Path { get; init; } = "";
    public float? Value { get; init; }
    public string? Currency { get; init; }
    public float Amount { get; init; }
    public ResourceFlow? Flow { get; init; }
    public string? ItemType { get; init; }
    public string? CartType { get; init; }
    /// <summary>Business events: a receipt came with the purchase (its text is not stored).</summary>
    public bool HasReceipt { get; init; }
    /// <summary>Custom dimension events: which of the three.</summary>
    public int Dimension { get; init; }
    /// <summary>The three custom dimensions as they stood when the event was recorded.</summary>
    public string?[] Dimensions { get; init; } = new string?[3];
}

/// <summary>
/// The analytics service stand-in: design, business and resource events and three custom
/// dimensions, written as JSON lines to a file (when given one) and kept in memory for tests.
/// Events before <see cref="Initialize"/> are dropped, as a real client drops them.
/// </summary>
public sealed class AnalyticsSdk : IDisposable
{
    readonly object gate = new();
    readonly List<AnalyticsEvent> events = new();
    readonly string?[] dimensions = new string?[3];
    readonly Func<DateTimeOffset> clock;
    readonly string? filePath;
    StreamWriter? writer;
    bool fileFailed;

    /// <param name="filePath">The JSON-lines file; null keeps events in memory only.</param>
    /// <param name="clock">Event times; the wall clock when null.</param>
    public AnalyticsSdk(string? filePath = null, Func<DateTimeOffset>? clock = null)
    {
        this.filePath = filePath;
        this.clock = clock ?? (() => DateTimeOffset.UtcNow);
    }

    public bool IsInitialized { get; private set; }
    public string GameKey { get; private set; } = "";
    public string Build { get; private set; } = "";

    /// <summary>How many events memory keeps; the oldest go first. The file keeps everything.</summary>
    public int MemoryLimit { get; set; } = 10_000;

    public IReadOnlyList<AnalyticsEvent> Events
    {
        get { lock (gate) return events.ToArray(); }
    }

    public string? GetCustomDimension(int index)
    {
        lock (gate) return index is >= 1 and <= 3 ? dimensions[index - 1] : null;
    }

    public void Initialize(string gameKey, string build)
    {
        lock (gate)
        {
            GameKey = gameKey ?? "";
            Build = build ?? "";
            IsInitialized = true;
        }
    }

    public void DesignEvent(string path, float? value = null)
    {
        if (string.IsNullOrEmpty(path)) return;
        Record(new AnalyticsEvent { Kind = "design", Path = path, Value = value });
    }

    /// <summary>A real-money purchase. The receipt and its signature reach the validation service, never the log.</summary>
    public void BusinessEvent(string currency, int amountInCents, string itemType, string itemId, string cartType, string? receipt, string? signature)
    {
        _ = signature;
        Record(new AnalyticsEvent
        {
            Kind = "business", Currency = currency ?? "", Amount = amountInCents, ItemType = itemType ?? "",
            Path = itemId ?? "", CartType = cartType ?? "", HasReceipt = !string.IsNullOrEmpty(receipt),
        });
    }

    public void ResourceEvent(ResourceFlow flow, string currency, float amount, string itemType, string itemId)
    {
        Record(new AnalyticsEvent { Kind = "resource", Flow = flow, Currency = currency ?? "", Amount = amount, ItemType = itemType ?? "", Path = itemId ?? "" });
    }

    /// <summary>Sets dimension 1, 2 or 3; other numbers are ignored.</summary>
    public void SetCustomDimension(int index, string? value)
    {
        if (index is < 1 or > 3) return;
        lock (gate) dimensions[index - 1] = value;
        Record(new AnalyticsEvent { Kind = "dimension", Dimension = index, Path = value ?? "" });
    }

    void Record(AnalyticsEvent e)
    {
        lock (gate)
        {
            if (!IsInitialized) return;
            e = e with { Time = clock(), Dimensions = (string?[])dimensions.Clone() };
            events.Add(e);
            if (events.Count > MemoryLimit) events.RemoveRange(0, events.Count - MemoryLimit);
            WriteLine(e);
        }
    }

    void WriteLine(AnalyticsEvent e)
    {
        if (filePath == null || fileFailed) return;
        try
        {
            if (writer == null)
            {
                var folder = System.IO.Path.GetDirectoryName(filePath);
                if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
                writer = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
            }
            writer.WriteLine(ToJson(e));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Analytics never stops the game: the file is given up, memory keeps recording.
            fileFailed = true;
            Log.Warning("AnalyticsSdk: cannot write " + filePath + ": " + ex.Message);
        }
    }

    static string ToJson(AnalyticsEvent e)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", e.Time.ToString("o", CultureInfo.InvariantCulture));
            w.WriteString("kind", e.Kind);
            switch (e.Kind)
            {
                case "design":
                    w.WriteString("path", e.Path);
                    if (e.Value is float v && float.IsFinite(v)) w.WriteNumber("value", v);
                    break;
                case "business":
                    w.WriteString("currency", e.Currency);
                    w.WriteNumber("amount", (int)e.Amount);
                    w.WriteString("itemType", e.ItemType);
                    w.WriteString("itemId", e.Path);
                    w.WriteString("cartType", e.CartType);
                    w.WriteBoolean("hasReceipt", e.HasReceipt);
                    break;
                case "resource":
                    w.WriteString("flow", e.Flow == ResourceFlow.Sink ? "sink" : "source");
                    w.WriteString("currency", e.Currency);
                    w.WriteNumber("amount", e.Amount);
                    w.WriteString("itemType", e.ItemType);
                    w.WriteString("itemId", e.Path);
                    break;
                case "dimension":
                    w.WriteNumber("index", e.Dimension);
                    w.WriteString("value", e.Path);
                    break;
            }
            w.WriteStartArray("dimensions");
            foreach (var d in e.Dimensions)
                if (d == null) w.WriteNullValue(); else w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    public void Dispose()
    {
        lock (gate)
        {
            writer?.Dispose();
            writer = null;
        }
    }
}
