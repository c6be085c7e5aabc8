namespace Tessera.Game.Feedback;

/// <summary>Plays the feedback each time the part is shown.</summary>
public sealed class PlayFeedbackOnEnable : PlayFeedback
{
    protected override void OnEnabled() => PlayNow();
}
