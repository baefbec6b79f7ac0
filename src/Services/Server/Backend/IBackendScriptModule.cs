namespace Steelbay.Services.Backend.Server;

/// <summary>
/// A set of server scripts that a host hands its backend (<see cref="BackendOptions.ScriptModules"/>).
/// The backend itself knows no game: every script a game runs comes in through one of these.
/// </summary>
public interface IBackendScriptModule
{
    void Register(BackendScripts scripts);
}
