/*
 * Tests the input scripts that drive the game: Parse turns lines into frame-stamped steps, and Run
 * hands over the steps due at a given turn. A script remembers its place between calls, so the
 * tests call Run with turns that do not go back and collect what comes out. Lambdas stand in for
 * the open scenes, the focus and the text on screen, so no game is running.
 */
using System.Numerics;

namespace Tessera.Desktop.Tests;

public class InputScriptTests
{
    [Fact]
    public void Reads_frame_stamped_steps_and_hands_them_out_once_in_order()
    {
        // Comments and empty lines give no steps, blanks around a line are ignored, and 1e2 reads
        // as 100.
        var script = InputScript.Parse(
            ["# a drag", "", "3 press 10 20.5", "3 move 11 -4", " 5 release 1e2 0 ", "7 minimise", "9 restore"], "test");
        var seen = new List<ScriptStep>();
        script.Run(2, seen.Add);
        Assert.Empty(seen);
        // Frame 4 collects both steps stamped 3, in the order written; the second call for the
        // same frame must add nothing.
        script.Run(4, seen.Add);
        script.Run(4, seen.Add);
        Assert.Equal([new(3, ScriptAction.Press, new Vector2(10, 20.5f)), new(3, ScriptAction.Move, new Vector2(11, -4))], seen);

        // A frame skipped (the loop jumped past it) still gets its steps, late rather than never.
        script.Run(8, seen.Add);
        // The release stamped 5 and the minimise stamped 7 are both due by frame 8; the restore
        // stamped 9 is not.
        Assert.Equal([ScriptAction.Release, ScriptAction.Minimise], seen.Skip(2).Select(step => step.Action));
        Assert.Equal(new Vector2(100, 0), seen[2].Point);
    }

    [Fact]
    public void An_await_holds_the_steps_after_it_until_its_scene_and_counts_their_frames_from_there()
    {
        // "loaded" is met as soon as Menu is among the open scenes, and that turn counts as frame
        // 1, so the move comes at turn 10. "scene" needs Menu to be the one open scene for a whole
        // frame.
        var script = InputScript.Parse(
            ["1 screenshot /tmp/a.png", "await loaded Menu", "1 move 1 1", "await scene Menu", "1 press 2 2", "2 quit"], "test");
        Assert.True(script.DrivesPointer);
        var open = new List<string> { "Loading" };
        var seen = new List<(int Turn, ScriptAction Action)>();
        // The limit of 40 turns makes a script that gets stuck fail the assertion below and not
        // loop for ever.
        for (var turn = 1; turn <= 40 && seen.Count < 4; turn++)
        {
            // The menu opens under a transition at turn 10; the transition goes at turn 20.
            open = turn switch { >= 20 => ["Menu"], >= 10 => ["Transition", "Menu"], _ => open };
            script.Run(turn, () => open, step => seen.Add((turn, step.Action)));
        }

        // Alone from turn 20, so alone through turn 20: the steps after the await count from turn 21.
        Assert.Equal([(1, ScriptAction.Screenshot), (10, ScriptAction.Move), (21, ScriptAction.Press), (22, ScriptAction.Quit)], seen);
        Assert.Null(script.Waiting);
    }

    [Fact]
    public void A_script_without_pointer_steps_leaves_the_mouse_live_and_names_the_await_it_stands_at()
    {
        var script = InputScript.Parse(["30 minimise", "await scene Game", "5 screenshot shot.png"], "test");
        Assert.False(script.DrivesPointer);
        // By turn 40 the minimise is done, and the script stands at the await because the open
        // scene is MainMenu, not Game.
        script.Run(40, () => ["MainMenu"], _ => { });
        Assert.Equal("await scene Game", script.Waiting);
    }

    [Fact]
    public void An_await_for_the_focus_to_go_holds_the_steps_after_it()
    {
        var script = InputScript.Parse(["await unfocused", "2 release 1 1"], "test");
        var focused = true;
        var seen = new List<int>();
        for (var turn = 1; turn <= 10; turn++)
        {
            // The focus goes at turn 6, which counts as frame 1, so the release stamped 2 comes at
            // turn 7.
            focused = turn < 6;
            script.Run(turn, () => [], () => focused, _ => seen.Add(turn));
        }

        Assert.Equal([7], seen);
    }

    [Fact]
    public void An_await_for_a_text_holds_the_steps_after_it_until_the_text_has_stood_on_screen_or_off_it_for_a_frame()
    {
        var script = InputScript.Parse(["await shown Buy this skin?", "1 press 1 1", "await gone Buy this skin?", "1 release 1 1"], "test");
        var seen = new List<(int Turn, ScriptAction Action)>();
        for (var turn = 1; turn <= 20; turn++)
        {
            // The text shows for one turn at turn 3 (an object not started yet), then from turn 6 to turn 11.
            var shown = turn == 3 || turn is >= 6 and < 12;
            script.Run(turn, () => [], () => true, text => shown && text == "Buy this skin?", step => seen.Add((turn, step.Action)));
            if (turn == 5)
            {
                // The single turn of text at turn 3 must not have met the await.
                Assert.Equal("await shown Buy this skin?", script.Waiting);
            }
        }

        // The text stands at turns 6 and 7, so the press comes at 7; it is off at 12 and 13, so
        // the release comes at 13.
        Assert.Equal([(7, ScriptAction.Press), (13, ScriptAction.Release)], seen);
    }

    /// <summary>
    /// Each case pairs a script with a piece of its error message. Frames start from 1 and may not
    /// go back, and NaN is refused although it parses as a float.
    /// </summary>
    [Theory]
    [InlineData("await scene", "await scene NAME")]
    [InlineData("await shown", "await shown TEXT")]
    [InlineData("await focus Game", "await scene NAME")]
    [InlineData("1 screenshot", ".png")]
    [InlineData("1 screenshot shot.bmp", ".png")]
    [InlineData("1 quit now", "nothing more")]
    [InlineData("press 1 2", "line 1")]
    [InlineData("0 press 1 2", "from 1")]
    [InlineData("4 press 1 2\n3 move 1 2", "line 2")]
    [InlineData("1 click 1 2", "press, move, release")]
    [InlineData("1 press 1", "X and Y")]
    [InlineData("1 move 1 NaN", "X and Y")]
    [InlineData("1 minimise now", "nothing more")]
    public void Refuses_a_bad_line_naming_it(string text, string expected)
    {
        // Splitting at the newline lets one case hold two lines, so an error that depends on the
        // line before can be tested.
        var refused = Assert.Throws<ArgumentException>(() => InputScript.Parse(text.Split('\n'), "moves.script"));
        Assert.Contains("moves.script", refused.Message, StringComparison.Ordinal);
        Assert.Contains(expected, refused.Message, StringComparison.Ordinal);
    }
}
