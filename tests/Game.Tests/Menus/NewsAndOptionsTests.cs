/*
 * Drives the news and options menus through their click handlers and reads the result back from
 * cards, images and settings. The news tests put their entries on the player first and then show
 * the menu, which makes the cards from them. The options tests work on the audio, quality and
 * storage singletons, so each test creates its own AccountMenusGame before it touches them.
 */
using Steelbay.Engine.UI;

namespace Steelbay.Game.Tests.Menus;

public class NewsAndOptionsTests
{
    /// <summary>
    /// With the defaults the action label and address are empty, and such a card shows no action
    /// button. A test that needs another field, such as GameVersionMax, sets it on the returned
    /// entry.
    /// </summary>
    static GameEnginePlayerAccountTitleNewsEntry Entry(string id, string action = "", string url = "") => new()
    {
        NewsId = id, Title = "TITLE " + id, TextSmall = "teaser " + id, TextLong = "the whole story of " + id, ActionLabel = action, ActionURL = url,
    };

    /// <summary>
    /// Replaces the player's whole news list, and does so before the menu is shown, because the
    /// cards come from the list as it stands at opening.
    /// </summary>
    static MenuNews OpenNews(AccountMenusGame g, params GameEnginePlayerAccountTitleNewsEntry[] entries)
    {
        g.Player.titleNews = entries.ToList();
        var m = g.Menus.menuNews;
        g.Show(m);
        return m;
    }

    [Fact]
    public void Without_eligible_news_the_menu_says_so_and_hides_the_list()
    {
        using var g = new AccountMenusGame();
        var old = Entry("old");
        // An upper limit below the running game's version makes the only entry ineligible, so the
        // list is not empty but has nothing to show.
        old.GameVersionMax = "0.5.0";
        var m = OpenNews(g, old);
        Assert.Empty(m.cards);
        Assert.True(AccountMenusGame.Shown(m.labelNoNews!.GameObject));
        Assert.False(AccountMenusGame.Shown(m.transformScrollView));
    }

    [Fact]
    public void Expanding_marks_an_entry_read_at_once_and_its_badge_goes_when_it_is_collapsed()
    {
        using var g = new AccountMenusGame();
        var m = OpenNews(g, Entry("a"), Entry("b", "VISIT", "https://steelbay.example/b"));
        Assert.False(AccountMenusGame.Shown(m.labelNoNews!.GameObject));
        Assert.True(AccountMenusGame.Shown(m.transformScrollView));
        var (a, b) = (m.cards[0], m.cards[1]);
        Assert.Equal(new[] { "TITLE a", "TITLE b" }, m.cards.Select(c => c.labelTitle!.Text));
        Assert.False(AccountMenusGame.Shown(a.panelButtonAction));
        Assert.True(AccountMenusGame.Shown(b.panelButtonAction));
        Assert.Equal("VISIT", b.labelButtonAction!.Text);
        Assert.True(AccountMenusGame.Shown(a.newBadge));

        a.OnExpandClicked();
        Assert.True(a.news!.IsRead());
        // Read state and badge part here: the entry already counts as read while its badge stays
        // up as long as the card is expanded.
        Assert.True(AccountMenusGame.Shown(a.newBadge));
        Assert.True(AccountMenusGame.Shown(a.labelTextLong!.GameObject));
        Assert.False(AccountMenusGame.Shown(a.labelTextSmall!.GameObject));
        Assert.Equal(PanelNewsNode.DoneText, a.labelButtonExpand!.Text);

        // The same handler collapses an expanded card, and only now does the badge follow the read
        // state set by the first click.
        a.OnExpandClicked();
        Assert.False(AccountMenusGame.Shown(a.newBadge));
        Assert.True(AccountMenusGame.Shown(a.labelTextSmall.GameObject));
        Assert.Equal(PanelNewsNode.ReadMoreText, a.labelButtonExpand.Text);
        Assert.Equal(PanelNewsNode.CollapsedHeight, a.GameObject.GetComponent<UiLayoutElement>()!.PreferredHeight);

        // The mark outlives the cards: reopened, the read entry has no badge and the other still has one.
        g.Show(g.Hub);
        g.Show(m);
        Assert.Equal(new[] { false, true }, m.cards.Select(c => AccountMenusGame.Shown(c.newBadge)));
    }

