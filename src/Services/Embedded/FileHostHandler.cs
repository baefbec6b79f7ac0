using System.Net;
using System.Net.Http.Headers;

namespace Steelbay.Services.FileHost;

/// <summary>
/// The embedded file host: requests under the base address are answered from the content folder in
/// process, without a server; every other request goes on to the inner handler (the network).
/// Give it to the engine's HTTP service and the game fetches its files the same way either way.
/// </summary>
public sealed class FileHostHandler : DelegatingHandler
{
    readonly Uri baseAddress;

    public FileHostHandler(FileHostResponder responder, Uri baseAddress, HttpMessageHandler? inner = null)
        : base(inner ?? new SocketsHttpHandler())
    {
        Responder = responder;
        string text = baseAddress.AbsoluteUri;
        this.baseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
    }

    public FileHostResponder Responder { get; }
    public Uri BaseAddress => baseAddress;

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
    {
        var uri = request.RequestUri;
        if (uri == null || !IsUnderBase(uri)) return await base.SendAsync(request, cancel).ConfigureAwait(false);
        if (request.Method != HttpMethod.Get && request.Method != HttpMethod.Head)
            return new HttpResponseMessage(HttpStatusCode.MethodNotAllowed) { RequestMessage = request };
        string relative = uri.AbsolutePath[(baseAddress.AbsolutePath.Length - 1)..];
        var answer = await Responder.RespondAsync(relative, cancel).ConfigureAwait(false);
        var response = new HttpResponseMessage((HttpStatusCode)answer.Status)
        {
            RequestMessage = request,
            Content = new ByteArrayContent(request.Method == HttpMethod.Head ? [] : answer.Body),
        };
        response.Content.Headers.ContentType = MediaTypeHeaderValue.Parse(answer.ContentType);
        return response;
    }

    bool IsUnderBase(Uri uri) =>
        string.Equals(uri.Scheme, baseAddress.Scheme, StringComparison.OrdinalIgnoreCase)
        && string.Equals(uri.Host, baseAddress.Host, StringComparison.OrdinalIgnoreCase)
        && uri.Port == baseAddress.Port
        && uri.AbsolutePath.StartsWith(baseAddress.AbsolutePath, StringComparison.Ordinal);
}
