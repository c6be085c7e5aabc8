using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Currency;
using Tessera.Game.Feedback;
using Tessera.Game.OrviaServices;
using Tessera.Game.Score;
using Tessera.Game.Test;
using Tessera.Game.Utility;

namespace Tessera.Game.Scenes.Hud;

/// <summary>
/// Authored content of the game's HUD on the 1080 x 1920 portrait canvas: score and best-score labels, the coin
/// counter with its flying coins, praise popups and the notice popup, and the long-lived player data and notice
/// managers. With the development switch it adds a strip of developer command buttons.
/// </summary>
public static class GameHud
{
    public static readonly string[] PraiseTexts = ["Good!", "Great!", "Amazing!", "Excellent!", "Unbelievable!"];

    // Where coins appear (the board's middle) and the counter they fly to, relative to the canvas centre.
    public static readonly Vector3 CoinSpawnPosition = new(0, 150, 0);
    public static readonly Vector3 CoinCounterPosition = new(270, 860, 0);

    public const float CoinFlightSeconds = 0.42f;
    public const float CoinMaxExtraDelay = 0.3f;

    private static readonly Color s_gold = Color.FromHex("#FFD24A");
    private static readonly Color s_caption = Color.FromHex("#8FA0D8");
    private static readonly Color s_panel = Color.FromHex("#1E2748E6");
    private static readonly Color[] s_praiseColors =
        [Color.FromHex("#7CF29A"), Color.FromHex("#5CD6FF"), Color.FromHex("#FFB84D"), Color.FromHex("#FF6FB5"), Color.FromHex("#C18CFF")];

    /// <summary>
    /// Adds the player data and notice managers as root objects. Call it first in the scene the app opens on, so
    /// the player data exists before anything that reads it is created.
    /// </summary>
    public static void AddManagers(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>();
        scene.CreateObject("ErrorManager").Add<ErrorManager>().ErrorTextTemplate = BuildNoticeTemplate();
    }

    /// <summary>Adds the HUD to the game canvas (the object tagged "MainCanvas").</summary>
    public static void Build(SceneObject canvasObject)
    {
        ArgumentNullException.ThrowIfNull(canvasObject);
        var canvas = canvasObject.Get<Canvas>();
        var coinSprite = CoinPainter.PaintCoin();

        var hud = canvasObject.CreateChild("Hud");
        hud.Transform.StretchToParent();

        var score = hud.CreateChild("Score");
        score.Transform.SizeOffset = new Vector2(600, 150);
        score.Transform.LocalPosition = new Vector3(0, 720, 0);
        var scoreLabel = AddLabel(score, "0", 120, Color.White);

        var best = hud.CreateChild("BestScore");
        best.Transform.SizeOffset = new Vector2(360, 140);
        best.Transform.LocalPosition = new Vector3(-330, 860, 0);
        var bestCaption = best.CreateChild("Caption");
        bestCaption.Transform.SizeOffset = new Vector2(360, 50);
        bestCaption.Transform.LocalPosition = new Vector3(0, 35, 0);
        AddLabel(bestCaption, "BEST", 38, s_caption);
        var bestValue = best.CreateChild("Value");
        bestValue.Transform.SizeOffset = new Vector2(360, 70);
        bestValue.Transform.LocalPosition = new Vector3(0, -20, 0);
        var bestLabel = AddLabel(bestValue, "0", 60, s_gold);

        var displayer = hud.Add<ScoreDisplayer>();
        displayer.scoreText = scoreLabel;
        displayer.bestScoreText = bestLabel;

        var counter = hud.CreateChild("CoinCounter");
        // Wide enough for a seven-digit count beside the icon.
        counter.Transform.SizeOffset = new Vector2(380, 100);
        counter.Transform.LocalPosition = CoinCounterPosition;
        var panel = counter.AddImage(s_panel, 0.5f);
        panel.TakesPointer = false;
        var icon = counter.CreateChild("CoinIcon");
        icon.Transform.SizeOffset = new Vector2(76, 76);
        icon.Transform.LocalPosition = new Vector3(-140, 0, 0);
        var iconImage = icon.AddImage(Color.White);
        iconImage.Sprite = coinSprite;
        iconImage.TakesPointer = false;
        var amount = counter.CreateChild("Amount");
        amount.Transform.SizeOffset = new Vector2(260, 90);
        amount.Transform.LocalPosition = new Vector3(45, 0, 0);
        var amountLabel = AddLabel(amount, "0", 56, Color.White);
        amountLabel.Align = TextAlign.Right;
        counter.Add<CoinDisplayer>().coinText = amountLabel;

        var praise = hud.CreateChild("PraisePopups");
        praise.Transform.SizeOffset = new Vector2(900, 300);
        praise.Transform.LocalPosition = CoinSpawnPosition;
        var popups = praise.Add<PopupTextContainerScript>();
        for (var i = 0; i < PraiseTexts.Length; i++)
        {
            popups.textPopupList.Add(BuildPraiseTemplate(PraiseTexts[i], s_praiseColors[i % s_praiseColors.Length]));
        }

        // Coins fly above everything else, so they are created under the canvas after the HUD.
        var spawner = hud.Add<CoinSpawner>();
        spawner.CoinPrefab = BuildCoinTemplate(coinSprite);
        spawner.mainCanvas = canvas;
        spawner.destination = icon;

        if (canvasObject.Host?.App.IsEditor == true)
        {
            BuildDeveloperStrip(hud, popups);
        }
    }

