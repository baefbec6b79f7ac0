using Steelbay.Engine.Core;

namespace Steelbay.Game;

/// <summary>
/// The supply drops: one card per item of the store "Supply", rebuilt on every opening. The backend
/// keeps each drop's lock and decides every grant; the cards show the locks and ask for the drops.
/// </summary>
public class MenuSupply : Menu
{
    public const string StoreID = "Supply";

    public Menu? menuHanger;
    /// <summary>Makes one card; the menu puts it under <see cref="content"/>.</summary>
    public Func<PanelSupply>? templatePanelSupply;
    public Transform? content;
    public MenuReward? menuReward;

    public readonly List<PanelSupply> cards = new();

    static GameEngineStore? Store => PlayerAccount.Instance?.GetStore(StoreID);

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        foreach (var card in cards)
            if (card.IsAlive()) Destroy(card.GameObject);
        cards.Clear();
        foreach (var storeItem in Store?.storeItems ?? [])
        {
            var card = templatePanelSupply?.Invoke();
            if (card == null) break;
            if (content != null) card.Transform.SetParent(content, false);
            card.menuSupply = this;
            card.SetStoreItem(storeItem);
            cards.Add(card);
        }
    }

    public void OnBackClicked()
    {
        MenuActions.Click();
        MenuActions.ShowHub(this, menuHanger);
    }

    /// <summary>Whether any drop can be taken now (the hub's badge); false without the store.</summary>
    public static bool IsAnySupplyAvailable() => Store?.storeItems?.Any(PanelSupply.IsAvailable) ?? false;

    /// <summary>Seconds until the next locked drop becomes available; the largest int when none is locked.</summary>
    public static int GetNextSupplyAvailability()
    {
        int next = int.MaxValue;
        foreach (var storeItem in Store?.storeItems ?? [])
        {
            int seconds = PanelSupply.GetNextAvailability(storeItem);
            if (seconds > 0 && seconds < next) next = seconds;
        }
        return next;
    }
}
