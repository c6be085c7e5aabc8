using Tessera.Engine.Core;
using Tessera.Feedback;

namespace Tessera.Game.Feedback;

/// <summary>Content helper: plays a part's authored feedback each time the part is shown.</summary>
public sealed class PlayFeedbackOnEnable : Component
{
    public FeedbackPlayer? feedback;

    protected override void OnEnabled() => feedback?.Play();
}
