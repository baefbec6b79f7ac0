/*
 * Follows the remote configuration document from request to result: where it is read from, what a
 * success or failure leaves behind, and when the next download may start. Each test builds a Run,
 * which starts a TestGame at a fixed time, applies changes to the build configuration and records
 * the design events. Without a host the document comes from the content folder and two frames
 * finish the download; with a FakeFileHost the answer arrives from another thread, and Settle
 * waits for it. Changes to the build configuration must be made before Config is first read,
 * because by then the download is in flight.
 */
using System.Net;
using Steelbay.Common;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>Answers requests as told, records their addresses, and can hang until cancelled.</summary>
sealed class FakeFileHost : HttpMessageHandler
{
    /// <summary>
    /// Written under a lock, because SendAsync need not run on the test's thread.
    /// </summary>
    public readonly List<string> Requests = new();
    /// <summary>
    /// A null answer means the request hangs until its token is cancelled. Unless a test replaces
    /// it, every address gets a 404 with an empty body.
    /// </summary>
    public Func<string, (HttpStatusCode status, string body)?> Answer = _ => (HttpStatusCode.NotFound, "");

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
    {
        string url = request.RequestUri!.ToString();
        lock (Requests) Requests.Add(url);
        var answer = Answer(url);
        if (answer == null)
        {
            // An infinite delay ends only through the token, which makes it throw, so the caller
            // sees a cancellation and not a response.
            await Task.Delay(Timeout.Infinite, token);
            throw new OperationCanceledException(token);
        }
        return new HttpResponseMessage(answer.Value.status) { Content = new StringContent(answer.Value.body) };
    }
}

public class AppConfigTests
{
    /// <summary>
    /// Says the app is not free, the opposite of the document in the content folder. The resulting
    /// install type, PAID or FREE, therefore tells which of the two was read.
    /// </summary>
    const string GoodDocument = "<plist version=\"1.0\"><dict><key>Pricing</key><dict><key>AppIsFreeOnAppStore</key><false/></dict></dict></plist>";

    static readonly DateTime Start = new(2024, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    sealed class Run : IDisposable
    {
        public readonly TestGame Game;
        public readonly List<string> Events = new();

        /// <summary>
        /// The order matters: the game must exist before its build configuration can be changed,
        /// and both the change and the event subscription must precede the first request, so that
        /// it uses the new values and its event is recorded.
        /// </summary>
        public Run(Action<GameEngineBuildConfiguration>? configure = null, FakeFileHost? host = null, string? contentRoot = null)
        {
            Game = new TestGame(httpHandler: host, contentRoot: contentRoot);
            GameClock.Set(Start);
            configure?.Invoke(GameEngine.buildConfiguration!);
            DesignEvents.Sent += Events.Add;
        }

        public GameEngineAppConfig Config => GameEngineAppConfig.Instance!;

        /// <summary>Runs frames until the download in flight has ended (HTTP answers arrive from another thread).</summary>
        public void Settle()
        {
            for (int i = 0; i < 5 && Config.isDownloading; i++)
            {
                // Waits in real time, at most 5 seconds a round, until work is queued for the main
                // thread or no request is outstanding. The frame after it lets the queued result
                // take effect. After five rounds the method returns even if the download still
                // runs, so callers assert the outcome themselves.
                SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0 || Game.Runtime.Platform.Http.OutstandingCount == 0, 5000);
                Game.Host.RunFrames(1);
            }
        }

        public void Dispose() => Game.Dispose();
    }

    [Fact]
    public void TheEmbeddedDocumentIsReadFromTheContentFolderAndAnnounced()
    {
        using var run = new Run();
        int heard = 0;
        // Subscribed before the download completes, so the count of 1 below comes from the
        // completion itself.
        GameEngineAppConfig.appConfigDownloadedEvent += () => heard++;

        var config = run.Config;
        Assert.StartsWith("appconfig_v1.android.plist?nocache=", config.appConfigFile);
        Assert.True(config.isDownloading);
        Assert.False(config.hasDownloaded);
        run.Game.Host.RunFrames(2);

        Assert.True(config.hasDownloaded);
        Assert.False(config.isDownloading);
        Assert.Equal(1, heard);
        Assert.True(config.appConfig.getBool("Pricing/AppIsFreeOnAppStore", false));
        // Derived from the flag checked above: true is stored as FREE, and the false in
        // GoodDocument as PAID.
        Assert.Equal("FREE", GameEngineStorage.Instance!.plist["InstallType"]);
        // Compares the whole list, so an extra, missing or reordered event fails.
        Assert.Equal(new[] { "App:AppConfig:Download:Request:App Start", "App:Install:Version:1.0.0:Free", "App:AppConfig:Download:Success" }, run.Events);
        Assert.Empty(run.Game.Lines(LogLevel.Error));
        Assert.Empty(run.Game.Lines(LogLevel.Warning));
    }

