using System.Globalization;
using System.Numerics;

namespace Tessera.DrawRun;

/// <summary>
/// The input scripts of the measured cases. Each saves a picture as the measured stretch begins and another as it
/// ends; the run watches for the two files and reads the game's CPU time at each.
/// </summary>
internal static class Scripts
{
    private const int Lead = 60;

    public static List<string> Idle(CanvasPoints points, bool board, int frames) =>
        [.. ToScene(points, board), .. Stretch(frames, [])];

    /// <summary>A shape held and moved over the board on every frame, in a slow circle.</summary>
    public static List<string> Drag(CanvasPoints points, int frames)
    {
        var moves = new List<string> { Step(Lead - 10, "press", CanvasPoints.Slot(1)) };
        for (var frame = Lead - 9; frame <= Lead + frames; frame++)
        {
            var angle = frame * MathF.Tau / 240;
            moves.Add(Step(frame, "move", CanvasPoints.BoardCentre + (new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 300)));
        }

        moves.Add(Step(Lead + frames + 1, "release", CanvasPoints.Slot(1)));
        return [.. ToScene(points, board: true), .. Stretch(frames, moves)];
    }

    /// <summary>
    /// Play: a shape dragged from the tray to the next board square every second and a half, sweeping the board
    /// row by row, so lines fill and clear and coins fly.
    /// </summary>
    public static List<string> Play(CanvasPoints points, int frames)
    {
        var moves = new List<string>();
        var square = 0;
        for (var start = Lead + 10; start + 20 < Lead + frames; start += 90, square += 3)
        {
            var from = CanvasPoints.Slot(square % 3);
            var to = CanvasPoints.Drop(square / 8 % 8, square % 8);
            moves.Add(Step(start, "press", from));
            for (var i = 1; i <= 12; i++)
            {
                moves.Add(Step(start + i, "move", Vector2.Lerp(from, to, i / 12f)));
            }

            moves.Add(Step(start + 13, "release", to));
        }

        return [.. ToScene(points, board: true), .. Stretch(frames, moves)];
    }

    private static List<string> ToScene(CanvasPoints points, bool board) => board
        ? ["await scene MainMenu", Step(1, "press", points.Play), Step(2, "release", points.Play), "await scene Game"]
        : ["await scene MainMenu"];

    // Steps are sorted by frame; the markers are "A" and "B", which the run turns into file paths.
    private static List<string> Stretch(int frames, List<string> moves)
    {
        var lines = new List<(int Frame, string Line)> { (Lead, $"{Lead} screenshot A"), (Lead + frames, $"{Lead + frames} screenshot B"), (Lead + frames + 2, $"{Lead + frames + 2} quit") };
        lines.AddRange(moves.Select(line => (int.Parse(line[..line.IndexOf(' ', StringComparison.Ordinal)], CultureInfo.InvariantCulture), line)));
        return [.. lines.OrderBy(l => l.Frame).Select(l => l.Line)];
    }

    private static string Step(int frame, string action, Vector2 at) =>
        string.Create(CultureInfo.InvariantCulture, $"{frame} {action} {at.X:F1} {at.Y:F1}");
}
