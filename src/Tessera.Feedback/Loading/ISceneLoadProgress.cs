namespace Tessera.Feedback.Loading;

/// <summary>A component of a transition scene that shows how far a scene load has come.</summary>
public interface ISceneLoadProgress
{
    /// <summary>Progress from 0 to 1: the smoothed one when the settings interpolate, else the real one.</summary>
    void SetProgress(float newValue);
}

/// <summary>Marks the group that a transition scene fades in and out; without one the transition shows at once.</summary>
public sealed class SceneTransitionFader : Tessera.Engine.Core.Component
{
    public Tessera.Engine.UI.GroupAlpha? Group;
}
