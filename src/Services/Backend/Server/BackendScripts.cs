using System.Text.Json;
using System.Text.Json.Nodes;
using Steelbay.Engine.Diagnostics;

namespace Steelbay.Services.Backend.Server;

/// <summary>What a server script sees: who called, when, the service for its reads and writes, and a log.</summary>
public sealed class ScriptContext
{
    internal ScriptContext(BackendService service, string playerId, DateTimeOffset now)
    {
        Service = service;
        PlayerId = playerId;
        Now = now;
    }

    public BackendService Service { get; }
    /// <summary>The caller, from the session ticket.</summary>
    public string PlayerId { get; }
    public DateTimeOffset Now { get; }
    public List<string> Logs { get; } = new();

    public void Log(string line) => Logs.Add(line);
}

/// <summary>A script's refusal: reaches the caller as the execution error, with this text.</summary>
public sealed class ScriptException(string message) : Exception(message);

public delegate JsonNode? BackendScript(ScriptContext context, JsonElement arguments);

/// <summary>
/// Server scripts by name: the economy's decisions are registered here, one family of handlers per
/// file, each short: validate, decide, write in one transaction, reply.
/// </summary>
public sealed class BackendScripts
{
    readonly BackendService service;
    readonly Dictionary<string, BackendScript> scripts = new(StringComparer.Ordinal);
    readonly object gate = new();

    internal BackendScripts(BackendService service) => this.service = service;

    public void Register(string name, BackendScript script)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        lock (gate)
        {
            if (!scripts.TryAdd(name, script)) throw new InvalidOperationException("a script named " + name + " is registered already");
        }
    }

    public bool IsRegistered(string name)
    {
        lock (gate) return scripts.ContainsKey(name);
    }

    internal ScriptResult Run(string name, string playerId, JsonElement arguments, DateTimeOffset now)
    {
        BackendScript? script;
        lock (gate) scripts.TryGetValue(name, out script);
        var result = new ScriptResult { FunctionName = name };
        if (script == null)
        {
            result.Error = new ScriptExecutionError { Error = "ScriptNotFound", Message = "No script is named " + (name.Length > 64 ? name[..64] : name) };
            return result;
        }
        var context = new ScriptContext(service, playerId, now);
        try
        {
            var node = script(context, arguments);
            if (node != null) result.FunctionResult = JsonSerializer.SerializeToElement(node);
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
}

public sealed partial class BackendService
{
    void RegisterScriptOperations()
    {
        Register("ExecuteScript", true, (c, r) =>
        {
            string name = r.RequiredString("FunctionName", 128);
            var arguments = r.Any("FunctionParameter") ?? JsonDocument.Parse("{}").RootElement;
            return Scripts.Run(name, c.Id, arguments, c.Now);
        });
    }
}
