using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Game.Ads;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;
using Tessera.Tests.Shared;

namespace Tessera.Game.Tests.Ads.Support;

/// <summary>
/// The real game scene on a headless host whose ads kit runs on a manual clock that moves with the frames, with
/// recorders for the board and ads channels. "Elsewhere" is a scene without ads, to leave the game screen for.
/// </summary>
internal sealed class AdsTable : IDisposable
{
    public const string Elsewhere = "Elsewhere";

    /// <summary>The built-in delays: the kit starts in 0.5 s, the continue's advertisement loads in 1.5 s more.</summary>
    public const double UntilReady = 2.1;

    public AdsTable(Action<AdsKit>? configure = null, string? settingsJson = null, bool isEditor = false)
    {
        Context = new GameContext(GameTable.Content)
        {
            AdsTime = Time,
            ConfigureAds = configure,
            AdsSettings = settingsJson is null ? null : AdsSettings.Parse(settingsJson),
        };
        var scenes = new SceneBuildList()
            .Add(GameScene.Name, scene => Screen = GameScene.Build(scene, Context))
            .Add(Elsewhere, scene => scene.CreateObject("Nothing"))
            .Add(MainMenuScene.Name, scene => scene.CreateObject("Menu"))
            .Add(TransitionScene.Name, scene => TransitionScene.Build(scene, Context));
        Host = new HeadlessHost(scenes, isEditor: isEditor);
        Host.Load(GameScene.Name);
        // The scene's menu button switches the log off outside the development switch, as in a build; these tests read it.
        Host.Log.Enabled = true;
        Events = new EventRecorder();
        AdsEvents = new AdsEventRecorder(Events.Raised);
    }

    public ManualTimeProvider Time { get; } = new();

    public GameContext Context { get; }

    public HeadlessHost Host { get; }

    public GameScreen Screen { get; private set; } = null!;

    public EventRecorder Events { get; }

    public AdsEventRecorder AdsEvents { get; }

    public AdsKit Kit => Context.Ads!.Kit;

    public ScreenAdPresenter Presenter => Context.Ads!.Presenter!;

    public GameOverParts GameOver => Screen.GameOver;

    /// <summary>Lets time pass for the kit and the host alike, a frame at a time.</summary>
    public void Run(double seconds)
    {
        const float Frame = HeadlessHost.DefaultFrame;
        for (var passed = 0.0; passed < seconds - 1e-9; passed += Frame)
        {
            Time.Advance(TimeSpan.FromSeconds(Frame));
            Host.Step(1, Frame);
        }
    }

    public void Load(string scene)
    {
        Host.Load(scene);
        Host.Step();
    }

    /// <summary>Clicks the middle of a part, as the player would; a part under something else gets nothing.</summary>
    public void Click(SceneObject target) => Host.Click(target);

    public bool Shows(SceneObject part) => part.ActiveInHierarchy && part.Exists;

    /// <summary>The notices shown on the game canvas, by text.</summary>
    public List<string> Notices() =>
        [.. Screen.Canvas.Children.Where(child => child.FindChild("ErrorText") is not null).Select(child => child.FindChild("ErrorText")!.Get<Label>().Text)];

    public void Dispose()
    {
        AdsEvents.Dispose();
        Events.Dispose();
        Host.Dispose();
        Context.Dispose();
    }
}

/// <summary>Records the raises of the ads channel into a shared list, as "OnRewardedGameAdShowed" or "OnShowAdFailed".</summary>
internal sealed class AdsEventRecorder : IDisposable
{
    private readonly Action _showed;
    private readonly Action _failed;

    public AdsEventRecorder(List<string>? into = null)
    {
        Raised = into ?? [];
        _showed = () => Raised.Add("OnRewardedGameAdShowed");
        _failed = () => Raised.Add("OnShowAdFailed");
        Tessera.Game.Ads.AdsEvents.OnRewardedGameAdShowed += _showed;
        Tessera.Game.Ads.AdsEvents.OnShowAdFailed += _failed;
    }

    public List<string> Raised { get; }

    public void Dispose()
    {
        Tessera.Game.Ads.AdsEvents.OnRewardedGameAdShowed -= _showed;
        Tessera.Game.Ads.AdsEvents.OnShowAdFailed -= _failed;
    }
}
