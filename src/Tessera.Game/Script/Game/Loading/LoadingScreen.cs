using System.Collections;
using Tessera.Engine.Core;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;
using Tessera.Feedback.Loading;

namespace Tessera.Game.Loading;

/// <summary>
/// The status line of the scene the app opens on: each loading event writes its text, and once the coin balance
/// has arrived the screen waits 2 s of game time and changes to the main menu. A failure text stays: nothing
/// retries. Main thread only.
/// </summary>
public sealed class LoadingScreen : Component
{
    public const float MainMenuDelaySeconds = 2f;

    public Label? MessageLog;

    protected override void OnEnabled()
    {
        LoadingEvents.LSignInAnonymouslySucceeded += LSignInAnonymouslySucceeded;
        LoadingEvents.LSignInLinkedSucceeded += LSignInLinkedSucceeded;
        LoadingEvents.LSignInFailed += LSignInFailed;
        LoadingEvents.LAssetsLoadedSucceded += LAssetsLoadedSucceded;
        LoadingEvents.LAssetsLoadedFailed += LAssetsLoadedFailed;
    }

    protected override void OnDisabled()
    {
        LoadingEvents.LSignInAnonymouslySucceeded -= LSignInAnonymouslySucceeded;
        LoadingEvents.LSignInLinkedSucceeded -= LSignInLinkedSucceeded;
        LoadingEvents.LSignInFailed -= LSignInFailed;
        LoadingEvents.LAssetsLoadedSucceded -= LAssetsLoadedSucceded;
        LoadingEvents.LAssetsLoadedFailed -= LAssetsLoadedFailed;
    }

    public void LSignInAnonymouslySucceeded() => LogMessageToUser("Signed in successfully.");

    public void LSignInLinkedSucceeded() => LogMessageToUser("Signed in successfully.");

    public void LSignInFailed() => LogMessageToUser("Failed to sign in, Check your internet connection.");

    public void LAssetsLoadedSucceded()
    {
        LogMessageToUser("Assets loaded successfully.");
        StartRoutine(LoadSceneWithDelay());
    }

    public void LAssetsLoadedFailed() => LogMessageToUser("Failed to load assets. Please restart the game.");

    public IEnumerator LoadSceneWithDelay()
    {
        yield return new WaitSeconds(MainMenuDelaySeconds);
        LoadScene();
    }

    public void LoadScene() => SceneLoader.For(Host).LoadScene(GameSceneLoads.MainMenuScene, GameSceneLoads.Settings);

    public void LogMessageToUser(string message)
    {
        if (MessageLog is not null)
        {
            MessageLog.Text = message;
        }
    }
}
