/*
 * Blends a group's alpha between two values by the eased progress it is given.
 */
using Tessera.Engine.UI;

namespace Tessera.Feedback.Feedbacks;

/// <summary>Fades a group from one alpha to another.</summary>
public sealed class FadeFeedback : FeedbackStep
{
    public GroupAlpha? Group;
    public float From = 1f;
    public float To;

    protected internal override void Apply(float progress)
    {
        if (Group is not null)
        {
            Group.Alpha = From + ((To - From) * progress);
        }
    }

    /// <summary>
    /// The player calls End instead of Apply at full progress.
    /// </summary>
    protected internal override void End() => Apply(1);
}
