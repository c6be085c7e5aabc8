using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera.Desktop;

/// <summary>
/// The timing of each turn of the window loop, for measuring scripts: from one turn's start to the next, how
/// much of it was work rather than waiting, and whether the turn drew. Kept in memory while the game runs and
/// written once at the end, so the file costs the frames nothing.
/// </summary>
internal sealed class FrameLog(string path)
{
    private readonly List<(long Start, long WorkEnd, bool Drawn, int Shots)> _turns = new(1 << 16);
    private long _start = -1;

    public string Path { get; } = path;

    /// <summary>A turn begins; the one before it ends here.</summary>
    public void TurnStarted()
    {
        _start = Stopwatch.GetTimestamp();
        _turns.Add((_start, _start, false, 0));
    }

    /// <summary>The turn's work is done (what follows is waiting for the next one): whether it drew, and how many pictures it saved.</summary>
    public void WorkDone(bool drawn, int shots = 0)
    {
        if (_turns.Count > 0)
        {
            _turns[^1] = (_start, Stopwatch.GetTimestamp(), drawn, shots);
        }
    }

    /// <summary>One line a turn: milliseconds since the game's first turn, the turn's length and its work, 1 when it drew, pictures saved.</summary>
    public void Write()
    {
        var text = new StringBuilder("# at_ms turn_ms work_ms drawn shots\n");
        for (var i = 0; i < _turns.Count; i++)
        {
            var (start, workEnd, drawn, shots) = _turns[i];
            var next = i + 1 < _turns.Count ? _turns[i + 1].Start : workEnd;
            text.Append(CultureInfo.InvariantCulture, $"{Milliseconds(start - _turns[0].Start):F2} {Milliseconds(next - start):F2} {Milliseconds(workEnd - start):F2} {(drawn ? 1 : 0)} {shots}\n");
        }

        File.WriteAllText(Path, text.ToString());
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
}
