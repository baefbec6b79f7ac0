/*
 * Builds the more-games popup in code, as a tree of UI nodes with the components that drive it.
 * Build makes sure the tile template is registered, lays out the backdrop, card, scroll area and
 * buttons, then adds the menu component, hands it the nodes it works on and connects the clicks.
 * BuildEntry is the builder registered for a tile and does the same wiring on that smaller scale.
 * The class keeps no state of its own; what lasts between calls is the registration in the
 * runtime's templates.
 */
using System.Numerics;
using Steelbay.Engine.Audio;
using Steelbay.Engine.Core;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Selectables;

namespace Steelbay.Game;

/// <summary>
/// The more-games popup on the 1136 x 640 reference: a dimmed screen, a card with the title and the
/// close button, the scrolling grid of games, and the trailers and community links at its foot.
/// A row is a tile: the preview, the name, the store badge and the trailer button.
/// </summary>
public static class GameEngineMoreGamesMenuLayout
{
    public const string EntryTemplateName = "GameEngineMoreGamesEntry";
    // The maker's trailer playlist and community page.
    public const string TrailersURL = "https://steelbay.example/trailers";
    public const string CommunityURL = "https://steelbay.example/community";
    /// <summary>
    /// On the 1136 x 640 reference this leaves 68 units at each side and 30 above and below.
    /// </summary>
    const float CardWidth = 1000, CardHeight = 580;

    /// <summary>
    /// Each call adds a new root to the canvas and looks for no earlier one, so the caller decides
    /// how many popups exist.
    /// </summary>
    public static GameEngineMoreGamesMenu Build(UiNode canvas)
    {
        var runtime = canvas.GameObject.Runtime;
        // Must come before the Instantiate below, which looks the tile up by this name. A later
        // Build finds the name taken and keeps the registered builder.
        if (!runtime.Templates.Contains(EntryTemplateName)) runtime.Templates.Register(EntryTemplateName, BuildEntry);

        var root = Ui.Panel("MenuMoreGames").Stretch();
        canvas.Add(root);
        var backdrop = Ui.Picture("Backdrop", Color.Black.WithAlpha(0.7f)).Stretch();
        var card = MenuStyle.Card("Card").Anchor(0.5f, 0.5f).Size(CardWidth, CardHeight);
        var title = MenuStyle.Label("Title", "MORE GAMES", 30f, MenuStyle.Amber, UiAlign.MiddleLeft)
            .Anchor(0f, 1f, new Vector2(0f, 1f)).Size(500, 44).At(28, -18);
        var close = MenuStyle.SecondaryButton("ButtonClose", "CLOSE").Anchor(1f, 1f, new Vector2(1f, 1f)).Size(140, 44).At(-24, -18);

        // The height is budgeted: the title ends 62 below the card's top, this area runs from 80
        // to 500, and the foot buttons start at 514 (580 - 22 - 44).
        var scroll = Ui.Picture("Scroll", MenuStyle.Background).With<UiMask>()
            .Anchor(0.5f, 1f, new Vector2(0.5f, 1f)).Size(CardWidth - 48, 420).At(0, -80);
        // Three cells make 948 of the 952 units of width, and two rows fill the 420 of height
        // exactly. Changing the cell size means changing the scroll area too.
        var content = Ui.Grid("Entries", new Vector2(316, 210), Vector2.Zero).Anchor(0f, 1f, new Vector2(0f, 1f));
        scroll.Add(content);
        scroll.With<UiScroll>(s => { s.Content = content.Rect; s.Movement = UiScrollMovement.Clamped; });
        scroll.With<GameEngineSnapScrollView>(v => { v.itemsVisibleAtOnce = 3; v.itemsPerPage = 2; });
        // The first row is the pattern the rows are made from; it goes once they are.
        var first = runtime.Templates.Instantiate(EntryTemplateName)!;
        first.Transform.SetParent(content.GameObject.Transform, false);

        var trailers = MenuStyle.SecondaryButton("ButtonTrailers", "TRAILERS").Anchor(0f, 0f, new Vector2(0f, 0f)).Size(200, 44).At(24, 22);
        // 240 is the first button's 24 + 200 plus a gap of 16.
        var community = MenuStyle.SecondaryButton("ButtonCommunity", "COMMUNITY").Anchor(0f, 0f, new Vector2(0f, 0f)).Size(200, 44).At(240, 22);
        card.Add(title, close, scroll, trailers, community);
        root.Add(backdrop, card);

        var keys = root.GameObject.AddComponent<GameEngineKeyHandler>();
        keys.keys.Add(GameEngineKeyHandler.CancelAction);
        keys.onlyIfSelected = false;
        root.GameObject.AddComponent<AudioSource>();

        MenuAnimations.Attach(root.GameObject, MenuAnimation.Scale, 0.25f);
        // Code that runs inside AddComponent sees none of the values assigned below.
        var menu = root.GameObject.AddComponent<GameEngineMoreGamesMenu>();
        menu.initialCanvasAlpha = 0f;
        menu.location = "MenuMoreGames";
        menu.scrollRect = scroll.Get<UiScroll>();
        menu.snapScrollView = scroll.Get<GameEngineSnapScrollView>();
        menu.entriesList = content.Rect;
        menu.gridLayoutGroup = content.Get<UiGridLayout>();
        menu.templateGameEngineMoreGames = GameEngineMoreGames.Template(runtime);
        menu.trailersURL = TrailersURL;
        // Despite its name, this field carries the community page, and the COMMUNITY button
        // accordingly calls OnFacebookClicked.
        menu.facebookURL = CommunityURL;
        menu.AddInitialSelectable(close.Get<UiButton>());

        close.Get<UiButton>().Clicked += menu.OnCloseClicked;
        keys.onKeyDown += menu.OnCloseClicked;
        trailers.Get<UiButton>().Clicked += menu.OnTrailersClicked;
        community.Get<UiButton>().Clicked += menu.OnFacebookClicked;
        return menu;
    }

