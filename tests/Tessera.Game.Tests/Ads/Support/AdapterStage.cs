/*
 * Sets up ads adapters on a headless host for tests that need no full game screen. The constructor
 * only registers the scenes; Load builds one of them, and building an adapter starts the ads on
 * the shared context. Run then moves the manual clock and the host together, while the recorders
 * and the log gather what happened. The context outlives a scene change, so a show can go on after
 * its adapter's scene is gone.
 */
using Tessera.Ads;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Game.Ads;
using Tessera.Game.OrviaServices;
using Tessera.Game.Tests.Support;
using Tessera.Tests.Shared;

namespace Tessera.Game.Tests.Ads.Support;

/// <summary>
/// Adapters on a headless host and a kit of test placements on a manual clock. The scene "Adapter" holds the player
/// data and one adapter; "Pair" holds two adapters on the same names; "Empty" holds none.
/// </summary>
internal sealed class AdapterStage : IDisposable
{
    public const string Banner = "Banner";
    public const string GameRewarded = "GameRewarded";
    public const string ShopRewarded = "ShopRewarded";

    public const string SettingsJson = """
        {
          "consentFormProvider": "Test consent",
          "initialisationDelaySeconds": 0.5,
          "placements": [
            { "name": "Banner", "kind": "banner", "loadDelaySeconds": 1 },
            { "name": "GameRewarded", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5, "allowSkip": false },
            { "name": "ShopRewarded", "kind": "rewarded", "loadDelaySeconds": 1, "countdownSeconds": 5, "allowSkip": true }
          ]
        }
        """;

    /// <summary>
    /// Different rewarded names make the adapters ask for placements other than those in the
    /// default settings. The configure action is handed to the context for setting up the kit, for
    /// example with faults.
    /// </summary>
    public AdapterStage(string? settingsJson = null, Action<AdsKit>? configure = null, string gameRewarded = GameRewarded, string shopRewarded = ShopRewarded)
    {
        Context = new GameContext(GameTable.Content)
        {
            AdsTime = Time,
            AdsSettings = AdsSettings.Parse(settingsJson ?? SettingsJson),
            ConfigureAds = configure,
        };
        // These builders run on Load, not here, so Adapter stays null until a scene with an
        // adapter is loaded. Loading "Empty" leaves it pointing at the last adapter built.
        var scenes = new SceneBuildList()
            .Add("Adapter", scene =>
            {
                scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = Context;
                Adapter = AddAdapter(scene, gameRewarded, shopRewarded);
            })
            .Add("Pair", scene =>
            {
                Adapter = AddAdapter(scene, gameRewarded, shopRewarded);
                Second = AddAdapter(scene, gameRewarded, shopRewarded);
            })
            .Add("Empty", scene => scene.CreateObject("Nothing"));
        Host = new HeadlessHost(scenes);
        Events = new EventRecorder();
        // Both recorders write to one list, which keeps the order of raises across the two
        // channels.
        AdsEvents = new AdsEventRecorder(Events.Raised);
    }

    public ManualTimeProvider Time { get; } = new();

    public GameContext Context { get; }

    public HeadlessHost Host { get; }

    public ThisAdsManager Adapter { get; private set; } = null!;

    public ThisAdsManager? Second { get; private set; }

    public EventRecorder Events { get; }

    public AdsEventRecorder AdsEvents { get; }

    /// <summary>
    /// Needs a loaded scene with an adapter, since StartAds is first called there.
    /// </summary>
    public AdsKit Kit => Context.Ads!.Kit;

    public ScreenAdPresenter Presenter => Context.Ads!.Presenter!;

    public AdapterStage Load(string scene = "Adapter")
    {
        Host.Load(scene);
        return this;
    }

    /// <summary>Lets time pass for the kit and the host alike, a frame at a time.</summary>
    public void Run(double seconds)
    {
        const float Frame = HeadlessHost.DefaultFrame;
        // One frame passes before the clock moves, so even Run(0) steps the host once.
        Host.Step();
        // Time moves in whole frames and rounds up: with a frame of 0.25 s, Run(0.6) would move
        // 0.75 s. The small tolerance keeps a tiny rounding error in the sum from adding a frame.
        for (var passed = 0.0; passed < seconds - 1e-9; passed += Frame)
        {
            // The clock goes first, so timers that fall due have fired before the host's frame
            // runs.
            Time.Advance(TimeSpan.FromSeconds(Frame));
            Host.Step(1, Frame);
        }
    }

    /// <summary>The log lines of the adapters and the kit's reports, in order.</summary>
    public List<string> Lines() => [.. Host.Log.Entries.Select(entry => entry.Message)];

    public int Count(string line) => Lines().Count(written => written == line);

    public void Dispose()
    {
        // The channels are static, so the recorder must detach or it would go on hearing later
        // tests.
        AdsEvents.Dispose();
        Events.Dispose();
        Host.Dispose();
        Context.Dispose();
    }

    private ThisAdsManager AddAdapter(Scene scene, string gameRewarded, string shopRewarded)
    {
        var adapter = scene.CreateObject("Ads").Add<ThisAdsManager>();
        (adapter.gameBannerAdID, adapter.gameRewardedAdID, adapter.shopRewardedAdID) = (Banner, gameRewarded, shopRewarded);
        adapter.Ads = Context.StartAds(scene.Host);
        return adapter;
    }
}
