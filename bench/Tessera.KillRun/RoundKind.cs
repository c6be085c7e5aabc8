using System.Globalization;
using System.Numerics;

namespace Tessera.KillRun;

/// <summary>
/// One kind of round: the input script that earns something, the line the game writes once it is earned (or the
/// picture the script saves then), what the data folder must hold after the next launch, and whether the process
/// or its X server is killed.
/// </summary>
internal sealed record RoundKind(string Name, string Description, Func<string, List<string>> Script, string? TriggerLine, bool TriggerIsPicture, long Coins, long Best, bool KillsDisplay)
{
    // The game scene's coin counter reads this once every coin of the two cleared lines has arrived.
    private const long PlayCoins = 4;
    private const long PlayScore = 40;
    private const string LandedPicture = "landed.png";

    public static IReadOnlyList<RoundKind> All(CanvasPoints p) =>
    [
        new("coin", "flying coins of a two-line clear, killed 0.05-0.5 s after the last one arrived",
            folder => Play(p, folder), null, true, PlayCoins, PlayScore, KillsDisplay: false),
        new("ad", "the coin shop's rewarded advertisement (200 coins), killed 0.05-0.5 s after its completion",
            _ => Ad(p), "Promova has completed showing ad for placementId: RewardedShopAd", false, 200, 0, KillsDisplay: false),
        new("best", "a new best score (developer command, 100 points), killed 0.05-0.5 s after it",
            _ => InGame(p, p.AddScores), "AddScores event triggered with score: 100", false, 0, 100, KillsDisplay: false),
        new("command", "coins of a developer command (1,000,000), killed 0.05-0.5 s after it",
            _ => InGame(p, p.AddCoins), "AddCoinToPlayer event triggered with coins: 1000000", false, 1_000_000, 0, KillsDisplay: false),
        new("xserver", "the play round, its X server killed 0.05-0.5 s after the last coin arrived",
            folder => Play(p, folder), null, true, PlayCoins, PlayScore, KillsDisplay: true),
    ];

    /// <summary>The picture the play script saves once its coins have arrived, in the round's folder.</summary>
    public static string LandedPath(string roundFolder) => Path.Combine(roundFolder, LandedPicture);

    private static List<string> ToGame(CanvasPoints p) =>
        ["await scene MainMenu", Line(1, "press", p.Play), Line(2, "release", p.Play), "await scene Game"];

    private static List<string> InGame(CanvasPoints p, Vector2 command)
    {
        var script = ToGame(p);
        script.AddRange([Line(20, "press", command), Line(21, "release", command)]);
        return script;
    }

    private static List<string> Ad(CanvasPoints p) =>
    [
        "await scene MainMenu", Line(1, "press", p.CoinShop), Line(2, "release", p.CoinShop),
        "await scene CoinShop", "await shown Watch a short video to earn 200 coins", Line(2, "press", p.WatchAd), Line(3, "release", p.WatchAd),
        "await shown Close", Line(2, "press", p.CloseAd), Line(3, "release", p.CloseAd),
    ];

    /// <summary>
    /// Fifteen one-square shapes (the continue shape, put in every slot by a developer command) fill row 0 but its
    /// last square and column 7 below it; the last one, at row 0 column 7, clears both lines: 4 coins fly, 40 points.
    /// </summary>
    private static List<string> Play(CanvasPoints p, string roundFolder)
    {
        var targets = new List<(int Row, int Column)>();
        targets.AddRange(Enumerable.Range(0, 7).Select(column => (0, column)));
        targets.AddRange(Enumerable.Range(1, 7).Select(row => (row, 7)));
        targets.Add((0, 7));
        var script = ToGame(p);
        var frame = 10;
        for (var i = 0; i < targets.Count; i++)
        {
            var slot = i % 3;
            if (slot == 0)
            {
                script.AddRange([Line(frame, "press", p.Continue), Line(frame + 1, "release", p.Continue)]);
                frame += 5;
            }

            var from = p.Slots[slot];
            var to = CanvasPoints.DropOn(targets[i].Row, targets[i].Column);
            script.Add(Line(frame, "press", from));
            for (var move = 1; move <= 8; move++)
            {
                script.Add(Line(frame + move, "move", Vector2.Lerp(from, to, move / 8f)));
            }

            script.Add(Line(frame + 9, "release", to));
            frame += 14;
        }

        script.AddRange([$"await shown {PlayCoins.ToString(CultureInfo.InvariantCulture)}", $"1 screenshot {LandedPath(roundFolder)}"]);
        return script;
    }

    private static string Line(int frame, string action, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {action} {at.X:0.##} {at.Y:0.##}");
}
