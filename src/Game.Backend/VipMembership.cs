using Steelbay.Services.Backend.Server;

namespace Steelbay.Game.Backend;

/// <summary>Whether the caller is a VIP now, by the caller's own inventory: never by what a client says.</summary>
public static class VipMembership
{
    /// <summary>The item class whose unexpired instances make a player a VIP.</summary>
    public const string ItemClass = "VIP";

    public static bool IsActive(ScriptContext ctx, string itemClass = ItemClass) =>
        ctx.Inventory().Any(i => i.ItemClass == itemClass && (i.Expiration == null || i.Expiration > ctx.Now));
}
