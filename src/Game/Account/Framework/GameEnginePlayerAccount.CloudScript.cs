using System.Text.Json;
using Steelbay.Common;
using Steelbay.Services.Backend;

namespace Steelbay.Game;

/// <summary>The backend's user-inventory result as a script result carries it.</summary>
public sealed class CloudScriptUserInventory
{
    public List<ItemInstance>? Inventory { get; set; }
    public Dictionary<string, int>? VirtualCurrency { get; set; }
    public Dictionary<string, RechargeTime>? VirtualCurrencyRechargeTimes { get; set; }
}

/// <summary>The backend's user-data result as a script result carries it.</summary>
public sealed class CloudScriptUserData
{
    public Dictionary<string, UserDataRecord>? Data { get; set; }
}

// Server scripts by name: default arguments, the repeated pass, the result keys applied before the
// caller hears of the result, and the script error records.
public abstract partial class GameEnginePlayerAccount<T>
{
    public const string PlatformArgument = "Android";

    /// <summary>
    /// Runs the script <paramref name="methodName"/>. The result callback gets the marker and the
    /// result map (null when the script returned nothing), after the map's keys have been applied.
    /// The caller's map is never changed. Either callback may be null.
    /// </summary>
    public void ExecuteCloudScript(string methodName, IReadOnlyDictionary<string, object?>? arguments,
        Action<GameEnginePlayerAccountExecuteCloudScriptResult, Dictionary<string, object?>?>? result,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error)
    {
        ExecuteCloudScriptIterate(methodName, CopyArguments(arguments), result, error, 0);
    }

    /// <summary>The same with the result read into <typeparamref name="TResult"/>; no keys are applied and no pass repeats.</summary>
    public void ExecuteCloudScript<TResult>(string methodName, IReadOnlyDictionary<string, object?>? arguments,
        Action<GameEnginePlayerAccountExecuteCloudScriptResult, TResult?>? result,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error)
    {
        ExecuteCloudScriptIterate(methodName, CopyArguments(arguments), result, error, 0);
    }

    static Dictionary<string, object?> CopyArguments(IReadOnlyDictionary<string, object?>? arguments)
    {
        var copy = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (arguments != null)
            foreach (var (key, value) in arguments) copy[key] = value;
        return copy;
    }

    /// <summary>One pass of a call: "Iteration" is this pass's number; a map result with "Iterate" starts the next.</summary>
    public void ExecuteCloudScriptIterate<TResult>(string methodName, Dictionary<string, object?> arguments,
        Action<GameEnginePlayerAccountExecuteCloudScriptResult, TResult?>? result,
        Action<GameEnginePlayerAccountErrorExecuteCloudScript>? error, int iteration)
    {
        arguments["Iteration"] = iteration;

        void PassError(BackendError backendError)
        {
            if (error != null) error(NewCloudScriptError(methodName, backendError));
        }

        var backend = Backend;
        if (backend.ErrorIfNotLoggedIn("ExecuteCloudScript", PassError)) return;
        Instance!.ExecuteCloudScriptBuildArguments(arguments);

        JsonElement json;
        try { json = CloudScriptValues.ToJson(arguments); }
        catch (Exception e) when (e is NotSupportedException or JsonException or InvalidOperationException)
        {
            PassError(new BackendError(BackendErrorCode.InvalidParameters, methodName + "(), arguments not writable: " + e.Message));
            return;
        }

        backend.ExecuteCloudScript(methodName, json, response =>
        {
            foreach (string line in response.Logs ?? new List<string>())
                Log.Warning("ExecuteCloudScript (#" + iteration + ": " + methodName + "): " + line);

            if (response.Error != null)
            {
                var scriptError = NewCloudScriptError(response, methodName);
                Log.Error("GameEnginePlayerAccount: '" + methodName + "' Error '" + scriptError.errorMessage + "'.\nStack: "
                    + response.Error.StackTrace + "\nLogs: " + scriptError.logs);
                error?.Invoke(scriptError);
                return;
            }

            TResult? value = default;
            if (response.FunctionResult is JsonElement functionResult && functionResult.ValueKind is not (JsonValueKind.Null or JsonValueKind.Undefined))
            {
                if (typeof(TResult) == typeof(Dictionary<string, object?>))
                {
                    var map = CloudScriptValues.ToMap(functionResult);
                    if (map == null)
                        Log.Warning("GameEnginePlayerAccount: '" + methodName + "' returned " + functionResult.ValueKind + ", not an object; it is ignored");
                    else
                    {
                        Instance!.ExecuteCloudScriptParseResultArguments(map);
                        if (map.ContainsKey("Iterate"))
                        {
                            ExecuteCloudScriptIterate(methodName, arguments, result, error, iteration + 1);
                            return;
                        }
                        value = (TResult)(object)map;
                    }
                }
                else value = CloudScriptValues.Read<TResult>(functionResult.GetRawText(), methodName);
            }
            result?.Invoke(new GameEnginePlayerAccountExecuteCloudScriptResult(), value);
        }, PassError);
    }

