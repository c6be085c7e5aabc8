using Tessera.Ads;
using Tessera.Engine.App;
using Tessera.Engine.Hosting;
using Tessera.Game.Ads;
using Tessera.Game.Content;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;
using Tessera.Game.Scenes;
using Tessera.Services;

namespace Tessera.Game;

/// <summary>
/// What the game's scenes are built from, made once per run by the desktop program (or a test) and handed to the
/// scene builders: the authored content, the theme with its pictures, the browser opener, the hosted-services kit,
/// the coin gate and the ads mediation kit. Nothing here is static, so each test builds its own. Main thread only.
/// </summary>
public sealed class GameContext : IDisposable
{
    private readonly Func<EngineHost, GameContext, GameServices> _createServices;

    /// <param name="createServices">Makes the kit for a host; by default the kit on <see cref="ServicesAddress"/>'s
    /// server when one is given, else the embedded kit on a SQLite database in the host's data folder, either logging
    /// into the host's log.</param>
    public GameContext(GameContent content, GameTheme? theme = null, Func<EngineHost, GameContext, GameServices>? createServices = null)
    {
        Content = content ?? throw new ArgumentNullException(nameof(content));
        Theme = theme ?? new GameTheme();
        _createServices = createServices ?? CreateDefaultServices;
    }

    /// <summary>Reads the content from the assets folder; a missing or malformed asset throws <see cref="AssetException"/>.</summary>
    public static GameContext Load(string assetsFolder, Uri? servicesAddress = null) =>
        new(GameContent.Load(assetsFolder)) { ServicesAddress = servicesAddress };

    public GameContent Content { get; }

    public GameTheme Theme { get; }

    /// <summary>Opens web addresses for the services' sign-in; null uses the engine host's own browser.</summary>
    public IBrowser? Browser { get; init; }

    /// <summary>Puts the operations on the hosted coin balance in one line, for every scene's coin client and the buy flow.</summary>
    public CoinBalanceGate CoinGate { get; } = new();

    /// <summary>The services server the default kit talks to; null keeps the services embedded in the data folder.</summary>
    public Uri? ServicesAddress { get; init; }

    /// <summary>The hosted-services kit, once <see cref="StartServices"/> made it.</summary>
    public GameServices? Services { get; private set; }

    /// <summary>Where the owned-skins query reads the hosted inventory: the kit's economy once it is started, or what a
    /// test gives; null while neither is there.</summary>
    public IPlayerInventoryReader? InventoryReader { get; init; }

    /// <summary>The inventory the player data reads: the one given, else the started kit's economy.</summary>
    internal IPlayerInventoryReader? CurrentInventoryReader => InventoryReader ?? _economyReader;

    private EconomyInventoryReader? _economyReader;

    /// <summary>The clock of the ads kit and of its countdowns: real time unless a test gives its own.</summary>
    public TimeProvider AdsTime { get; init; } = TimeProvider.System;

    /// <summary>The ads kit's settings; null for the kit's built-in ones.</summary>
    public AdsSettings? AdsSettings { get; init; }

    /// <summary>Runs on the new kit before anything uses it, so a test can set its faults and delays.</summary>
    public Action<AdsKit>? ConfigureAds { get; init; }

    /// <summary>The ads kit, once <see cref="StartAds"/> made it.</summary>
    public GameAds? Ads { get; private set; }

    private EngineHost? _adsHost;

    /// <summary>
    /// Makes the ads kit for this host, once; later calls for the same host return the same kit. It posts its
    /// callbacks to the host's main thread and draws on a canvas of its own above the scenes.
    /// </summary>
    public GameAds StartAds(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Ads is not null && ReferenceEquals(_adsHost, host))
        {
            return Ads;
        }

        var presenter = new ScreenAdPresenter(host, Theme, AdsTime);
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(host.MainThread);
        AdsKit kit;
        try
        {
            kit = new AdsKit(AdsSettings ?? Tessera.Ads.AdsSettings.LoadDefault(), presenter, AdsTime);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        ConfigureAds?.Invoke(kit);
        Ads = new GameAds(kit, host.Log) { Presenter = presenter };
        _adsHost = host;
        return Ads;
    }

    /// <summary>
    /// Makes the services kit for this host, once; later calls return the same kit. It is not made at start-up:
    /// the embedded kit opens a database in the data folder, which only the services start-up needs.
    /// </summary>
    public GameServices StartServices(EngineHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (Services is null)
        {
            Services = _createServices(host, this);
            _economyReader = new EconomyInventoryReader(Services.Economy);
        }

        return Services;
    }

    /// <summary>
    /// Opens an address in the browser of this context, else the host's. The task completes false on the main thread
    /// when no browser took the address (logged); the caller tells the player.
    /// </summary>
    public Task<bool> OpenInBrowser(EngineHost host, string address)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            host.Log.Error($"Refused to open '{address}': it is not an absolute address.");
            return Task.FromResult(false);
        }

        var opening = (Browser ?? host.Browser).Open(uri);
        if (opening.IsCompleted)
        {
            return Task.FromResult(opening.IsCompletedSuccessfully && opening.Result);
        }

        // The browser may answer on another thread; the game hears it on its own.
        var answer = new TaskCompletionSource<bool>();
        opening.ContinueWith(
            done => host.MainThread.Post(_ => answer.TrySetResult(done.IsCompletedSuccessfully && done.Result), null),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return answer.Task;
    }

    /// <summary>Raised on the main thread when no browser took a page of the services' own sign-in, with its address.</summary>
    public event Action<string>? SignInPageNotOpened;

    /// <summary>The services kit's browser opener: its sign-in pages, whose failure <see cref="SignInPageNotOpened"/> tells.</summary>
    public void OpenSignInPage(EngineHost host, string address)
    {
        ArgumentNullException.ThrowIfNull(host);
        var opening = OpenInBrowser(host, address);
        if (opening.IsCompleted)
        {
            // Told a frame later: the kit is still inside the call that opens the page.
            host.MainThread.Post(_ => Report(opening.Result), null);
        }
        else
        {
            opening.ContinueWith(done => Report(done.Result), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        }

        void Report(bool opened)
        {
            if (!opened)
            {
                SignInPageNotOpened?.Invoke(address);
            }
        }
    }

    public void Dispose()
    {
        Services?.Dispose();
        Services = null;
        _economyReader = null;
    }

    private static GameServices CreateDefaultServices(EngineHost host, GameContext context) => context.ServicesAddress is { } server
        ? GameServices.CreateRemote(server, host.App.DataFolder, new EngineServiceLog(host.Log), address => context.OpenSignInPage(host, address))
        : GameServices.CreateEmbedded(host.App.DataFolder, new EngineServiceLog(host.Log), address => context.OpenSignInPage(host, address));
}
