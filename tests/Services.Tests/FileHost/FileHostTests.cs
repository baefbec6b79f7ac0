/*
 * Tests the file host over a real local server and, in the last test, through an in-process
 * handler. Each test gets its own temporary folder with a configuration document, a small picture
 * and a file placed outside the served folder. Requests go through the engine's HttpService, which
 * finishes them only while host frames run, so each test loops over RunFrame until IsDone. Client
 * time-outs follow the manual clock, whereas the loops give up by the real one.
 */
using System.Diagnostics;
using Steelbay.Engine.Core;
using Steelbay.Engine.Hosting;
using Steelbay.Engine.Platform;
using Steelbay.Services.FileHost;
using Steelbay.Common;

namespace Steelbay.Services.Tests.FileHost;

/// <summary>
/// xUnit creates a new instance for each test and awaits InitializeAsync first, so scripts and
/// clock changes don't leak between tests.
/// </summary>
public sealed class FileHostTests : IAsyncLifetime
{
    readonly string data = Path.Combine(Path.GetTempPath(), "steelbay-filehost-" + Guid.NewGuid().ToString("N"));
    readonly string content;
    readonly ManualTimeProvider time = new();
    HeadlessHost host = null!;
    FileHostServer server = null!;
    HttpService http = null!;

    /// <summary>
    /// Set in the constructor because a field initializer cannot read another instance field.
    /// </summary>
    public FileHostTests() => content = Path.Combine(data, "content");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(content, "news"));
        // For version "1" and "android" the helper must give appconfig_v1.android.plist, the name
        // the tests ask for.
        File.WriteAllText(Path.Combine(content, FileHostAddresses.AppConfigDocument("1", "android")), "<plist version=\"1.0\"><dict/></plist>");
        File.WriteAllBytes(Path.Combine(content, "news", "welcome.png"), ImageCodec.EncodePng(new PixelImage(4, 4)));
        // Lies one level above the content folder, so the "..%2Fsecret.txt" cases aim at a file
        // that exists and a 404 means refusal, not absence.
        File.WriteAllText(Path.Combine(data, "secret.txt"), "outside the content folder");
        host = new HeadlessHost(options: new RuntimeOptions { PersistentDataPath = Path.Combine(data, "player") });
        server = new FileHostServer(new FileHostResponder(content));
        await server.StartAsync();
        // The engine's own HTTP service, on a clock the test moves, so its time-out needs no waiting.
        http = new HttpService(host.Runtime.MainThread, time: time);
    }

    public async Task DisposeAsync()
    {
        // The client is closed before the server it talks to, and the folder is deleted last, when
        // its files should be released.
        http.Dispose();
        await server.DisposeAsync();
        host.Dispose();
        try { Directory.Delete(data, true); } catch (IOException) { }
    }

    HttpRequest Fetch(string path, float timeout = 30f)
    {
        // AbsoluteUri keeps %2F escaped, so the server itself has to deal with the encoded slash.
        var request = http.Get(new Uri(server.BaseAddress!, path).AbsoluteUri, timeout);
        var watch = Stopwatch.StartNew();
        while (!request.IsDone)
        {
            host.RunFrame();
            // The request's own time-out cannot fire while the manual clock stands still, so this
            // real-time limit is what ends a hang.
            if (watch.Elapsed.TotalSeconds > 10) Assert.Fail("no answer for " + path);
            Thread.Yield();
        }
        return request;
    }

    [Fact]
    public void Serves_the_app_configuration_and_pictures_with_their_types()
    {
        // The query must not take part in finding the file.
        var plist = Fetch("appconfig_v1.android.plist?nocache=1767225600.25");
        Assert.Null(plist.Error);
        Assert.Equal(200, plist.StatusCode);
        Assert.Contains("<plist", plist.Text);

        var picture = Fetch("news/welcome.png");
        Assert.Equal(200, picture.StatusCode);
        Assert.Equal(4, ImageDecoder.Decode(picture.Bytes)!.Width);
    }

    [Fact]
    public void Avatars_without_a_file_are_drawn_from_the_name_the_same_every_time()
    {
        var a = Fetch("avatars/sn-alice.png");
        var again = Fetch("avatars/sn-alice.png");
        var b = Fetch("avatars/sn-bob.png");
        Assert.Equal(200, a.StatusCode);
        // The stored picture is 4 pixels wide and drawn ones are 128, so the width tells where an
        // image came from.
        Assert.Equal(128, ImageDecoder.Decode(a.Bytes)!.Width);
        Assert.Equal(a.Bytes, again.Bytes);
        Assert.NotEqual(a.Bytes, b.Bytes);
        // The social network's picture address names the same identity.
        Assert.Equal(a.Bytes, Fetch("graph/sn-alice/picture?type=large").Bytes);
        // With no name between the slashes there is nobody to draw, so the answer is 404 and not a
        // default picture.
        Assert.Equal(404, Fetch("graph//picture").StatusCode);
    }

    [Theory]
    [InlineData("appconfig_v9.android.plist")]
    [InlineData("..%2Fsecret.txt")]
    [InlineData("news/..%2F..%2Fsecret.txt")]
    [InlineData("%2E%2E/secret.txt")]
    [InlineData("news/.hidden")]
    [InlineData("avatars/bad%20name.png")]
    public void Missing_files_and_paths_out_of_the_folder_answer_404(string path)
    {
        var r = Fetch(path);
        Assert.Equal(404, r.StatusCode);
        // A completed answer with a failing status also sets Error, so callers can test Error
        // alone.
        Assert.Equal("HTTP 404", r.Error);
    }

    [Fact]
    public void The_test_mode_answers_404_or_a_broken_picture()
    {
        // Rules go by the start of the path, so the two answers don't affect each other.
        server.Responder.Script.Answer("news/", FileHostBehaviour.BrokenImage).Answer("appconfig", FileHostBehaviour.NotFound);
        var broken = Fetch("news/welcome.png");
        // A broken picture still comes with status 200; only decoding reveals it, by returning
        // null.
        Assert.Equal(200, broken.StatusCode);
        Assert.Null(ImageDecoder.Decode(broken.Bytes));
        Assert.Equal(404, Fetch("appconfig_v1.android.plist").StatusCode);

        server.Responder.Script.Clear();
        Assert.Equal(200, Fetch("appconfig_v1.android.plist").StatusCode);
    }

    [Fact]
    public void A_slow_answer_runs_into_the_request_time_out()
    {
        // The script is not given the test's clock here, so the advance below moves the client's
        // time-out alone.
        server.Responder.Script.Answer("", FileHostBehaviour.Slow);
        var request = http.Get(new Uri(server.BaseAddress!, "appconfig_v1.android.plist").AbsoluteUri, timeoutSeconds: 5);
        // Frames without any passage of time must not finish the request.
        host.RunFrames(3);
        Assert.False(request.IsDone);
        // 6 s is past the limit of 5 s, but the request is marked done only by the frames that
        // follow.
        time.Advance(TimeSpan.FromSeconds(6));
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 10) { host.RunFrame(); Thread.Yield(); }
        Assert.True(request.IsDone);
        Assert.Equal("timed out after 5 s", request.Error);
    }

    [Fact]
    public void A_slow_answer_that_ends_in_time_is_delivered()
    {
        // The numbers must keep this order: 3 s of delay, 4 s of advance, 5 s of time-out.
        server.Responder.Script.SlowDelay = TimeSpan.FromSeconds(3);
        server.Responder.Script.Time = time;
        server.Responder.Script.Answer("", FileHostBehaviour.Slow);
        var request = http.Get(new Uri(server.BaseAddress!, "news/welcome.png").AbsoluteUri, timeoutSeconds: 5);
        // The server must be waiting before the clock moves. If its delay began after the advance,
        // it would end at 4 + 3 = 7 s, which this clock never reaches.
        Assert.True(SpinWait.SpinUntil(() => server.Responder.Script.Waiting == 1, 10_000));
        Assert.False(request.IsDone);
        // The server's wait and the client's time-out share the clock: the answer comes first.
        time.Advance(TimeSpan.FromSeconds(4));
        var watch = Stopwatch.StartNew();
        while (!request.IsDone && watch.Elapsed.TotalSeconds < 10) { host.RunFrame(); Thread.Yield(); }
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
    }

    [Fact]
    public void The_embedded_host_answers_the_same_files_without_a_server()
    {
        // The handler takes the place of the network under HttpService, so the same responder
        // answers without a socket.
        using var handler = new FileHostHandler(new FileHostResponder(content), FileHostAddresses.DefaultBaseAddress);
        using var embedded = new HttpService(host.Runtime.MainThread, handler, time);
        HttpRequest Get(string path)
        {
            var r = embedded.Get(new Uri(FileHostAddresses.DefaultBaseAddress, path).AbsoluteUri);
            var watch = Stopwatch.StartNew();
            // Doesn't fail by itself when time runs out; the checks on the returned request do
            // that.
            while (!r.IsDone && watch.Elapsed.TotalSeconds < 10) { host.RunFrame(); Thread.Yield(); }
            return r;
        }
        var plist = Get("appconfig_v1.android.plist?nocache=12.5");
        Assert.Equal(200, plist.StatusCode);
        Assert.Equal(File.ReadAllText(Path.Combine(content, "appconfig_v1.android.plist")), plist.Text);
        // The same avatar by both routes must match byte for byte, so the drawing depends on the
        // name and not on the host.
        Assert.Equal(Fetch("avatars/pg-7.png").Bytes, Get("avatars/pg-7.png").Bytes);
        Assert.Equal(404, Get("..%2Fsecret.txt").StatusCode);
    }
}
