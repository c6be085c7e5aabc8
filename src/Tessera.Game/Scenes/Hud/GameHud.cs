using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;
using Tessera.Game.Currency;
using Tessera.Game.Feedback;
using Tessera.Game.OrviaServices;
using Tessera.Game.Score;
using Tessera.Game.Utility;

namespace Tessera.Game.Scenes.Hud;

/// <summary>
/// The game's HUD: the best score and the coin counter above the board, the score under them, the flying coins,
/// praise popups and the notice popup, and the long-lived player data and notice managers.
/// </summary>
public static class GameHud
{
    public static readonly string[] PraiseTexts = ["Good!", "Great!", "Amazing!", "Excellent!", "Unbelievable!"];

    public const float CoinFlightSeconds = 0.42f;

    /// <summary>Where a notice stands below the canvas's middle.</summary>
    public const float NoticeY = -680;
    public const float CoinMaxExtraDelay = 0.3f;

    /// <summary>
    /// Adds the player data and notice managers as root objects. Call it first in the scene the app opens on, so
    /// the player data exists before anything that reads it is created.
    /// </summary>
    public static void AddManagers(Scene scene, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(context);
        scene.CreateObject("PlayerDataManager").Add<PlayerDataManager>().Context = context;
        scene.CreateObject("ErrorManager").Add<ErrorManager>().ErrorTextTemplate = BuildNoticeTemplate(context.Theme);
    }

    /// <summary>The bar over the board: the best score on the left, the coin counter on the right, and between them
    /// the button back to the menu when <paramref name="toMenu"/> is given.</summary>
    public static TopBar BuildTopBar(UiNode page, GameTheme theme, float width, Action? toMenu = null)
    {
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(theme);
        var bar = page.Row("TopBar", width, 140);
        var best = bar.Column("BestScore", 360, 140, spacing: 0, padding: 10);
        best.Label("Caption", "BEST", theme.Caption, height: 50);
        var bestLabel = best.Label("Value", "0", theme.BestScore, height: 70);
        bar.Spacer();
        var menu = toMenu is null ? null : bar.Button("Menu", "MENU", toMenu, 150, 90, theme.CaptionButton);
        bar.Spacer();
        var (icon, amount) = SceneScreen.CoinCounter(bar, theme);
        return new TopBar(bestLabel, amount, icon) { Menu = menu };
    }

    /// <summary>
    /// Binds the HUD's components to its parts: the score displays, the praise popups and the coin spawner that flies
    /// coins to the counter. Place the
    /// praise and the coins' start with <see cref="CentreOn"/> once the page is arranged.
    /// </summary>
    public static HudParts Build(UiNode canvas, UiNode page, TopBar top, Label score, GameContext context)
    {
        ArgumentNullException.ThrowIfNull(canvas);
        ArgumentNullException.ThrowIfNull(page);
        ArgumentNullException.ThrowIfNull(top);
        ArgumentNullException.ThrowIfNull(context);
        var theme = context.Theme;
        var displayer = page.Object.Add<ScoreDisplayer>();
        (displayer.scoreText, displayer.bestScoreText) = (score, top.BestScore);
        var coins = top.CoinAmount.Object.Parent!.Add<CoinDisplayer>();
        coins.coinText = top.CoinAmount;

        var popups = canvas.Box("PraisePopups", 900, 300).Object.Add<PopupTextContainerScript>();
        for (var i = 0; i < PraiseTexts.Length; i++)
        {
            popups.textPopupList.Add(BuildPraiseTemplate(PraiseTexts[i], theme.PraiseColors[i % theme.PraiseColors.Count], theme));
        }

        // Coins fly above everything else, so they are created under the canvas after the HUD.
        var spawner = page.Object.Add<CoinSpawner>();
        spawner.CoinPrefab = BuildCoinTemplate(theme);
        spawner.mainCanvas = canvas.Object.Get<Canvas>();
        spawner.destination = top.CoinIcon.Object;

        return new HudParts(score, top.BestScore, top.CoinAmount, top.CoinIcon, popups, spawner);
    }

    /// <summary>Puts the praise popups and the coins' first appearance over the middle of <paramref name="target"/>.</summary>
    public static void CentreOn(HudParts hud, SceneObject target, UiNode canvas)
    {
        ArgumentNullException.ThrowIfNull(hud);
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(canvas);
        var centre = canvas.Transform.WorldToLocal(target.Transform.Position);
        hud.Praise.Transform.LocalPosition = centre;
        hud.Coins.CoinPrefab!.Transform.LocalPosition = centre;
    }

