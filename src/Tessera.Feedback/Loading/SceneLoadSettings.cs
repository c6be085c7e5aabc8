namespace Tessera.Feedback.Loading;

/// <summary>How the background loading is scheduled; the engine builds scenes on its main thread, so only the top one is honoured.</summary>
public enum LoadingThreadPriority
{
    Low,
    BelowNormal,
    Normal,
    High,
}

/// <summary>Fade in (transition covers the old scene), then out (it uncovers the new one); or the other way round.</summary>
public enum LoadingFadeMode
{
    FadeInThenOut,
    FadeOutThenIn,
}

/// <summary>Which scenes open before the change are unloaded.</summary>
public enum LoadingUnloadMode
{
    None,
    ActiveScene,
    AllScenes,
}

/// <summary>
/// Everything one scene change through a transition scene is told. Times are seconds of real time, so a time
/// scale of 0 cannot hold a transition.
/// </summary>
public sealed record SceneLoadSettings
{
    public required string TransitionSceneName { get; init; }

    public LoadingThreadPriority Priority { get; init; } = LoadingThreadPriority.High;

    /// <summary>Both scenes must be in the build list, else the load is refused with an error log.</summary>
    public bool SecureLoad { get; init; } = true;

    public bool InterpolateProgress { get; init; } = true;

    /// <summary>How fast the reported progress follows the real one: the range 0 to 1 per second.</summary>
    public float ProgressInterpolationSpeed { get; init; } = 5f;

    public float BeforeEntryFadeDelay { get; init; }

    public float EntryFadeDuration { get; init; } = 0.25f;

    public float AfterEntryFadeDelay { get; init; } = 0.1f;

    public float BeforeSceneActivationDelay { get; init; } = 0.25f;

    public float AfterSceneActivationDelay { get; init; }

    public float ExitFadeDuration { get; init; } = 0.2f;

    /// <summary>Null: the loader's default curve.</summary>
    public Ease? EntryFadeCurve { get; init; }

    public Ease? ExitFadeCurve { get; init; }

    public LoadingFadeMode FadeMode { get; init; } = LoadingFadeMode.FadeInThenOut;

    public LoadingUnloadMode UnloadMode { get; init; } = LoadingUnloadMode.AllScenes;

    /// <summary>A scene that takes the objects created during the load; empty for none, the only choice the loader
    /// carries out (objects created meanwhile join the first open scene, as always).</summary>
    public string AntiSpillSceneName { get; init; } = "";

    /// <summary>Artificial loading speed steps; empty for none, the only choice the loader carries out.</summary>
    public IReadOnlyList<float> SpeedIntervals { get; init; } = [];

    public bool DebugOutput { get; init; }
}