    /// <summary>Adds each default argument the caller did not set; given none, makes a new map.</summary>
    public virtual Dictionary<string, object?> ExecuteCloudScriptBuildArguments(Dictionary<string, object?>? arguments)
    {
        arguments ??= new Dictionary<string, object?>(StringComparer.Ordinal);
        arguments.TryAdd("Platform", PlatformArgument);
        arguments.TryAdd("GameVersion", GameEngine.buildConfiguration?.gameVersion ?? "0.0.0");
        arguments.TryAdd("IsGuest", IsGuest());
        arguments.TryAdd("IsFacebook", userProfile?.IsFacebookAccount() ?? false);
        return arguments;
    }

    /// <summary>Applies a result's keys in order: inventory and balances, analytics, player data, statistics.</summary>
    public virtual void ExecuteCloudScriptParseResultArguments(Dictionary<string, object?> dictionary)
    {
        if (dictionary.ContainsKey("UserInventory"))
        {
            var inventory = CloudScriptValues.Read<CloudScriptUserInventory>(dictionary, "UserInventory");
            if (inventory != null) UpdateLocalEconomy(inventory.Inventory, inventory.VirtualCurrency, inventory.VirtualCurrencyRechargeTimes);
        }

        if (dictionary.ContainsKey("Analytics"))
        {
            var analytics = CloudScriptValues.Read<List<GameEnginePlayerAccountExecuteCloudScriptResultAnalytics>>(dictionary, "Analytics");
            if (analytics != null) ExecuteCloudScriptResultSendAnalytics(analytics);
        }

        bool hasUserData = dictionary.ContainsKey("UserData"), hasReadOnly = dictionary.ContainsKey("UserReadOnlyData");
        if (hasUserData || hasReadOnly)
        {
            var userData = hasUserData ? CloudScriptValues.Read<CloudScriptUserData>(dictionary, "UserData") : null;
            var readOnly = hasReadOnly ? CloudScriptValues.Read<CloudScriptUserData>(dictionary, "UserReadOnlyData") : null;
            OnUserDataReceived(userData?.Data, readOnly?.Data);
        }

        if (dictionary.ContainsKey("UserStatistics"))
        {
            var statistics = CloudScriptValues.Read<List<StatisticValue>>(dictionary, "UserStatistics");
            foreach (var statistic in statistics ?? new List<StatisticValue>())
                if (!string.IsNullOrEmpty(statistic?.StatisticName)) userProfile.userStatistics[statistic.StatisticName] = statistic.Value;
            OnAccountInfoUpdated();
        }
    }

    public void ExecuteCloudScriptResultSendAnalytics(List<GameEnginePlayerAccountExecuteCloudScriptResultAnalytics> analytics)
    {
        foreach (var entry in analytics)
        {
            if (entry == null || string.IsNullOrEmpty(entry.Event)) continue;
            if (float.IsPositiveInfinity(entry.Value)) PlayerAccountNeighbours.SendDesignEvent(entry.Event);
            else PlayerAccountNeighbours.SendDesignEvent(entry.Event, entry.Value);
        }
    }

    // ---- Script error records ----
    /// <summary>From a script's own execution error: code 1210, not formatted (the error line is its log).</summary>
    public GameEnginePlayerAccountErrorExecuteCloudScript NewCloudScriptError(Services.Backend.ScriptResult response, string methodName)
    {
        var failure = response.Error!;
        var record = new GameEnginePlayerAccountErrorExecuteCloudScript
        {
            errorMessage = "Script Execution Error, " + failure.Error + " , " + failure.Message,
            backendError = new BackendError(PlayerAccountErrorCodes.CloudScriptFailed, methodName + "(), " + failure.Error),
            scriptErrorCode = failure.Error,
        };
        foreach (string line in response.Logs ?? new List<string>()) record.logs += line + "\n";
        return record;
    }

    /// <summary>From a failed request: the backend's message alone, formatted and logged.</summary>
    public GameEnginePlayerAccountErrorExecuteCloudScript NewCloudScriptError(string methodName, BackendError error) =>
        (GameEnginePlayerAccountErrorExecuteCloudScript)FormatError(new GameEnginePlayerAccountErrorExecuteCloudScript(), error);

    /// <summary>From a text and a code: the message is the method name, "(), " and the text.</summary>
    public GameEnginePlayerAccountErrorExecuteCloudScript NewCloudScriptError(string methodName, string message, int code) =>
        (GameEnginePlayerAccountErrorExecuteCloudScript)FormatError(new GameEnginePlayerAccountErrorExecuteCloudScript(),
            new BackendError(code, methodName + "(), " + message));
}
