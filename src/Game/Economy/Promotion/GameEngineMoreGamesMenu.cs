/*
 * Fills a popup with one row per promoted game and keeps its grid fitted to the screen. Starting
 * the menu builds the rows from the designed definitions; after that each row handles its own
 * clicks. Opening subscribes to screen changes and lays the grid out, so a rotation while the menu
 * is open lays it out again, and closing or destroying the menu unsubscribes. The button handlers
 * open links in the platform's browser, and the ad banner is held hidden from the opened menu
 * until Close.
 */
using System.Numerics;
using Steelbay.Common;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;

namespace Steelbay.Game;

/// <summary>
/// The more-games popup: a grid of the maker's other games, two rows scrolling sideways in landscape
/// and two columns scrolling down in portrait, built once from the designed list when it first starts.
/// </summary>
public sealed class GameEngineMoreGamesMenu : Menu
{
    public AudioSource? audioSource;
    public UiScroll? scrollRect;
    public GameEngineSnapScrollView? snapScrollView;
    public UiRect? entriesList;
    public GameEngineMoreGames? templateGameEngineMoreGames;
    public GameEngineMoreGamesEntry? sourceEntry;
    public UiGridLayout? gridLayoutGroup;
    /// <summary>The template the first row was made from: rows are copies of it (the engine copies templates, not objects).</summary>
    public string entryTemplate = GameEngineMoreGamesMenuLayout.EntryTemplateName;
    /// <summary>The maker's trailer playlist and page on the social network.</summary>
    public string trailersURL = "", facebookURL = "";

    /// <summary>
    /// True while the handler is attached to screenPropertiesChanged; it keeps a repeated open from
    /// attaching twice and a repeated close from detaching twice.
    /// </summary>
    bool listening;

    protected override void OnCreate()
    {
        audioSource = GameObject.GetComponent<AudioSource>();
        base.OnCreate();
    }

    protected override void OnStart()
    {
        base.OnStart();
        BuildRows();
    }

    /// <summary>
    /// The list's first child must carry an entry component, or nothing is built. It only marks the
    /// place: the rows are instantiated from entryTemplate, and the child is destroyed at the end,
    /// even when there are no definitions or the template fails.
    /// </summary>
    void BuildRows()
    {
        if (entriesList == null) return;
        var first = entriesList.Transform.ChildCount > 0 ? entriesList.Transform.GetChild(0) : null;
        sourceEntry = first?.GameObject.GetComponent<GameEngineMoreGamesEntry>();
        if (sourceEntry == null) return;
        foreach (var definition in templateGameEngineMoreGames?.definitions ?? Array.Empty<GameEngineMoreGamesDefinition>())
        {
            var copy = GameObject.Runtime.Templates.Instantiate(entryTemplate);
            copy?.Transform.SetParent(entriesList.Transform, false);
            var entry = copy?.GetComponent<GameEngineMoreGamesEntry>();
            if (entry == null)
            {
                Log.Error("GameEngineMoreGamesMenu: the template '" + entryTemplate + "' holds no GameEngineMoreGamesEntry");
                break;
            }
            entry.gameName = definition.gameName;
            entry.link = definition.storeLink.get() ?? "";
            if (entry.imagePreview != null) entry.imagePreview.Sprite = definition.previewSprite;
            // Only the label is upper case; entry.gameName keeps the designed spelling because the
            // row's click event reports it.
            if (entry.labelDescription != null) entry.labelDescription.Text = definition.gameName.ToUpperInvariant();
            string trailer = definition.trailerLink.get() ?? "";
            entry.imagePlayVideo?.GameObject.SetActive(trailer.Length > 0);
            entry.trailerLink = trailer;
            // No store link for the running platform hides the row, though it stays a child of the
            // list.
            if (entry.link.Length == 0) copy!.SetActive(false);
        }
        DestroyImmediate(sourceEntry.GameObject);
    }

    public override void OnMenuOpen()
    {
        base.OnMenuOpen();
        if (!listening) GameEngine.screenPropertiesChanged += OnScreenPropertiesChanged;
        listening = true;
        OnScreenPropertiesChanged();
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
        DesignEvents.Send("Moregames:Show");
        // Runs the layout and scroll reset once more after a short delay.
        Invoke(nameof(FixupScroll), 0.1f);
    }

    public void FixupScroll()
    {
        OnScreenPropertiesChanged();
        if (scrollRect != null) scrollRect.VerticalNormalizedPosition = 1f;
    }