    /// <summary>The flying coin: it pops in around the board, flies to the counter in an arc and is destroyed there.</summary>
    internal static SceneObject BuildCoinTemplate(Sprite coinSprite)
    {
        var coin = EngineHost.CreateTemplate("Coin");
        coin.Transform.SizeOffset = Vector2.Zero;
        coin.Transform.LocalPosition = CoinSpawnPosition;

        var visual = coin.CreateChild("Visual");
        visual.Transform.SizeOffset = new Vector2(72, 72);
        var image = visual.AddImage(Color.White);
        image.Sprite = coinSprite;
        image.TakesPointer = false;
        var scatter = visual.Add<RandomDestinationPositionCoinPrefabScript>();
        scatter.minX = -300;
        scatter.maxX = 300;
        scatter.minY = -300;
        scatter.maxY = 300;

        // A sibling of the visual, so it stays where the flight aims while the visual moves.
        var marker = coin.CreateChild("DestinationMarker");
        marker.Transform.SizeOffset = Vector2.Zero;

        var popIn = coin.Add<ScaleFeedback>();
        popIn.Target = visual;
        popIn.From = new Vector3(0.2f, 0.2f, 1);
        popIn.To = Vector3.One;
        popIn.Duration = 0.12f;
        popIn.Easing = Ease.OutBack;

        var flight = coin.Add<MoveToTargetFeedback>();
        flight.Target = visual;
        flight.Destination = marker;
        flight.Delay = 0.1f;
        flight.Duration = CoinFlightSeconds;
        flight.ArcHeight = 90;
        flight.Easing = Ease.InQuad;

        var shrink = coin.Add<ScaleFeedback>();
        shrink.Target = visual;
        shrink.From = Vector3.One;
        shrink.To = new Vector3(0.6f, 0.6f, 1);
        shrink.Delay = 0.1f + (CoinFlightSeconds * 0.6f);
        shrink.Duration = CoinFlightSeconds * 0.4f;

        var destroy = coin.Add<DestroyFeedback>();
        destroy.Delay = 0.1f + CoinFlightSeconds;

        var player = coin.Add<FeedbackPlayer>();
        player.Feedbacks = [popIn, flight, shrink, destroy];

        var stagger = coin.Add<RandomFlightDelay>();
        stagger.steps = [flight, shrink, destroy];
        stagger.maxExtraDelay = CoinMaxExtraDelay;

        var script = coin.Add<CoinPrefabScript>();
        script.startFeedback = player;
        script.destinationMarker = marker;
        return coin;
    }

