/*
 * Takes the newsfeed from configuration to a closed screen: which feeds are listed, when and where
 * one may show, how pictures are fetched, scaled and cached, and how the close button behaves.
 * Tests write a small property list with Section and CachedFeed, and Run hands it to the service
 * as if it had just been downloaded. Pictures come either from files placed in the cache folder
 * beforehand or from PictureHost, which answers in place of the network. Clock, storage and screen
 * size must be set before the show check they are meant to influence. The last test reads the
 * shipped configuration instead and compares it with the picture files.
 */
using System.Net;
using System.Text;
using Steelbay.Common;
using Steelbay.Engine.Core;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class NewsfeedTests
{
    /// <summary>Answers every picture address with a small PNG and records the addresses; others get 404.</summary>
    sealed class PictureHost : HttpMessageHandler
    {
        public readonly List<string> Requests = new();
        public bool Broken;

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            string url = request.RequestUri!.ToString();
            // The lock is there because requests need not arrive on the test's own thread.
            lock (Requests) Requests.Add(url);
            if (!url.Contains("/newsfeed/")) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
            // A broken answer still has status 200, so only decoding can tell that it is no
            // picture.
            byte[] body = Broken ? Encoding.ASCII.GetBytes("no picture") : Picture(40, 20);
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(body) });
        }
    }

    static byte[] Picture(int width, int height)
    {
        var rgba = new byte[width * height * 4];
        // Four bytes a pixel, one opaque colour throughout; the tests look at size and format, not
        // at content.
        for (int i = 0; i < rgba.Length; i += 4) (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = ((byte)200, (byte)120, (byte)40, (byte)255);
        return ImageCodec.EncodePng(new PixelImage(width, height, rgba));
    }

    /// <summary>One feed dictionary of the configuration: key and plist value pairs.</summary>
    static string Feed(params (string key, string value)[] entries) =>
        "<dict>" + string.Concat(entries.Select(e => "<key>" + e.key + "</key>" + e.value)) + "</dict>";

    static string Text(string value) => "<string>" + value + "</string>";
    static string Int(int value) => "<integer>" + value + "</integer>";
    static string Bool(bool value) => value ? "<true/>" : "<false/>";

    /// <summary>
    /// One file name serves as both cache name and last part of the address, so a file put there by
    /// Cache satisfies the feed without a request. A null portrait leaves out both portrait keys,
    /// and link set to false leaves out the link.
    /// </summary>
    static string CachedFeed(string name, string landscape = "landscape.png", string? portrait = null, bool link = true)
    {
        var entries = new List<(string, string)> { ("Enabled", Bool(true)), ("Name", Text(name)) };
        if (link) entries.Add(("Link", Text("https://steelbay.example/" + name)));
        entries.Add(("ImageLocalFileNameLandscape", Text(landscape)));
        if (portrait != null) entries.Add(("ImageLocalFileNamePortrait", Text(portrait)));
        entries.Add(("ImageURLLandscape", Text("http://files.test/newsfeed/" + landscape)));
        if (portrait != null) entries.Add(("ImageURLPortrait", Text("http://files.test/newsfeed/" + portrait)));
        return Feed(entries.ToArray());
    }

    /// <summary>
    /// Optional settings are left out as whole key and value pairs when null, so the service meets
    /// an absent key and not an empty one. The extra text goes in raw and must itself consist of
    /// key and value pairs.
    /// </summary>
    static string Section(string feeds, string show = "All", string? hide = null, int every = 3600, int? pacing = null, string extra = "") =>
        "<plist version=\"1.0\"><dict><key>Newsfeed</key><dict><key>Enabled</key><true/>"
        + "<key>ShowLocations</key>" + Text(show)
        + (hide == null ? "" : "<key>HideLocations</key>" + Text(hide))
        + "<key>ShowEverySeconds</key>" + Int(every)
        + (pacing == null ? "" : "<key>Pacing</key><dict><key>FirstNewsfeedAfterMinutes</key>" + Int(pacing.Value) + "</dict>")
        + extra
        + "<key>Feeds</key><array>" + feeds + "</array></dict></dict></plist>";

    sealed class Run : IDisposable
    {
        public readonly TestGame Game;
        public readonly PictureHost Host = new();
        public readonly List<string> Events = new();

        public Run(string? dataDirectory = null)
        {
            // A data directory passed in by the caller lets two runs share storage and cache,
            // which is how a restart is imitated.
            Game = new TestGame(httpHandler: Host, dataDirectory: dataDirectory);
            GameClock.Set(EconomyRun.Start);
            DesignEvents.Sent += Events.Add;
            // The shipped configuration arrives first (a frame later, from the content folder).
            var config = GameEngineAppConfig.Instance!;
            // Waits up to five frames for the shipped configuration. If it arrived later, it would
            // overwrite the one a test hands in.
            for (int i = 0; i < 5 && !config.hasDownloaded; i++) Game.Host.RunFrame();
            Assert.True(config.hasDownloaded);
        }

        public string CacheFolder => Path.Combine(Game.DataDirectory, GameEngineNewsfeedFeed.CacheFolderName);

        public void Cache(params string[] names)
        {
            Directory.CreateDirectory(CacheFolder);
            // Valid small pictures, so the service can load them and has no reason to download.
            foreach (var name in names) File.WriteAllBytes(Path.Combine(CacheFolder, name), Picture(8, 8));
        }

        /// <summary>Hands the service this configuration as a fresh download; the first read brings the service up.</summary>
        public GameEngineNewsfeed Configure(string document)
        {
            var config = GameEngineAppConfig.Instance!;
            var plist = new GameEnginePropertyList();
            Assert.True(plist.LoadFromString(document));
            config.appConfig = plist;
            // Has to be asked before Instance is read, because that read creates the service,
            // which takes in the configuration on its own. Only a service that already existed
            // needs to be told of the new document; telling a fresh one would process it twice.
            bool fresh = !GameEngineNewsfeed.Instantiated();
            var feed = GameEngineNewsfeed.Instance!;
            if (!fresh) feed.OnAppConfigDownloaded();
            return feed;
        }

        public GameEngineNewsfeed Newsfeed => GameEngineNewsfeed.Instance!;

        public void UntilDownloaded()
        {
            // Downloads finish off the main thread and hand their result to its queue, so each
            // round waits up to 20 ms for queued work and then runs a frame to process it. With
            // 300 rounds a stuck download ends in the failed assertion after several seconds
            // instead of hanging.
            for (int i = 0; i < 300 && (Newsfeed.imageIsDownloadingLandscape || Newsfeed.imageIsDownloadingPortrait); i++)
            {
                SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0, 20);
                Game.Host.RunFrame();
            }
            Assert.False(Newsfeed.imageIsDownloadingLandscape || Newsfeed.imageIsDownloadingPortrait);
        }

        public void Dispose()
        {
            DesignEvents.Sent -= Events.Add;
            Game.Dispose();
        }
    }

    public enum Setting { Plain, HideAll, ShowEmpty, ShowListCaseAndBlanks, PacingNotOver, PacingOver, PacingZero, PacingNegative, NextDateAhead, PortraitOnlyLandscape, PortraitWithPortrait }

    /// <summary>
    /// HideLocations wins over ShowLocations, and an empty ShowLocations allows no place at all.
    /// Names in a list match without regard to case or the blanks after commas. A pacing of zero or
    /// less holds nothing back. A portrait screen needs a portrait picture; the landscape one is
    /// not used in its place, and the refusal is reported as an event.
    /// </summary>
    [Theory]
    // setting, location -> shown, wrong-orientation event
    [InlineData(Setting.Plain, "MenuHanger", true, false)]
    [InlineData(Setting.HideAll, "MenuHanger", false, false)]
    [InlineData(Setting.ShowEmpty, "MenuHanger", false, false)]
    [InlineData(Setting.ShowListCaseAndBlanks, "menuhanger", true, false)]
    [InlineData(Setting.ShowListCaseAndBlanks, "MenuTrade", false, false)]
    [InlineData(Setting.PacingNotOver, "MenuHanger", false, false)]
    [InlineData(Setting.PacingOver, "MenuHanger", true, false)]
    [InlineData(Setting.PacingZero, "MenuHanger", true, false)]
    [InlineData(Setting.PacingNegative, "MenuHanger", true, false)]
    [InlineData(Setting.NextDateAhead, "MenuHanger", false, false)]
    [InlineData(Setting.PortraitOnlyLandscape, "MenuHanger", false, true)]
    [InlineData(Setting.PortraitWithPortrait, "MenuHanger", true, false)]
    public void TheShowCheckHonoursLocationsPacingTheNextDateAndTheOrientation(Setting setting, string location, bool shown, bool wrongOrientation)
    {
        using var run = new Run();
        // Both pictures are in the cache in every case, so a refusal comes from the setting and
        // not from a picture that is still loading.
        run.Cache("landscape.png", "portrait.png");
        string feed = CachedFeed("Launch", portrait: setting == Setting.PortraitWithPortrait ? "portrait.png" : null);
        var storage = GameEngineStorage.Instance!;
        // Installed ten minutes ago: a pacing of 30 minutes is still running, and one of 5 is
        // over.
        storage.installDate = EconomyRun.Start.AddMinutes(-10);
        // Five minutes ahead of the clock, as though an earlier showing had already fixed the next
        // date.
        if (setting == Setting.NextDateAhead) storage.plist.setDate(GameEngineNewsfeed.NextShownDateKey, EconomyRun.Start.AddMinutes(5));
        if (setting is Setting.PortraitOnlyLandscape or Setting.PortraitWithPortrait) run.Game.Runtime.Screen.SetSize(640, 1136);
        string document = setting switch
        {
            Setting.HideAll => Section(feed, show: "All", hide: "All"),
            Setting.ShowEmpty => Section(feed, show: ""),
            Setting.ShowListCaseAndBlanks => Section(feed, show: "MenuShop, MenuHanger, MenuSupply"),
            Setting.PacingNotOver => Section(feed, pacing: 30),
            Setting.PacingOver => Section(feed, pacing: 5),
            Setting.PacingZero => Section(feed, pacing: 0),
            Setting.PacingNegative => Section(feed, pacing: -3),
            _ => Section(feed),
        };
        var newsfeed = run.Configure(document);
        // Drops events from start-up and configuration, so a wrong-orientation event can only come
        // from the show call below.
        run.Events.Clear();

        newsfeed.OnShowNewsfeed(location);

        Assert.Equal(shown, newsfeed.isShowing);
        // The screen object exists only if the feed was shown; a refusal must not leave one
        // behind.
        Assert.Equal(shown, newsfeed.gameEngineNewsFeedMenu != null);
        Assert.Equal(wrongOrientation, run.Events.Contains("Newsfeed:Error:WrongOrientation"));
        if (wrongOrientation) Assert.Contains("GameEngineNewsfeed: No newsfeed image for portrait orientation", run.Game.Lines(LogLevel.Info));
    }

    [Fact]
    public void OnlyListedFeedsCountAndOnlyTheFirstIsShown()
    {
        using var run = new Run();
        run.Cache("a.png", "b.png", "c.png");
        // Two feeds that must not be listed come first, one without a link and one switched off.
        // "Second" therefore becomes entry 0 and is the one to be shown.
        string feeds = CachedFeed("NoLink", "a.png", link: false)
                       + Feed(("Enabled", Bool(false)), ("Name", Text("Off")), ("Link", Text("https://x.example")))
                       + CachedFeed("Second", "b.png") + CachedFeed("Third", "c.png");
        var newsfeed = run.Configure(Section(feeds));

        Assert.Equal(new[] { "Second", "Third" }, newsfeed.feeds!.Select(f => f.name));
        Assert.All(newsfeed.feeds!, f => Assert.NotNull(f.imageTextureLandscape));
        // Cached pictures are loaded while the configuration is read, without a single request.
        Assert.Empty(run.Host.Requests);
        newsfeed.OnShowNewsfeed("MenuHanger");
        Assert.True(newsfeed.isShowing);
        Assert.Same(newsfeed.feeds![0], newsfeed.gameEngineNewsFeedMenu!.feed);
        // The show event is checked only after the new screen has had a frame.
        run.Game.Host.RunFrame();
        Assert.Contains("Newsfeed:Show:Second", run.Events);

        // A section switched off empties the list, and nothing shows.
        var off = new GameEnginePropertyList();
        // This section has no Feeds key at all, so the old feeds must be dropped because the
        // section is off, not because an empty list replaced them.
        off.LoadFromString("<plist version=\"1.0\"><dict><key>Newsfeed</key><dict><key>Enabled</key><false/></dict></dict></plist>");
        GameEngineAppConfig.Instance!.appConfig = off;
        newsfeed.OnAppConfigDownloaded();
        Assert.Empty(newsfeed.feeds!);
        Assert.Equal("All", newsfeed.showLocations);
    }

    [Theory]
    [InlineData("picture.png", true)]
    [InlineData("feed.jpg.png", true)]
    [InlineData("..", false)]
    [InlineData(".", false)]
    [InlineData("", false)]
    [InlineData("../escape.png", false)]
    [InlineData("../../escape.png", false)]
    [InlineData("sub/picture.png", false)]
    [InlineData("sub\\picture.png", false)]
    [InlineData("/tmp/picture.png", false)]
    [InlineData("C:picture.png", false)]
    [InlineData("picture.png:stream", false)]
    public void ACacheNameIsUsedOnlyAsAPlainFileNameInsideTheFolder(string name, bool plain)
    {
        // The folder does not have to exist, since the name is judged and the path built from text
        // alone.
        string folder = Path.Combine(Path.GetTempPath(), "newsfeed-cache");
        Assert.Equal(plain, GameEngineNewsfeedFeed.IsPlainFileName(name));
        string? path = GameEngineNewsfeedFeed.CachePath(folder, name);
        Assert.Equal(plain, path != null);
        // The directory part of the result must be the folder itself, so an accepted name adds
        // exactly one level.
        if (path != null) Assert.Equal(Path.GetFullPath(folder), Path.GetDirectoryName(path));
    }

    [Fact]
    public void AConfiguredNameThatLeavesTheFolderIsNotConfiguredAndNothingIsWrittenOutside()
    {
        using var run = new Run();
        // Counted from the cache folder, the landscape name climbs two levels and would land
        // beside the data directory. The portrait name is plain and shows that one bad name does
        // not cost the feed its other picture.
        var newsfeed = run.Configure(Section(CachedFeed("Evil", "../../escape.png", portrait: "ok.jpg")));

        var feed = Assert.Single(newsfeed.feeds!);
        // A refused name is treated as not configured: no name, no path and no landscape download,
        // although the address itself is present.
        Assert.Null(feed.imageLocalFileNameLandscape);
        Assert.Null(feed.imageLocalFilePathLandscape);
        Assert.False(newsfeed.imageIsDownloadingLandscape);
        Assert.Equal(Path.Combine(run.CacheFolder, "ok.jpg"), feed.imageLocalFilePathPortrait);
        // The portrait download has to finish first; only then does the absence of a file outside
        // mean anything.
        run.UntilDownloaded();
        Assert.False(File.Exists(Path.Combine(run.Game.DataDirectory, "..", "escape.png")));
        Assert.Equal(new[] { "ok.jpg" }, Directory.GetFiles(run.CacheFolder).Select(Path.GetFileName));
    }

    /// <summary>
    /// ".jpg" anywhere in the name selects JPEG, so "feed.jpg.png" is written as JPEG in spite of
    /// its last extension. Changing this would alter the format of cache files under such names.
    /// </summary>
    [Theory]
    // cache file name -> JPEG file
    [InlineData("feed.png", false)]
    [InlineData("feed.jpg", true)]
    [InlineData("feed.jpg.png", true)]
    public void ADownloadedPictureIsScaledAndCachedInTheFormatItsNameSays(string name, bool jpeg)
    {
        using var run = new Run();
        var newsfeed = run.Configure(Section(CachedFeed("Launch", name)));
        Assert.True(newsfeed.imageIsDownloadingLandscape);
        // While the picture is still on its way there is nothing to show.
        Assert.False(newsfeed.isShowing);
        run.UntilDownloaded();

        var feed = newsfeed.feeds![0];
        // The 40 by 20 picture becomes 1024 by 1024, so scaling does not keep the proportions.
        Assert.Equal((1024, 1024), (feed.imageTextureLandscape!.Width, feed.imageTextureLandscape.Height));
        byte[] file = File.ReadAllBytes(Path.Combine(run.CacheFolder, name));
        // JPEG data begins with the bytes FF D8, and PNG data with 89 followed by the letter P.
        Assert.Equal(jpeg, file[0] == 0xFF && file[1] == 0xD8);
        Assert.Equal(!jpeg, file[0] == 0x89 && file[1] == (byte)'P');
        // The picture's arrival runs the show check again, and the location is given by the menus.
        Assert.False(newsfeed.isShowing);
        newsfeed.OnShowNewsfeed("MenuHanger");
        Assert.True(newsfeed.isShowing);

        // The next read trusts the cache.
        run.Host.Requests.Clear();
        // Reading the configuration again must find the file just written: no request is made and
        // the texture is there at once.
        newsfeed.OnAppConfigDownloaded();
        Assert.Empty(run.Host.Requests);
        Assert.NotNull(newsfeed.feeds![0].imageTextureLandscape);
    }

    [Fact]
    public void AnAnswerThatIsNoPictureIsReportedAndNothingIsCached()
    {
        using var run = new Run();
        run.Host.Broken = true;
        var newsfeed = run.Configure(Section(CachedFeed("Launch", "feed.png")));
        run.UntilDownloaded();
        // The transfer itself succeeded and gives no error text of its own, so the event carries
        // "Unknown Error". The undecodable bytes must not reach the cache, where a later read
        // would find them.
        Assert.Contains("Newsfeed:Error:ImageFetchFailed:Unknown Error", run.Events);
        Assert.Null(newsfeed.feeds![0].imageTextureLandscape);
        Assert.False(File.Exists(Path.Combine(run.CacheFolder, "feed.png")));
    }

    [Fact]
    public void ACacheFileThatIsNoPictureIsFetchedAgain()
    {
        using var run = new Run();
        Directory.CreateDirectory(run.CacheFolder);
        // A file that exists but cannot be decoded counts as absent. It leads to exactly one new
        // request instead of a feed without a picture.
        File.WriteAllText(Path.Combine(run.CacheFolder, "feed.png"), "broken");
        var newsfeed = run.Configure(Section(CachedFeed("Launch", "feed.png")));
        run.UntilDownloaded();
        Assert.NotNull(newsfeed.feeds![0].imageTextureLandscape);
        Assert.Single(run.Host.Requests);
    }

    [Fact]
    public void AClosedNewsfeedWaitsItsIntervalAlsoAcrossRestarts()
    {
        // A unique folder that both runs share and the test deletes itself, so that storage from
        // the first run is still there for the second.
        string data = Path.Combine(Path.GetTempPath(), "steelbay-newsfeed-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var run = new Run(data))
            {
                run.Cache("landscape.png");
                var newsfeed = run.Configure(Section(CachedFeed("Launch"), every: 3600));
                newsfeed.OnShowNewsfeed("MenuHanger");
                Assert.True(newsfeed.isShowing);
                Assert.True(MenuNewsfeed.IsShowing);
                var screen = newsfeed.gameEngineNewsFeedMenu!;
                // Closing frees the showing state at once and starts the interval of 3600 seconds.
                // The clock has not moved, so the next attempt is refused.
                screen.Close();
                Assert.False(newsfeed.isShowing);
                Assert.False(MenuNewsfeed.IsShowing);
                newsfeed.OnShowNewsfeed("MenuHanger");
                Assert.False(newsfeed.isShowing);
            }
            using (var again = new Run(data))
            {
                // Set after the run is built, because its constructor puts the clock back to the
                // start. Thirty of the sixty minutes have passed, so the stored date must still
                // refuse.
                GameClock.Set(EconomyRun.Start.AddMinutes(30));
                var newsfeed = again.Configure(Section(CachedFeed("Launch"), every: 3600));
                newsfeed.OnShowNewsfeed("MenuHanger");
                Assert.False(newsfeed.isShowing);
                // One minute past the interval, the date no longer stands in the way.
                GameClock.Set(EconomyRun.Start.AddMinutes(61));
                MenuNewsfeed.Show();
                // The menus' seam asks at the current location, which only the root knows; none here.
                Assert.False(newsfeed.isShowing);
                newsfeed.OnShowNewsfeed("MenuHanger");
                Assert.True(newsfeed.isShowing);
            }
        }
        finally
        {
            // In the finally block so that a failed assertion does not leave the folder behind;
            // both runs are disposed by then.
            if (Directory.Exists(data)) Directory.Delete(data, true);
        }
    }

    [Theory]
    // configured side -> on the right (null: random)
    [InlineData("<string>left</string>", false)]
    [InlineData("<string>RIGHT</string>", true)]
    public void TheCloseButtonKeepsItsSideWaitsItsDelayAndFadesIn(string position, bool right)
    {
        using var run = new Run();
        run.Cache("landscape.png", "portrait.png");
        // Both orientations are configured, since the test turns the screen later and the chosen
        // side must survive that.
        var newsfeed = run.Configure(Section(CachedFeed("Launch", portrait: "portrait.png"),
            extra: "<key>CloseButtonPosition</key>" + position + "<key>CloseButtonDelay</key><integer>1000</integer>"));
        newsfeed.OnShowNewsfeed("MenuHanger");
        var screen = newsfeed.gameEngineNewsFeedMenu!;
        run.Game.Host.RunFrame();
        var feed = newsfeed.feeds![0];

        Assert.Equal(right, screen.closeButtonOnRight);
        // The screen has a close button for each side and orientation, and buttonCloseButton
        // points to the one in use. The portrait one stays off while the screen is landscape.
        Assert.Same(right ? screen.buttonCloseButtonRightLandscape : screen.buttonCloseButtonLeftLandscape, screen.buttonCloseButton);
        Assert.False(screen.buttonCloseButtonLeftPortrait!.GameObject.ActiveSelf);
        Assert.Same(feed.imageTextureLandscape, screen.newsFeedImage!.Sprite!.Texture);
        Assert.False(screen.buttonCloseButton!.Interactable);
        // A click during the delay must do nothing, even when the handler is called directly and
        // not through the disabled button.
        screen.OnCloseClicked();
        Assert.True(newsfeed.isShowing);

        // After 90 frames the delay is over and the button already works, though it is only about
        // half faded in. Another 40 frames complete the fade, with some to spare.
        run.Game.Host.RunFrames(60 + 30);
        Assert.True(screen.buttonCloseButton.Interactable);
        Assert.InRange(screen.canvasGroupCloseButton!.Alpha, 0.4f, 0.6f);
        run.Game.Host.RunFrames(40);
        Assert.Equal(1f, screen.canvasGroupCloseButton.Alpha);

        // Turned to portrait: the portrait picture, the same close button.
        run.Game.Runtime.Screen.SetSize(640, 1136);
        // The notice is given by hand after the size changes. It swaps the picture but must not
        // choose the side anew.
        screen.OnScreenPropertiesChanged();
        Assert.Same(feed.imageTexturePortrait, screen.newsFeedImage.Sprite!.Texture);
        Assert.Equal(right, screen.closeButtonOnRight);

        // Following the link opens the address and reports the click but leaves the newsfeed open;
        // only the close button ends it.
        screen.OnImageClicked();
        Assert.Equal(new[] { "https://steelbay.example/Launch" }, run.Game.OpenedUrls);
        Assert.Contains("Newsfeed:Click:Launch", run.Events);
        Assert.True(newsfeed.isShowing);

        screen.OnCloseClicked();
        // Closing by the button takes some frames, and by their end the screen object itself is
        // destroyed.
        run.Game.Host.RunFrames(40);
        Assert.False(newsfeed.isShowing);
        Assert.False(screen.IsAlive());
    }

    [Fact]
    public void AScreenThatGoesWithoutClosingUncoversTheMenus()
    {
        using var run = new Run();
        run.Cache("landscape.png");
        var newsfeed = run.Configure(Section(CachedFeed("Launch")));
        newsfeed.OnShowNewsfeed("MenuHanger");
        Assert.True(MenuNewsfeed.IsShowing);
        // Destroys the screen without going through Close. The menus' showing flag must be cleared
        // all the same, or they would stay covered for good.
        EngineObject.Destroy(newsfeed.gameEngineNewsFeedMenu!.GameObject);
        run.Game.Host.RunFrame();
        Assert.False(MenuNewsfeed.IsShowing);
    }

    /// <summary>The shipped configuration's news: the game's own posters, at the file host's addresses of files it serves.</summary>
    [Fact]
    public void TheShippedConfigurationCarriesTheGamesOwnNewsWithPicturesTheFileHostServes()
    {
        using var run = new Run();
        // No Configure here: this first read creates the service from the shipped configuration
        // that Run waited for.
        var newsfeed = run.Newsfeed;
        Assert.Equal(new[] { "Mountain", "Tempest", "Squads" }, newsfeed.feeds!.Select(f => f.name));
        Assert.Equal("Hangar", newsfeed.showLocations);
        // Not in a new player's first minutes.
        Assert.True(newsfeed.pacingFirstInterstitialAfterMinutes >= 1);
        foreach (var feed in newsfeed.feeds!)
            foreach (var (url, width, height) in new[] { (feed.imageUrlLandscape, 1024, 576), (feed.imageUrlPortrait, 576, 1024) })
            {
                var address = new Uri(url!);
                Assert.Equal(Steelbay.Services.FileHost.FileHostAddresses.DefaultBaseAddress.Host, address.Host);
                // The path of the address is mapped onto the shipped FileHost folder. The leading
                // slash has to go, because Path.Combine drops everything before a rooted part.
                var file = Path.Combine(TestGame.ShippedContent, "FileHost", address.AbsolutePath.TrimStart('/'));
                var picture = Steelbay.Engine.Platform.ImageDecoder.Decode(File.ReadAllBytes(file));
                // Decoding the file proves that it is a readable picture, and its size must match
                // the orientation it is listed for.
                Assert.Equal((width, height), (picture!.Width, picture.Height));
            }
    }
}
