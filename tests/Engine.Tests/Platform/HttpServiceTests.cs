/*
 * Drives HttpService without a network or real waiting: FakeHandler answers, ManualTimeProvider is
 * the clock and the queue is drained by hand. Most tests set Answer, start a request with Get,
 * await its Work and then call Drain. Awaiting Work only means the answer is in; the drain is what
 * sets IsDone, fills in the results and calls the Completed listeners. Assertions on a finished
 * request therefore have to follow the drain.
 */
using System.Net;
using System.Text;
using Steelbay.Engine.Core;
using Steelbay.Engine.Platform;

namespace Steelbay.Engine.Tests.Platform;

public sealed class HttpServiceTests : IDisposable
{
    readonly MainThreadQueue queue = new();
    readonly ManualTimeProvider clock = new();
    readonly FakeHandler handler = new();
    readonly HttpService http;

    /// <summary>
    /// xUnit builds a new instance for each test case, so queue, clock, handler and service are not
    /// shared between cases.
    /// </summary>
    public HttpServiceTests() => http = new HttpService(queue, handler, clock);

    /// <summary>
    /// After the test that disposes the service itself this is a second call, so Dispose has to
    /// bear being repeated.
    /// </summary>
    public void Dispose() => http.Dispose();

    [Theory]
    [InlineData(200, null)]
    [InlineData(204, null)]
    [InlineData(404, "HTTP 404")]
    [InlineData(500, "HTTP 500")]
    public async Task An_answer_completes_only_when_the_queue_is_drained(int status, string? expectedError)
    {
        // The answer is ready at once, which leaves the undrained queue as the only thing the
        // request can be waiting for.
        handler.Answer = (_, _) => Task.FromResult(new HttpResponseMessage((HttpStatusCode)status)
        {
            Content = new StringContent("body ✓", Encoding.UTF8),
        });
        var heard = new List<HttpRequest>();

        var request = http.Get("https://example.test/news?x=1");
        request.Completed += heard.Add;
        await request.Work;

        Assert.False(request.IsDone);
        Assert.Empty(heard);
        Assert.True(request.Progress < 1f);
        Assert.Null(request.Text);

        queue.Drain();

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Equal(new[] { request }, heard);
        // An error status still delivers its code and body; only Error tells it apart from a
        // success.
        Assert.Equal(status, request.StatusCode);
        Assert.Equal(expectedError, request.Error);
        Assert.Equal("body ✓", request.Text);
        Assert.Equal(Encoding.UTF8.GetBytes("body ✓"), request.Bytes);
        Assert.Equal(new Uri("https://example.test/news?x=1"), handler.Seen.Single());
    }

    [Fact]
    public async Task Text_follows_the_charset_of_the_answer()
    {
        handler.Answer = (_, _) =>
        {
            // 0xE4 followed by 0x67 is not valid UTF-8, so decoding that ignores the charset would
            // not give the expected text.
            var content = new ByteArrayContent(new byte[] { 0x4A, 0xE4, 0x67, 0x65, 0x72 }); // "Jäger" in Latin-1
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("text/plain") { CharSet = "iso-8859-1" };
            return Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = content });
        };

        var request = http.Get("http://example.test/");
        await request.Work;
        queue.Drain();

        Assert.Equal("Jäger", request.Text);
    }

    [Fact]
    public async Task A_network_failure_is_an_error_without_status()
    {
        handler.Answer = (_, _) => throw new HttpRequestException("Connection refused (example.test:80)");

        var request = http.Get("http://example.test/");
        // Work completes normally even though the handler threw; a faulted task would rethrow here
        // and fail the test.
        await request.Work;
        queue.Drain();

        Assert.True(request.IsDone);
        // Zero stands for no answer at all, unlike the 404 and 500 cases, which carry a status.
        Assert.Equal(0, request.StatusCode);
        Assert.Contains("Connection refused", request.Error);
        Assert.Null(request.Bytes);
    }

    [Theory]
    [InlineData("ftp://example.test/file")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("/relative/path")]
    [InlineData("not a url")]
    [InlineData("")]
    [InlineData(null)]
    public void Anything_but_http_and_https_fails_without_asking_the_network(string? url)
    {
        var request = http.Get(url!);
        // Even a URL refused up front completes through the queue, so a caller can still attach
        // listeners after Get returns.
        Assert.False(request.IsDone);

        queue.Drain();

        Assert.True(request.IsDone);
        Assert.False(string.IsNullOrEmpty(request.Error));
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(handler.Seen);
    }

    [Fact]
    public async Task A_request_without_an_answer_times_out_on_its_clock()
    {
        handler.Answer = Hang;

        var request = http.Get("https://example.test/slow", timeoutSeconds: 5f);
        // Four seconds is short of the limit of five; the two added below make six and pass it.
        clock.Advance(TimeSpan.FromSeconds(4));
        Assert.False(request.Work.IsCompleted);
        Assert.Equal(1, http.OutstandingCount);

        clock.Advance(TimeSpan.FromSeconds(2));
        await request.Work;
        queue.Drain();

        Assert.True(request.IsDone);
        Assert.Equal("timed out after 5 s", request.Error);
        Assert.Equal(0, http.OutstandingCount);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Cancelling_or_disposing_completes_outstanding_requests_as_cancelled(bool disposeService)
    {
        // Without an answer, only the cancel or the dispose can complete the request.
        handler.Answer = Hang;
        var request = http.Get("https://example.test/slow");

        if (disposeService) http.Dispose();
        else request.Cancel();
        await request.Work;
        queue.Drain();

        Assert.True(request.IsDone);
        Assert.Equal("cancelled", request.Error);

        if (disposeService)
        {
            // Get on a disposed service does not throw; it returns a request that fails on the
            // next drain.
            var after = http.Get("https://example.test/");
            queue.Drain();
            Assert.True(after.IsDone);
            Assert.NotNull(after.Error);
        }
    }

    [Fact]
    public async Task Listeners_added_late_hear_at_once_and_a_faulty_one_does_not_silence_the_rest()
    {
        handler.Answer = (_, _) => Task.FromResult(new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent("ok") });
        int heard = 0;

        var request = http.Get("https://example.test/");
        // Attached before the counting listener, so its exception comes up while that one still
        // has to be called.
        request.Completed += _ => throw new InvalidOperationException("listener fault");
        request.Completed += _ => heard++;
        await request.Work;
        queue.Drain();
        Assert.Equal(1, heard);

        // The request is already done, so the listener is called during the += itself, with no
        // further drain. The count of 2 also shows that the earlier listener did not run again.
        request.Completed += _ => heard++;
        Assert.Equal(2, heard);
    }

    static async Task<HttpResponseMessage> Hang(HttpRequestMessage message, CancellationToken token)
    {
        // Ends only when the token is cancelled, and then throws, so the line below is not
        // reached.
        await Task.Delay(Timeout.Infinite, token);
        throw new InvalidOperationException("unreachable");
    }

    sealed class FakeHandler : HttpMessageHandler
    {
        readonly List<Uri> seen = new();

        /// <summary>
        /// A request that gets as far as the handler in a test without an answer fails instead of
        /// hanging.
        /// </summary>
        public Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> Answer { get; set; } =
            (_, _) => throw new InvalidOperationException("no answer set");

        public IReadOnlyList<Uri> Seen
        {
            // Returns a copy taken under the lock, as sends may come from another thread while a
            // test reads the list.
            get { lock (seen) return seen.ToList(); }
        }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken token)
        {
            // Recorded before answering, so requests that fail or hang are seen too.
            lock (seen) seen.Add(request.RequestUri!);
            return Answer(request, token);
        }
    }
}
