using Tessera.Engine.Core;
using Tessera.Feedback.Loading;
using Tessera.Game.Economics;
using Tessera.Game.Loading;

namespace Tessera.Game;

/// <summary>
/// Scene changes the player asks for: save to the hosted services, then change through the transition scene.
/// Outside the development switch the first one created switches the engine's log off for the rest of the run.
/// </summary>
public sealed class MenuButtons : Component
{
    protected override void OnCreated()
    {
        if (!Host.App.IsEditor)
        {
            Host.Log.Enabled = false;
        }
    }

    public void LoadScene(string name)
    {
        Log.Info("Loading Scene " + name);
        PersistenceEvents.ForceSaveToCloud?.Invoke();
        SceneLoader.For(Host).LoadScene(name, GameSceneLoads.Settings);
    }
}
