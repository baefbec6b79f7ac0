using System.Net;
using Steelbay.Common;
using Steelbay.Engine.Platform;
using Steelbay.Game;

namespace Steelbay.Game.Tests;

/// <summary>Answers every GET with a picture (or the bytes it is given) and counts the addresses asked for.</summary>
sealed class PictureHandler : HttpMessageHandler
{
    public readonly List<string> Asked = new();
    public byte[] Body = ImageCodec.EncodePng(new PixelImage(2, 2));

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        lock (Asked) Asked.Add(request.RequestUri!.AbsoluteUri);
        return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Body) });
    }

    public int Count { get { lock (Asked) return Asked.Count; } }
}

public class AvatarTests
{
    sealed class Run : IDisposable
    {
        public readonly PictureHandler Http = new();
        public readonly TestGame Game;

        public Run()
        {
            Game = new TestGame(httpHandler: Http);
            _ = PlayerAccount.Instance;
        }

        public PlayerAccount Account => PlayerAccount.Instance!;

        public List<PixelImage?> Get(params string?[] urls)
        {
            // Answers in the order asked: they arrive in whatever order the pool finishes them.
            var answers = new PixelImage?[urls.Length];
            int answered = 0;
            for (int u = 0; u < urls.Length; u++)
            {
                int index = u;
                PlayerAccount.GetAvatarFromURL(urls[u], image => { answers[index] = image; answered++; });
            }
            // The answers come from pool threads: wait for each to be posted before the next frame.
            for (int i = 0; i < 50 && answered < urls.Length; i++)
            {
                SpinWait.SpinUntil(() => Game.Runtime.MainThread.Count > 0 || Game.Runtime.Platform.Http.OutstandingCount == 0, 2000);
                Game.Host.RunFrame();
            }
            Assert.Equal(urls.Length, answered);
            return answers.ToList();
        }

        public void Dispose() => Game.Dispose();
    }

    [Theory]
    [InlineData("http://pictures.example/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://pictures.example/a.png")]
    [InlineData("https://user:secret@pictures.example/a.png")]
    [InlineData("not an address")]
    public void OnlyHttpsAndFileHostAddressesAreFetched(string url)
    {
        using var r = new Run();
        Assert.Null(r.Get(url).Single());
        Assert.Equal(0, r.Http.Count);
        Assert.Contains(r.Game.Lines(LogLevel.Warning), l => l.StartsWith("GetAvatarFromURL_: refused"));
    }

    [Fact]
    public void APictureIsDownloadedOnceAndAnEmptyAddressAnswersNone()
    {
        using var r = new Run();
        var answers = new List<PixelImage?>();
        PlayerAccount.GetAvatarFromURL("", answers.Add);
        Assert.Null(Assert.Single(answers));

        var first = r.Get("https://pictures.example/a b.png", "http://files.steelbay.localhost/avatars/x.png");
        Assert.All(first, Assert.NotNull);
        Assert.Equal(new[] { "http://files.steelbay.localhost/avatars/x.png", "https://pictures.example/a%20b.png" }, r.Http.Asked.Order());
        Assert.Same(first[0], r.Get("https://pictures.example/a b.png").Single());
        Assert.Equal(2, r.Http.Count);
    }

    [Fact]
    public void TwoRequestsForANewAddressBothDownloadAndTheFirstStoredStays()
    {
        using var r = new Run();
        var both = r.Get("https://pictures.example/a.png", "https://pictures.example/a.png");
        Assert.Equal(2, r.Http.Count);
        Assert.NotSame(both[0], both[1]);
        Assert.Contains(r.Account.avatarCache["https://pictures.example/a.png"], both);
        Assert.Single(r.Account.avatarCache);
    }

    [Fact]
    public void TheCacheIsBoundedAndOversizedOrBrokenAnswersAreNotKept()
    {
        using var r = new Run();
        r.Account.avatarCacheLimit = 2;
        r.Get("https://p.example/1.png");
        r.Get("https://p.example/2.png");
        r.Get("https://p.example/3.png");
        Assert.Equal(new[] { "https://p.example/2.png", "https://p.example/3.png" }, r.Account.avatarCache.Keys.Order());

        r.Account.avatarMaxBytes = 10;
        Assert.Null(r.Get("https://p.example/big.png").Single());
        r.Account.avatarMaxBytes = 1 << 20;
        r.Http.Body = new byte[] { 1, 2, 3 };
        Assert.Null(r.Get("https://p.example/broken.png").Single());
        Assert.False(r.Account.avatarCache.ContainsKey("https://p.example/big.png"));
        Assert.False(r.Account.avatarCache.ContainsKey("https://p.example/broken.png"));
    }

    [Fact]
    public void APlayerWithoutSocialOrGamesLinkHasNoPictureToLoadOrPublish()
    {
        using var r = new Run();
        Assert.Null(r.Account.GetLocalUserAvatarURL());
        var before = r.Account.userProfile.userProfilePicture;
        r.Account.UpdateLocalUserAvatar();
        r.Account.SetLocalUserAvatarURL();
        r.Game.Host.RunFrames(5);
        Assert.Same(before, r.Account.userProfile.userProfilePicture);
        Assert.Equal(0, r.Http.Count);
    }
}
