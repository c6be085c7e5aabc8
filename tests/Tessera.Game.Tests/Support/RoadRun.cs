using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Feedback.Loading;
using Tessera.Game.Loading;
using Tessera.Game.OrviaServices;
using Tessera.Game.OrviaServices.PlayerAuthentication;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.PlayerData;
using Tessera.Services;
using Tessera.Services.Economy;

namespace Tessera.Game.Tests.Support;

/// <summary>
/// The game's own build list on a headless host whose services kit keeps its database in the host's data folder,
/// as the desktop program runs it; a restart is a second launch on the same folder with a new kit.
/// </summary>
internal sealed class RoadRun : IDisposable
{
    public const string Coins = "PLAYER_COINS";

    private readonly string? _configuration;
    private readonly Action<GameServices>? _configure;
    private readonly LoadingRecorder _loading = new();

    public RoadRun(bool isEditor = false, string? configuration = null, Action<GameServices>? configure = null, Action<string>? prepareDataFolder = null)
    {
        _configuration = configuration;
        _configure = configure;
        Context = SignInSupport.KitContext(configuration, configure);
        var scenes = new SceneBuildList()
            .Add(LoadingScreenScene.Name, scene => Loading = LoadingScreenScene.Build(scene, Context))
            .Add(MainMenuScene.Name, scene => Menu = MainMenuScene.Build(scene, Context))
            .Add(GameScene.Name, scene => Game = GameScene.Build(scene, Context))
            .Add(TransitionScene.Name, scene => Transition = TransitionScene.Build(scene, Context))
            .Add(LeaderboardScene.Name, scene => Leaderboard = LeaderboardScene.Build(scene, Context));
        Host = new HeadlessHost(scenes, isEditor: isEditor);
        prepareDataFolder?.Invoke(Host.DataFolder);
        Host.Load(LoadingScreenScene.Name);
    }

    public GameContext Context { get; private set; }

    public HeadlessHost Host { get; }

    public LoadingScreenParts Loading { get; private set; } = null!;

    public MainMenuParts Menu { get; private set; } = null!;

    public GameScreen Game { get; private set; } = null!;

    public TransitionParts Transition { get; private set; } = null!;

    public LeaderboardParts Leaderboard { get; private set; } = null!;

    /// <summary>The loading events and profile updates raised, in order.</summary>
    public List<string> Raised => _loading.Raised;

    public GameServices Kit => Context.Services ?? throw new InvalidOperationException("The services have not been started.");

    public SceneLoader Loader => SceneLoader.For(Host.Engine);

    public string[] OpenScenes => [.. Host.Scenes.OpenScenes.Select(scene => scene.Name)];

    /// <summary>Runs frames until the first coin balance has been read (or its read failed).</summary>
    public void UntilAssetsLoaded() =>
        Host.PumpUntil(() => Raised.Contains("LAssetsLoadedSucceded") || Raised.Contains("LAssetsLoadedFailed"), "the first balance read ended");

    /// <summary>Runs frames until the main menu is open and the transition has closed.</summary>
    public void UntilMainMenu() =>
        Host.PumpUntil(() => OpenScenes is [MainMenuScene.Name] && !Loader.IsBusy, "the main menu opened");

    /// <summary>Runs frames until no scene change is under way and <paramref name="scene"/> alone is open.</summary>
    public void UntilOnly(string scene) => Host.PumpUntil(() => OpenScenes.Length == 1 && OpenScenes[0] == scene && !Loader.IsBusy, $"'{scene}' opened");

    /// <summary>The hosted balance, read straight from the kit.</summary>
    public long HostedBalance() => HostedBalance(Kit);

    /// <summary>The hosted balance as <paramref name="kit"/> reads it.</summary>
    public static long HostedBalance(GameServices kit)
    {
        var economy = kit.Economy;
        return Task.Run(async () =>
        {
            await economy.SyncConfigurationAsync();
            return (await economy.GetCurrency(Coins)!.ReadBalanceAsync()).Balance;
        }).GetAwaiter().GetResult();
    }

