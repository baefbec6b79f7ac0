using System.Collections;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// Builds a scrolling list or grid of shop tiles from one backend store, with category headers,
/// category and platform filters and a staggered fade-in, and links controller focus across the
/// grid. The hosting menu selects a store, sets <see cref="menuShopInterface"/>, then calls
/// <see cref="Rebuild"/> and <see cref="RebuildNavigation"/>. No screen of this game builds one yet.
/// </summary>
public class GameEngineShopPanel : Component
{
    public GameEngineSnapScrollView? snapScrollView;
    public GameEngineScrollView? scrollView;
    /// <summary>The scroll rectangle whose content receives the tiles.</summary>
    public UiScroll? scrollRect;
    public GameEngineScrollView.ScrollTo initialScrollPosition = GameEngineScrollView.ScrollTo.Beginning;
    /// <summary>Declared for hosts that listen; nothing raises it.</summary>
    public Action<GameEngineShopItem, string>? onInsufficientFunds2;
    /// <summary>Raised after every build and every refresh.</summary>
    public Action? onItemsChanged;
    public string initialStoreID = "";
    public GameEngineStore? store;
    public List<GameEngineShopPanelCategory> categoriesList = new();
    public List<GameEngineShopItem> items = new();
    /// <summary>Emptied on every clean; nothing fills it.</summary>
    public List<GameEngineShopItem> focusableItems = new();
    /// <summary>One list of tiles per header of the last build, in build order.</summary>
    public List<List<GameEngineShopItem>> categories = new();
    public GameEngineShopItemInterface? menuShopInterface;
    /// <summary>Kept on the panel; nothing here reads it.</summary>
    public MenuManager? menuManager;
    public bool isGridLayout;
    public int gridColumns = 1;
    public float fadeNodesDelay = 0.03f, fadeNodesTime = 0.2f;

    Transform? Content => scrollRect?.Content?.Transform;

    protected override void OnCreate()
    {
        Clean();
        SelectStore(initialStoreID);
    }

    public virtual void SelectStore(string storeID)
    {
        store = null;
        if (!string.IsNullOrEmpty(storeID) && PlayerAccount.Instantiated()) store = PlayerAccount.Instance?.GetStore(storeID);
    }

    public virtual void Clean()
    {
        if (Content is { } content) GameEngineMisc.DestroyChildObjects(content, true, true, true);
        categories = new List<List<GameEngineShopItem>>();
        items = new List<GameEngineShopItem>();
        focusableItems = new List<GameEngineShopItem>();
    }

    /// <summary>
    /// Builds a tile per shown entry of the store (in store order, or reversed), a header wherever the
    /// category changes to a configured one. <paramref name="filterCategories"/>: comma-separated
    /// categories to keep, empty for all.
    /// </summary>
    public virtual void Rebuild(string filterCategories, bool forward)
    {
        Clean();
        if (store == null) return;
        var entries = new List<GameEngineStoreItem>(store.storeItems ?? new List<GameEngineStoreItem>());
        if (!forward) entries.Reverse();

        GameEngineShopCategoryPanel? header = null;
        List<GameEngineShopItem>? group = null;
        float delay = 0f;
        foreach (var entry in entries)
        {
            var item = entry?.itemDefinition;
            if (item == null || string.IsNullOrEmpty(item.templateNodeItem)) continue;
            if (!string.IsNullOrEmpty(filterCategories) && !GameEngineMisc.CommaSeparatedStringMatches(filterCategories, item.itemCategory)) continue;
            if (item.DisabledByFilterRules() || !entry!.visible) continue;

            var category = categoriesList.Find(c => c != null && c.categoryName == item.itemCategory && c.categoryName != header?.category.categoryName);
            if (category != null && Instantiate(category.templateCategoryPanel) is { } headerObject)
            {
                header = headerObject.GetComponentInChildren<GameEngineShopCategoryPanel>(true);
                if (header == null)
                {
                    Log.Warning("GameEngineShopPanel: header template " + category.templateCategoryPanel + " has no category panel");
                    Destroy(headerObject);
                }
                else
                {
                    header.SetCategoryItem(category, item);
                    group = new List<GameEngineShopItem>();
                    categories.Add(group);
                    Fade(headerObject, ref delay);
                }
            }

            if (Instantiate(item.templateNodeItem) is not { } tileObject) continue;
            var tile = tileObject.GetComponentInChildren<GameEngineShopItem>(true);
            if (tile == null)
            {
                Log.Warning("GameEngineShopPanel: tile template " + item.templateNodeItem + " has no shop tile");
                Destroy(tileObject);
                continue;
            }
            tileObject.Name = item.itemCategory + "_" + item.itemName;
            group?.Add(tile);
            items.Add(tile);
            tile.shopInterface = menuShopInterface;
            tile.SetStoreItem(entry);
            tile.onUpdate += UpdateItems;
            Fade(tileObject, ref delay);
        }

        if (snapScrollView != null)
        {
            snapScrollView.RebuildContent();
            snapScrollView.ScrollTo(initialScrollPosition, false);
        }
        else scrollView?.Scroll(initialScrollPosition, false);
        if (Items.Instantiated() && Items.Instance is { } registry) registry.isNewRewardAvailable = false;
        OnItemsChanged();
    }

    GameObject? Instantiate(string template)
    {
        if (Content is not { } content || string.IsNullOrEmpty(template)) return null;
        var made = GameObject.Runtime.Templates.Instantiate(template, content.Position, content.Rotation, content);
        if (made == null) Log.Warning("GameEngineShopPanel: no template named " + template);
        made?.SetActive(true);
        return made;
    }