    /// <summary>The flying coin: it pops in around the board, flies to the counter in an arc and is destroyed there.</summary>
    internal static SceneObject BuildCoinTemplate(GameTheme theme)
    {
        var coin = new UiNode(EngineHost.CreateTemplate("Coin"), theme);
        coin.Transform.SizeOffset = Vector2.Zero;

        var visual = coin.Image("Visual", theme.Coin, 72, 72).Object;
        var scatter = visual.Add<RandomDestinationPositionCoinPrefabScript>();
        (scatter.minX, scatter.maxX, scatter.minY, scatter.maxY) = (-300, 300, -300, 300);

        // A sibling of the visual, so it stays where the flight aims while the visual moves.
        var marker = coin.Box("DestinationMarker", 0, 0).Object;

        var popIn = coin.Object.Add<ScaleFeedback>();
        (popIn.Target, popIn.From, popIn.To, popIn.Duration, popIn.Easing) = (visual, new Vector3(0.2f, 0.2f, 1), Vector3.One, 0.12f, Ease.OutBack);

        var flight = coin.Object.Add<MoveToTargetFeedback>();
        (flight.Target, flight.Destination, flight.Delay, flight.Duration) = (visual, marker, 0.1f, CoinFlightSeconds);
        (flight.ArcHeight, flight.Easing) = (90, Ease.InQuad);

        var shrink = coin.Object.Add<ScaleFeedback>();
        (shrink.Target, shrink.From, shrink.To) = (visual, Vector3.One, new Vector3(0.6f, 0.6f, 1));
        (shrink.Delay, shrink.Duration) = (0.1f + (CoinFlightSeconds * 0.6f), CoinFlightSeconds * 0.4f);

        var destroy = coin.Object.Add<DestroyFeedback>();
        destroy.Delay = 0.1f + CoinFlightSeconds;

        var player = coin.Object.Add<FeedbackPlayer>();
        player.Feedbacks = [popIn, flight, shrink, destroy];

        var stagger = coin.Object.Add<RandomFlightDelay>();
        stagger.steps = [flight, shrink, destroy];
        stagger.maxExtraDelay = CoinMaxExtraDelay;

        var script = coin.Object.Add<CoinPrefabScript>();
        script.startFeedback = player;
        script.destinationMarker = marker;
        return coin.Object;
    }

    /// <summary>A praise popup: it scales in with a bounce, holds, fades out and removes itself.</summary>
    internal static SceneObject BuildPraiseTemplate(string text, Color color, GameTheme theme)
    {
        var popup = new UiNode(EngineHost.CreateTemplate("Praise " + text), theme);
        popup.Transform.SizeOffset = new Vector2(900, 200);
        var group = popup.Object.Add<GroupAlpha>();
        group.BlocksPointer = false;
        popup.Label("Shadow", text, theme.Praise.With(theme.PraiseShadow)).Transform.LocalPosition = new Vector3(6, -6, 0);
        popup.Label("Text", text, theme.Praise.With(color));
        AddPopupFeedback(popup.Object, group, holdSeconds: 0.55f, fadeSeconds: 0.35f);
        return popup.Object;
    }

    /// <summary>
    /// The notice popup; its direct child "ErrorText" takes the notice, and it removes itself after a moment or when
    /// the next notice starts. Notices
    /// stay off the popup stack: they block nothing below them, Escape does not close them, and each one is a copy
    /// placed straight under the canvas tagged "MainCanvas".
    /// </summary>
    internal static SceneObject BuildNoticeTemplate(GameTheme theme)
    {
        ArgumentNullException.ThrowIfNull(theme);
        var notice = new UiNode(EngineHost.CreateTemplate("Notice"), theme).Face(theme.Raised, theme.NoticeRadius);
        notice.Transform.SizeOffset = new Vector2(920, 170);
        // Low on the canvas, clear of the centred popups' buttons and above the banner.
        notice.Transform.LocalPosition = new Vector3(0, NoticeY, 0);
        var group = notice.Object.Add<GroupAlpha>();
        group.BlocksPointer = false;
        // A long notice (an address to open by hand) is drawn smaller to stay inside and stays up to be read.
        var text = notice.Label("ErrorText", "", theme.Body, 860, 150);
        text.ShrinkToFit = true;
        notice.Object.Add<ReplacesEarlierNotice>();
        const float hold = 1.6f;
        var reading = notice.Object.Add<HoldsForReading>();
        (reading.Text, reading.HoldSeconds) = (text, hold);
        reading.Player = AddPopupFeedback(notice.Object, group, hold, fadeSeconds: 0.4f);
        return notice.Object;
    }

    private static FeedbackPlayer AddPopupFeedback(SceneObject popup, GroupAlpha group, float holdSeconds, float fadeSeconds)
    {
        var scaleIn = popup.Add<ScaleFeedback>();
        (scaleIn.From, scaleIn.To, scaleIn.Duration, scaleIn.Easing) = (new Vector3(0.4f, 0.4f, 1), Vector3.One, 0.22f, Ease.OutBack);

        var fade = popup.Add<FadeFeedback>();
        (fade.Group, fade.From, fade.To) = (group, 1, 0);
        (fade.Delay, fade.Duration) = (scaleIn.Duration + holdSeconds, fadeSeconds);

        var destroy = popup.Add<DestroyFeedback>();
        destroy.Delay = fade.Delay + fadeSeconds;

        var player = popup.Add<FeedbackPlayer>();
        player.Feedbacks = [scaleIn, fade, destroy];
        popup.Add<PlayFeedbackOnStart>().feedback = player;
        return player;
    }
}

/// <summary>The parts of the bar over the board that the HUD binds to.</summary>
public sealed record TopBar(Label BestScore, Label CoinAmount, Image CoinIcon)
{
    /// <summary>The button back to the main menu, when the bar has one.</summary>
    public Button? Menu { get; init; }
}

/// <summary>The HUD's parts, for the components and tests that bind to them.</summary>
public sealed record HudParts(Label Score, Label BestScore, Label CoinAmount, Image CoinIcon, PopupTextContainerScript Praise, CoinSpawner Coins)
{
    /// <summary>The developer command strip; only with the development switch.</summary>
    public SceneObject? DeveloperCommands { get; init; }
}
