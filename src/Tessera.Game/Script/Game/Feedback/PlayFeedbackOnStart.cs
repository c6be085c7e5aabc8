namespace Tessera.Game.Feedback;

/// <summary>Plays the feedback once, as soon as the part starts (a popup, a coin).</summary>
public sealed class PlayFeedbackOnStart : PlayFeedback
{
    protected override void OnStarted() => PlayNow();
}
