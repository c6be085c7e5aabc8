using Tessera.Engine.Core;
using Tessera.Feedback;

namespace Tessera.Game.Feedback;

/// <summary>Content helper: plays a popup's authored feedback as soon as the popup starts.</summary>
public sealed class PlayFeedbackOnStart : Component
{
    public FeedbackPlayer? feedback;

    protected override void OnStarted() => feedback?.Play();
}
