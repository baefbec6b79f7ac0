using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Game;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Tests;

public class CloudScriptTests
{
    enum Side { ShoulderLeft, ShoulderRight }

    static (Dictionary<string, object?>? Result, GameEnginePlayerAccountErrorExecuteCloudScript? Error) Run(
        AccountGame g, string name, Dictionary<string, object?>? arguments = null)
    {
        Dictionary<string, object?>? result = null;
        GameEnginePlayerAccountErrorExecuteCloudScript? error = null;
        bool done = false;
        g.Account.ExecuteCloudScript(name, arguments, (_, r) => { result = r; done = true; }, e => { error = e; done = true; });
        g.RunUntil(() => done);
        return (result, error);
    }

    [Theory]
    [InlineData(false, null)]
    [InlineData(true, CloudScriptRevision.Latest)]
    public void EveryRequestAsksForAnActivityEventAndDebugBuildsRunTheLatestRevision(bool debugBuild, CloudScriptRevision? revision)
    {
        using var g = new AccountGame(debugBuild: debugBuild);
        _ = GameProfile.Instance;
        var arguments = JsonSerializer.SerializeToElement(new { Iteration = 0 });
        var request = g.Adapter.BuildCloudScriptRequest("PurchaseMech", arguments);
        Assert.Equal(("PurchaseMech", true, revision), (request.FunctionName, request.EmitPlayerActivityEvent, request.Revision));
        Assert.Equal(arguments.GetRawText(), request.FunctionParameter.GetRawText());
    }

    [Fact]
    public void AnIteratingScriptRunsThreePassesAndAppliesEachPassBeforeTheCallback()
    {
        using var g = AccountGame.LoggedIn();
        var statisticsAtEachPass = new List<int>();
        g.Script("Count", a =>
        {
            int pass = a.GetProperty("Iteration").GetInt32();
            var reply = new JsonObject { ["UserStatistics"] = new JsonArray(new JsonObject { ["StatisticName"] = "Passes", ["Value"] = pass + 1 }) };
            if (pass < 2) reply["Iterate"] = true;
            else reply["Done"] = "yes";
            return reply;
        });
        int accountEvents = 0;
        PlayerAccount.onAccountInfoUpdated += () => { accountEvents++; statisticsAtEachPass.Add(g.Account.GetPlayerStatisticValue("Passes", -1)); };
        var arguments = new Dictionary<string, object?> { ["Platform"] = "Custom", ["Side"] = Side.ShoulderLeft };

        var (result, error) = Run(g, "Count", arguments);

        Assert.Null(error);
        Assert.Equal("yes", CloudScriptValues.Text(result!, "Done"));
        Assert.Equal(new[] { 1, 2, 3 }, statisticsAtEachPass);
        var passes = g.ScriptArguments("Count").ToList();
        Assert.Equal(new[] { 0, 1, 2 }, passes.Select(p => p.GetProperty("Iteration").GetInt32()));
        Assert.All(passes, p => Assert.Equal("Custom", p.GetProperty("Platform").GetString()));
        Assert.All(passes, p => Assert.Equal("ShoulderLeft", p.GetProperty("Side").GetString()));
        Assert.All(passes, p => Assert.Equal("1.0.0", p.GetProperty("GameVersion").GetString()));
        // The caller's own map is never touched.
        Assert.Equal(2, arguments.Count);
    }

    [Fact]
    public void AnInsufficientFundsReplyUpdatesTheInventoryBeforeItsHandler()
    {
        using var g = AccountGame.LoggedIn();
        g.Script("BuyThing", _ => JsonNode.Parse("""
            {"InsufficientFunds": true, "InsufficientFundsCurrency": "PT", "InsufficientFundsPrice": "250",
             "UserInventory": {"Inventory": [{"ItemInstanceId": "i1", "ItemId": "mech_a"}], "VirtualCurrency": {"PT": 40}}}
            """));
        var order = new List<string>();
        PlayerAccount.onInventoryUpdated += () => order.Add("inventory");
        PlayerAccount.onVirtualCurrencyChanged += () => order.Add("currency");
        bool succeeded = false;
        string? shortCurrency = null;
        int shortPrice = 0;

        g.Account.ExecuteCloudScript("BuyThing", null, (_, result) =>
        {
            order.Add("handler balance=" + g.Account.userProfile.userVirtualCurrency["PT"] + " items=" + g.Account.userProfile.userInventory.Count);
            if (InsufficientFundsReply.Handle(result, (c, p) => { shortCurrency = c; shortPrice = p; })) return;
            succeeded = true;
        }, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => shortCurrency != null);

        Assert.Equal(new[] { "inventory", "currency", "handler balance=40 items=1" }, order);
        Assert.Equal("PT", shortCurrency);
        Assert.Equal(250, shortPrice);
        Assert.False(succeeded);
    }

