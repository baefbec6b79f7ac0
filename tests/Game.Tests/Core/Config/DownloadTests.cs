/*
 * Checks the download service and its disk cache, then the sharing and recording services.
 * PictureHost answers requests with tiny images whose shade depends on the address, so a test can
 * tell which picture it was given. Results from the network reach their callbacks on the main
 * thread, so tests call Settle to run frames until the expected number has arrived. Cached
 * pictures and empty addresses are answered within the call and need no frame.
 */
using System.Net;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

public class DownloadTests
{
    /// <summary>
    /// Fills all 16 bytes, alpha included, with one value, so reading the first byte back is enough
    /// to identify the picture.
    /// </summary>
    static byte[] Png(byte shade)
    {
        var rgba = new byte[2 * 2 * 4];
        Array.Fill(rgba, shade);
        return ImageCodec.EncodePng(new PixelImage(2, 2, rgba));
    }

    sealed class PictureHost : HttpMessageHandler
    {
        public readonly List<string> Requests = new();

        /// <summary>The test's own requests; the shipped news feed fetches its pictures beside them.</summary>
        public string[] Test()
        {
            lock (Requests) return Requests.Where(r => r.Contains("cdn.test")).ToArray();
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            string url = request.RequestUri!.ToString();
            lock (Requests) Requests.Add(url);
            // Tested before the shade, so any address containing "missing" gets a 404 whatever its
            // folder.
            if (url.Contains("missing")) return Task.FromResult(new HttpResponseMessage(HttpStatusCode.NotFound));
            byte shade = url.Contains("/b/") ? (byte)200 : (byte)10;
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png(shade)) });
        }
    }

    static void Settle(TestGame game, Func<bool> done)
    {
        for (int i = 0; i < 20 && !done(); i++)
        {
            // Gives each round up to 2 seconds of real time for a result to be queued, then runs
            // the frame that delivers it. After 20 rounds the assertion below fails instead of
            // looping on.
            SpinWait.SpinUntil(() => game.Runtime.MainThread.Count > 0, 2000);
            game.Host.RunFrames(1);
        }
        Assert.True(done());
    }

    /// <summary>
    /// The extension ignores the query, so photo.jpg?size=2 gives .jpg. An unlisted extension such
    /// as .jpeg, or none at all, becomes .png.
    /// </summary>
    [Theory]
    [InlineData("http://cdn.test/a/logo.png", ".png")]
    [InlineData("http://cdn.test/a/photo.jpg?size=2", ".jpg")]
    [InlineData("http://cdn.test/a/photo.jpeg", ".png")]
    [InlineData("http://cdn.test/../../etc/passwd", ".png")]
    public void CacheFilesAreNamedByTheWholeAddress(string url, string extension)
    {
        using var game = new TestGame();
        string name = GameEngineDownload.CacheFileName(url);
        // The name is 32 hex digits plus the extension, so no part of the address's path, such as
        // the dots in the last case, ends up in the file path.
        Assert.Matches("^[0-9a-f]{32}" + System.Text.RegularExpressions.Regex.Escape(extension) + "$", name);
        Assert.Equal(Path.Combine(game.DataDirectory, "GameEngineDownloadCache", name), GameEngineDownload.CachePath(url));
        // The query counts towards the name, so two versions of one picture do not share a cache
        // file.
        Assert.NotEqual(name, GameEngineDownload.CacheFileName(url + "&v=2"));
    }

    [Fact]
    public void AnImageIsDownloadedOnceThenDeliveredFromTheCacheWithinTheCall()
    {
        var host = new PictureHost();
        using var game = new TestGame(httpHandler: host);
        var download = GameEngineDownload.Instance!;
        Assert.Equal("GameEngineDownload", download.GameObject.Name);
        var got = new List<PixelImage?>();

        download.DownloadImage("http://cdn.test/a/logo.png", got.Add);
        // The first delivery needs a frame, so nothing has arrived when the call returns.
        Assert.Empty(got);
        Settle(game, () => got.Count == 1);
        Assert.Equal(10, got[0]!.Rgba[0]);
        Assert.True(File.Exists(GameEngineDownload.CachePath("http://cdn.test/a/logo.png")));

        download.DownloadImage("http://cdn.test/a/logo.png", got.Add);
        // No frame has run since the second call, which shows that the cached copy was delivered
        // inside it.
        Assert.Equal(2, got.Count);
        Assert.Single(host.Test());

        // Another address with the same file name is its own entry.
        download.DownloadImage("http://cdn.test/b/logo.png", got.Add);
        Settle(game, () => got.Count == 3);
        // Shade 200 is served only under /b/, so the cached /a/ picture, with shade 10, was not
        // reused.
        Assert.Equal(200, got[2]!.Rgba[0]);

        download.DownloadImage("http://cdn.test/a/fresh.png", got.Add, noCache: true);
        Settle(game, () => got.Count == 4);
        Assert.False(File.Exists(GameEngineDownload.CachePath("http://cdn.test/a/fresh.png")));
    }

    [Fact]
    public void EmptyAddressesAnswerAtOnceAndFailuresAnswerNothing()
    {
        var host = new PictureHost();
        using var game = new TestGame(httpHandler: host);
        var download = GameEngineDownload.Instance!;
        var pictures = new List<PixelImage?>();
        var bodies = new List<(byte[]?, string?)>();

        download.DownloadImage("", pictures.Add);
        download.Download(null, (b, t) => bodies.Add((b, t)));
        // The callback still runs, with null, and before the call returns.
        Assert.Equal(new PixelImage?[] { null }, pictures);
        Assert.Equal((null, null), Assert.Single(bodies));

        download.DownloadImage("http://cdn.test/missing.png", pictures.Add);
        download.Download("http://cdn.test/missing.txt", (b, t) => bodies.Add((b, t)));
        download.Download("http://cdn.test/a/body", (b, t) => bodies.Add((b, t)));
        // The counts include the two immediate answers above. A failed download also calls back,
        // with null, or this would never settle.
        Settle(game, () => pictures.Count == 2 && bodies.Count == 3);

        Assert.Null(pictures[1]);
        Assert.Contains(bodies, b => b.Item1 == null);
        // The two body downloads may finish in either order, so the result is searched for and not
        // taken by index.
        Assert.Contains(bodies, b => b.Item1 != null && b.Item1.Length > 8);
        Assert.Contains(game.Lines(LogLevel.Warning), l => l == "GameEngineDownload, failed to download 'http://cdn.test/missing.png' with HTTP 404");
    }

    [Fact]
    public void SharingAPictureOverwritesTheSharePictureAndRecordingDoesNothing()
    {
        using var game = new TestGame();
        var sharing = GameEngineSharing.Instance!;
        Assert.True(sharing.IsSupported());
        sharing.ShareTexture2D("s", "t", new PixelImage(2, 2, new byte[16]));
        // The first picture is all zeros, so reading 99 back shows that the second call replaced
        // the file.
        sharing.ShareTexture2D("s", "t", ImageDecoder.Decode(Png(99))!);
        Assert.Equal(99, ImageDecoder.Decode(File.ReadAllBytes(Path.Combine(game.DataDirectory, "shareImage.png")))!.Rgba[0]);

        var record = GameEngineRecord.Instance!;
        // Has no effect where recording is unsupported: the call does not throw, and the state
        // below stays off.
        record.StartRecording();
        Assert.False(record.IsRecordingSupported());
        Assert.False(record.IsRecording());
    }
}
