/*
 * Checks that AnalyticsSdk records the same events in memory and as JSON lines in a file, while
 * keeping purchase receipts out of the file. A fixed clock makes the written time predictable. The
 * sdk is disposed before the file is read back.
 */
using System.Text.Json;
using Steelbay.Services.Analytics;

namespace Steelbay.Services.Tests.Analytics;

public class AnalyticsSdkTests
{
    [Fact]
    public void EventsGoToMemoryAndToJsonLinesWithoutReceipts()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("steelbay-analytics-").FullName, "events.jsonl");
        var time = new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero);
        using (var sdk = new AnalyticsSdk(path, () => time))
        {
            // Sent before Initialize, so it is dropped: the recorded kinds below start with the
            // dimension.
            sdk.DesignEvent("App:Start:Version:1.0.0");
            sdk.Initialize("steelbay", "1.0.0");
            sdk.SetCustomDimension(2, "Bronze");
            // Slot 4 is not accepted; it adds no event and reads back as null.
            sdk.SetCustomDimension(4, "ignored");
            sdk.DesignEvent("Ad:Interstitial:Show:Location:MenuHanger", 2.5f);
            sdk.BusinessEvent("USD", 199, "Consumable", "pt_small", "Shop", "{\"Store\":\"GooglePlay\",\"secret-receipt\":1}", "c2lnbmF0dXJl");
            sdk.ResourceEvent(ResourceFlow.Sink, "LI", 500, "MechUpgrade", "mech_a_Level_2");

            Assert.Equal(new[] { "dimension", "design", "business", "resource" }, sdk.Events.Select(e => e.Kind));
            Assert.True(sdk.Events[2].HasReceipt);
            // Slots count from 1 but the array from 0, so slot 2 is at index 1.
            Assert.Equal("Bronze", sdk.Events[3].Dimensions[1]);
            Assert.Null(sdk.GetCustomDimension(4));
        }

        var lines = File.ReadAllLines(path);
        Assert.Equal(4, lines.Length);
        // Neither the receipt nor the string passed after it may reach the file; the event in
        // memory has HasReceipt set.
        Assert.DoesNotContain(lines, l => l.Contains("secret-receipt") || l.Contains("c2lnbmF0dXJl"));
        using var business = JsonDocument.Parse(lines[2]);
        Assert.Equal(199, business.RootElement.GetProperty("amount").GetInt32());
        Assert.Equal("2026-01-02T03:04:05.0000000+00:00", business.RootElement.GetProperty("time").GetString());
        using var resource = JsonDocument.Parse(lines[3]);
        Assert.Equal("sink", resource.RootElement.GetProperty("flow").GetString());
        Assert.Equal("Bronze", resource.RootElement.GetProperty("dimensions")[1].GetString());
    }
}
