/*
 * Gives LoadingScreen and MenuButtons the settings they pass to the scene loader, so both routes
 * to a new scene fade, wait and unload alike.
 */
using Tessera.Feedback.Loading;

namespace Tessera.Game.Loading;

/// <summary>The one set of settings every scene change of the game hands the scene loader.</summary>
public static class GameSceneLoads
{
    public const string MainMenuScene = "MainMenu";
    public const string TransitionScene = "KestroAdditiveLoadingScreen";

    /// <summary>
    /// Both callers share this one instance, so a change made to it at run time would reach later
    /// loads too. The non-zero fades and delays add up to 0.8: 0.25 + 0.1 + 0.25 + 0.2.
    /// </summary>
    public static readonly SceneLoadSettings Settings = new()
    {
        TransitionSceneName = TransitionScene,
        Priority = LoadingThreadPriority.High,
        SecureLoad = true,
        InterpolateProgress = true,
        ProgressInterpolationSpeed = 5f,
        BeforeEntryFadeDelay = 0f,
        EntryFadeDuration = 0.25f,
        AfterEntryFadeDelay = 0.1f,
        BeforeSceneActivationDelay = 0.25f,
        AfterSceneActivationDelay = 0f,
        ExitFadeDuration = 0.2f,
        EntryFadeCurve = null,
        ExitFadeCurve = null,
        FadeMode = LoadingFadeMode.FadeInThenOut,
        UnloadMode = LoadingUnloadMode.AllScenes,
        AntiSpillSceneName = "",
        SpeedIntervals = [],
        DebugOutput = false,
    };
}
