using System.Text.Json;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Tests.Backend;

/// <summary>Replies built ahead (the whole title data, a script's inventory) read exactly as the plain encoding of the same values.</summary>
public class ReplyEncodingTests
{
    static JsonElement Data(BackendResponse r)
    {
        Assert.Null(r.Error);
        return JsonDocument.Parse(r.Data!).RootElement.Clone();
    }

    [Theory]
    [InlineData(Transport.InProcess)]
    [InlineData(Transport.Http)]
    public void WholeTitleDataIsSentAsThePlainEncodingOfTheContent(Transport transport)
    {
        using var f = new BackendFixture(transport);
        var client = f.NewClient();
        f.DeviceLogin(client, "title-reader");
        string plain = JsonSerializer.Serialize(new Dictionary<string, string>(f.Service.Content.TitleData), BackendJson.Options);
        Assert.NotEqual("{}", plain);

        // Twice: the second reply comes from what the first one encoded.
        for (int i = 0; i < 2; i++)
        {
            var all = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { TitleData = true }, r, e));
            Assert.Equal(plain, JsonSerializer.Serialize(all.TitleData, BackendJson.Options));
            var raw = Data(f.Service.ExecuteAsync("GetTitleData", null, "{}"u8.ToArray()).GetAwaiter().GetResult());
            Assert.Equal(plain, raw.GetProperty("Data").GetRawText());
        }
        // A chosen key still gets only that key.
        string key = f.Service.Content.TitleData.Keys.First();
        var some = f.Ok<CombinedInfo>((r, e) => client.GetPlayerCombinedInfo(null, new InfoRequest { TitleData = true, TitleDataKeys = new() { key } }, r, e));
        Assert.Equal(new[] { key }, some.TitleData!.Keys);
    }

    [Fact]
    public void ScriptInventoryReplyMatchesTheInventoryRead()
    {
        using var f = new BackendFixture();
        f.Service.Scripts.Register("GrantAndShow", (ctx, _) =>
        {
            ctx.AddCurrency("PT", 120);
            return new System.Text.Json.Nodes.JsonObject { ["UserInventory"] = ctx.InventoryReply(), ["After"] = 1 };
        });
        var client = f.NewClient();
        f.DeviceLogin(client, "inventory-reader");
        f.ScriptOk(client, "PlayerLogin");
        var reply = f.ScriptOk(client, "GrantAndShow");
        var read = f.Ok<InventoryResult>((r, e) => client.GetUserInventory(r, e));
        Assert.Equal(JsonSerializer.Serialize(read, BackendJson.Options), reply.GetProperty("UserInventory").GetRawText());
        Assert.Equal(1, reply.GetProperty("After").GetInt32());
    }
}
