using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

// The adapter's side of a server script call: the session test and the one request.
public partial class GameEnginePlayerAccountBackend
{
    /// <summary>The adapter's session test: true (after the error callback and a warning) when the client holds no session.</summary>
    public bool ErrorIfNotLoggedIn(string methodName, Action<BackendError>? error)
    {
        if (backendClient?.HasSession == true) return false;
        error?.Invoke(GenerateBackendError("No user logged in", PlayerAccountErrorCodes.NotAuthenticated));
        Log.Warning(methodName + ": No user logged in");
        return true;
    }

    /// <summary>Sends one script request; a failed request reaches <paramref name="error"/>, then is logged.</summary>
    public void ExecuteCloudScript(string methodName, JsonElement arguments, Action<ScriptResult>? result, Action<BackendError>? error)
    {
        var request = BuildCloudScriptRequest(methodName, arguments);
        backendClient!.ExecuteScript(request.FunctionName, request.FunctionParameter, result, e =>
        {
            error?.Invoke(e);
            Log.Warning("ExecuteCloudScript: " + e.Message);
        }, request.EmitPlayerActivityEvent, request.Revision == CloudScriptRevision.Latest);
    }

    /// <summary>
    /// One script request: every execution asks for a player-activity event; a debug build runs the
    /// latest revision of the scripts, any other build the live one.
    /// </summary>
    public GameEnginePlayerAccountCloudScriptRequest BuildCloudScriptRequest(string methodName, JsonElement arguments)
    {
        bool debugBuild = GameProfile.Instantiated() && GameProfile.Instance?.isDebugBuild == true;
        return new GameEnginePlayerAccountCloudScriptRequest(methodName, arguments, EmitPlayerActivityEvent: true,
            Revision: debugBuild ? CloudScriptRevision.Latest : null);
    }
}

/// <summary>Which revision of the server scripts a request runs; none asked for runs the live one.</summary>
public enum CloudScriptRevision { Latest }

/// <summary>A script request as the adapter sends it.</summary>
public sealed record GameEnginePlayerAccountCloudScriptRequest(string FunctionName, JsonElement FunctionParameter,
    bool EmitPlayerActivityEvent, CloudScriptRevision? Revision);
