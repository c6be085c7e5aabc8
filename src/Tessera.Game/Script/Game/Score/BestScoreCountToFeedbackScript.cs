using Tessera.Engine.Core;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Economics;
using Tessera.Game.OrviaServices;

namespace Tessera.Game.Score;

/// <summary>Hands the best score to a count-up feedback as its target; playing it is the feedback's own business.</summary>
public sealed class BestScoreCountToFeedbackScript : Component
{
    public FeedbackPlayer? countToFeedBack;

    [Runtime] public long bestScore;

    protected override void OnCreated()
    {
        bestScore = PlayerDataManager.Instance!.BestScore;
        SetCountTo();
    }

    protected override void OnEnabled() => PersistenceEvents.OnPlayerBestScoreUpdateDisplay += UpdateDisplayBestScore;

    protected override void OnDisabled() => PersistenceEvents.OnPlayerBestScoreUpdateDisplay -= UpdateDisplayBestScore;

    public void UpdateDisplayBestScore()
    {
        bestScore = PlayerDataManager.Instance!.BestScore;
        SetCountTo();
    }

    // The whole 64-bit score is converted on every path, so a large best score never turns negative.
    private void SetCountTo()
    {
        if (countToFeedBack?.Find<CountUpFeedback>() is { } countUp)
        {
            countUp.CountTo = bestScore;
        }
    }
}
