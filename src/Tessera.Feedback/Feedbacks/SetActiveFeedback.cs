namespace Tessera.Feedback.Feedbacks;

/// <summary>Turns the target on or off when its delay is over.</summary>
public sealed class SetActiveFeedback : FeedbackStep
{
    public bool Active = true;

    public SetActiveFeedback() => Duration = 0;

    protected internal override void Begin() => TargetObject.SetActive(Active);
}
