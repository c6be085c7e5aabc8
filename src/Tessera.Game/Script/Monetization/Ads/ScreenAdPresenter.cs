using System.Numerics;
using Tessera.Ads;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Scenes;

namespace Tessera.Game.Ads;

/// <summary>
/// Draws the kit's advertisements on a canvas of their own above every scene, kept for the run: a banner strip along
/// the bottom of the canvas, and a rewarded panel that covers the whole canvas, takes every pointer hit and the
/// keyboard, counts down and then lets its close button end it. The kit calls it on the main thread.
/// </summary>
public sealed class ScreenAdPresenter : IAdPresenter
{
    /// <summary>The banner strip's height in canvas units; the game screen leaves this much free at its bottom.</summary>
    public const float BannerHeight = 150;

    /// <summary>What the rewarded panel says of the reward.</summary>
    public const string RewardLine = "Your reward comes when the ad closes.";

    /// <summary>Above every scene's canvas.</summary>
    public const int SortOrder = 100;

    private readonly EngineHost _host;
    private readonly GameTheme _theme;
    private readonly TimeProvider _time;
    private readonly Dictionary<string, SceneObject> _banners = new(StringComparer.Ordinal);
    private SceneObject? _root;
    private RewardedAdPanel? _rewarded;

    public ScreenAdPresenter(EngineHost host, GameTheme theme, TimeProvider time)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _theme = theme ?? throw new ArgumentNullException(nameof(theme));
        _time = time ?? throw new ArgumentNullException(nameof(time));
    }

    /// <summary>The banner strip of a placement while it is on screen.</summary>
    public SceneObject? BannerOf(string placementId) =>
        _banners.TryGetValue(placementId, out var banner) && banner.Exists ? banner : null;

    /// <summary>The rewarded panel on screen, or null.</summary>
    public RewardedAdPanel? Rewarded => _rewarded is { Object.Exists: true } panel ? panel : null;

    public void ShowBanner(string placementId, Action onClick)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        HideBanner(placementId);
        var theme = _theme;
        var strip = Root().Box("Banner " + placementId, Canvas.DefaultReferenceSize.X, BannerHeight).At(0, 0).Face(theme.AdPaper).CatchesPointer();
        strip.Object.Add<Button>().AddListener(onClick);
        var row = strip.Row("Content", padding: 24, spacing: 28);
        var badge = row.Box("Badge", 100, 64).Face(theme.AdAccent, theme.SmallRadius * 4);
        badge.Label("Text", "AD", theme.AdBadge);
        row.Label("Headline", "Tap here for today's sponsored offer", theme.AdBannerText);
        _banners[placementId] = strip.Object;
    }

    public void HideBanner(string placementId)
    {
        if (_banners.Remove(placementId, out var banner) && banner.Exists)
        {
            _host.Destroy(banner);
        }
    }

    public void ShowRewarded(string placementId, int countdownSeconds, bool allowSkip, Action onClick, Action<RewardedCloseOutcome> onClosed)
    {
        ArgumentNullException.ThrowIfNull(onClick);
        ArgumentNullException.ThrowIfNull(onClosed);
        if (Rewarded is { } previous)
        {
            _host.Destroy(previous.Object);
        }

        var theme = _theme;
        // No size: it stretches over the whole canvas, and its face takes the hits meant for the game below.
        var curtain = Root().Panel("Rewarded " + placementId, theme.AdCurtain).CatchesPointer();
        var page = curtain.Column("Page", padding: 50, spacing: 40);

        var top = page.Row("Top", UiNode.Auto, 110);
        top.Label("Caption", "Advertisement", theme.Caption with { Align = TextAlign.Left }, width: 600);
        top.Spacer();
        var close = top.Button("Close", "", () => _rewarded?.PressClose(), 240, 100, theme.AdCloseButton);

        page.Spacer();
        var card = page.Column("Card", 940, 1200, spacing: 40, padding: 60).Face(theme.AdPaper, theme.CardRadius).CatchesPointer();
        card.Object.Add<Button>().AddListener(onClick);
        var picture = card.Box("Picture", UiNode.Auto, 560).Face(theme.AdAccent, theme.CardRadius);
        picture.Label("Mark", "AD", theme.Title with { Color = Color.White });
        card.Label("Headline", "Your next favourite puzzle is waiting", theme.AdHeadline, height: 220);
        // The reward is paid however the show ends, a skip included, so the words promise no more than that.
        card.Label("Body", RewardLine, theme.AdBody, height: 130);
        page.Spacer();
        var countdown = page.Label("Countdown", "", theme.AdCountdown);

        var panel = curtain.Object.Add<RewardedAdPanel>();
        panel.CountdownLabel = countdown;
        panel.CloseButton = close;
        panel.CloseLabel = close.Object.FindChild("Label")!.Get<Label>();
        panel.Begin(_time, _time.GetUtcNow() + TimeSpan.FromSeconds(countdownSeconds), allowSkip, onClosed);
        _rewarded = panel;
        curtain.Arrange();
    }

    private UiNode Root()
    {
        if (_root is not { Exists: true })
        {
            var root = _host.CreateObject("Advertisements");
            Canvas.Setup(root, sortOrder: SortOrder);
            _host.KeepAcrossScenes(root);
            _root = root;
        }

        return new UiNode(_root, _theme);
    }
}
