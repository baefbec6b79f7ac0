/*
 * Checks how the chat and file host modules are built from a JSON settings document: a bad section
 * throws, a missing one gives null. The last test starts a chat module next to an embedded
 * backend, logs a player in and checks that BackendSessionTickets maps the session ticket to that
 * player.
 */
using System.Text.Json;
using Steelbay.Server;
using Steelbay.Services.Backend.Server;
using Steelbay.Services.Chat;
using Steelbay.Services.Realtime;

namespace Steelbay.Services.Tests.Chat;

public sealed class ChatModuleTests
{
    /// <summary>
    /// The returned element reads from its document's memory, so the document must stay undisposed
    /// while the element is in use.
    /// </summary>
    static JsonElement Settings(string json) => JsonDocument.Parse(json).RootElement;

    [Theory]
    [InlineData("""{ "chat": [] }""")]
    [InlineData("""{ "chat": { "address": "not-an-address" } }""")]
    [InlineData("""{ "chat": { "port": 70000 } }""")]
    [InlineData("""{ "fileHost": { "port": -1 } }""")]
    public void Bad_sections_are_refused(string json)
    {
        Assert.Throws<InvalidDataException>(() =>
        {
            // Both readers run on every input. The fileHost case has no chat section, so this call
            // returns null and the exception must come from the next one.
            ChatModule.FromSettings(Settings(json), () => null);
            FileHostModule.FromSettings(Settings(json));
        });
    }

    [Fact]
    public void Without_a_section_there_is_no_module()
    {
        Assert.Null(ChatModule.FromSettings(Settings("{}"), () => null));
        Assert.Null(FileHostModule.FromSettings(Settings("{}")));
    }

    [Fact]
    public async Task With_a_backend_in_the_process_chat_takes_its_session_tickets()
    {
        string folder = Path.Combine(Path.GetTempPath(), "steelbay-chatmodule-" + Guid.NewGuid().ToString("N"));
        var backend = BackendService.OpenEmbedded(folder, Path.Combine(folder, "none"), "chat-module-test", null, []);
        // Port 0 lets the system choose, so parallel runs don't collide. The backend is handed
        // over as a delegate, not as an instance.
        var module = ChatModule.FromSettings(Settings("""{ "chat": { "port": 0 } }"""), () => backend)!;
        await module.StartAsync(CancellationToken.None);
        try
        {
            var login = await backend.ExecuteAsync("LoginWithCustomId", null, JsonSerializer.SerializeToUtf8Bytes(new { CustomId = "chat-module", CreateAccount = true }));
            using var doc = JsonDocument.Parse(login.Data!);
            string ticket = doc.RootElement.GetProperty("SessionTicket").GetString()!;
            string player = doc.RootElement.GetProperty("PlayerId").GetString()!;
            var tickets = new BackendSessionTickets(backend);
            Assert.Equal(player, tickets.Validate(ticket));
            // One added character must make the ticket unknown; a refusal is a null player, not an
            // exception.
            Assert.Null(tickets.Validate(ticket + "x"));
            Assert.Null(tickets.Validate(""));
        }
        finally
        {
            // The module stops before the folder is deleted, and a file still held open there does
            // not fail the test.
            await module.DisposeAsync();
            try { Directory.Delete(folder, true); } catch (IOException) { }
        }
    }
}
