/*
 * Puts player data, title data and content loading through a backend that each test builds for
 * itself, and checks who may see what and what a refused request leaves behind. Tests with a
 * Transport parameter run once in process and once over HTTP, and both routes must give the same
 * answers. Typed client calls go through f.Ok or f.Fails, which supply the two callbacks and hand
 * back the result or the expected error. Malformed bodies go straight to Service.ExecuteAsync,
 * because the typed client would not produce them. The broken-content test needs no backend and
 * calls BackendContent.Load on a temporary folder.
 */
using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

public class PlayerDataTests
{
    /// <summary>
    /// Alice stores one item of each kind, reads herself, and is then read by Bob. Both reads use
    /// InfoRequest.All(), so a difference between them comes from who is asking and not from what
    /// was asked.
    /// </summary>
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void AnotherPlayerSeesOnlyThePublicParts(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var alice = f.NewClient();
        var a = f.Ok<LoginResult>((r, e) => alice.RegisterUser("alice", "secret12", "alice@example.com", "Alice", null, r, e));
        f.Ok<EmptyResult>((r, e) => alice.UpdateUserData(new Dictionary<string, string?> { ["Motto"] = "\"hi\"" }, UserDataPermission.Public, r, e));
        f.Ok<EmptyResult>((r, e) => alice.UpdateUserData(new Dictionary<string, string?> { ["Secret"] = "42" }, UserDataPermission.Private, r, e));
        // Read-only data and statistics are written through the service object, not through
        // Alice's client as the two user data entries above are.
        f.Service.UpdateReadOnlyData(a.PlayerId, new Dictionary<string, string?> { ["Hanger"] = "{}" });
        f.Service.UpdateStatistics(a.PlayerId, new[] { new StatisticUpdate("XP", 500), new StatisticUpdate("TournamentDaily", 7) });

        var own = f.Ok<CombinedInfo>((r, e) => alice.GetPlayerCombinedInfo(null, InfoRequest.All(), r, e));
        Assert.Equal("alice@example.com", own.AccountInfo!.Email);
        // The keys are sorted before comparing because a dictionary promises no order. The
        // statistics below are not sorted: XP was sent first, yet TournamentDaily must come first,
        // so the order of that list is part of the check.
        Assert.Equal(new[] { "Motto", "Secret" }, own.UserData!.Keys.Order());
        Assert.True(own.ReadOnlyData!.ContainsKey("Hanger"));
        Assert.Equal(new[] { "TournamentDaily", "XP" }, own.Statistics!.Select(s => s.StatisticName));
        // The owner gets 0 for having spent nothing, while Bob gets null further down. The two
        // values must stay distinct: null means the figure is withheld.
        Assert.Equal(0, own.Profile!.TotalValueToDateInUsd);
        Assert.NotNull(own.TitleData!["Version"]);

        var bob = f.NewClient();
        f.DeviceLogin(bob, "bob");
        var seen = f.Ok<CombinedInfo>((r, e) => bob.GetPlayerCombinedInfo(a.PlayerId, InfoRequest.All(), r, e));
        Assert.Equal("Alice", seen.AccountInfo!.DisplayName);
        Assert.Null(seen.AccountInfo.Email);
        Assert.Null(seen.AccountInfo.UserName);
        Assert.Null(seen.AccountInfo.LinkedIdentities);
        Assert.Equal(new[] { "Motto" }, seen.UserData!.Keys);
        Assert.Null(seen.ReadOnlyData);
        Assert.Null(seen.VirtualCurrency);
        Assert.Null(seen.Inventory);
        // TournamentDaily was stored with 7 and shows in Alice's own read, so its absence here
        // depends on the reader.
        Assert.Equal(new[] { "XP" }, seen.Statistics!.Select(s => s.StatisticName));
        Assert.Null(seen.Profile!.TotalValueToDateInUsd);
        // GetUserData is a second route to the same records, so the permission filter has to hold
        // there as well as in the combined reply.
        Assert.Equal(new[] { "Motto" }, f.Ok<UserDataResult>((r, e) => bob.GetUserData(null, a.PlayerId, r, e)).Data.Keys);
        f.Fails<CombinedInfo>(BackendErrorCode.NotFound, (r, e) => bob.GetPlayerCombinedInfo("NOPE", InfoRequest.All(), r, e));
    }

