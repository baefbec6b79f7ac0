/*
 * Checks that the client and the server agree on the backend's request records. Reflection
 * collects the types that implement IBackendRequest<>, and the tests hold that list against two
 * others: the operation names the running service registers, and a hand-written set of sample
 * requests. Each sample is encoded, read back through its own reader and encoded again, and the
 * two texts must match. The helpers are generic over the record type, so the tests reach them
 * through reflection with types known only at run time.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using Steelbay.Services.Backend;

namespace Steelbay.Services.Tests.Backend;

/// <summary>The client and the server speak one set of request records.</summary>
public class RequestContractTests
{
    /// <summary>
    /// GetGenericTypeDefinition strips the type argument, so a record implementing IBackendRequest
    /// of itself matches the open interface. A newly added record is therefore found without a
    /// change here, and both tests fail until it has an operation on the server and a sample below.
    /// </summary>
    static readonly Type[] Records = typeof(IBackendRequest<>).Assembly.GetTypes()
        .Where(t => t.GetInterfaces().Any(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IBackendRequest<>)))
        .ToArray();

    /// <summary>
    /// Operation is a static interface member, which can be reached only through a type parameter,
    /// hence this small generic method.
    /// </summary>
    static string Operation<T>() where T : IBackendRequest<T> => T.Operation;

    /// <summary>
    /// A field that the reader drops or looks up under another name comes back as its default, and
    /// the second encoding then differs from the first. Comparing encoded text avoids relying on
    /// record equality, which compares arrays and dictionaries by reference.
    /// </summary>
    static (string Sent, string ReadBack) RoundTrip<T>(T request) where T : IBackendRequest<T>
    {
        byte[] sent = BackendRequest.Encode(request);
        using var doc = JsonDocument.Parse(sent);
        return (Encoding.UTF8.GetString(sent), Encoding.UTF8.GetString(BackendRequest.Encode(T.Read(new RequestReader(doc.RootElement)))));
    }

    /// <summary>
    /// Closes one of the private static helpers over a record type and calls it. The binding flags
    /// are needed because GetMethod otherwise looks only at public members. An exception inside the
    /// helper surfaces wrapped in a TargetInvocationException.
    /// </summary>
    static object? Generic(string method, Type record, params object[] args) =>
        typeof(RequestContractTests).GetMethod(method, BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(record).Invoke(null, args);

    [Fact]
    public void EveryOperationTheServerRegistersHasExactlyOneRequestRecord()
    {
        using var f = new BackendFixture();
        var named = Records.Select(t => (string)Generic(nameof(Operation), t)!).ToList();
        // Duplicates are looked for first, so that the failure lists the operation names that two
        // records share.
        Assert.Empty(named.GroupBy(n => n).Where(g => g.Count() > 1).Select(g => g.Key));
        Assert.Equal(f.Service.OperationNames.Order(StringComparer.Ordinal), named.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Must stay above Samples: static fields are initialised in textual order, and Samples would
    /// otherwise capture null.
    /// </summary>
    static readonly InfoRequest SomeInfo = new()
    {
        AccountInfo = false, VirtualCurrency = true, Statistics = true, UserData = true, ReadOnlyData = true,
        Inventory = true, TitleData = true, Profile = true,
        StatisticNames = new() { "XP" }, UserDataKeys = new() { "Hanger", "Deck" }, TitleDataKeys = new() { "Motd" },
    };

    /// <summary>
    /// The document is left undisposed on purpose of use: its root element reads from the
    /// document's memory and throws once that is disposed.
    /// </summary>
    static JsonElement Json(string text) => JsonDocument.Parse(text).RootElement;

    // One of each request with every field away from what the server assumes when it is missing,
    // so a field the server reads under another name, or not at all, shows.
    static readonly object[] Samples =
    {
        new LoginWithDeviceIdRequest("dev-1", true, SomeInfo),
        new LoginWithCustomIdRequest("Client1", true, SomeInfo),
        new LoginWithSocialNetworkRequest("social-token", SomeInfo),
        new LoginWithPlatformGamesRequest("auth-code", SomeInfo),
        new LoginWithUserNameRequest("pilot", "secret12", SomeInfo),
        new RegisterUserRequest("pilot", "secret12", "pilot@example.com", "Pilot One", SomeInfo),
        new LinkSocialNetworkRequest("social-token", true),
        new LinkPlatformGamesRequest("auth-code", true),
        new LinkDeviceIdRequest("dev-2", true),
        new UnlinkDeviceIdRequest("dev-2"),
        new AddUserNamePasswordRequest("pilot", "secret12", "pilot@example.com"),
        new SendAccountRecoveryEmailRequest("pilot@example.com"),
        new AuthenticateSessionTicketRequest("ticket"),
        new RevokeSessionTicketRequest("ticket"),
        new GetPlayerCombinedInfoRequest("PLAYER1", SomeInfo),
        new GetTitleDataRequest(new[] { "Motd", "Season" }),
        new GetTitleNewsRequest(25),
        new GetServiceEndpointsRequest(),
        new GetUserDataRequest(new[] { "Hanger" }, "PLAYER1"),
        new GetUserReadOnlyDataRequest(new[] { "Hanger" }),
        new UpdateUserDataRequest(new Dictionary<string, string?> { ["Hanger"] = "{\"Slots\":4}", ["Old"] = null }, UserDataPermission.Public, new[] { "Gone" }),
        new GetPlayerStatisticsRequest(new[] { "XP", "Wins" }),
        new GetLeaderboardRequest("XP", 20, 50),
        new GetLeaderboardAroundPlayerRequest("XP", 50),
        new ExecuteScriptRequest("GrantReward", Json("""{"Reward":"crate","Count":2,"Tags":["a\"b"]}"""), true, ExecuteScriptRequest.LatestRevision),
        new UpdateUserTitleDisplayNameRequest("Pilot One"),
        new UpdateAvatarUrlRequest("https://example.com/a.png"),
        new GetFriendsListRequest(true),
        new AddFriendRequest("PLAYER2", "wingman"),
        new RemoveFriendRequest("PLAYER2"),
        new RegisterPushTokenRequest("iOS", "push-token"),
        new WritePlayerEventRequest("match_end", Json("""{"Won":true,"Score":1200}""")),
        new GetCatalogItemsRequest("1.0"),
        new GetStoreItemsRequest("Hangar", "1.0"),
        new GetUserInventoryRequest(),
        new PurchaseItemRequest("crate", "GC", 250, "Hangar", "1.0"),
        new ConsumeItemRequest("INSTANCE1", 3),
        new ValidateAndroidReceiptRequest("""{"orderId":"o-1"}""", "c2lnbmF0dXJl", "EUR", 3_000_000_000),
        new RecordBattleRequest("""{"BattleId":"eu/r@1"}""", "c2lnbmF0dXJl"),
    };

    [Fact]
    public void EveryRequestIsReadBackByTheServerAsTheClientSentIt()
    {
        // Compares whole sorted lists, so a record without a sample fails, and so does a record
        // with two.
        Assert.Equal(Records.Select(t => t.Name).Order(), Samples.Select(s => s.GetType().Name).Order());
        foreach (var sample in Samples)
        {
            // Tuple element names do not exist at run time, so the boxed result unboxes as a plain
            // pair of strings.
            var (sent, readBack) = ((string, string))Generic(nameof(RoundTrip), sample.GetType(), sample)!;
            Assert.Equal(sent, readBack);
        }
    }
}