    /// <summary>Sets the hosted balance straight in the kit, as another writer would.</summary>
    public void SetHostedBalance(long balance) =>
        Task.Run(() => Kit.Economy.SetBalanceAsync(Coins, balance)).GetAwaiter().GetResult();

    /// <summary>
    /// A second launch on the same data folder: the engine quits (politely, unless <paramref name="killed"/>, when
    /// every hosted call fails from now on, as for a process that is gone), a new kit is made, and the app opens
    /// on the loading screen again.
    /// </summary>
    public void Relaunch(bool killed = false) => Relaunch(killed, quitRuns: true);

    /// <summary>A second launch after the process was killed with no quit at all: only what was written to disk by
    /// the end of the last frame run is there; every hosted call of the old run fails from now on.</summary>
    public void RelaunchAfterKill() => Relaunch(killed: true, quitRuns: false);

    private void Relaunch(bool killed, bool quitRuns)
    {
        if (killed)
        {
            var gone = quitRuns
                ? new[] { Tessera.Services.Core.ServiceOperation.GetBalance, Tessera.Services.Core.ServiceOperation.SetBalance, Tessera.Services.Core.ServiceOperation.SyncConfiguration }
                : new[] { Tessera.Services.Core.ServiceOperation.GetBalance, Tessera.Services.Core.ServiceOperation.SetBalance, Tessera.Services.Core.ServiceOperation.SyncConfiguration, Tessera.Services.Core.ServiceOperation.CloudSave, Tessera.Services.Core.ServiceOperation.SubmitScore };
            foreach (var operation in gone)
            {
                Kit.Faults.Fail(operation, () => new InvalidOperationException("The process is gone."));
            }
        }

        if (quitRuns)
        {
            Host.Restart();
        }
        else
        {
            Host.RestartAfterKill();
        }

        Context.Dispose();
        Context = SignInSupport.KitContext(_configuration, _configure);
        Raised.Clear();
        Host.Load(LoadingScreenScene.Name);
    }

    public void Dispose()
    {
        _loading.Dispose();
        Host.Dispose();
        Context.Dispose();
    }

    private sealed class LoadingRecorder : IDisposable
    {
        private readonly Action _anonymous, _linked, _failed, _loaded, _loadFailed, _profile;

        public LoadingRecorder()
        {
            _anonymous = () => Raised.Add("LSignInAnonymouslySucceeded");
            _linked = () => Raised.Add("LSignInLinkedSucceeded");
            _failed = () => Raised.Add("LSignInFailed");
            _loaded = () => Raised.Add("LAssetsLoadedSucceded");
            _loadFailed = () => Raised.Add("LAssetsLoadedFailed");
            _profile = () => Raised.Add("PlayerProfileUpdated");
            Tessera.Game.Loading.LoadingEvents.LSignInAnonymouslySucceeded += _anonymous;
            Tessera.Game.Loading.LoadingEvents.LSignInLinkedSucceeded += _linked;
            Tessera.Game.Loading.LoadingEvents.LSignInFailed += _failed;
            Tessera.Game.Loading.LoadingEvents.LAssetsLoadedSucceded += _loaded;
            Tessera.Game.Loading.LoadingEvents.LAssetsLoadedFailed += _loadFailed;
            AuthenticationEvents.PlayerProfileUpdated += _profile;
        }

        public List<string> Raised { get; } = [];

        public void Dispose()
        {
            Tessera.Game.Loading.LoadingEvents.LSignInAnonymouslySucceeded -= _anonymous;
            Tessera.Game.Loading.LoadingEvents.LSignInLinkedSucceeded -= _linked;
            Tessera.Game.Loading.LoadingEvents.LSignInFailed -= _failed;
            Tessera.Game.Loading.LoadingEvents.LAssetsLoadedSucceded -= _loaded;
            Tessera.Game.Loading.LoadingEvents.LAssetsLoadedFailed -= _loadFailed;
            AuthenticationEvents.PlayerProfileUpdated -= _profile;
        }
    }
}
