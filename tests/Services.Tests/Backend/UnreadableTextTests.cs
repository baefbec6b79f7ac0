/*
 * Sends request bodies whose text cannot be decoded to the backend twice, by a direct service call
 * and over HTTP, and expects InvalidParameters from the one and status 400 from the other. A log
 * listener gathers error lines during both calls and must end up empty. The second test guards the
 * opposite side: whole characters, escaped or raw, must pass RequestText.Problem.
 */
using System.Net;
using System.Text;
using Steelbay.Common;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>A text no one can read (half a character, a byte that is no UTF-8) is bad input: a 400 record, no error log.</summary>
public class UnreadableTextTests
{
    public static TheoryData<string, byte[]> Bodies() => new()
    {
        { "LoginWithCustomId", Encoding.ASCII.GetBytes("""{"CustomId":"\udc00","CreateAccount":true}""") },
        { "LoginWithCustomId", Encoding.ASCII.GetBytes("""{"CustomId":"a\ud800b","CreateAccount":true}""") },
        { "LoginWithCustomId", [.. "{\"CustomId\":\"a"u8, 0xFF, .. "\",\"CreateAccount\":true}"u8] },
        // Deep in a script's arguments, which the game's scripts read themselves.
        { "ExecuteScript", Encoding.ASCII.GetBytes("""{"FunctionName":"VerifyUserDisplayName","FunctionParameter":{"DisplayName":"\udfff"}}""") },
        // A key, not a value.
        { "UpdateUserData", Encoding.ASCII.GetBytes("""{"Data":{"\udc00":"x"}}""") },
    };

    [Theory]
    [MemberData(nameof(Bodies))]
    public async Task An_unreadable_text_is_refused_as_bad_input_without_an_error_log(string operation, byte[] body)
    {
        using var f = new BackendFixture(Transport.Http);
        var client = f.NewClient();
        f.DeviceLogin(client, "texts");
        var errors = new List<string>();
        // The lock is there because log lines can come from the server's threads while the test
        // waits.
        void Listen(LogLevel level, string line) { if (level == LogLevel.Error) lock (errors) errors.Add(line); }
        Log.Written += Listen;
        try
        {
            var direct = await f.Service.ExecuteAsync(operation, client.SessionTicket, body);
            Assert.Equal(BackendErrorCode.InvalidParameters, direct.Error?.Code);

            using var http = new HttpClient { BaseAddress = f.HttpAddress };
            using var request = new HttpRequestMessage(HttpMethod.Post, BackendHttpServer.PathPrefix + operation) { Content = new ByteArrayContent(body) };
            request.Headers.Add(BackendHttpServer.TicketHeader, client.SessionTicket);
            using var reply = http.Send(request);
            Assert.Equal(HttpStatusCode.BadRequest, reply.StatusCode);
        }
        finally { Log.Written -= Listen; }
        Assert.Empty(errors);
    }

    [Fact]
    public void Escapes_of_whole_characters_still_read()
    {
        Assert.Null(RequestText.Problem(Encoding.ASCII.GetBytes("""{"A":"\u00e9\ud83d\ude00\n","\u0042":1}""")));
        Assert.Null(RequestText.Problem("{\"A\":\"é😀\"}"u8));
    }
}