    [Fact]
    public void TheRootBringsTheConfigurationAndStorageUpInOrderAndChecksOnResume()
    {
        using var run = new Run();
        GameEngine.Initialize();
        Assert.True(GameEngineAppConfig.IsAwake && GameEngineStorage.IsAwake && GameProfile.IsAwake && Autoplay.IsAwake && GameEngineRecord.IsAwake);
        Assert.Equal("App:Start:Version:1.0.0", run.Events[0]);
        run.Game.Host.RunFrames(2);
        Assert.True(run.Config.hasDownloaded);

        // A pause followed by its end is a resume, which triggers a check. The download has only
        // just been made, so the check is refused and logged.
        run.Game.Runtime.NotifyPause(true);
        run.Game.Runtime.NotifyPause(false);
        Assert.Contains("GameEngineAppConfig: don't downloaded appconfig, too early", run.Game.Lines(LogLevel.Info));
    }

    [Fact]
    public void AfterAGoodDownloadTheNextWaitsAnHourFromTheLastRequest()
    {
        using var run = new Run();
        var config = run.Config;
        run.Game.Host.RunFrames(2);
        int heard = 0;
        GameEngineAppConfig.appConfigDownloadedEvent += () => heard++;
        Assert.Equal(1, heard); // added after the download: called at once
        var storage = GameEngineStorage.Instance!;
        // The stored date is the time of the request. It is converted to UTC before comparing,
        // because DateTime equality ignores the kind.
        Assert.Equal(Start, storage.plist.getDate(GameEngineAppConfig.LastDownloadDateKey, default).ToUniversalTime());

        // One second short of the hour, so the check is refused; the 2 seconds added below bring
        // it to 3601 and let it through.
        run.Game.Clock.Advance(3599);
        config.CheckForDownload("App Resume");
        Assert.False(config.isDownloading);
        Assert.Contains("GameEngineAppConfig: don't downloaded appconfig, too early", run.Game.Lines(LogLevel.Info));

        run.Game.Clock.Advance(2);
        config.CheckForDownload("App Resume");
        Assert.True(config.isDownloading);
        config.CheckForDownload("App Resume"); // a check while one runs does nothing
        run.Game.Host.RunFrames(2);

        // One call came on subscribing and one from the second download.
        Assert.Equal(2, heard);
        Assert.Equal(2, run.Events.Count(e => e == "App:AppConfig:Download:Success"));
        // Three checks named App Resume were made, but the early one and the one during a download
        // send no request.
        Assert.Single(run.Events, e => e == "App:AppConfig:Download:Request:App Resume");
    }

    [Fact]
    public void AMissingDocumentFailsAndEveryLaterCheckTriesAgain()
    {
        // Leads to a document name that the content folder does not hold. A missing local document
        // is reported as HTTP 404, just like one missing on a server.
        using var run = new Run(c => c.appConfigVersion = "404");
        int heard = 0;
        GameEngineAppConfig.appConfigDownloadedEvent += () => heard++;
        var config = run.Config;
        run.Game.Host.RunFrames(2);

        Assert.False(config.hasDownloaded);
        Assert.False(config.isDownloading);
        Assert.Contains(run.Events, e => e.StartsWith("App:AppConfig:Download:Fail:HTTP 404"));
        Assert.Contains(run.Game.Lines(LogLevel.Warning), l => l.StartsWith("GameEngineAppConfig: Failed to download appconfig, HTTP 404"));

        // No clock advance is needed here: the hour's wait applies only after a success.
        config.CheckForDownload("App Resume");
        Assert.True(config.isDownloading);
        run.Game.Host.RunFrames(2);
        Assert.Equal(2, run.Events.Count(e => e.StartsWith("App:AppConfig:Download:Fail:")));
        Assert.Equal(0, heard);
    }

