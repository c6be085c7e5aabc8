using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Feedback.Feedbacks;

/// <summary>Flies the target from where it is when the flight begins to the world position of <see cref="Destination"/>.</summary>
public sealed class MoveToTargetFeedback : FeedbackStep
{
    public SceneObject? Destination;

    /// <summary>Height of the arc above the straight line, in canvas units.</summary>
    public float ArcHeight;

    [Runtime] public Vector3 StartPosition;

    protected internal override void Begin() => StartPosition = TargetObject.Transform.Position;

    protected internal override void Apply(float progress)
    {
        if (Destination is null || Destination.IsDestroyed)
        {
            return;
        }

        var end = Destination.Transform.Position;
        var point = Vector3.Lerp(StartPosition, end, progress);
        point.Y += ArcHeight * 4 * progress * (1 - progress);
        TargetObject.Transform.Position = point;
    }

    protected internal override void End() => Apply(1);
}
