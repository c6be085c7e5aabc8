using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Ads;
using Tessera.Game.Score;
using Tessera.Game.Utility;
using Tessera.Game.Feedback;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game-over popup of the game scene: a darker panel over the whole canvas that keeps the board and the tray
/// from the pointer, and on it the popup with the final and the best score, the new-best mark, the continue button (which shows the game's rewarded advertisement)
/// and the give-up button. <see cref="GameAdsManager"/> shows and hides them.
/// </summary>
public static class GameOverPopup
{
    public const float Width = 860;
    public const float Height = 950;

    /// <summary>Where the popup's lower edge stands below the canvas's middle: about centred with and without the continue.</summary>
    public const float BottomY = -400;

    /// <summary>Writes the panel and the popup under <paramref name="canvas"/>; <paramref name="onGiveUp"/> is the give-up button's first listener.</summary>
    public static GameOverParts Build(UiNode canvas, GameTheme theme, ThisAdsManager ads, Action onGiveUp)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(theme);
        ArgumentNullException.ThrowIfNull(ads);
        ArgumentNullException.ThrowIfNull(onGiveUp);
        var root = canvas.Box("GameOver");
        var darker = root.Panel("DarkerPanel", theme.Backdrop).CatchesPointer();
        var popup = root.Column("GameOverPopup", Width, Height, spacing: theme.LargeSpacing, padding: 50).Face(theme.GameOverFace, theme.CardRadius);
        // As tall as what it shows: without the continue, or without the new-best mark, no gap is left. The face
        // grows and shrinks at its top, so the buttons keep their places whatever it shows.
        popup.Object.Add<FitHeightToChildren>();
        popup.Transform.Pivot = new Vector2(0.5f, 0);
        popup.Transform.AnchoredPosition = new Vector2(0, BottomY);
        // The popup's own face takes the hits on its gaps, so they do not fall through to the panel's edge.
        popup.CatchesPointer();
        popup.Label("Title", "GAME OVER", theme.GameOverTitle);
        popup.Label("Reason", "No room left for these shapes", theme.Caption);
        var scores = popup.Row("Scores", UiNode.Auto, 150, spacing: theme.Spacing).Face(theme.Raised, theme.CardRadius);
        var final = scores.Column("Score", spacing: 0, padding: 10);
        final.Label("Caption", "SCORE", theme.Caption);
        var score = final.Label("Value", "0", theme.BestScore.With(Color.White));
        var best = scores.Column("Best", spacing: 0, padding: 10);
        best.Label("Caption", "BEST", theme.Caption);
        var bestScore = best.Label("Value", "0", theme.BestScore);
        var newBest = popup.Label("NewBest", "NEW BEST!", theme.NewBest);
        var continueButton = popup.Button("ContinueButton", "Watch ad to continue", ads.ShowGameRewardedAdID, height: 150, style: theme.ContinueButton);
        var giveUp = popup.Button("GiveUpButton", "Give up", onGiveUp, height: 130, style: theme.GiveUpButton);
        var display = root.Object.Add<GameOverScoreDisplayer>();
        (display.scoreText, display.bestScoreText, display.newBestMark) = (score, bestScore, newBest.Object);
        AddShowFeedback(darker.Object, scaleFrom: 1);
        AddShowFeedback(popup.Object, scaleFrom: 0.85f);
        return new GameOverParts(darker.Object, popup.Object, continueButton, giveUp) { Score = score, BestScore = bestScore, NewBest = newBest.Object };
    }

    private static void AddShowFeedback(SceneObject part, float scaleFrom)
    {
        var group = part.Add<GroupAlpha>();
        var fade = part.Add<FadeFeedback>();
        (fade.Group, fade.From, fade.To, fade.Duration) = (group, 0, 1, 0.18f);
        var scale = part.Add<ScaleFeedback>();
        (scale.From, scale.To, scale.Duration, scale.Easing) = (new Vector3(scaleFrom, scaleFrom, 1), Vector3.One, 0.22f, Ease.OutBack);
        var player = part.Add<FeedbackPlayer>();
        player.Feedbacks = [fade, scale];
        part.Add<PlayFeedbackOnEnable>().feedback = player;
    }
}

/// <summary>The game-over popup's parts, for the components and tests that bind to them.</summary>
public sealed record GameOverParts(SceneObject DarkerPanel, SceneObject Popup, Button ContinueButton, Button GiveUpButton)
{
    /// <summary>The final score of the game, written on a loss.</summary>
    public Label Score { get; init; } = null!;

    public Label BestScore { get; init; } = null!;

    /// <summary>Shown when the final score is a new best.</summary>
    public SceneObject NewBest { get; init; } = null!;
}
