/*
 * Sets up three menu screens, each over the same plain background with a wordmark. Every Build
 * method first calls Background, which creates the event system, the menu manager and the canvas,
 * and then adds a small component that opens the screen from its OnStart. Opening is left to
 * OnStart because it goes through static instances such as the menu manager, not through
 * references handed over while building. The pictures are computed pixel by pixel in Crate and
 * Poster, so the samples load no image files for them.
 */
using System.Numerics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Rendering;
using Steelbay.Engine.UI;
using Steelbay.Engine.UI.Events;
using Steelbay.Game;

namespace Steelbay.Samples;

/// <summary>
/// The promotion screens over the menu background: the news feed with a poster drawn in code (its
/// close button fades in after two seconds), and the more-games popup with the shipped games.
/// </summary>
static class ShopScreensSample
{
    public static void BuildNewsfeed(Scene scene)
    {
        Background("Newsfeed");
        new GameObject("NewsfeedSample").AddComponent<ShowNewsfeed>();
    }

    public static void BuildMoreGames(Scene scene)
    {
        var canvas = Background("MoreGames");
        new GameObject("MoreGamesSample").AddComponent<PushMenu>().menu = GameEngineMoreGamesMenuLayout.Build(canvas);
    }

    public static void BuildRewardPopup(Scene scene)
    {
        var canvas = Background("RewardPopup");
        new GameObject("RewardPopupSample").AddComponent<ShowReward>().popup = GameEngineRewardPopupLayout.Build(canvas);
    }

    sealed class ShowReward : Component
    {
        public GameEngineRewardPopup? popup;

        protected override void OnStart()
        {
            var registry = Items.Instance!;
            // The reward below names its items by id, so both must be in the registry first. An id
            // already present is left alone, which keeps a second run from adding it again.
            foreach (var (id, name, colour) in new[] { ("sample_crate", "SUPPLY CRATE", MenuStyle.Amber), ("sample_paint", "DESERT PAINT", MenuStyle.TeamRed) })
                if (registry.GetItemDefinitionByID(id) == null)
                    registry.AddItem(new ItemDefinition { itemID = id, itemName = name, itemSprite = Sprite.Create(Crate(colour)) });
            // The popup goes onto the menu stack before it is given the reward to show.
            GameEngineMenuManager.menuManager?.PushMenu(popup);
            // The crate id appears twice on purpose of the list's form: a reward holds one entry
            // per item, with no count beside the id.
            popup!.ShowReward(new GameEnginePlayerAccountReward
            {
                Id = "welcome", Title = "WELCOME BACK, PILOT", Description = "Your daily supplies have arrived.", Button = "COLLECT",
                Currency = new Dictionary<string, uint> { ["CN"] = 500, ["CA"] = 3, ["XP"] = 20, ["ZZ"] = 7 },
                Items = new List<string> { "sample_crate", "sample_paint", "sample_crate" },
            });
        }
    }

