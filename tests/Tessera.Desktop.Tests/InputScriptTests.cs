using System.Numerics;

namespace Tessera.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Reads_frame_stamped_steps_and_hands_them_out_once_in_order()
    {
        var script = InputScript.Parse(
            ["# a drag", "", "3 press 10 20.5", "3 move 11 -4", " 5 release 1e2 0 ", "7 minimise", "9 restore"], "test");
        var seen = new List<ScriptStep>();
        script.Run(2, seen.Add);
        Assert.Empty(seen);
        script.Run(4, seen.Add);
        script.Run(4, seen.Add);
        Assert.Equal([new(3, ScriptAction.Press, new Vector2(10, 20.5f)), new(3, ScriptAction.Move, new Vector2(11, -4))], seen);

        // A frame skipped (the loop jumped past it) still gets its steps, late rather than never.
        script.Run(8, seen.Add);
        Assert.Equal([ScriptAction.Release, ScriptAction.Minimise], seen.Skip(2).Select(step => step.Action));
        Assert.Equal(new Vector2(100, 0), seen[2].Point);
    }

    [Theory]
    [InlineData("press 1 2", "line 1")]
    [InlineData("0 press 1 2", "from 1")]
    [InlineData("4 press 1 2\n3 move 1 2", "line 2")]
    [InlineData("1 click 1 2", "press, move, release")]
    [InlineData("1 press 1", "X and Y")]
    [InlineData("1 move 1 NaN", "X and Y")]
    [InlineData("1 minimise now", "nothing more")]
    public void Refuses_a_bad_line_naming_it(string text, string expected)
    {
        var refused = Assert.Throws<ArgumentException>(() => InputScript.Parse(text.Split('\n'), "moves.script"));
        Assert.Contains("moves.script", refused.Message, StringComparison.Ordinal);
        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
    }
}
