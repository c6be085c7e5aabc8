namespace Tessera.Feedback.Feedbacks;

/// <summary>Destroys the target (by default the player's own object) when its delay is over.</summary>
public sealed class DestroyFeedback : FeedbackStep
{
    public DestroyFeedback() => Duration = 0;

    protected internal override void Begin() => Host.Destroy(TargetObject);
}