    /// <summary>A crate seen from the front: a frame in the colour with darker planks.</summary>
    static Texture2D Crate(Color colour)
    {
        const int size = 96;
        var tex = new Texture2D(size, size, TextureFormat.RGBA32, "Crate");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // The bounds are exclusive, so the crate covers x 11 to 85 and y 15 to 81, with a
                // clear margin around it.
                bool inside = x > 10 && x < 86 && y > 14 && y < 82;
                // The frame is a border 9 pixels thick plus a diagonal brace where x and y differ
                // by less than 6. Pixel (50, 50) lies on the brace and takes the full colour; (30,
                // 60) is plank and is darkened by 45%.
                bool frame = inside && (x < 20 || x > 76 || y < 24 || y > 72 || Math.Abs(x - y) < 6);
                tex.SetPixel(x, y, !inside ? Color.Clear : frame ? colour : Color.Lerp(colour, Color.Black, 0.45f));
            }
        tex.Apply();
        return tex;
    }

    static UiNode Background(string name)
    {
        new GameObject("EventSystem").AddComponent<UiEventSystem>();
        new GameObject(GameEngineMenuManager.SceneObjectName).AddComponent<MenuManager>();
        var canvas = Ui.Canvas(name);
        canvas.Add(Ui.Picture("Background", MenuStyle.Background).Stretch(),
            Ui.Text("Wordmark", "STEELBAY", 88f, MenuStyle.Amber, UiAlign.UpperLeft).Anchor(0f, 1f, new Vector2(0f, 1f)).Size(620, 110).At(72, -80));
        return canvas;
    }

    sealed class PushMenu : Component
    {
        public GameEngineMenu? menu;
        protected override void OnStart() => GameEngineMenuManager.menuManager?.PushMenu(menu);
    }

    sealed class ShowNewsfeed : Component
    {
        protected override void OnStart()
        {
            var feed = new GameEngineNewsfeedFeed
            {
                isEnabled = true, name = "Season2", linkUrl = "https://steelbay.example/season-2",
                imageTextureLandscape = Poster(1136, 640, landscape: true), imageTexturePortrait = Poster(640, 1136, landscape: false),
            };
            GameEngineNewsfeed.Instance!.ShowNewsfeed(feed);
        }
    }

    /// <summary>A poster: dusk over a skyline, a low sun and an amber band across, drawn for the orientation.</summary>
    static Texture2D Poster(int w, int h, bool landscape)
    {
        var tex = new Texture2D(w, h, TextureFormat.RGBA32, "Poster");
        var top = Color.FromHex("#3B7DD9")!.Value;
        var bottom = Color.FromHex("#101218")!.Value;
        var amber = MenuStyle.Amber;
        // The sun's centre is a share of the picture size, but its radius and the skyline are
        // fixed in pixels, so they don't scale with w and h.
        var sunAt = landscape ? new Vector2(w * 0.68f, h * 0.45f) : new Vector2(w * 0.5f, h * 0.6f);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                float t = y / (float)h;
                // Squaring t keeps the dusk dark for longer: halfway up, only a quarter of the top
                // colour is mixed in. Later steps paint over earlier ones, in the order sky, sun,
                // skyline, band.
                var c = Color.Lerp(bottom, top, t * t);
                float d = Vector2.Distance(new Vector2(x, y), sunAt);
                // The disc ends at 150 pixels. The glow outside it starts at (190 - 150) / 80 =
                // half amber and reaches zero at 190.
                if (d < 150) c = Color.Lerp(amber, Color.White, 0.3f * (1 - d / 150));
                else if (d < 190) c = Color.Lerp(c, amber, (190 - d) / 80f);
                int block = x / 48;
                // Each 48-pixel block gets a height from 180 to 399 that is the same on every run.
                // The product is computed as a long and cut to its low 32 bits; block 0 gives
                // 1401181143, whose remainder by 220 is 43, so it stands 223 high.
                int height = 180 + (int)((uint)((block + 7) * 2654435761u) % 220);
                // Odd blocks are darker than even ones, so neighbours of similar height still read
                // as separate buildings.
                if (y < height) c = Color.Lerp(bottom, Color.Black, 0.3f + 0.15f * (block % 2));
                // Measures how far the pixel is above a slanted line. In landscape at x = 0 the
                // band fills y 81 to 115, and it climbs 0.35 pixels per column.
                float band = landscape ? y - (x * 0.35f + 80) : y - (x * 0.6f + 60);
                if (band > 0 && band < 36) c = amber;
                tex.SetPixel(x, y, c);
            }
        // Both orientations leave here at the same square size, so the drawn proportions are
        // squeezed.
        tex.Apply();
        // As the service keeps every downloaded picture.
        GameEngineTextureScale.Bilinear(tex, GameEngineNewsfeed.PictureSize, GameEngineNewsfeed.PictureSize);
        return tex;
    }
}
