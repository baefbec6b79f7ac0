/*
 * Feeds fixed replies and large title data to the client's reading code and compares the outcome
 * with a plain reading of the same JSON. Send runs a status and body through HttpBackendTransport,
 * with CannedHandler in place of the network. Encode and Decode go through TitleDataResult, whose
 * reading may reuse what an earlier call decoded, so the tests of that reuse decode one map first
 * and then look at the next. Two further tests run a full fixture over HTTP to check escaping and
 * combined replies end to end.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Client;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>How the client reads what comes back: the HTTP reply's wrapping, and large title data decoded from what it kept.</summary>
public class ReplyReadingTests
{
    /// <summary>Answers every request with one fixed status and body.</summary>
    sealed class CannedHandler(HttpStatusCode status, string body) : HttpMessageHandler
    {
        /// <summary>
        /// Builds a new response for each request, so one that the caller has read or disposed is
        /// never handed out again.
        /// </summary>
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            Task.FromResult(new HttpResponseMessage(status) { Content = new StringContent(body, Encoding.UTF8, "application/json") });
    }

    /// <summary>
    /// The address is never contacted, because the handler answers in its place. Waiting on the
    /// task here lets the tests that use it stay synchronous.
    /// </summary>
    static BackendResponse Send(HttpStatusCode status, string body)
    {
        using var transport = new HttpBackendTransport(new Uri("http://127.0.0.1:1"), new CannedHandler(status, body));
        return transport.SendAsync("GetTitleData", null, "{}"u8.ToArray(), CancellationToken.None).GetAwaiter().GetResult();
    }

    /// <summary>
    /// The result must be the exact text of the top-level Data value: spaces around it are dropped,
    /// and the Data nested inside Other is passed over in favour of the outer one.
    /// </summary>
    [Theory]
    // Our server's own form, and the same data in forms it does not write itself.
    [InlineData(200, """{"Data":{"A":"x"}}""", """{"A":"x"}""")]
    [InlineData(200, """{"Data":[1,{"B":null}]}""", """[1,{"B":null}]""")]
    [InlineData(200, """ {"Data":7} """, "7")]
    [InlineData(200, """{"Other":{"Data":1},"Data":"text"}""", "\"text\"")]
    [InlineData(200, """{ "Data" : {"A":1} }""", """{"A":1}""")]
    public void DataComesBackAsTheRepliesOwnBytes(int status, string body, string data)
    {
        var response = Send((HttpStatusCode)status, body);
        Assert.Null(response.Error);
        Assert.Equal(data, Encoding.UTF8.GetString(response.Data!));
    }

    /// <summary>
    /// Status and body both have to be sound for data to come back: a 500 with a well-formed Data
    /// is still an error, and so is a 200 with text after the closing brace. When a readable error
    /// record is present, its own code is reported.
    /// </summary>
    [Theory]
    [InlineData(401, """{"Error":{"Code":1100,"Message":"Invalid session ticket"}}""", 1100)]
    [InlineData(400, """{"Error":{"Code":1000,"Message":null,"Details":{"Keys":["too many"]}}}""", 1000)]
    // An error record wins over data.
    [InlineData(404, """{"Data":1,"Error":{"Code":1001,"Message":"gone"}}""", 1001)]
    [InlineData(200, """{"Error":{"Code":1001,"Message":"gone"},"Data":1}""", 1001)]
    // Nothing readable: reported as the backend's own fault, never as data.
    [InlineData(500, "oops", BackendErrorCode.InternalError)]
    [InlineData(500, """{"Data":{"A":1}}""", BackendErrorCode.InternalError)]
    [InlineData(200, """[{"Data":1}]""", BackendErrorCode.InternalError)]
    [InlineData(200, """{"Data":1}x""", BackendErrorCode.InternalError)]
    [InlineData(200, """{"Data":{"A":1""", BackendErrorCode.InternalError)]
    [InlineData(200, """{"Nothing":1}""", BackendErrorCode.InternalError)]
    [InlineData(200, "", BackendErrorCode.InternalError)]
    public void ErrorsAndUnreadableRepliesComeBackAsErrors(int status, string body, int code)
    {
        var response = Send((HttpStatusCode)status, body);
        Assert.Null(response.Data);
        Assert.Equal(code, response.Error!.Code);
        // Holds even for the row whose Message is null, so the transport has to supply a text of
        // its own there.
        Assert.NotNull(response.Error.Message);
    }

    /// <summary>
    /// Each body begins with {"Data": and ends with a brace, yet what lies between is not one JSON
    /// value. In the third row it is {},"Error":{"Code":1001,"Message":"gone"}, so the decoding
    /// fails and the client reports InternalError and not 1001.
    /// </summary>
    [Theory]
    [InlineData("""{"Data":{"Data":1,}}""")]
    [InlineData("""{"Data":{"Data":{}}} {"Data":2}""")]
    [InlineData("""{"Data":{},"Error":{"Code":1001,"Message":"gone"}}""")]
    public void ASuccessInOurFormThatDoesNotDecodeIsRefusedByTheClient(string body)
    {
        // A success in our server's own form, {"Data":...}, is passed on as it stands: decoding it
        // into the reply's type is what checks it.
        using var f = new BackendFixture();
        var transport = new HttpBackendTransport(new Uri("http://127.0.0.1:1"), new CannedHandler(HttpStatusCode.OK, body));
        // The client is built by hand on the canned transport. The fixture lends its main thread
        // and its Fails helper, while its own backend is not asked.
        var client = new BackendClient(transport, f.Host.Runtime.MainThread);
        f.Fails<TitleDataResult>(BackendErrorCode.InternalError, (r, e) => client.GetTitleData(null, r, e));
        transport.Dispose();
    }

    [Fact]
    public async Task RepliesCarryTextAsItIsMeantWithoutSixByteEscapes()
    {
        using var f = new BackendFixture(Transport.Http);
        var client = f.NewClient();
        f.DeviceLogin(client, "escapes");
        // A JSON text stored as a string value, so its quotes and backslashes are escaped once
        // more in the reply. It mixes these with HTML characters, non-ASCII letters and a tab
        // escape.
        const string tricky = "{\"say\":\"<b>it's</b> & \\\"so\\\"\",\"path\":\"a\\\\b\",\"é\":\"日本\",\"tab\":\"\\t\"}";
        f.Ok<EmptyResult>((r, e) => client.UpdateUserData(new Dictionary<string, string?> { ["Note"] = tricky }, UserDataPermission.Private, r, e));

        var read = f.Ok<UserDataResult>((r, e) => client.GetUserData(null, null, r, e));
        Assert.Equal(tricky, read.Data["Note"].Value);

        // The raw reply: quotes inside values as \" and no \u escapes for what JSON lets stand.
        var raw = await f.Service.ExecuteAsync("GetUserData", client.SessionTicket, "{}"u8.ToArray());
        string text = Encoding.UTF8.GetString(raw.Data!);
        Assert.DoesNotContain("\\u0022", text);
        Assert.DoesNotContain("\\u003C", text);
        Assert.Contains("\\\"say\\\"", text);
        Assert.Contains("日本", text);
        Assert.Contains("\\t", text);
        Assert.Equal(tricky, JsonDocument.Parse(raw.Data!).RootElement.GetProperty("Data").GetProperty("Note").GetProperty("Value").GetString());
    }

    // Large enough to be kept between replies, with JSON texts as values like the real title data.
    static Dictionary<string, string> BigTitleData()
    {
        // Returns a new map on each call, so a test can change a decoded copy and still compare
        // with untouched data.
        var map = new Dictionary<string, string>();
        for (int i = 0; i < 40; i++) map["Key" + i] = "{\"Index\":" + i + ",\"Name\":\"entry " + i + "\",\"Flags\":[true,false]}";
        return map;
    }

    /// <summary>
    /// Wraps the map as {"Data":{...}} with inner quotes written as \". The replacements in
    /// Variants search for exactly this text, so a change of encoding would stop them matching.
    /// </summary>
    static string Encode(Dictionary<string, string> map) => JsonSerializer.Serialize(new TitleDataResult { Data = map }, BackendJson.Options);

    static Dictionary<string, string> Decode(string json) => JsonSerializer.Deserialize<TitleDataResult>(json, BackendJson.Options)!.Data;

    /// <summary>
    /// Each variant edits the encoded text by search and replace. Moving a character turns
    /// "Key10":"{ into "Key1":"0{, which also leaves Key1 in the text twice. The "another order"
    /// variant swaps the names Key0 and Key1 while the values stay put, so Key1 then holds entry 0.
    /// Dropping Key39 tries a comma on either side, which works wherever the entry stands.
    /// </summary>
    public static TheoryData<string, Func<string, string>> Variants => new()
    {
        { "the same map again", json => json },
        { "one character of one value changed", json => json.Replace("entry 17", "entry 71") },
        { "one key changed", json => json.Replace("\"Key3\"", "\"Kez3\"") },
        // The same bytes in all, cut between key and value elsewhere.
        { "a character moved from a key into its value", json => json.Replace("\"Key10\":\"", "\"Key1\":\"0") },
        { "one entry dropped", json => json.Replace("\"Key39\":\"{\\\"Index\\\":39,\\\"Name\\\":\\\"entry 39\\\",\\\"Flags\\\":[true,false]}\",", "").Replace(",\"Key39\":\"{\\\"Index\\\":39,\\\"Name\\\":\\\"entry 39\\\",\\\"Flags\\\":[true,false]}\"", "") },
        { "one entry more", json => json.Replace("{\"Data\":{", "{\"Data\":{\"Extra\":\"1\",") },
        { "keys in another order", json => json.Replace("\"Key0\"", "\"KeyX\"").Replace("\"Key1\"", "\"Key0\"").Replace("\"KeyX\"", "\"Key1\"") },
        { "quotes written as \\u0022", json => json.Replace("\\\"", "\\u0022") },
        { "a value that is null", json => json.Replace("\"Key5\":\"{\\\"Index\\\":5,\\\"Name\\\":\\\"entry 5\\\",\\\"Flags\\\":[true,false]}\"", "\"Key5\":null") },
        { "a value that is a number", json => json.Replace("\"Key5\":\"{\\\"Index\\\":5,\\\"Name\\\":\\\"entry 5\\\",\\\"Flags\\\":[true,false]}\"", "\"Key5\":5") },
    };

    [Theory]
    [MemberData(nameof(Variants))]
    public void LargeTitleDataReadAfterAnotherDecodesExactlyAsThePlainReading(string variant, Func<string, string> change)
    {
        string first = Encode(BigTitleData());
        string second = change(first);
        // Replace returns its input when nothing matches, so a variant that no longer fits the
        // encoding would otherwise pass without testing anything.
        Assert.True(variant == "the same map again" || second != first, "the variant changed nothing: " + variant);
        // The result is thrown away on purpose: this call gives the reader something to keep, and
        // the decoding of the second text is what might wrongly reuse it.
        Decode(first);

        Dictionary<string, string>? plain;
        // The reference reading uses neither TitleDataResult nor BackendJson.Options, so it cannot
        // draw on kept data. A number as a value throws here, while a null is accepted and must
        // come through as null.
        try { plain = JsonSerializer.Deserialize<Dictionary<string, Dictionary<string, string>>>(second)!["Data"]; }
        catch (JsonException)
        {
            // What the plain reading refuses is refused alike.
            Assert.Throws<JsonException>(() => Decode(second));
            return;
        }
        // Both sides are sorted by key, so the content of the map is compared and not its order.
        Assert.Equal(plain.OrderBy(p => p.Key), Decode(second).OrderBy(p => p.Key));
    }

    /// <summary>
    /// Changes and removes entries in the first result before decoding the same text again. If the
    /// reader handed out its kept map itself, both edits would show up in the second result.
    /// </summary>
    [Fact]
    public void EveryReaderGetsItsOwnCopyOfTheKeptTitleData()
    {
        string json = Encode(BigTitleData());
        var first = Decode(json);
        first["Key0"] = "changed by the game";
        first.Remove("Key1");
        var second = Decode(json);
        Assert.NotSame(first, second);
        Assert.Equal(BigTitleData().OrderBy(p => p.Key), second.OrderBy(p => p.Key));
    }

    [Fact]
    public void TitleDataInACombinedReplyIsReadFromTheKeptCopyWithTheRestIntact()
    {
        using var f = new BackendFixture(Transport.Http);
        var client = f.NewClient();
        f.DeviceLogin(client, "combined-reader");
        f.Ok<EmptyResult>((r, e) => client.UpdateUserData(new Dictionary<string, string?> { ["Loadout"] = "{\"Mech\":\"m1\"}" }, UserDataPermission.Public, r, e));
        // A copy made up front, so the expected values do not depend on what the loop does to the
        // decoded maps.
        var expected = new Dictionary<string, string>(f.Service.Content.TitleData);
        for (int i = 0; i < 3; i++)
        {
            var info = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
            Assert.Equal(expected.OrderBy(p => p.Key), info.TitleData!.OrderBy(p => p.Key));
            Assert.Equal("{\"Mech\":\"m1\"}", info.UserData!["Loadout"].Value);
            Assert.Equal(UserDataPermission.Public, info.UserData["Loadout"].Permission);
            Assert.Equal(client.PlayerId, info.Profile!.PlayerId);
            // Emptying the map would ruin the next round if it were the reader's kept copy, which
            // is why the loop runs three times. The other checks show that reusing the title data
            // leaves the fields around it correctly read.
            info.TitleData!.Clear();
        }
    }
}
