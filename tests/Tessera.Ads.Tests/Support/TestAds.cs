using Tessera.Tests.Shared;

namespace Tessera.Ads.Tests.Support;

/// <summary>
/// A kit on a manual clock and a <see cref="QueueContext"/> that stands in for the main thread. The context is
/// current only while the kit is created, which is when the kit captures it.
/// </summary>
internal sealed class TestAds
{
    public const string Banner = "Banner";
    public const string Rewarded = "Rewarded";
    public const string Skippable = "Skippable";

    public const string SettingsJson = """
        {
          "consentFormProvider": "Test consent",
          "initialisationDelaySeconds": 0.5,
          "placements": [
            { "name": "Banner", "kind": "banner", "loadDelaySeconds": 1 },
            { "name": "Rewarded", "kind": "rewarded", "loadDelaySeconds": 2, "countdownSeconds": 5, "allowSkip": false },
            { "name": "Skippable", "kind": "rewarded", "loadDelaySeconds": 2, "countdownSeconds": 5, "allowSkip": true }
          ]
        }
        """;

    public TestAds(IAdPresenter? presenter = null, AdsSettings? settings = null)
    {
        Headless = new HeadlessAdPresenter(Time);
        Presenter = presenter ?? Headless;
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Main);
        try
        {
            Kit = new AdsKit(settings ?? AdsSettings.Parse(SettingsJson), Presenter, Time);
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(previous);
        }

        Kit.RegisterListener(Listener);
    }

    public QueueContext Main { get; } = new();

    public ManualTimeProvider Time { get; } = new();

    public HeadlessAdPresenter Headless { get; }

    public IAdPresenter Presenter { get; }

    public AdsKit Kit { get; }

    public RecordingListener Listener { get; } = new();

    public List<string> Log => Listener.Log;

    /// <summary>Lets time pass, then runs what reached the main thread.</summary>
    public void Run(double seconds = 0)
    {
        Time.AdvanceSeconds(seconds);
        Main.Pump();
    }

    public TestAds Initialised()
    {
        Kit.Initialise(Kit.ConsentFormProvider);
        Run(0.5);
        Assert.True(Kit.IsInitialised);
        return this;
    }

    public TestAds Loaded(string placementId)
    {
        Kit.Load(placementId);
        Run(2);
        Assert.Equal(PlacementState.ReadyToShow, Kit.GetPlacementState(placementId));
        return this;
    }

    /// <summary>The log since the last call, then forgets it.</summary>
    public string[] Take()
    {
        var lines = Log.ToArray();
        Log.Clear();
        return lines;
    }
}