    /// <summary>A praise popup: it scales in with a bounce, holds, fades out and removes itself.</summary>
    internal static SceneObject BuildPraiseTemplate(string text, Color color)
    {
        var popup = EngineHost.CreateTemplate("Praise " + text);
        popup.Transform.SizeOffset = new Vector2(900, 200);
        var group = popup.Add<GroupAlpha>();
        group.BlocksPointer = false;

        var shadow = popup.CreateChild("Shadow");
        shadow.Transform.SizeOffset = new Vector2(900, 200);
        shadow.Transform.LocalPosition = new Vector3(6, -6, 0);
        AddLabel(shadow, text, 130, Color.FromHex("#00000099"));
        var label = popup.CreateChild("Text");
        label.Transform.SizeOffset = new Vector2(900, 200);
        AddLabel(label, text, 130, color);

        AddPopupFeedback(popup, group, holdSeconds: 0.55f, fadeSeconds: 0.35f);
        return popup;
    }

    /// <summary>The notice popup; its direct child "ErrorText" takes the notice, and it removes itself after a moment.</summary>
    internal static SceneObject BuildNoticeTemplate()
    {
        var notice = EngineHost.CreateTemplate("Notice");
        notice.Transform.SizeOffset = new Vector2(920, 170);
        notice.Transform.LocalPosition = new Vector3(0, -140, 0);
        var group = notice.Add<GroupAlpha>();
        group.BlocksPointer = false;
        var panel = notice.AddImage(s_panel, 0.25f);
        panel.TakesPointer = false;

        var text = notice.CreateChild("ErrorText");
        text.Transform.SizeOffset = new Vector2(860, 150);
        var label = AddLabel(text, "", 50, Color.White);
        label.Wrap = true;

        AddPopupFeedback(notice, group, holdSeconds: 1.6f, fadeSeconds: 0.4f);
        return notice;
    }

    private static void AddPopupFeedback(SceneObject popup, GroupAlpha group, float holdSeconds, float fadeSeconds)
    {
        var scaleIn = popup.Add<ScaleFeedback>();
        scaleIn.From = new Vector3(0.4f, 0.4f, 1);
        scaleIn.To = Vector3.One;
        scaleIn.Duration = 0.22f;
        scaleIn.Easing = Ease.OutBack;

        var fade = popup.Add<FadeFeedback>();
        fade.Group = group;
        fade.From = 1;
        fade.To = 0;
        fade.Delay = scaleIn.Duration + holdSeconds;
        fade.Duration = fadeSeconds;

        var destroy = popup.Add<DestroyFeedback>();
        destroy.Delay = fade.Delay + fadeSeconds;

        var player = popup.Add<FeedbackPlayer>();
        player.Feedbacks = [scaleIn, fade, destroy];
        popup.Add<PlayFeedbackOnStart>().feedback = player;
    }

    private static void BuildDeveloperStrip(SceneObject hud, PopupTextContainerScript popups)
    {
        var strip = hud.CreateChild("DeveloperCommands");
        strip.Transform.SizeOffset = new Vector2(1060, 70);
        strip.Transform.LocalPosition = new Vector3(0, -900, 0);
        var tester = strip.Add<EventTester>();
        var commands = tester.Commands.Append(("Test PlayRandomTestPopup", popups.TestPlayRandomTestPopup)).ToList();
        var width = 1060f / commands.Count;
        for (var i = 0; i < commands.Count; i++)
        {
            var (label, run) = commands[i];
            var button = strip.CreateChild(label);
            button.Transform.SizeOffset = new Vector2(width - 8, 64);
            button.Transform.LocalPosition = new Vector3((-530 + (width / 2)) + (i * width), 0, 0);
            button.AddImage(s_panel, 0.2f);
            button.Add<Button>().AddListener(run);
            var text = button.CreateChild("Label");
            text.Transform.SizeOffset = new Vector2(width - 12, 60);
            var caption = AddLabel(text, label.Replace("Test ", "", StringComparison.Ordinal), 20, Color.White);
            caption.Wrap = true;
        }
    }

    private static Image AddImage(this SceneObject target, Color color, float cornerRadius = 0)
    {
        var image = target.Add<Image>();
        image.Color = color;
        image.CornerRadius = cornerRadius;
        return image;
    }

    private static Label AddLabel(SceneObject target, string text, float size, Color color)
    {
        var label = target.Add<Label>();
        label.Text = text;
        label.FontSize = size;
        label.Color = color;
        label.Align = TextAlign.Center;
        return label;
    }
}
