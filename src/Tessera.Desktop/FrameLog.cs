using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Tessera.Desktop;

/// <summary>
/// The timing of each turn of the window loop, for measuring scripts: from one turn's start to the next, how
/// much of it was work rather than waiting, whether the turn drew, and how many pictures it saved. Kept in memory
/// while the game runs and written once at the end, so the file costs the frames nothing.
/// </summary>
internal sealed class FrameLog(string path)
{
    private readonly List<Turn> _turns = new(1 << 16);
    private long _waitStarted;

    /// <summary>A turn begins; the one before it ends here.</summary>
    public void TurnStarted() => _turns.Add(new Turn { Start = Stopwatch.GetTimestamp() });

    /// <summary>The engine's frame is done; what follows is drawing and waiting.</summary>
    public void LogicDone()
    {
        if (_turns.Count > 0)
        {
            _turns[^1].Logic = Stopwatch.GetTimestamp() - _turns[^1].Start;
        }
    }

    public void WaitStarts() => _waitStarted = Stopwatch.GetTimestamp();

    public void WaitEnds()
    {
        if (_turns.Count > 0)
        {
            _turns[^1].Waited += Stopwatch.GetTimestamp() - _waitStarted;
        }
    }

    public void Drew(int shots)
    {
        if (_turns.Count > 0)
        {
            (_turns[^1].Drawn, _turns[^1].Shots) = (true, shots);
        }
    }

    /// <summary>
    /// One line a turn: milliseconds since the first turn, the turn's length and its work, 1 when it drew, pictures
    /// saved, and the milliseconds from the turn's start to the end of the engine's frame.
    /// </summary>
    public void Write()
    {
        var end = Stopwatch.GetTimestamp();
        var text = new StringBuilder("# at_ms turn_ms work_ms drawn shots logic_ms\n");
        for (var i = 0; i < _turns.Count; i++)
        {
            var turn = _turns[i];
            var length = (i + 1 < _turns.Count ? _turns[i + 1].Start : end) - turn.Start;
            text.Append(CultureInfo.InvariantCulture,
                $"{Milliseconds(turn.Start - _turns[0].Start):F2} {Milliseconds(length):F2} {Milliseconds(length - turn.Waited):F2} {(turn.Drawn ? 1 : 0)} {turn.Shots} {Milliseconds(turn.Logic):F2}\n");
        }

        File.WriteAllText(path, text.ToString());
    }

    private static double Milliseconds(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    private sealed class Turn
    {
        public long Start;
        public long Waited;
        public bool Drawn;
        public int Shots;
        public long Logic;
    }
}
