using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// A shop tile: shows one store entry's item (name, description, picture, sales texts). The
/// purchasable tile sells it; the tile reaches the menu that hosts it only through
/// <see cref="shopInterface"/>.
/// </summary>
public class GameEngineShopItem : GameEngineFocusableSelect
{
    public const string SalesTextKey = "SalesText", SalesText2Key = "SalesText2";

    public delegate void onUpdateDelegate();

    public UiPicture? imagePreview;
    public UiText? labelName, labelDescription, labelImageText;
    public UiPicture? imageBackround;
    public UiText? labelSalesText;
    public GameObject? panelSalesText;
    public UiText? labelSalesText2;
    public GameObject? panelSalesText2;
    public GameObject? panelInfo;
    // Kept on the template; nothing here reads them.
    public UiText? labelUsageLeft;
    public bool showEmptyUsage;
    public UiButton? buttonForFocusNavigation;
    /// <summary>The control focus navigation targets.</summary>
    public UiButton? buttonAction;

    public GameEngineStoreItem? storeItem;
    public GameEngineShopItemInterface? shopInterface;
    public onUpdateDelegate? onUpdate;

    protected override void OnCreate() => panelInfo?.SetActive(false);

    /// <summary>
    /// The action control; asked for an active one only, it answers the control while it is the UI
    /// selection, so a tile that refreshes keeps the focus it had and takes none it did not.
    /// </summary>
    public override UiSelectable? GetFocusable(bool ifActiveOnly)
    {
        if (!ifActiveOnly) return buttonAction;
        var selected = GameEngineInput.Instantiated() ? GameEngineInput.Instance?.selectedGameObject : null;
        return buttonAction != null && selected != null && ReferenceEquals(selected, buttonAction.GameObject) ? buttonAction : null;
    }

    public virtual void SetStoreItem(GameEngineStoreItem? storeItem)
    {
        this.storeItem = storeItem;
        UpdateRepresentation();
        var item = storeItem?.itemDefinition;
        GameObject.SetActive(item != null && (!item.itemIsCloudEnabled || item.configurationReceived));
        UpdateSalesText();
    }

    public virtual void UpdateRepresentation()
    {
        var item = storeItem?.itemDefinition;
        if (item == null) return;
        if (imageBackround != null)
        {
            imageBackround.Color = item.itemNodeColorOverride;
            if (item.itemSpriteBackground != null) imageBackround.Sprite = item.itemSpriteBackground;
        }
        if (labelName != null) labelName.Text = item.itemName.ToUpperInvariant();
        if (labelDescription != null)
        {
            labelDescription.Text = item.itemDescription;
            labelDescription.GameObject.SetActive(!string.IsNullOrEmpty(item.itemDescription) && item.showItemDescriptionInShop);
        }
        labelImageText?.GameObject.SetActive(false);
        if (ItemPictures.Of(item) is { } picture)
        {
            if (imagePreview != null) imagePreview.Sprite = picture;
            if (!string.IsNullOrEmpty(item.itemSpriteText) && labelImageText != null)
            {
                labelImageText.Text = item.itemSpriteText;
                labelImageText.Color = item.itemSpriteTextColor;
                labelImageText.GameObject.SetActive(true);
            }
        }
    }

    public virtual void UpdateSalesText()
    {
        if (panelSalesText == null) return;
        ShowSalesText(panelSalesText, labelSalesText, SalesTextKey);
        if (panelSalesText2 != null) ShowSalesText(panelSalesText2, labelSalesText2, SalesText2Key);
    }

    void ShowSalesText(GameObject panel, UiText? label, string key)
    {
        panel.SetActive(false);
        string text = SalesText(storeItem, key);
        if (text.Length == 0) return;
        if (label != null) label.Text = text;
        panel.SetActive(true);
    }

    /// <summary>The entry's own custom data wins over the item's catalog custom data; neither gives the empty text.</summary>
    public static string SalesText(GameEngineStoreItem? storeItem, string key)
    {
        string text = "";
        if (storeItem?.itemDefinition?.itemCustomStoreData is { } catalog && catalog.TryGetValue(key, out var fromCatalog))
            text = CatalogJson.AsText(fromCatalog);
        if (storeItem?.customData is { } entry && entry.TryGetValue(key, out var fromEntry))
            text = CatalogJson.AsText(fromEntry);
        return text;
    }

    public virtual void UpdateFocusable()
    {
        if (GetFocusable(true) is { } control && GameEngineInput.Instantiated())
            GameEngineInput.Instance!.selectedGameObject = control.GameObject;
    }

    public virtual void UpdateActiveState() { }

    public virtual void UpdateAllItems() => onUpdate?.Invoke();

    /// <summary>Button handler: toggles the info panel.</summary>
    public virtual void OnInfoClicked()
    {
        if (panelInfo == null) return;
        GameEngineAudio.Instance?.Click(false);
        if (panelInfo.ActiveSelf) panelInfo.SetActive(false);
        else
        {
            panelInfo.SetActive(true);
            ShowInfoPanel();
        }
    }

    public virtual void ShowInfoPanel() { }

    public virtual void PurchaseOverride(GameEngineStoreItem overrideStoreItem) { }

    /// <summary>The menu the tile shows its spinner on; none without a host.</summary>
    protected Menu? HostingMenu => shopInterface?.ShopItemInterfaceGetShopHostingMenu();
}
