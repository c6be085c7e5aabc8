using System.Net;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Game.Economics.DTO;
using Tessera.Game.OrviaServices;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Game.Tests.Support;
using Tessera.Services;

namespace Tessera.Game.Tests.Accounts;

/// <summary>
/// The game's road to the main menu with its account corner, a recording browser opener, an HTTP client that
/// plays the player's browser on the sign-in page, and every notice shown, in order.
/// </summary>
internal sealed class AccountRun : IDisposable
{
    private readonly HashSet<SceneObject> _seen = [];

    public AccountRun(Action<GameServices>? configure = null)
    {
        Road = new RoadRun(configure: configure);
        ToMainMenu();
    }

    public RoadRun Road { get; }

    public AccountParts Account => Road.Menu.Account;

    /// <summary>The notices shown since this launch began.</summary>
    public List<string> Notices { get; } = [];

    public PageBrowser Browser { get; } = new();

    /// <summary>Every address the game asked the system browser to open.</summary>
    public IReadOnlyList<Uri> Opened => Road.Host.Browser.Requested;

    public IEnumerable<Uri> SignInPages => Opened.Where(address => address.AbsolutePath == "/signin");

    public void Click(Button button) => Road.Host.Click(button.Object);

    /// <summary>Runs frames, noting each new notice, until <paramref name="done"/> holds.</summary>
    public void Until(Func<bool> done, string what) => Road.Host.PumpUntil(() =>
    {
        Collect();
        return done();
    }, what);

    /// <summary>Runs frames for a while of game time, noting notices; for what must not happen.</summary>
    public void For(float seconds)
    {
        for (var i = 0; i < seconds * 60; i++)
        {
            Road.Host.Step();
            Collect();
        }
    }

    public void UntilNotice(string text) => Until(() => Notices.Contains(text), $"the notice '{text}' was shown");

    /// <summary>Presses link account and signs in on the page that opens; waits for the page's answer.</summary>
    public HttpStatusCode LinkThroughBrowser(string name, string password, bool signUp)
    {
        var before = SignInPages.Count();
        Click(Account.Settings);
        Click(Account.LinkAccount);
        Until(() => SignInPages.Count() > before, "the sign-in page was opened");
        var page = Browser.SignInAsync(SignInPages.Last(), name, password, signUp);
        Until(() => page.IsCompleted, "the page answered");
        return page.GetAwaiter().GetResult();
    }

    /// <summary>A launch of the game on the same data folder, up to the main menu; the notices start afresh.</summary>
    /// <summary>Makes a virtual purchase straight in the kit for the player signed in, as another device would.</summary>
    public void Buy(string purchaseId)
    {
        var economy = Road.Kit.Economy;
        Task.Run(async () =>
        {
            await economy.SyncConfigurationAsync();
            await economy.PurchaseAsync(economy.GetVirtualPurchases().Single(purchase => purchase.Id == purchaseId));
        }).GetAwaiter().GetResult();
    }

    /// <summary>The player data's owned-skins answer, the frames run until it arrives.</summary>
    public List<SkinDTO> OwnedSkins()
    {
        var query = PlayerDataManager.Instance!.GetPlayerOwnedSkinsAsync();
        Until(() => query.IsCompleted, "the owned skins were read");
        return query.GetAwaiter().GetResult();
    }

    public void Relaunch()
    {
        Notices.Clear();
        _seen.Clear();
        Road.Relaunch();
        ToMainMenu();
    }

    public void Dispose()
    {
        Browser.Dispose();
        Road.Dispose();
    }

    private void ToMainMenu()
    {
        Road.UntilMainMenu();
        // The menu switches the log off outside the development switch, as a build does; these tests read it.
        Road.Host.Log.Enabled = true;
    }

    private void Collect()
    {
        if (!Road.Menu.Canvas.Exists)
        {
            return;
        }

        foreach (var child in Road.Menu.Canvas.Children)
        {
            if (child.FindChild("ErrorText")?.GetComponent<Label>() is { } label && _seen.Add(child))
            {
                Notices.Add(label.Text);
            }
        }
    }
}

/// <summary>Plays the system browser on the sign-in page: opens it (keeping its cookie), then posts the form from it.</summary>
internal sealed class PageBrowser : IDisposable
{
    private readonly HttpClient _client = new(new HttpClientHandler { CookieContainer = new CookieContainer(), AllowAutoRedirect = false });

    public Task<HttpStatusCode> SignInAsync(Uri page, string name, string password, bool signUp) => Task.Run(async () =>
    {
        using var opened = await _client.GetAsync(page);
        opened.EnsureSuccessStatusCode();
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(page, "/signin"))
        {
            Content = new FormUrlEncodedContent(new Dictionary<string, string>
            {
                ["state"] = WebUtility.UrlDecode(page.Query["?state=".Length..]),
                ["name"] = name,
                ["password"] = password,
                ["action"] = signUp ? "signup" : "signin",
            }),
        };
        request.Headers.Add("Origin", page.GetLeftPart(UriPartial.Authority));
        using var answer = await _client.SendAsync(request);
        return answer.StatusCode;
    });

    public void Dispose() => _client.Dispose();
}
