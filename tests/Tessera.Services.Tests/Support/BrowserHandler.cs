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

/// <summary>The sign-in page's form as the page posts it: the button pressed is its "action".</summary>
internal static class SignInForm
{
    public static async Task<HttpResponseMessage> PostAsync(HttpClient browser, Uri address, string state, string name, string password,
        string? origin = null, bool withoutOrigin = false, bool signUp = false)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address, "/signin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["state"] = state,
                ["name"] = name,
                ["password"] = password,
                ["action"] = signUp ? "signup" : "signin",
            }),
        };
        if (origin is not null)
        {
            request.Headers.Add("Origin", origin);
        }

        request.Options.Set(BrowserHandler.WithoutOrigin, withoutOrigin);
        return await browser.SendAsync(request);
    }

    /// <summary>The sign-in's state, as the page's address carries it.</summary>
    public static string StateOf(Uri address) => WebUtility.UrlDecode(address.Query["?state=".Length..]);
}