    /// <summary>
    /// Each row pairs an address with the one expected to open, or null for none. Only http and
    /// https pass, and an address without a scheme is refused rather than completed.
    /// </summary>
    public static TheoryData<string, string?> Links => new()
    {
        { "https://steelbay.example/news", "https://steelbay.example/news" },
        { "http://steelbay.example/", "http://steelbay.example/" },
        { "", null },
        { "javascript:alert(1)", null },
        { "file:///etc/passwd", null },
        { "steelbay.example/no-scheme", null },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void An_action_opens_only_web_addresses(string url, string? opened)
    {
        using var g = new AccountMenusGame();
        var m = OpenNews(g, Entry("a", "GO", url));
        m.cards[0].OnActionClicked();
        // Compares the whole list of opened addresses, so opening the right one twice would fail
        // as well.
        Assert.Equal(opened == null ? Array.Empty<string>() : new[] { opened }, g.Account.Game.OpenedUrls);
    }

    /// <summary>
    /// Each row expects one quality, one sound and one music image, under the names that Active
    /// gives them.
    /// </summary>
    public static TheoryData<bool, bool, int, string[]> OptionStates => new()
    {
        // all muted, music muted, quality level, the images marked active
        { false, false, 0, new[] { "low", "soundOn", "musicOn" } },
        { false, true, 1, new[] { "medium", "soundOn", "musicOff" } },
        // Sound off marks both off images, whatever the music setting.
        { true, false, 2, new[] { "high", "soundOff", "musicOff" } },
        { true, true, 2, new[] { "high", "soundOff", "musicOff" } },
    };

    /// <summary>
    /// Returns the names of the images in the active colour, sorted, so an expected array written
    /// by hand must be in alphabetical order too.
    /// </summary>
    static string[] Active(MenuOptions m)
    {
        var images = new (string, UiPicture?)[]
        {
            ("low", m.imageQualityLow), ("medium", m.imageQualityMedium), ("high", m.imageQualityHigh),
            ("soundOn", m.imageSoundOn), ("soundOff", m.imageSoundOff), ("musicOn", m.imageMusicOn), ("musicOff", m.imageMusicOff),
        };
        // An image in any third colour fails here instead of silently counting as inactive.
        Assert.All(images, i => Assert.True(i.Item2!.Color == m.colorActiveSettingsButton || i.Item2.Color == m.colorInactiveSettingsButton));
        return images.Where(i => i.Item2!.Color == m.colorActiveSettingsButton).Select(i => i.Item1).OrderBy(n => n).ToArray();
    }

    [Theory]
    [MemberData(nameof(OptionStates))]
    public void The_options_mark_the_current_quality_sound_and_music(bool allMuted, bool musicMuted, int quality, string[] active)
    {
        using var g = new AccountMenusGame();
        var audio = GameEngineAudio.Instance!;
        // The settings are made before the menu is shown, so this checks what opening marks,
        // without any click.
        audio.muteAllAudio = allMuted;
        audio.muteMusic = musicMuted;
        GameEngineQuality.Instance!.SetQualityLevel(quality);
        var m = g.Menus.menuOptions;
        g.Show(m);
        Assert.Equal(active.OrderBy(n => n), Active(m));
    }

    [Fact]
    public void Switching_options_applies_and_stores_them_and_back_returns_to_the_hub()
    {
        using var g = new AccountMenusGame();
        var audio = GameEngineAudio.Instance!;
        var m = g.Menus.menuOptions;
        g.Show(m);

        m.OnQualityChanged(2);
        Assert.Equal(2, GameEngineQuality.Instance!.GetQualityLevel());
        // The handlers take "on" where the audio object keeps "muted": OnMusicChanged(true)
        // further down leaves muteMusic false.
        m.OnMusicChanged(false);
        m.OnAudioChanged(false);
        Assert.Equal(new[] { "high", "musicOff", "soundOff" }, Active(m));
        // Music on while all sound is off: stored, and nothing plays.
        m.OnMusicChanged(true);
        Assert.False(audio.muteMusic);
        Assert.False(audio.IsBackgroundMusicPlaying());
        Assert.Equal(new[] { "high", "musicOff", "soundOff" }, Active(m));
        // Sound on again: the music image follows the stored music setting.
        m.OnAudioChanged(true);
        Assert.Equal(new[] { "high", "musicOn", "soundOn" }, Active(m));
        // The fallback is true, so false can only come from a stored value; a missing key would
        // fail the test.
        Assert.False(GameEngineStorage.Instance!.plist.getBool(GameEngineAudio.MuteAllAudioKey, true));

        m.OnBackClicked();
        g.Settle();
        Assert.Same(g.Hub, g.Manager.CurrentMenu);
    }
}