    /// <summary>One game's tile: preview on top, the name under it, the badge and the trailer button at its foot.</summary>
    static void BuildEntry(GameObject root)
    {
        root.AddComponent<UiRect>();
        var face = MenuStyle.Card("Face").Stretch(6);
        // The anchors span the parent's width, so -16 means 16 narrower than the face, while 108
        // is a true height.
        var preview = Ui.Picture("Preview", Color.White).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f).Size(-16, 108).At(0, -8);
        preview.Get<UiPicture>().PreserveAspect = true;
        preview.Get<UiPicture>().AspectRatio = 16f / 9f;
        // Starts 4 units under the preview, which ends at 8 + 108 = 116.
        var name = MenuStyle.Label("Name", "", MenuStyle.BodySize, MenuStyle.Text).Anchors(new Vector2(0, 1), new Vector2(1, 1)).Pivot(0.5f, 1f)
            .Size(-16, 26).At(0, -120).With<UiText>(MenuStyle.OneLine);
        var get = Ui.Picture("ImageGet", Color.White).Anchor(0f, 0f, new Vector2(0f, 0f)).Size(132, 44).At(10, 10)
            .With<UiButton>(b => b.Transition = UiTransition.ColorTint);
        get.Add(MenuStyle.Label("Caption", "GET IT", MenuStyle.SmallSize, MenuStyle.Text).Anchors(Vector2.Zero, Vector2.One).Size(-40, 0).At(14, 0));
        var video = MenuStyle.SecondaryButton("ImagePlayVideo", "TRAILER", MenuStyle.SmallSize).Anchor(1f, 0f, new Vector2(1f, 0f)).Size(120, 44).At(-10, 10);
        face.Add(preview, name, get, video);
        face.GameObject.Transform.SetParent(root.Transform, false);

        var entry = root.AddComponent<GameEngineMoreGamesEntry>();
        entry.imagePreview = preview.Get<UiPicture>();
        entry.labelDescription = name.Get<UiText>();
        entry.imageGet = get.Get<UiPicture>();
        entry.imagePlayVideo = video.Get<UiPicture>();
        get.Get<UiButton>().Clicked += entry.OnClick;
        video.Get<UiButton>().Clicked += entry.OnPlayVideoClicked;
    }
}
