/*
 * Checks that the combined read agrees with the single reads, with SQLite's text order and with
 * its own HTTP form. All tests but the ordering one build a fresh fixture and call Seed, which
 * logs in two players through the service and then writes awkward rows straight into the same
 * database file. Data runs one operation, fails the test on an error and returns the parsed
 * answer, so the tests can compare raw JSON. The ordering test needs only a temporary database and
 * BackendService.CompareAsStored, and the HTTP test sets each wire reply against a direct call.
 */
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>
/// The combined read takes every part in one statement and orders each part itself: each part must
/// come out exactly as the operation that reads only that part answers it, byte for byte.
/// </summary>
public class CombinedReadTests
{
    /// <summary>
    /// Spliced as it stands into request bodies as the value of InfoRequest, so it must remain one
    /// complete JSON object.
    /// </summary>
    const string AllParts = """{"AccountInfo":true,"VirtualCurrency":true,"Statistics":true,"UserData":true,"ReadOnlyData":true,"Inventory":true,"TitleData":true,"Profile":true}""";

    /// <summary>
    /// Blocks until the operation ends, so synchronous tests can use it. The ticket is null for
    /// calls made before a login. An error fails the test here, which is why callers that expect a
    /// refusal call ExecuteAsync themselves.
    /// </summary>
    static JsonElement Data(BackendService service, string operation, string? ticket, string body)
    {
        var r = service.ExecuteAsync(operation, ticket, Encoding.UTF8.GetBytes(body)).GetAwaiter().GetResult();
        Assert.True(r.Error == null, operation + ": " + r.Error);
        // Clone gives an element that does not depend on the parsed document's lifetime, so
        // callers may keep it.
        return JsonDocument.Parse(r.Data!).RootElement.Clone();
    }

