namespace Steelbay.Game;

/// <summary>How a shop tile reaches the menu that hosts it.</summary>
public interface GameEngineShopItemInterface
{
    /// <summary>The menu on which the tile shows and hides its busy spinner.</summary>
    Menu? ShopItemInterfaceGetShopHostingMenu();

    /// <summary>A purchase or grant made from the tile succeeded; the tile has refreshed itself and the spinner is gone.</summary>
    void ShopItemInterfaceOnItemPurchased(GameEngineShopItem item);

    /// <summary>
    /// The account refused a purchase for lack of funds. <paramref name="amount"/> is the entry's full
    /// price, not the part missing: a host that offers the difference subtracts the balance itself.
    /// </summary>
    void ShopItemInterfaceOnInsufficientFunds(GameEngineShopItem item, string currency, int amount);
}