    /// <summary>
    /// The first two refused batches pair a valid "Good" entry with one bad entry. The empty read
    /// after them shows that a batch is refused whole, since storing the valid part would leave
    /// "Good" behind.
    /// </summary>
    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void RefusedWritesStoreNothing(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.DeviceLogin(client, "dev");
        var tooLong = new Dictionary<string, string?> { ["Good"] = "1", ["Huge"] = new string('x', 10_001) };
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => client.UpdateUserData(tooLong, UserDataPermission.Private, r, e));
        var badKey = new Dictionary<string, string?> { ["Good"] = "1", ["bad key<>"] = "2" };
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => client.UpdateUserData(badKey, UserDataPermission.Private, r, e));
        // K0 to K10 are eleven entries with valid keys and short values, so only their number can
        // be the reason for the refusal.
        var tooMany = Enumerable.Range(0, 11).ToDictionary(i => "K" + i, i => (string?)"v");
        f.Fails<EmptyResult>(BackendErrorCode.InvalidParameters, (r, e) => client.UpdateUserData(tooMany, UserDataPermission.Private, r, e));
        Assert.Empty(f.Ok<UserDataResult>((r, e) => client.GetUserData(null, null, r, e)).Data);

        f.Ok<EmptyResult>((r, e) => client.UpdateUserData(new Dictionary<string, string?> { ["A"] = "1", ["B"] = "2" }, UserDataPermission.Private, r, e));
        // A null value deletes its key, and keys the update does not mention stay. From A=1 and
        // B=2, sending A=null leaves just B.
        f.Ok<EmptyResult>((r, e) => client.UpdateUserData(new Dictionary<string, string?> { ["A"] = null }, UserDataPermission.Private, r, e));
        Assert.Equal(new[] { "B" }, f.Ok<UserDataResult>((r, e) => client.GetUserData(null, null, r, e)).Data.Keys);
    }

    /// <summary>
    /// Each row gives an operation, a raw body and the expected code, with one fault per row. The
    /// last body holds a DeviceId far longer than the 129 characters refused above it, yet it must
    /// give RequestTooLarge and not InvalidParameters, so the size of the whole request has to be
    /// judged before its fields.
    /// </summary>
    public static TheoryData<string, string, int> MalformedRequests => new()
    {
        { "LoginWithDeviceId", "{\"DeviceId\": 12, \"CreateAccount\": true}", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "{\"DeviceId\": \"d\", \"CreateAccount\": \"yes\"}", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "{\"DeviceId\": \"" + new string('d', 129) + "\", \"CreateAccount\": true}", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "[1, 2]", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "{not json", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "{\"DeviceId\": \"d\", \"CreateAccount\": true, \"InfoRequest\": 5}", BackendErrorCode.InvalidParameters },
        { "RegisterUser", "{\"UserName\": \"okname\", \"Password\": \"secret12\", \"Email\": \"not-an-address\"}", BackendErrorCode.InvalidParameters },
        { "RegisterUser", "{\"UserName\": \"okname\", \"Password\": \"123\", \"Email\": \"a@b.cd\"}", BackendErrorCode.InvalidParameters },
        { "NoSuchOperation", "{}", BackendErrorCode.InvalidParameters },
        { "LoginWithDeviceId", "{\"DeviceId\": \"" + new string('d', 70_000) + "\"}", BackendErrorCode.RequestTooLarge },
    };

    /// <summary>
    /// Checks the error first and then the side effects. The rows use the device id "d" and the
    /// user name "okname", the same ones that are claimed at the end, so a half-made account from a
    /// refused request would make NewlyCreated false or the registration fail. New rows should keep
    /// to those names.
    /// </summary>
    [Theory]
    [MemberData(nameof(MalformedRequests))]
    public async Task MalformedRequestsGetAnErrorAndLeaveNoAccount(string operation, string body, int code)
    {
        using var f = new BackendFixture();
        // The second argument is the session ticket; null sends the operation as a caller who has
        // not logged in.
        var response = await f.Service.ExecuteAsync(operation, null, System.Text.Encoding.UTF8.GetBytes(body));
        Assert.Null(response.Data);
        Assert.Equal(code, response.Error!.Code);
        // No account came of it: the same identity and name are still free.
        var client = f.NewClient();
        Assert.True(f.DeviceLogin(client, "d").NewlyCreated);
        Assert.True(f.Ok<LoginResult>((r, e) => client.RegisterUser("okname", "secret12", "a@b.cd", null, null, r, e)).NewlyCreated);
    }

    [Fact]
    public async Task UnknownFieldsAreIgnoredAndTheErrorNamesTheField()
    {
        using var f = new BackendFixture();
        // Extra holds a nested object and array, so the reader has to skip a whole subtree, not
        // just a single value, and still carry out the login.
        var ok = await f.Service.ExecuteAsync("LoginWithDeviceId", null, """{"DeviceId":"d","CreateAccount":true,"Extra":{"x":[1]}}"""u8.ToArray());
        Assert.Null(ok.Error);
        Assert.True(JsonDocument.Parse(ok.Data!).RootElement.GetProperty("NewlyCreated").GetBoolean());
        var bad = await f.Service.ExecuteAsync("LoginWithDeviceId", null, """{"DeviceId":7}"""u8.ToArray());
        // Details is keyed by field name, which lets a caller tell which input was wrong without
        // reading the message.
        Assert.True(bad.Error!.Details!.ContainsKey("DeviceId"));
    }

    [Fact]
    public void TitleDataAndNewsComeFromTheContentFolder()
    {
        using var f = new BackendFixture();
        var client = f.NewClient();
        var title = f.Ok<TitleDataResult>((r, e) => client.GetTitleData(null, r, e));
        // Title data values are strings that hold JSON text, so "Version" has to be parsed a
        // second time before its members can be read.
        using var version = JsonDocument.Parse(title.Data["Version"]);
        Assert.Equal("1.0.0", version.RootElement.GetProperty("Required").GetProperty("Android").GetProperty("Version").GetString());
        // A key that does not exist is left out of the reply without an error: asking for Network
        // and Missing gives just Network.
        Assert.Equal(new[] { "Network" }, f.Ok<TitleDataResult>((r, e) => client.GetTitleData(new[] { "Network", "Missing" }, r, e)).Data.Keys);

        // The 100 is an upper bound and not a demand: the content has one news item, and one comes
        // back.
        var news = f.Ok<TitleNewsResult>((r, e) => client.GetTitleNews(100, r, e)).News;
        var item = Assert.Single(news);
        Assert.Equal("welcome-1", item.NewsId);
        Assert.Equal(JsonValueKind.Object, JsonDocument.Parse(item.Body).RootElement.ValueKind);
    }

    /// <summary>
    /// Each row writes one faulty content file and names a piece of text that the exception message
    /// must contain along with the file name, so that whoever edits the content can find the
    /// mistake.
    /// </summary>
    [Theory]
    [InlineData(BackendContent.TitleDataFile, "[1]", "one object")]
    [InlineData(BackendContent.TitleDataFile, "{\"A\": 1, \"A\": 2}", "appears twice")]
    [InlineData(BackendContent.NewsFile, "[{\"NewsId\": \"n\", \"Title\": \"t\", \"Timestamp\": \"soon\", \"Body\": {}}]", "Timestamp")]
    [InlineData(BackendContent.NewsFile, "[{\"NewsId\": \"n\", \"Title\": \"t\", \"Timestamp\": \"2026-01-01\", \"Body\": \"x\"}]", "Body")]
    [InlineData(BackendContent.StatisticsFile, "[{\"StatisticName\": \"XP\", \"ResetInterval\": \"Fortnight\"}]", "ResetInterval")]
    [InlineData(BackendContent.StatisticsFile, "[{\"StatisticName\": \"XP\"", "")]
    public void BrokenContentStopsTheServiceNamingTheFile(string file, string text, string fault)
    {
        // Each row gets a folder of its own, so rows cannot disturb each other. The finally block
        // removes it with its contents even when an assertion fails.
        string folder = Directory.CreateTempSubdirectory("steelbay-content-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(folder, file), text);
            // Assert.Throws accepts this exact type only. A JsonException escaping from the
            // parser, as the cut-off text could cause, would fail the test, so parse errors have
            // to be wrapped.
            var e = Assert.Throws<InvalidDataException>(() => BackendContent.Load(folder));
            Assert.Contains(file, e.Message);
            Assert.Contains(fault, e.Message);
        }
        finally { Directory.Delete(folder, true); }
    }
}
