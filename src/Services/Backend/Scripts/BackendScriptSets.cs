using Steelbay.Services.Backend.Server;

namespace Steelbay.Services.Backend.Scripts;

/// <summary>The one place every script set of the game is registered with a backend.</summary>
public static class BackendScriptSets
{
    public static void RegisterAll(BackendScripts scripts)
    {
        AccountScripts.Register(scripts);
        EconomyScripts.Register(scripts);
        SocialScripts.Register(scripts);
        AdsScripts.Register(scripts);
    }
}
