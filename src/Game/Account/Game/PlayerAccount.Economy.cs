namespace Steelbay.Game;

public partial class PlayerAccount
{
    /// <summary>A new catalog restarts the attribute ranges before it is merged.</summary>
    public override void OnCatalogItemsReceived()
    {
        Items.Instance?.OnCatalogItemsReceived();
        base.OnCatalogItemsReceived();
    }
}
