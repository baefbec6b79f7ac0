using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Common;
using Steelbay.Services.Backend.Storage;

namespace Steelbay.Services.Backend.Server;

/// <summary>A script's refusal: reaches the caller as the execution error, with this text; nothing it changed is kept.</summary>
public sealed class ScriptException(string message) : Exception(message);

public delegate JsonNode? BackendScript(ScriptContext context, JsonElement arguments);

/// <summary>Whether a script changes the player (one write transaction) or only reads (one snapshot, no player lock).</summary>
public enum ScriptAccess { Write, Read }

/// <summary>
/// Server scripts by name: the economy's decisions are registered here, one family of handlers per
/// file, each short: validate, decide, write, reply. A script runs inside one transaction with its
/// reply: a throw (a refusal, a short balance, a fault) rolls back everything it changed.
/// </summary>
/// <summary>A catalog item about to be granted for a price: what the game's catalog rules are asked about.</summary>
public sealed record CatalogGrant(CatalogItem Item, string? StoreId, string Currency, int Price);

public sealed class BackendScripts
{
    /// <summary>
    /// The game's rules for every grant of a catalog item for a price (the generic purchase and the
    /// game's own scripts alike): null lets it through, a text refuses it with that reason. Set once
    /// by the game's script module; without one only the prices are checked.
    /// </summary>
    public Func<ScriptContext, CatalogGrant, string?>? CatalogRule { get; set; }

    /// <summary>Arguments the client adds about itself; scripts decide on the verified account instead, so they never see these.</summary>
    public static readonly IReadOnlyList<string> ClientClaims = new[] { "IsGuest", "IsFacebook", "Platform" };

    readonly BackendService service;
    readonly Dictionary<string, (BackendScript Run, ScriptAccess Access)> scripts = new(StringComparer.Ordinal);
    readonly object gate = new();

    internal BackendScripts(BackendService service) => this.service = service;

    public void Register(string name, BackendScript script, ScriptAccess access = ScriptAccess.Write)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (!scripts.TryAdd(name, (script, access))) throw new InvalidOperationException("a script named " + name + " is registered already");
        }
    }

    public bool IsRegistered(string name)
    {
        lock (gate) return scripts.ContainsKey(name);
    }

    public IReadOnlyCollection<string> Names
    {
        get { lock (gate) return scripts.Keys.ToList(); }
    }

    internal ScriptReply Run(string name, string playerId, JsonElement arguments, DateTimeOffset now)
    {
        (BackendScript Run, ScriptAccess Access) entry;
        bool found;
        lock (gate) found = scripts.TryGetValue(name, out entry);
        var result = new ScriptReply { FunctionName = name };
        if (!found)
        {
            result.Error = new ScriptExecutionError { Error = "ScriptNotFound", Message = "No script is named " + (name.Length > 64 ? name[..64] : name) };
            return result;
        }
        var args = WithoutClaims(arguments);
        // Season resets are written before the script's own transaction, which then only reads them.
        service.EnsureStatisticsCurrent(now);
        var context = new ScriptContext(service, playerId, now, entry.Access == ScriptAccess.Write);
        try
        {
            JsonNode? node = entry.Access == ScriptAccess.Write
                ? service.Write(playerId, (db, _) => context.RunIn(db, () => entry.Run(context, args)))
                : service.Read((db, _) => context.RunIn(db, () => entry.Run(context, args)));
            result.FunctionResult = node;
        }
        catch (InsufficientFundsException e)
        {
            // The script's changes are gone; the reply says what is short and what the player holds now.
            result.FunctionResult = service.InsufficientFundsReply(playerId, e.Currency, e.Price, now);
        }
        catch (ScriptException e)
        {
            result.Error = new ScriptExecutionError { Error = "ScriptError", Message = e.Message };
        }
        catch (BackendException e)
        {
            result.Error = new ScriptExecutionError { Error = "ScriptError", Message = e.Error.Message };
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The player sees that the script failed, not the server's insides.
            Log.Error("BackendScripts: " + name + " failed: " + e);
            result.Error = new ScriptExecutionError { Error = "ScriptError", Message = "The script " + name + " failed" };
        }
        result.Logs = context.Logs;
        return result;
    }

    static JsonElement WithoutClaims(JsonElement arguments)
    {
        if (arguments.ValueKind != JsonValueKind.Object) return arguments;
        bool any = false;
        foreach (var p in arguments.EnumerateObject())
            if (ClientClaims.Contains(p.Name)) { any = true; break; }
        if (!any) return arguments;
        var copy = new JsonObject();
        foreach (var p in arguments.EnumerateObject())
            if (!ClientClaims.Contains(p.Name)) copy[p.Name] = JsonNode.Parse(p.Value.GetRawText());
        return JsonSerializer.SerializeToElement(copy);
    }
}

/// <summary>
/// What the backend sends for a script: <see cref="ScriptResult"/> on the wire, holding the script's
/// own reply as it built it, so that reply is written out once with the rest.
/// </summary>
internal sealed class ScriptReply
{
    public string FunctionName { get; set; } = "";
    public JsonNode? FunctionResult { get; set; }
    public List<string> Logs { get; set; } = new();
    public ScriptExecutionError? Error { get; set; }
}

public sealed partial class BackendService
{
    void RegisterScriptOperations()
    {
        // One revision of the scripts is served: the latest is the live one.
        Register<ExecuteScriptRequest>((c, q) =>
        {
            var reply = Scripts.Run(q.FunctionName, c.Id, q.FunctionParameter, c.Now);
            if (q.EmitPlayerActivityEvent) RecordScriptExecution(c, reply);
            return reply;
        });
    }

    /// <summary>The player-activity event of one execution, written after the script's own transaction.</summary>
    void RecordScriptExecution(Caller c, ScriptReply reply)
    {
        string body = new JsonObject { ["FunctionName"] = reply.FunctionName, ["Succeeded"] = reply.Error == null }.ToJsonString();
        Write(c.Id, (db, tx) => db.Execute("INSERT INTO player_events (player_id, name, body, created) VALUES ($p, 'script_executed', $b, $now)", tx,
            ("$p", c.Id), ("$b", body), ("$now", Unix(c.Now))));
    }

    /// <summary>The insufficient-funds reply with the player's current inventory and balances.</summary>
    internal JsonObject InsufficientFundsReply(string playerId, string currency, int price, DateTimeOffset now)
    {
        var snapshot = ReadInventory(playerId, now);
        return new JsonObject
        {
            ["InsufficientFunds"] = true,
            ["InsufficientFundsCurrency"] = currency,
            ["InsufficientFundsPrice"] = price,
            ["UserInventory"] = JsonSerializer.SerializeToNode(snapshot, BackendJson.Options),
        };
    }
}
