using System.Net;
using Tessera.Services.Accounts;

namespace Tessera.Services.Tests.Support;

/// <summary>
/// Makes an HttpClient act like a browser on the loopback pages: it keeps their cookies and sends
/// the page's own Origin with every form it posts, unless the request already names one or opts out.
/// </summary>
internal sealed class BrowserHandler() : DelegatingHandler(new HttpClientHandler { CookieContainer = new CookieContainer() })
{
    public static readonly HttpRequestOptionsKey<bool> WithoutOrigin = new("WithoutOrigin");

    public static HttpClient NewBrowser() => new(new BrowserHandler());

    protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        var optedOut = request.Options.TryGetValue(WithoutOrigin, out var without) && without;
        if (request.Method == HttpMethod.Post && !optedOut && !request.Headers.Contains("Origin"))
        {
            request.Headers.Add("Origin", request.RequestUri!.GetLeftPart(UriPartial.Authority));
        }

        return base.SendAsync(request, cancellationToken);
    }
}

/// <summary>Stands in for the system's view of who owns a connection: the game's user until told otherwise.</summary>
internal sealed class SwitchablePeerCheck : ILoopbackPeerCheck
{
    public bool OtherUser { get; set; }

    public PeerOwner Check(IPEndPoint server, IPEndPoint client) => OtherUser ? PeerOwner.OtherUser : PeerOwner.SameUser;
}
