using Steelbay.Services.Backend;
using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>
/// The game's server scripts as one module: every backend that serves the game (the embedded one,
/// the server's, the tests') is given this.
/// </summary>
/// <param name="tradeRoll">The trade tables' dice (see <see cref="TradeScripts.Register(BackendScripts, Func{int, int})"/>); tests give a seeded one.</param>
public sealed class GameScripts(Func<int, int>? tradeRoll = null) : IBackendScriptModule
{
    public void Register(BackendScripts scripts)
    {
        scripts.CatalogRule = CatalogRules.Check;
        AccountScripts.Register(scripts);
        EconomyScripts.Register(scripts);
        SocialScripts.Register(scripts);
        AdsScripts.Register(scripts);
        RewardScripts.Register(scripts);
        MatchScripts.Register(scripts);
        HangarScripts.Register(scripts);
        BattleScripts.Register(scripts);
        ProgressScripts.Register(scripts);
        SupplyScripts.Register(scripts);
        TradeScripts.Register(scripts, tradeRoll ?? Random.Shared.Next);
        OfferScripts.Register(scripts);
    }
}
