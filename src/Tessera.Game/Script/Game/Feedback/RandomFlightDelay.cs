using Tessera.Engine.Core;
using Tessera.Feedback.Feedbacks;

namespace Tessera.Game.Feedback;

/// <summary>Content helper: holds a coin's flight back by a random moment, so a burst of coins arrives one by one.</summary>
public sealed class RandomFlightDelay : Component
{
    public List<FeedbackStep> steps = [];
    public float maxExtraDelay;

    protected override void OnCreated()
    {
        var extra = Host.Random.Range(0f, maxExtraDelay);
        foreach (var step in steps)
        {
            step.Delay += extra;
        }
    }
}
