using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// The game's server scripts as one module: every backend that serves the game (the embedded one,
/// the server's, the tests') is given this.
/// </summary>
public sealed class GameScripts : IBackendScriptModule
{
    public void Register(BackendScripts scripts)
    {
        AccountScripts.Register(scripts);
        EconomyScripts.Register(scripts);
        SocialScripts.Register(scripts);
        AdsScripts.Register(scripts);
        RewardScripts.Register(scripts);
        MatchScripts.Register(scripts);
        HangarScripts.Register(scripts);
        ProgressScripts.Register(scripts);
        OfferScripts.Register(scripts);
    }
}