    /// <summary>Two players; the first gets rows whose stored order differs from insertion and from UTF-16 order.</summary>
    static (string Ticket, string Id, string OtherTicket) Seed(BackendFixture f)
    {
        // Both logins come first, because the rows below need a player id and the session ticket
        // that goes with it.
        var me = Data(f.Service, "LoginWithDeviceId", null, """{"DeviceId":"reader","CreateAccount":true}""");
        var other = Data(f.Service, "LoginWithDeviceId", null, """{"DeviceId":"other","CreateAccount":true}""");
        string id = me.GetProperty("PlayerId").GetString()!, ticket = me.GetProperty("SessionTicket").GetString()!;
        // The value of "a" is itself JSON text with quotes in it, so the comparisons also cover
        // escaping. This write is marked Public and the next one gives no permission, which gives
        // the other player's view something to filter.
        Data(f.Service, "UpdateUserData", ticket, """{"Data":{"b":"1","a":"{\"q\":\"x\"}","Zed":"z"},"Permission":"Public"}""");
        Data(f.Service, "UpdateUserData", ticket, """{"Data":{"priv":"p","a2":"2"}}""");
        f.Service.UpdateStatistics(id, new[] { new StatisticUpdate("XP", 40), new StatisticUpdate("TournamentDaily", 3) });
        f.Service.UpdateReadOnlyData(id, new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":4}", ["Alpha"] = "1" });
        // This is a second connection to the service's own file. With pooling off, disposing it
        // closes the file instead of keeping a handle in the pool.
        using var db = new SqliteConnection("Data Source=" + f.Service.DatabasePath + ";Pooling=False");
        db.Open();
        using var c = db.CreateCommand();
        // Bound once and used by each statement in the batch. The SQL is a plain raw string, not
        // an interpolated one, so $p reaches SQLite as a parameter.
        c.Parameters.AddWithValue("$p", id);
        // Beyond U+FFFF (a surrogate pair in UTF-16) sorts after U+FFFD in the stored UTF-8, before it in ordinal order.
        c.CommandText = """
            INSERT INTO identities (kind, subject, player_id, full_name) VALUES
                ('Custom', 'zzz', $p, NULL), ('Custom', 'A😀', $p, NULL), ('Custom', 'A' || char(65533), $p, NULL), ('Custom', 'Ab', $p, NULL),
                ('SocialNetwork', 'sn-1', $p, 'Full "Name"'), ('PlatformGames', 'pg-1', $p, NULL);
            INSERT INTO currencies (player_id, code, amount, recharged) VALUES ($p, 'ZZ', 5, NULL), ($p, 'AA', 7, NULL), ($p, 'PT', 90, NULL);
            INSERT INTO inventory (instance_id, player_id, item_id, item_class, catalog_version, remaining_uses, purchased, expiration, unit_price, unit_currency, custom_data) VALUES
                ('I3', $p, 'x3', 'C', 'v', 2, 100, NULL, 5, 'PT', '{"k":"v","a":"é"}'),
                ('I1', $p, 'x1', NULL, NULL, NULL, 100, 99999999999999, 0, NULL, NULL),
                ('I2', $p, 'x2', NULL, NULL, NULL, 50, 1, 0, NULL, NULL),
                ('I0', $p, 'x0', NULL, NULL, NULL, 100, NULL, 0, NULL, NULL),
                ('I9', $p, 'x9', NULL, NULL, NULL, 10, NULL, 0, NULL, NULL);
            INSERT INTO statistics (player_id, name, value, version, updated) VALUES
                ($p, 'Old', 3, 7, 1), ($p, 'Aaa', 4, 0, 1), ($p, 'é', 5, 0, 1), ($p, '😀', 6, 0, 1), ($p, char(65533), 6, 0, 1);
            INSERT INTO user_data (player_id, read_only, key, value, permission, updated) VALUES
                ($p, 0, char(65533), 'x', 1, 5), ($p, 0, '😀', 'y', 1, 6), ($p, 0, 'ä', 'z', 0, 7), ($p, 1, 'Ω', 'w', 0, 8);
            """;
        c.ExecuteNonQuery();
        return (ticket, id, other.GetProperty("SessionTicket").GetString()!);
    }

    /// <summary>
    /// GetRawText compares the JSON as written, so property order, number format and escaping must
    /// match as well as the values. The explicit lists below pin the order itself, which two reads
    /// sharing the same mistake would not reveal.
    /// </summary>
    [Fact]
    public void EveryPartReadsAsItsOwnOperationAnswersIt()
    {
        using var f = new BackendFixture();
        var (ticket, id, otherTicket) = Seed(f);
        var all = Data(f.Service, "GetPlayerCombinedInfo", ticket, "{\"InfoRequest\":" + AllParts + "}");

        // One operation answers three of the combined parts, so a single call serves as the
        // reference for all of them.
        var inventory = Data(f.Service, "GetUserInventory", ticket, "{}");
        foreach (var part in new[] { "Inventory", "VirtualCurrency", "VirtualCurrencyRechargeTimes" })
            Assert.Equal(inventory.GetProperty(part).GetRawText(), all.GetProperty(part).GetRawText());
        // Items come by purchase time: I9 at 10, then the three bought at 100. Those keep the
        // order of insertion (I3, I1, I0), not that of their ids. I2, bought at 50, is absent
        // because its expiration of 1 has passed, while I1's lies far ahead.
        Assert.Equal(new[] { "I9", "I3", "I1", "I0" }, all.GetProperty("Inventory").EnumerateArray().Select(i => i.GetProperty("ItemInstanceId").GetString()));
        Assert.Equal(Data(f.Service, "GetUserData", ticket, "{}").GetProperty("Data").GetRawText(), all.GetProperty("UserData").GetRawText());
        Assert.Equal(Data(f.Service, "GetUserReadOnlyData", ticket, "{}").GetProperty("Data").GetRawText(), all.GetProperty("ReadOnlyData").GetRawText());
        Assert.Equal(Data(f.Service, "GetPlayerStatistics", ticket, "{}").GetProperty("Statistics").GetRawText(), all.GetProperty("Statistics").GetRawText());

        var account = all.GetProperty("AccountInfo");
        // Sorted by kind, then by the id's UTF-8 bytes. After the shared "A" come b (62), U+FFFD
        // (EF BF BD) and the emoji (F0 9F 98 80). Ordinal UTF-16 order would put the emoji before
        // U+FFFD, since its first unit is D83D. Device/reader comes from the login, the rest from
        // the inserted rows.
        Assert.Equal(new[] { "Custom/Ab", "Custom/A\uFFFD", "Custom/A😀", "Custom/zzz", "Device/reader", "PlatformGames/pg-1", "SocialNetwork/sn-1" },
            account.GetProperty("LinkedIdentities").EnumerateArray().Select(i => i.GetProperty("Kind").GetString() + "/" + i.GetProperty("Id").GetString()));
        Assert.Equal("Full \"Name\"", account.GetProperty("SocialNetwork").GetProperty("FullName").GetString());
        Assert.Equal("pg-1", account.GetProperty("PlatformGames").GetProperty("Id").GetString());

        // Another player's view: only what is public, none of the account's own parts.
        var seen = Data(f.Service, "GetPlayerCombinedInfo", otherTicket, "{\"PlayerId\":\"" + id + "\",\"InfoRequest\":" + AllParts + "}");
        // The reference is read with the same foreign ticket, so both answers pass through the
        // same permission filter.
        Assert.Equal(Data(f.Service, "GetUserData", otherTicket, "{\"PlayerId\":\"" + id + "\"}").GetProperty("Data").GetRawText(), seen.GetProperty("UserData").GetRawText());
        // The property must be missing altogether: TryGetProperty would still find one that is
        // present but null or empty.
        foreach (var part in new[] { "VirtualCurrency", "Inventory", "ReadOnlyData" }) Assert.False(seen.TryGetProperty(part, out _), part);
        Assert.False(seen.GetProperty("AccountInfo").TryGetProperty("LinkedIdentities", out _));
        Assert.False(seen.GetProperty("Profile").TryGetProperty("TotalValueToDateInUsd", out _));
    }

    /// <summary>
    /// The expected text lists the reply's properties in order, and after a colon the names inside
    /// Statistics or a "...Data" object. AccountInfo is returned unless switched off, as the third
    /// case shows. Unknown names such as "nope" are dropped without an error. One UserDataKeys list
    /// filters both stores: "a" and the emoji are found in UserData, "Ω" in ReadOnlyData.
    /// </summary>
    [Theory]
    // Only the parts asked for, each filtered by the names and keys given.
    [InlineData("""{"AccountInfo":false,"Inventory":true}""", "PlayerId,Inventory")]
    [InlineData("""{"AccountInfo":false,"VirtualCurrency":true}""", "PlayerId,VirtualCurrency,VirtualCurrencyRechargeTimes")]
    [InlineData("""{"Statistics":true,"StatisticNames":["XP","é","nope"]}""", "PlayerId,AccountInfo,Statistics:XP|é")]
    [InlineData("""{"AccountInfo":false,"UserData":true,"ReadOnlyData":true,"UserDataKeys":["a","Ω","😀"]}""", "PlayerId,UserData:a|😀,ReadOnlyData:Ω")]
    public void APartialRequestReadsOnlyItsParts(string request, string expected)
    {
        using var f = new BackendFixture();
        var (ticket, _, _) = Seed(f);
        var info = Data(f.Service, "GetPlayerCombinedInfo", ticket, "{\"InfoRequest\":" + request + "}");
        // The switch expression binds tighter than +, so its result is appended to the property
        // name. Inventory is an array too, but fails the name guard and adds nothing.
        var shown = info.EnumerateObject().Select(p => p.Name + p.Value.ValueKind switch
        {
            JsonValueKind.Array when p.Name == "Statistics" => ":" + string.Join("|", p.Value.EnumerateArray().Select(s => s.GetProperty("StatisticName").GetString())),
            JsonValueKind.Object when p.Name.EndsWith("Data") => ":" + string.Join("|", p.Value.EnumerateObject().Select(k => k.Name)),
            _ => "",
        });
        Assert.Equal(expected, string.Join(",", shown));
    }

    /// <summary>
    /// Alternates a refused read with a full one on the same service. A reader or transaction left
    /// open by the refusal would make the next read fail, and three rounds let such leftovers pile
    /// up.
    /// </summary>
    [Fact]
    public async Task AMissingPlayerIsNotFoundAndTheConnectionStaysUsable()
    {
        using var f = new BackendFixture();
        var (ticket, _, _) = Seed(f);
        for (int i = 0; i < 3; i++)
        {
            var r = await f.Service.ExecuteAsync("GetPlayerCombinedInfo", ticket, """{"PlayerId":"nobody","InfoRequest":{"Statistics":true}}"""u8.ToArray());
            Assert.Equal(BackendErrorCode.NotFound, r.Error!.Code);
            // The result is not needed, since Data itself fails the test if the read returns an
            // error.
            Data(f.Service, "GetPlayerCombinedInfo", ticket, "{\"InfoRequest\":" + AllParts + "}");
        }
    }

    [Fact]
    public void TextIsOrderedAsTheDatabaseOrdersIt()
    {
        // Covers prefixes, an embedded NUL, composed and decomposed é, and U+D7FF and U+E000 on
        // either side of the surrogate range. UTF-8 puts the emoji after U+E000 and U+FFFD, where
        // UTF-16 units would put them before. The texts are all different, so List.Sort being
        // unstable cannot change the result.
        string[] texts = { "", "a", "A", "ab", "a\0", "é", "e\u0301", "\uFFFD", "\uE000", "😀", "😁", "\U0001F600a", "Ω", "z", "~", "\u007F", "\u0080", "\uD7FF" };
        string folder = Directory.CreateTempSubdirectory("steelbay-order-").FullName;
        try
        {
            List<string> stored;
            // The block closes reader, command and connection before the finally deletes the
            // folder, as Windows refuses to delete a file that is still open.
            using (var db = new SqliteConnection("Data Source=" + Path.Combine(folder, "order.db") + ";Pooling=False"))
            {
                db.Open();
                using var c = db.CreateCommand();
                c.CommandText = "CREATE TABLE t (v TEXT)";
                c.ExecuteNonQuery();
                c.CommandText = "INSERT INTO t VALUES ($v)";
                var v = c.Parameters.Add("$v", SqliteType.Text);
                foreach (var t in texts) { v.Value = t; c.ExecuteNonQuery(); }
                // No collation is named, so SQLite uses its default BINARY, which compares the
                // stored bytes.
                c.CommandText = "SELECT v FROM t ORDER BY v";
                using var r = c.ExecuteReader();
                stored = new List<string>();
                while (r.Read()) stored.Add(r.GetString(0));
            }
            var ours = texts.ToList();
            ours.Sort(BackendService.CompareAsStored);
            Assert.Equal(stored, ours);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public async Task HttpRepliesAreTheServiceRepliesWrappedThroughKeptBuffers()
    {
        using var f = new BackendFixture(Transport.Http);
        var (ticket, _, _) = Seed(f);
        using var http = new HttpClient { BaseAddress = f.HttpAddress };
        // A large reply, then smaller ones and a refusal, in turn on the same buffers: none may carry another's bytes.
        (string Op, string? Ticket, string Body)[] calls =
        {
            ("GetPlayerCombinedInfo", ticket, "{\"InfoRequest\":" + AllParts + "}"),
            ("GetTitleNews", null, "{}"),
            ("GetPlayerCombinedInfo", ticket, """{"PlayerId":"nobody"}"""),
            ("GetUserData", ticket, "{}"),
            ("GetPlayerCombinedInfo", ticket, "{}"),
        };
        // The list runs three times so that the long reply also follows short ones, not only the
        // other way round.
        for (int round = 0; round < 3; round++)
            foreach (var (op, t, body) in calls)
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, BackendHttpServer.PathPrefix + op) { Content = new StringContent(body) };
                if (t != null) request.Headers.Add(BackendHttpServer.TicketHeader, t);
                using var reply = http.Send(request);
                byte[] got = await reply.Content.ReadAsByteArrayAsync();
                Assert.Equal(got.Length, reply.Content.Headers.ContentLength);
                // The direct answer is the reference, so a call added to the list must give the
                // same answer when it is repeated.
                var direct = await f.Service.ExecuteAsync(op, t, Encoding.UTF8.GetBytes(body));
                if (direct.Error != null)
                {
                    // The status is fixed at 404 because the unknown player is the one refusal in
                    // the list. A call refused with another status would need its own expectation.
                    Assert.Equal(404, (int)reply.StatusCode);
                    Assert.Equal(direct.Error.Code, JsonDocument.Parse(got).RootElement.GetProperty("Error").GetProperty("Code").GetInt32());
                    continue;
                }
                Assert.Equal(200, (int)reply.StatusCode);
                // A successful reply is the service's own bytes between {"Data": and a closing
                // brace, with nothing reformatted.
                Assert.Equal("{\"Data\":" + Encoding.UTF8.GetString(direct.Data!) + "}", Encoding.UTF8.GetString(got));
            }
    }
}