    [Fact]
    public void ADocumentThatDoesNotParseCountsAsAFailedDownload()
    {
        // A unique folder keeps runs apart. It needs the shipped build settings as well, since the
        // configuration is read from the same content root.
        string content = Path.Combine(Path.GetTempPath(), "steelbay-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(content, "FileHost"));
        try
        {
            File.Copy(Path.Combine(TestGame.ShippedContent, GameEngineBuildSettings.ContentFile), Path.Combine(content, GameEngineBuildSettings.ContentFile));
            File.WriteAllText(Path.Combine(content, "FileHost", "appconfig_v1.android.plist"), "<html>maintenance</html>");
            // Scoped to the try block, so the game is disposed before the finally clause deletes
            // its folder.
            using var run = new Run(contentRoot: content);
            int heard = 0;
            GameEngineAppConfig.appConfigDownloadedEvent += () => heard++;
            var config = run.Config;
            run.Game.Host.RunFrames(2);

            Assert.False(config.hasDownloaded);
            Assert.Equal(0, heard);
            // A failed parse leaves the configuration empty, and the install type stays UNKNOWN
            // instead of being guessed as paid.
            Assert.Empty(config.appConfig);
            Assert.Equal("UNKNOWN", GameEngineStorage.Instance!.plist["InstallType"]);
            Assert.Contains("App:AppConfig:Download:Fail:the document is not a valid property list", run.Events);
            config.CheckForDownload("App Resume"); // no hour-long wait after a failure
            Assert.True(config.isDownloading);
        }
        finally { Directory.Delete(content, recursive: true); }
    }

    [Fact]
    public void WithAHostTheDocumentIsFetchedFromItWithOneCacheDefeatingQuery()
    {
        var host = new FakeFileHost { Answer = _ => (HttpStatusCode.OK, GoodDocument) };
        // The host ends in a slash here and has none in the time-out test; the expected address
        // has a single slash before the bucket.
        using var run = new Run(c => { c.appConfigHostURL = "http://files.test/"; c.appConfigBucket = "steelbay-config"; }, host);
        var config = run.Config;
        run.Settle();

        Assert.True(config.hasDownloaded);
        Assert.Equal("PAID", GameEngineStorage.Instance!.plist["InstallType"]);
        string first = Assert.Single(host.Requests);
        Assert.StartsWith("http://files.test/steelbay-config/appconfig_v1.android.plist?nocache=", first);
        // With a host, appConfigFile holds the full address; without one it is just the document
        // name and query.
        Assert.Equal(config.appConfigFile, first);

        run.Game.Clock.Advance(3601);
        config.CheckForDownload("App Resume");
        run.Settle();
        // The query value is kept for the whole run: the second request, over an hour later, uses
        // the same address.
        Assert.Equal(new[] { first, first }, host.Requests);
    }

    [Fact]
    public void ARequestThatHangsTimesOutAfterThirtySecondsAndCanBeRetried()
    {
        var host = new FakeFileHost { Answer = _ => null };
        using var run = new Run(c => c.appConfigHostURL = "http://files.test", host);
        var config = run.Config;
        // The request reaches the handler from another thread, so the test waits for it before
        // moving the game clock.
        SpinWait.SpinUntil(() => host.Requests.Count > 0, 5000);

        // The time-out follows the game clock: at 29 seconds the request is still alive, and at
        // 30.1 it has expired.
        run.Game.Host.RunSeconds(29);
        Assert.True(config.isDownloading);
        run.Game.Host.RunSeconds(1.1);
        // The time-out's failure is reported from the pool, a moment after the clock passes it.
        run.Settle();

        Assert.False(config.isDownloading);
        Assert.Contains(run.Events, e => e == "App:AppConfig:Download:Fail:timed out after 30 s");
        // The handler reads Answer afresh for each request, so the retry gets the good document
        // without a new host.
        host.Answer = _ => (HttpStatusCode.OK, GoodDocument);
        config.CheckForDownload("App Resume");
        run.Settle();
        Assert.True(config.hasDownloaded);
    }

    /// <summary>
    /// Android and Amazon take the name from platformName, the next three use a fixed name whatever
    /// platformName says, and iOS has no platform part at all.
    /// </summary>
    [Theory]
    [InlineData(GameEngineDevice.Platform.Android, "androidtv", "appconfig_v7.androidtv.plist")]
    [InlineData(GameEngineDevice.Platform.Amazon, "android", "appconfig_v7.android.plist")]
    [InlineData(GameEngineDevice.Platform.WSA, "android", "appconfig_v7.windows.plist")]
    [InlineData(GameEngineDevice.Platform.WebGL, "android", "appconfig_v7.webgl.plist")]
    [InlineData(GameEngineDevice.Platform.XboxOne, "android", "appconfig_v7.xboxone.plist")]
    [InlineData(GameEngineDevice.Platform.iOS, "android", "appconfig_v7.plist")]
    public void DocumentNamesFollowThePlatform(GameEngineDevice.Platform platform, string platformName, string expected)
    {
        Assert.Equal(expected, GameEngineAppConfig.DocumentName(platform, platformName, "7"));
    }
}
