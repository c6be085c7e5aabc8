using Tessera.Engine.Core;
using Tessera.Feedback;

namespace Tessera.Game.Feedback;

/// <summary>
/// Content helper: plays a part's authored feedback from one lifecycle hook. The kinds below differ only in the
/// hook, so a part says when its feedback runs by the kind it adds.
/// </summary>
public abstract class PlayFeedback : Component
{
    public FeedbackPlayer? feedback;

    protected void PlayNow() => feedback?.Play();
}

/// <summary>Plays the feedback each time the part is shown.</summary>
public sealed class PlayFeedbackOnEnable : PlayFeedback
{
    protected override void OnEnabled() => PlayNow();
}

/// <summary>Plays the feedback once, as soon as the part starts (a popup, a coin).</summary>
public sealed class PlayFeedbackOnStart : PlayFeedback
{
    protected override void OnStarted() => PlayNow();
}
