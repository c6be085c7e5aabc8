using Tessera.Engine.Core;

namespace Tessera.Feedback.Feedbacks;

/// <summary>
/// One step of a <see cref="FeedbackPlayer"/>: after <see cref="Delay"/> seconds it runs for
/// <see cref="Duration"/> seconds with its easing. Feedbacks are components so a template copy remaps
/// their targets to the copy's own objects.
/// </summary>
public abstract class FeedbackStep : Component
{
    public float Delay;
    public float Duration = 0.3f;
    public Ease Easing = Ease.Linear;

    /// <summary>The object acted on; null for the player's own object.</summary>
    public SceneObject? Target;

    [Runtime] public bool HasBegun;
    [Runtime] public bool HasEnded;

    /// <summary>True once one of its callbacks threw in this play; the player skips it until it plays again.</summary>
    [Runtime] public bool HasFailed;

    protected SceneObject TargetObject => Target ?? Object;

    /// <summary>Delay plus duration.</summary>
    public float EndTime => Delay + Math.Max(0, Duration);

    internal void Reset()
    {
        HasBegun = false;
        HasEnded = false;
        HasFailed = false;
    }

    /// <summary>Records what the feedback needs before playing (its starting state).</summary>
    protected internal virtual void Initialize() { }

    /// <summary>Runs when the delay is over.</summary>
    protected internal virtual void Begin() { }

    /// <summary>Applies an eased progress from 0 to 1.</summary>
    protected internal virtual void Apply(float progress) { }

    /// <summary>Runs once when the duration is over.</summary>
    protected internal virtual void End() { }
}
