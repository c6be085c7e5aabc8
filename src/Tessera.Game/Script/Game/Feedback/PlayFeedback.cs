using Tessera.Engine.Core;
using Tessera.Feedback;

namespace Tessera.Game.Feedback;

/// <summary>
/// Content helper: plays a part's authored feedback from one lifecycle hook. Its kinds differ only in the
/// hook, so a part says when its feedback runs by the kind it adds.
/// </summary>
public abstract class PlayFeedback : Component
{
    public FeedbackPlayer? feedback;

    protected void PlayNow() => feedback?.Play();
}