    public override void OnMenuOpened()
    {
        Ads?.ForceHideBanner(true);
        base.OnMenuOpened();
    }

    public override void OnMenuClosed()
    {
        base.OnMenuClosed();
        StopListening();
    }

    protected override void OnDestroyed()
    {
        StopListening();
        base.OnDestroyed();
    }

    /// <summary>
    /// The event belongs to the GameEngine type, not to this menu, so a handler left attached would
    /// keep a destroyed menu reachable and still called.
    /// </summary>
    void StopListening()
    {
        if (!listening) return;
        GameEngine.screenPropertiesChanged -= OnScreenPropertiesChanged;
        listening = false;
    }

    /// <summary>Lays the grid out for the screen: two rows sideways when wider than tall, else two columns downwards.</summary>
    public void OnScreenPropertiesChanged()
    {
        if (scrollRect == null || gridLayoutGroup == null || entriesList == null) return;
        var view = (scrollRect.Viewport ?? scrollRect.GameObject.GetComponent<UiRect>())!;
        // The rebuild must precede reading the size, which the cell sizes below are computed from.
        UiLayout.ForceRebuildImmediate(view);
        var size = view.Rect.Size;
        var screen = GameObject.Runtime.Screen;
        // A square screen counts as portrait.
        bool landscape = screen.Width > screen.Height;
        scrollRect.Horizontal = landscape;
        scrollRect.Vertical = !landscape;
        gridLayoutGroup.Constraint = landscape ? UiGridConstraint.FixedRowCount : UiGridConstraint.FixedColumnCount;
        gridLayoutGroup.ConstraintCount = 2;
        // Three cells fit along the scrolling axis and two across it: a 1200 x 600 view gives 400
        // x 300 cells in landscape, a 600 x 1200 view 300 x 400 in portrait.
        gridLayoutGroup.CellSize = landscape ? new Vector2(size.X / 3f, size.Y * 0.5f) : new Vector2(size.X * 0.5f, size.Y / 3f);
        // Filling starts across the scrolling axis, so in landscape games 1 and 2 share the first
        // column and game 3 opens the second.
        gridLayoutGroup.StartAxis = landscape ? UiRect.Axis.Vertical : UiRect.Axis.Horizontal;
        gridLayoutGroup.Spacing = Vector2.Zero;
        // The content runs along the scrolling axis from the top left corner.
        entriesList.Pivot = new Vector2(0f, 1f);
        // The anchors stretch the content over the view's full height in landscape and full width
        // in portrait; the zero SizeDelta then adds nothing to that side.
        entriesList.AnchorMin = landscape ? new Vector2(0f, 0f) : new Vector2(0f, 1f);
        entriesList.AnchorMax = landscape ? new Vector2(0f, 1f) : new Vector2(1f, 1f);
        entriesList.SizeDelta = Vector2.Zero;
        entriesList.AnchoredPosition = Vector2.Zero;
        if (snapScrollView != null)
        {
            // Matches the division by three in the cell size; change both together.
            snapScrollView.itemsVisibleAtOnce = 3;
            snapScrollView.itemsPerPage = 2;
            snapScrollView.RebuildContent();
        }
    }

    public void Close()
    {
        Ads?.ForceHideBanner(false);
        menuManager?.PopMenu(false);
    }

    public void OnCloseClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        Close();
    }

    /// <summary>
    /// Opens the address as passed, without the affiliate link that a row's own click applies.
    /// </summary>
    public void OnGetItClicked(string url)
    {
        audioSource?.Play();
        if (!string.IsNullOrEmpty(url)) GameObject.Runtime.Platform.Browser.Open(url);
    }

    public void OnTrailersClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        if (trailersURL.Length > 0) GameObject.Runtime.Platform.Browser.Open(trailersURL);
    }

    public void OnFacebookClicked()
    {
        GameEngineAudio.Instance?.Click(false);
        if (facebookURL.Length > 0) GameObject.Runtime.Platform.Browser.Open(facebookURL);
    }

    public void EnsureVisible(GameEngineMoreGamesEntry entry)
    {
        Log.Info("EnsureVisible " + entry.gameName);
        snapScrollView?.EnsureVisible(entry.Transform, false, false);
    }

    /// <summary>
    /// Null without an ads object, which turns the banner calls into no-ops.
    /// </summary>
    static GameEngineAds? Ads => GameEngineAds.Instantiated() ? GameEngineAds.Instance : null;
}
