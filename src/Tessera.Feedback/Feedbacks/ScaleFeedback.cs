using System.Numerics;

namespace Tessera.Feedback.Feedbacks;

/// <summary>Scales the target from one scale to another; a pop shrinks to nothing and hides.</summary>
public sealed class ScaleFeedback : FeedbackStep
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.Zero;

    /// <summary>Deactivates the target at the end.</summary>
    public bool HideAtEnd;

    /// <summary>Puts the target back at <see cref="From"/> after hiding it, so it shows whole when next activated.</summary>
    public bool RestoreAtEnd;

    protected internal override void Begin() => TargetObject.Transform.LocalScale = From;

    protected internal override void Apply(float progress) =>
        TargetObject.Transform.LocalScale = Vector3.Lerp(From, To, progress);

    protected internal override void End()
    {
        TargetObject.Transform.LocalScale = To;
        if (HideAtEnd)
        {
            TargetObject.SetActive(false);
        }

        if (RestoreAtEnd)
        {
            TargetObject.Transform.LocalScale = From;
        }
    }
}