    [Fact]
    public void AScriptFailureIsA1210RecordWithItsLogs()
    {
        using var g = AccountGame.LoggedIn();
        g.Transport.AnswerScript("Broken", _ => new ScriptResult
        {
            FunctionName = "Broken", Logs = new List<string> { "step one" },
            Error = new ScriptExecutionError { Error = "ScriptError", Message = "not enough mechs", StackTrace = "at Broken" },
        });

        var (result, error) = Run(g, "Broken");

        Assert.Null(result);
        Assert.Equal("Script Execution Error, ScriptError , not enough mechs", error!.errorMessage);
        Assert.Equal(PlayerAccountErrorCodes.CloudScriptFailed, error.backendError!.Code);
        Assert.Equal("Broken(), ScriptError", error.backendError.Message);
        Assert.Equal("step one\n", error.logs);
        Assert.Contains(g.Lines(LogLevel.Warning), l => l == "ExecuteCloudScript (#0: Broken): step one");
        Assert.Contains(g.Lines(LogLevel.Error), l => l.StartsWith("GameEnginePlayerAccount: 'Broken' Error 'Script Execution Error"));
    }

    [Fact]
    public void WithoutASessionNothingIsSentAndTheCallerGets1074()
    {
        using var g = new AccountGame();
        var (_, error) = Run(g, "Anything");
        Assert.Equal(PlayerAccountErrorCodes.NotAuthenticated, error!.backendError!.Code);
        Assert.Equal("No user logged in", error.errorMessage);
        Assert.Empty(g.Transport.Bodies("ExecuteScript"));
        Assert.Contains(g.Lines(LogLevel.Warning), l => l == "ExecuteCloudScript: No user logged in");
    }

    sealed class Board
    {
        public string Name = "";
        public int Rows { get; set; }
    }

    [Fact]
    public void ATypedCallNeitherAppliesKeysNorRepeats()
    {
        using var g = AccountGame.LoggedIn();
        g.Script("Board", _ => JsonNode.Parse("""{"Name": "weekly", "Rows": 3, "Iterate": true, "UserStatistics": [{"StatisticName": "X", "Value": 9}]}"""));
        Board? board = null;
        g.Account.ExecuteCloudScript<Board>("Board", null, (_, b) => board = b, e => Assert.Fail(e.errorMessage));
        g.RunUntil(() => board != null);

        Assert.Equal("weekly", board!.Name);
        Assert.Equal(3, board.Rows);
        Assert.Single(g.ScriptArguments("Board"));
        Assert.Equal(-1, g.Account.GetPlayerStatisticValue("X", -1));
    }

    [Fact]
    public void ResultKeysSendAnalyticsAndStatisticsEvenWhenEmpty()
    {
        using var g = AccountGame.LoggedIn();
        g.Script("Report", _ => JsonNode.Parse("""{"Analytics": [{"Event": "Shop:Open"}, {"Event": "Shop:Spend", "Value": 0}], "UserStatistics": []}"""));
        g.Script("Nothing", _ => null);
        int accountEvents = 0;
        PlayerAccount.onAccountInfoUpdated += () => accountEvents++;

        var (report, _) = Run(g, "Report");
        var (nothing, nothingError) = Run(g, "Nothing");

        Assert.NotNull(report);
        Assert.Equal(new[] { "Shop:Open", "Shop:Spend=0" }, g.DesignEventsSent.Where(e => e.StartsWith("Shop:")));
        Assert.Equal(1, accountEvents);
        Assert.Null(nothing);
        Assert.Null(nothingError);
    }

    [Fact]
    public void TheStateGuardRefusesWithTheMethodName()
    {
        using var g = new AccountGame();
        GameEnginePlayerAccountErrorExecuteCloudScript? scriptError = null;
        GameEnginePlayerAccountError? accountError = null;
        BackendError? bare = null;

        Assert.True(g.Account.ErrorOnInvalidState("StartBattle", (Action<GameEnginePlayerAccountErrorExecuteCloudScript>)(e => scriptError = e)));
        Assert.True(g.Account.ErrorOnInvalidState("GetFriends", (Action<GameEnginePlayerAccountError>)(e => accountError = e)));
        Assert.True(g.Account.ErrorOnInvalidState(e => bare = e));
        Assert.True(g.Account.ErrorOnInvalidState());

        Assert.Equal("StartBattle(), Player not logged in", scriptError!.errorMessage);
        Assert.Equal("GetFriends(), Player not logged in", accountError!.errorMessage);
        Assert.Equal(new BackendError(1074, "Player not logged in"), bare);
        Assert.Empty(g.Transport.Sent);
        Assert.DoesNotContain(g.Lines(LogLevel.Info), l => l.Contains("Error 'Player not logged in'"));

        // A rejected ticket marks the session invalid until the next login.
        g.StandardScripts();
        g.DeviceLogin();
        Assert.False(g.Account.ErrorOnInvalidState());
        g.Account.FormatError(new BackendError(PlayerAccountErrorCodes.InvalidSessionTicket, "ticket"));
        Assert.True(g.Account.ErrorOnInvalidState(e => bare = e));
        Assert.Equal("Invalid session", bare!.Message);
        g.DeviceLogin();
        Assert.False(g.Account.ErrorOnInvalidState());
    }
}
