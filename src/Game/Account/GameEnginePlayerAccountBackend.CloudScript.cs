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
    public void ExecuteCloudScript(string methodName, System.Text.Json.JsonElement arguments, Action<ScriptResult>? result, Action<BackendError>? error)
    {
        backendClient!.ExecuteScript(methodName, arguments, result, e =>
        {
            error?.Invoke(e);
            Log.Warning("ExecuteCloudScript: " + e.Message);
        });
    }
}
