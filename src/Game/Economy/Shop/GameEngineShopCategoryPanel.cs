using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>One category of a shop panel: the items' category it heads, its title and its header's template.</summary>
[Serializable]
public class GameEngineShopPanelCategory
{
    /// <summary>Compared exactly with the items' <see cref="GameEngineItemDefinition.itemCategory"/>.</summary>
    public string categoryName = "";
    public string categoryTitle = "";
    /// <summary>The template name of the header object (carrying a <see cref="GameEngineShopCategoryPanel"/>).</summary>
    public string templateCategoryPanel = "";
}

/// <summary>A category header in a shop panel: tinted like its first item, titled with its category.</summary>
public class GameEngineShopCategoryPanel : Component
{
    public GameEngineShopPanelCategory category = new();

    public void SetCategoryItem(GameEngineShopPanelCategory categoryItem, GameEngineItemDefinition item)
    {
        category = categoryItem;
        var image = GetComponent<UiPicture>();
        if (image != null) image.Color = item.itemNodeColorOverride;
        var title = GameObject.GetComponentInChildren<UiText>(true);
        if (title != null) title.Text = categoryItem.categoryTitle;
    }
}
