using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Game.Content;

namespace Tessera.Game.Scenes;

/// <summary>
/// The game's look: the shared theme plus what only the game draws (board, cells, coins, praise). Its pictures
/// are painted once, when the theme is made, and every scene build reuses them, so the renderer uploads each once.
/// </summary>
public sealed class GameTheme : Theme
{
    public GameTheme()
    {
        EmptyCell = BlockPainter.PaintEmptyCell("EmptyCell", EmptyCellColor, CellRadius);
        Coin = CoinPainter.PaintCoin();
        CloseCross = GlyphPainter.PaintCross();
        LandingMark = GlyphPainter.PaintLandingMark(LandingEdge, LandingRing, LandingFill);
        GoldMedal = MedalPainter.Paint("GoldMedal", MedalPainter.Gold);
        SilverMedal = MedalPainter.Paint("SilverMedal", MedalPainter.Silver);
        BronzeMedal = MedalPainter.Paint("BronzeMedal", MedalPainter.Bronze);
        StoneMedal = MedalPainter.Paint("StoneMedal", MedalPainter.Stone);
    }

    public Color BoardRim { get; init; } = Color.FromHex("#2A3563");

    public Color BoardFace { get; init; } = Color.FromHex("#151C36");

    public Color EmptyCellColor { get; } = Color.FromHex("#232D52");

    /// <summary>The thin outer edge of the mark laid over a free square where a dragged shape would land.</summary>
    public Color LandingEdge { get; } = Color.FromHex("#140F00E6");

    /// <summary>The ring of that mark, inside its edge.</summary>
    public Color LandingRing { get; } = Color.FromHex("#FFE58A");

    /// <summary>The inside of that mark, light enough to tell the square from its neighbours.</summary>
    public Color LandingFill { get; } = Color.FromHex("#FFD24A59");

    public float BoardRimRadius { get; init; } = 0.04f;

    public float BoardFaceRadius { get; init; } = 0.035f;

    /// <summary>Corners of the empty cells and of the highlight over them.</summary>
    public float CellRadius { get; } = 0.16f;

    /// <summary>The current score, large over the board.</summary>
    public TextStyle Score { get; init; } = new(120, Color.White);

    public TextStyle BestScore { get; init; } = new(60, Color.FromHex("#FFD24A"));

    public TextStyle CoinAmount { get; init; } = new(56, Color.White, TextAlign.Right);

    public TextStyle Praise { get; init; } = new(130, Color.White);

    public Color PraiseShadow { get; init; } = Color.FromHex("#00000099");

    public IReadOnlyList<Color> PraiseColors { get; init; } =
        [Color.FromHex("#7CF29A"), Color.FromHex("#5CD6FF"), Color.FromHex("#FFB84D"), Color.FromHex("#FF6FB5"), Color.FromHex("#C18CFF")];

    public float NoticeRadius { get; init; } = 0.25f;

    /// <summary>The game-over popup's face, solid over the darker panel.</summary>
    public Color GameOverFace { get; init; } = Color.FromHex("#1A2244");

    public TextStyle GameOverTitle { get; init; } = new(96, Color.White);

    /// <summary>The game-over popup's mark of a new best score.</summary>
    public TextStyle NewBest { get; init; } = new(56, Color.FromHex("#7CF29A"));

    /// <summary>The plain button with white caption-size text: the screens' smaller buttons (back, menu, shops).</summary>
    public ButtonStyle CaptionButton => Button with { Text = Caption.With(Color.White) };

    public ButtonStyle ContinueButton { get; init; } = new(
        Color.FromHex("#2BB673"), Color.FromHex("#36C883"), Color.FromHex("#23975F"), Color.FromHex("#2BB67366"),
        0.5f, new TextStyle(52, Color.White));

    public ButtonStyle GiveUpButton { get; init; } = new(
        Color.FromHex("#2A3563"), Color.FromHex("#35427A"), Color.FromHex("#222B52"), Color.FromHex("#2A356366"),
        0.5f, new TextStyle(48, Color.White));

    // The advertisements are the network's own pictures, so they look unlike the game around them.

    /// <summary>What a rewarded advertisement lays over the whole window.</summary>
    public Color AdCurtain { get; init; } = Color.FromHex("#080A12");

    public Color AdPaper { get; init; } = Color.FromHex("#F6F1E7");

    public Color AdInk { get; init; } = Color.FromHex("#1C1C1E");

    public Color AdAccent { get; init; } = Color.FromHex("#FF5A36");

    public TextStyle AdHeadline { get; init; } = new(84, Color.FromHex("#1C1C1E"), Wrap: true);

    public TextStyle AdBody { get; init; } = new(44, Color.FromHex("#4A4A50"), Wrap: true);

    public TextStyle AdBadge { get; init; } = new(34, Color.White);

    public TextStyle AdBannerText { get; init; } = new(40, Color.FromHex("#1C1C1E"), TextAlign.Left);

    public TextStyle AdCountdown { get; init; } = new(44, Color.FromHex("#FFFFFFCC"));

    public ButtonStyle AdCloseButton { get; init; } = new(
        Color.FromHex("#FFFFFF33"), Color.FromHex("#FFFFFF4D"), Color.FromHex("#FFFFFF22"), Color.FromHex("#FFFFFF12"),
        0.5f, new TextStyle(40, Color.White));

    /// <summary>The empty square's background.</summary>
    public Sprite EmptyCell { get; }

    /// <summary>Shown over a free square where a dragged shape would land.</summary>
    public Sprite LandingMark { get; }

    /// <summary>The sign on close buttons, drawn rather than written.</summary>
    public Sprite CloseCross { get; }

    /// <summary>The coin of the counter and of every flying coin.</summary>
    public Sprite Coin { get; }

    /// <summary>The leaderboard's medals: the first three places, then stone down to place 25.</summary>
    public Sprite GoldMedal { get; }

    public Sprite SilverMedal { get; }

    public Sprite BronzeMedal { get; }

    public Sprite StoneMedal { get; }

    /// <summary>A place number, drawn on a stone medal or alone.</summary>
    public TextStyle Place { get; init; } = new(44, Color.White, Ellipsis: true);

    public TextStyle LeaderboardName { get; init; } = new(46, Color.White, TextAlign.Left, Ellipsis: true);

    public TextStyle LeaderboardScore { get; init; } = new(46, Color.FromHex("#FFD24A"), TextAlign.Right, Ellipsis: true);

    /// <summary>The player's own row, set apart from the list.</summary>
    public Color OwnRow { get; init; } = Color.FromHex("#2A3766");
}