    // Headers and tiles share one sequence of start delays.
    void Fade(GameObject target, ref float delay)
    {
        if (fadeNodesTime == 0f) return;
        var group = target.GetComponent<UiGroup>() ?? target.AddComponent<UiGroup>();
        group.Alpha = 0f;
        CanvasTween.CanvasTo(target, new Hashtable { ["alpha"] = 1.0f, ["time"] = fadeNodesTime, ["delay"] = delay });
        delay += fadeNodesDelay;
    }

    public virtual void OnItemsChanged() => onItemsChanged?.Invoke();

    IEnumerable<GameEngineShopItem> TilesUnderContent()
    {
        if (Content is not { } content) yield break;
        foreach (var child in content.Children.ToArray())
            if (child.GameObject.GetComponentInChildren<GameEngineShopItem>(true) is { } tile) yield return tile;
    }

    public virtual void UpdateItemActiveState(GameEngineStoreItem storeItem)
    {
        foreach (var tile in TilesUnderContent())
            if (ReferenceEquals(tile.storeItem, storeItem)) tile.UpdateActiveState();
    }

    public virtual void UpdateItems()
    {
        if (Content == null) return;
        foreach (var tile in TilesUnderContent())
            if (tile.storeItem?.itemDefinition != null) tile.SetStoreItem(tile.storeItem);
        OnItemsChanged();
    }

    public virtual void OnProductPurchased(string productId) => Invoke(nameof(UpdateItems), 1f);

    /// <summary>Buys <paramref name="storeItem"/> on the first tile of the same item; false when no tile has it.</summary>
    public bool PurchaseItem(GameEngineStoreItem? storeItem, GameEngineStoreItem? storeItemOriginal)
    {
        if (storeItem?.itemDefinition == null) return false;
        string id = storeItem.itemDefinition.itemID;
        foreach (var tile in TilesUnderContent())
        {
            if (tile.storeItem?.itemDefinition?.itemID != id) continue;
            tile.PurchaseOverride(storeItem);
            return true;
        }
        return false;
    }

    /// <summary>
    /// The grid links of tile <paramref name="i"/> among <paramref name="n"/> in <paramref name="c"/>
    /// columns: up and down by a row (held at the ends), left and right within the row (none past
    /// its edge; the first tile is its own left).
    /// </summary>
    public static (int up, int down, int? left, int? right) GridLinks(int i, int n, int c)
    {
        int up = Math.Max(0, i - c), down = Math.Min(n - 1, i + c);
        int? right = (i + 1) % c > i % c ? Math.Min(n - 1, i + 1) : null;
        int? left = (i - 1) % c < i % c ? Math.Max(0, i - 1) : null;
        return (up, down, left, right);
    }

    /// <summary>The tile of the previous group's last row in the column of first-row tile <paramref name="i"/>.</summary>
    public static int UpIntoPreviousGroup(int i, int previousCount, int c) =>
        Math.Min(i + previousCount - 1 - (previousCount - 1) % c, previousCount - 1);

    /// <summary>The first index of a group's last row.</summary>
    public static int LastRowStart(int n, int c) => n - 1 - (n - 1) % c;

    /// <summary>The tile of the next group's first row in the column of last-row tile <paramref name="k"/>.</summary>
    public static int DownIntoNextGroup(int k, int n, int nextCount, int c) => Math.Min(k - LastRowStart(n, c), nextCount - 1);

    public void RebuildNavigation()
    {
        if (!isGridLayout)
        {
            scrollView?.RebuildNavigation();
            return;
        }
        if (scrollView == null) return;
        scrollView.RebuildFocusableNodesList();
        int c = Math.Max(1, gridColumns);
        if (categories.Count == 0)
        {
            var children = scrollView.content == null ? new List<Transform>() : scrollView.content.Transform.Children.ToList();
            LinkWithin(children, c);
            return;
        }
        for (int g = 0; g < categories.Count; g++)
        {
            var group = categories[g].Select(t => t.Transform).ToList();
            int n = group.Count;
            LinkWithin(group, c);
            if (g > 0 && categories[g - 1].Count > 0)
            {
                var previous = categories[g - 1];
                for (int i = 0; i < Math.Min(c, n); i++)
                    scrollView.SetNavigationUp(group[i], Focus(previous[UpIntoPreviousGroup(i, previous.Count, c)].Transform));
            }
            if (g + 1 < categories.Count && categories[g + 1].Count > 0 && n > 0)
            {
                var next = categories[g + 1];
                for (int k = LastRowStart(n, c); k < n; k++)
                    scrollView.SetNavigationDown(group[k], Focus(next[DownIntoNextGroup(k, n, next.Count, c)].Transform));
            }
        }
    }

    void LinkWithin(List<Transform> nodes, int c)
    {
        int n = nodes.Count;
        for (int i = 0; i < n; i++)
        {
            var (up, down, left, right) = GridLinks(i, n, c);
            scrollView!.SetNavigationUp(nodes[i], Focus(nodes[up]));
            scrollView.SetNavigationDown(nodes[i], Focus(nodes[down]));
            if (right is int r) scrollView.SetNavigationRight(nodes[i], Focus(nodes[r]));
            if (left is int l) scrollView.SetNavigationLeft(nodes[i], Focus(nodes[l]));
        }
    }

    // The control a link targets: the tile's action control.
    static UiSelectable? Focus(Transform node) => node.GameObject.GetComponentInChildren<GameEngineShopItem>(true)?.GetFocusable(false);
}
