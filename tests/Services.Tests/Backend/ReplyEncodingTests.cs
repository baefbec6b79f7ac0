/*
 * Compares the text of specially encoded replies with what JsonSerializer writes for the same
 * values under BackendJson.Options. Three paths are covered: the whole title data, the inventory a
 * script returns, and CombinedInfoWriter. The comparison is on text and not on parsed values, so
 * property order, escaping and the treatment of nulls all have to agree. Filled provides the
 * demanding sample for the writer, and the last test first proves by reflection that the sample
 * reaches each property.
 */
using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>Replies built ahead (the whole title data, a script's inventory) read exactly as the plain encoding of the same values.</summary>
public class ReplyEncodingTests
{
    /// <summary>
    /// Asserts success first, because a failed reply carries no data to parse. The clone does not
    /// depend on the JsonDocument it came from.
    /// </summary>
    static JsonElement Data(BackendResponse r)
    {
        Assert.Null(r.Error);
        return JsonDocument.Parse(r.Data!).RootElement.Clone();
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public async Task WholeTitleDataIsSentAsThePlainEncodingOfTheContent(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.DeviceLogin(client, "title-reader");
        // The expected text is made from a new, ordinary Dictionary holding the same entries,
        // apart from the map object the service itself holds.
        string plain = JsonSerializer.Serialize(new Dictionary<string, string>(f.Service.Content.TitleData), BackendJson.Options);
        // Without this check, empty content would let the comparisons below pass while proving
        // nothing.
        Assert.NotEqual("{}", plain);

        // Twice: the second reply comes from what the first one encoded.
        for (int i = 0; i < 2; i++)
        {
            var all = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { TitleData = true }, r, e));
            Assert.Equal(plain, JsonSerializer.Serialize(all.TitleData, BackendJson.Options));
            var raw = Data(await f.Service.ExecuteAsync("GetTitleData", null, "{}"u8.ToArray()));
            // GetRawText returns the characters as sent, so a difference in escaping shows here.
            // The check above cannot see one, since it decodes the reply and encodes it again.
            Assert.Equal(plain, raw.GetProperty("Data").GetRawText());
        }
        // A chosen key still gets only that key.
        string key = f.Service.Content.TitleData.Keys.First();
        // Asked after the whole map has been sent, so a kept encoding of everything handed out for
        // a narrower request would be caught.
        var some = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { TitleData = true, TitleDataKeys = new() { key } }, r, e));
        Assert.Equal(new[] { key }, some.TitleData!.Keys);
    }

    [Fact]
    public void ScriptInventoryReplyMatchesTheInventoryRead()
    {
        using var f = new BackendFixture();
        // The script adds 120 PT before it asks for the inventory, so the reply must include a
        // change made in the same run. "After" follows the inventory to show that the JSON behind
        // the inserted part is still well formed.
        f.Service.Scripts.Register("GrantAndShow", (ctx, _) =>
        {
            ctx.AddCurrency("PT", 120);
            return new System.Text.Json.Nodes.JsonObject { ["UserInventory"] = ctx.InventoryReply(), ["After"] = 1 };
        });
        var client = f.NewClient();
        f.DeviceLogin(client, "inventory-reader");
        f.ScriptOk(client, "PlayerLogin");
        var reply = f.ScriptOk(client, "GrantAndShow");
        // Nothing changes between the script and this read, so both must describe the same
        // inventory.
        var read = f.Ok<InventoryResult>((r, e) => client.GetUserInventory(r, e));
        Assert.Equal(JsonSerializer.Serialize(read, BackendJson.Options), reply.GetProperty("UserInventory").GetRawText());
        Assert.Equal(1, reply.GetProperty("After").GetInt32());
    }
    /// <summary>
    /// Builds a reply full of edge cases: null entries in lists and maps, records left at their
    /// defaults, negative and largest integers, and an enum value cast from 7. The stats list is
    /// used both at the top and in the profile.
    /// </summary>
    static CombinedInfo Filled()
    {
        // Holds what encoders treat differently: quote, backslash, HTML characters, accented and
        // Greek letters, a surrogate pair and control characters. It also serves as a map key,
        // because property names go through escaping too.
        const string odd = "q\"uote \\ <tag> & é Ω 😀 \u0001 \t";
        // The milliseconds and the +02:00 offset make the writer match the serializer's date
        // format in its fraction and offset as well.
        var at = new DateTimeOffset(2026, 3, 4, 5, 6, 7, 891, TimeSpan.FromHours(2));
        var stats = new List<StatisticValue> { new() { StatisticName = "XP", Value = -5, Version = 2 }, new() { StatisticName = odd, Value = int.MaxValue } };
        return new CombinedInfo
        {
            PlayerId = "P1",
            AccountInfo = new AccountInfo
            {
                PlayerId = "P1", Created = at, UserName = "u", DisplayName = odd, Email = "a@b", AvatarUrl = "http://x/?a=1&b=2",
                SocialNetwork = new SocialNetworkInfo { Id = "s", FullName = odd }, PlatformGames = new PlatformGamesInfo { Id = "g" },
                LinkedIdentities = new() { new LinkedIdentity { Kind = "Device", Id = odd }, null! },
            },
            VirtualCurrency = new() { ["PT"] = 5, [odd] = -1 },
            VirtualCurrencyRechargeTimes = new() { ["EC"] = new RechargeTime { RechargeMax = 10, RechargeTimeUtc = at, SecondsToRecharge = 3 }, ["XX"] = new RechargeTime(), ["NN"] = null! },
            Statistics = stats,
            UserData = new() { ["a"] = new UserDataRecord { Value = "{\"v\":1}", Permission = UserDataPermission.Public, LastUpdated = at }, [odd] = new UserDataRecord(), ["n"] = null! },
            ReadOnlyData = new() { ["r"] = new UserDataRecord { Value = odd, Permission = (UserDataPermission)7, LastUpdated = DateTimeOffset.UnixEpoch } },
            Inventory = new()
            {
                new ItemInstance
                {
                    ItemInstanceId = "I", ItemId = odd, ItemClass = "C", CatalogVersion = "v", RemainingUses = 0, PurchaseDate = at, Expiration = at.AddDays(1),
                    UnitPrice = 9, UnitCurrency = "PT", CustomData = new() { ["k"] = odd, ["z"] = null! },
                },
                new ItemInstance(), null!,
            },
            TitleData = new() { ["T"] = odd },
            Profile = new PlayerProfile { PlayerId = "P1", DisplayName = odd, AvatarUrl = "x", TotalValueToDateInUsd = 0, Statistics = stats },
        };
    }

    [Fact]
    public void TheCombinedInfoWriterWritesWhatTheSerializerWrites()
    {
        var filled = Filled();
        // Every property is set somewhere in it, so a property added to these records and not to the writer shows here.
        var unset = new Dictionary<Type, HashSet<string>>();
        // Tracks objects by reference, so an object reached twice, such as the shared statistics
        // list, is walked once and a cycle would end.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        // Strikes a property off its type's list once any instance has a non-null value for it, so
        // an empty ItemInstance beside a filled one does no harm. A property of a non-nullable
        // value type is never null and therefore counts as set even at its default.
        void Walk(object? value)
        {
            if (value == null || value is string || value.GetType().IsValueType || !seen.Add(value)) return;
            // Dictionaries must be handled before other sequences: enumerated plainly they give
            // key/value pairs, which are structs, and the walk would stop there without reaching
            // the records inside.
            if (value is System.Collections.IDictionary map) { foreach (var v in map.Values) Walk(v); return; }
            if (value is System.Collections.IEnumerable items) { foreach (var v in items) Walk(v); return; }
            var type = value.GetType();
            if (!unset.TryGetValue(type, out var missing)) unset[type] = missing = type.GetProperties().Select(p => p.Name).ToHashSet();
            foreach (var p in type.GetProperties())
            {
                var v = p.GetValue(value);
                if (v != null) missing.Remove(p.Name);
                Walk(v);
            }
        }
        Walk(filled);
        // Ten record types are reachable from CombinedInfo. The count catches a type that the
        // sample never reaches, which the list of unset properties could not show. Adding a record
        // type means extending Filled and this number.
        Assert.Equal(10, unset.Count);
        Assert.Empty(unset.SelectMany(t => t.Value.Select(p => t.Key.Name + "." + p)));

        // Puts the title data in its pre-encoded form, so the writer is tested with that kind of
        // map as well as with an ordinary dictionary.
        var frozen = PreEncodedTextMapConverter.Freeze(new Dictionary<string, string> { ["A"] = "1", ["B"] = "\"2\"" });
        foreach (var info in new[] { filled, new CombinedInfo(), new CombinedInfo { PlayerId = null!, TitleData = frozen, AccountInfo = new AccountInfo() } })
        {
            // The writer is given the serializer's encoder, as another one would escape
            // differently. It is disposed before the buffer is read, because disposing flushes the
            // last bytes.
            var buffer = new System.Buffers.ArrayBufferWriter<byte>();
            using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Encoder = BackendJson.Options.Encoder }))
                CombinedInfoWriter.Write(writer, info);
            Assert.Equal(JsonSerializer.Serialize(info, BackendJson.Options), System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan));
        }
    }
}
