using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>Leaderboards, a player's game history, and push messages between friends.</summary>
public static class SocialScripts
{
    public const int TopRows = 50, HistoryGames = 20;

    public static void Register(BackendScripts scripts)
    {
        scripts.Register("GetCombinedLeaderboard", GetCombinedLeaderboard, ScriptAccess.Read);
        scripts.Register("GetEventHistory", GetEventHistory, ScriptAccess.Read);
        scripts.Register("CheckForNotifications", CheckForNotifications);
        scripts.Register("SendPushNotification", SendPushNotification);
    }

    /// <summary>The top of a leaderboard and the caller's own row.</summary>
    static JsonNode? GetCombinedLeaderboard(ScriptContext ctx, JsonElement args)
    {
        string name = args.Text("StatisticName", 64);
        if (!ctx.Content.Statistics.ContainsKey(name)) throw new ScriptException("No leaderboard is named " + name);
        var top = ctx.Leaderboard(name, TopRows, aroundCaller: false);
        var player = ctx.Leaderboard(name, 1, aroundCaller: true);
        return new JsonObject
        {
            ["Leaderboard"] = JsonSerializer.SerializeToNode(top, BackendJson.Options),
            ["Player"] = JsonSerializer.SerializeToNode(player, BackendJson.Options),
            ["Location"] = "",
        };
    }

    static readonly string[] GameFields = { "Name", "ID", "Country", "Avatar", "Result", "Score", "ScoreOp" };

    /// <summary>The caller's newest games recorded under an event name, in the history's shape.</summary>
    static JsonNode? GetEventHistory(ScriptContext ctx, JsonElement args)
    {
        string name = args.Text("Event", 64);
        if (!BackendRules.IsKey(name, 64)) throw new ScriptException("Event may hold only letters, digits and _ - . :");
        var games = new JsonArray();
        foreach (var (body, _) in ctx.Events(name, HistoryGames))
        {
            var game = new JsonObject();
            foreach (var field in GameFields)
                if (body.ValueKind == JsonValueKind.Object && body.TryGetProperty(field, out var v))
                    game[field] = field is "Result" or "Score" or "ScoreOp"
                        ? (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0)
                        : (v.ValueKind == JsonValueKind.String ? v.GetString() : v.GetRawText());
            games.Add(game);
        }
        return new JsonObject { ["Games"] = games };
    }

    /// <summary>Hands the caller the push messages queued for it since it last asked.</summary>
    static JsonNode? CheckForNotifications(ScriptContext ctx, JsonElement args)
    {
        var list = new JsonArray();
        foreach (var (sender, message, created) in ctx.TakePushes())
            list.Add(new JsonObject { ["SenderId"] = sender, ["Message"] = message, ["Created"] = created.UtcDateTime.ToString("O") });
        return new JsonObject { ["Notifications"] = list };
    }

    /// <summary>
    /// A push to a friend. The text is the server's own, with the sender's name: a client cannot make
    /// the backend send words of its choosing to another player's device.
    /// </summary>
    static JsonNode? SendPushNotification(ScriptContext ctx, JsonElement args)
    {
        string other = args.Text("OtherPlayerID", 128);
        if (other == ctx.PlayerId) throw new ScriptException("A player cannot push to themselves");
        if (!ctx.IsFriend(other)) throw new ScriptException("Pushes go to friends only");
        var rules = ctx.Content.Rules;
        if (ctx.PushesSentSince(ctx.Now.AddHours(-1)) >= rules.PushPerHour)
            throw new ScriptException("At most " + rules.PushPerHour + " pushes an hour");
        string sender = string.IsNullOrEmpty(ctx.DisplayName) ? "A friend" : ctx.DisplayName!;
        ctx.QueuePush(other, rules.PushMessage.Replace("{0}", sender, StringComparison.Ordinal));
        return new JsonObject { ["Sent"] = true };
    }
}
