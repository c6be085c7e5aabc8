/*
 * Moves box triggers in a headless scene and checks which enter, stay and exit reports each step
 * gives, and in what order. Boxes gives each box a recorder that writes to a shared trace, and
 * StepAndRead returns the lines of a single step. Contacts carry over from one step to the next,
 * so the order of moves within a test matters. The seeded test works out its expected lines by
 * comparing all pairs itself.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Physics2D;
using Tessera.Engine.Tests.Support;

namespace Tessera.Engine.Tests;

public sealed class TriggerTests
{
    /// <summary>
    /// The order of the tuples is the order in which the triggers join. The lower-case name is the
    /// side that hears the report, so "a.enter:B" means A was told about B. Building the scene
    /// already runs a trigger pass, so boxes that overlap from the start have entered before a
    /// test's first step.
    /// </summary>
    private static HeadlessHost Boxes(Trace trace, params (string Name, float X, float Y)[] boxes) => HeadlessHost.ForScene(scene =>
    {
        var canvas = Ui.Canvas(scene);
        foreach (var (name, x, y) in boxes)
        {
            var box = Ui.Node(canvas).Box(name, 100, 100).At(x, y).CatchesPointer().Object;
            box.Add<BoxTrigger>();
            box.With<ContactRecorder>(name.ToLowerInvariant(), trace);
        }
    });

    private static void MoveTo(SceneObject box, float x) => box.Transform.AnchoredPosition = new Vector2(x, box.Transform.AnchoredPosition.Y);

    private static List<string> StepAndRead(HeadlessHost host, Trace trace)
    {
        trace.Lines.Clear();
        host.Step();
        // Returns a copy, because the next call clears the trace's own list.
        return [.. trace.Lines];
    }

    [Fact]
    public void Contacts_enter_stay_and_exit_when_apart_switched_off_or_deactivated()
    {
        var trace = new Trace();
        using var host = Boxes(trace, ("A", 0, 0), ("B", 200, 0));
        var a = host.Get("A");
        var b = host.Get("B");
        Assert.Empty(trace.Lines);

        // The boxes are 100 wide and now 50 apart, so they overlap. At x = 100 the distance equals
        // the width, the edges only meet and the contact ends.
        MoveTo(a, 150);
        Assert.Equal(["a.enter:B", "b.enter:A"], StepAndRead(host, trace));
        Assert.Equal(["a.stay:B", "b.stay:A"], StepAndRead(host, trace));
        MoveTo(a, 100);
        Assert.Equal(["a.exit:B", "b.exit:A"], StepAndRead(host, trace));
        Assert.Empty(StepAndRead(host, trace));

        MoveTo(a, 150);
        StepAndRead(host, trace);
        b.Get<BoxTrigger>().Enabled = false;
        // The side that was switched off hears nothing; only its partner gets the exit.
        // Deactivating and destroying the object follow the same rule below.
        Assert.Equal(["a.exit:B"], StepAndRead(host, trace));
        b.Get<BoxTrigger>().Enabled = true;
        Assert.Equal(["a.enter:B", "b.enter:A"], StepAndRead(host, trace));

        a.SetActive(false);
        Assert.Equal(["b.exit:A"], StepAndRead(host, trace));
        a.SetActive(true);
        // A joined again behind B, so B's report now comes first.
        Assert.Equal(["b.enter:A", "a.enter:B"], StepAndRead(host, trace));

        host.Engine.Destroy(b);
        Assert.Equal(["a.exit:B"], StepAndRead(host, trace));
    }

    [Fact]
    public void Reports_follow_the_order_the_triggers_joined_in()
    {
        var trace = new Trace();
        using var host = Boxes(trace, ("A", 0, 0), ("B", 50, 0), ("C", 25, 50));

        // All three pairs overlap and are reported as A-B, A-C, B-C, each with the earlier trigger
        // first. They are stays because the contacts were made while the scene was built.
        Assert.Equal(["a.stay:B", "b.stay:A", "a.stay:C", "c.stay:A", "b.stay:C", "c.stay:B"], StepAndRead(host, trace));
        host.Get("A").SetActive(false);
        // Exits come before the stays of pairs that still touch, and A, being inactive, is not
        // told.
        Assert.Equal(["b.exit:A", "c.exit:A", "b.stay:C", "c.stay:B"], StepAndRead(host, trace));
    }

    /// <summary>
    /// An offset of exactly 100 on either axis leaves no shared area. At 99.5 a strip 0.5 wide
    /// overlaps, which is enough. The touching parameter is true for such a real overlap.
    /// </summary>
    [Theory]
    [InlineData(100, 0, false)]
    [InlineData(0, 100, false)]
    [InlineData(100, 100, false)]
    [InlineData(-100, 0, false)]
    [InlineData(99.5f, 0, true)]
    [InlineData(50, -50, true)]
    public void Boxes_that_only_touch_do_not_overlap(float dx, float dy, bool touching)
    {
        var trace = new Trace();
        using var host = Boxes(trace, ("A", 300, 300), ("B", 300 + dx, 300 + dy));

        Assert.Equal(touching, host.Engine.Triggers.ContactCount == 1);
        Assert.Equal(touching, trace.Lines.Contains("a.enter:B"));
    }
    /// <summary>
    /// The seed fixes both the layout and the moves, so a failing case can be repeated.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Many_moving_boxes_report_exactly_the_contacts_of_a_full_pair_test_in_its_order(int seed)
    {
        var trace = new Trace();
        var random = new Random(seed);
        var boxes = Enumerable.Range(0, 40).Select(i => ($"T{i}", (float)random.Next(0, 900), (float)random.Next(0, 900))).ToArray();
        using var host = Boxes(trace, boxes);
        var objects = boxes.Select(box => host.Get(box.Item1)).ToArray();
        // Taken before the first move, to match the contacts already made while the scene was
        // built: a pair that still touches after the first move is a stay, not an enter.
        var previous = Touching();
        for (var frame = 0; frame < 12; frame++)
        {
            foreach (var box in objects)
            {
                var position = box.Transform.AnchoredPosition;
                // The upper bound of Next is exclusive, so each axis moves by -60 to 60, less than
                // a box's width.
                box.Transform.AnchoredPosition = position + new Vector2(random.Next(-60, 61), random.Next(-60, 61));
            }

            // What a test of every pair in join order finds and reports: exits in last step's order, then the rest.
            var touching = Touching();

            var expected = new List<string>();
            foreach (var (a, b) in previous.Where(pair => !touching.Contains(pair)))
            {
                expected.Add($"t{a}.exit:T{b}");
                expected.Add($"t{b}.exit:T{a}");
            }

            foreach (var (a, b) in touching)
            {
                var phase = previous.Contains((a, b)) ? "stay" : "enter";
                expected.Add($"t{a}.{phase}:T{b}");
                expected.Add($"t{b}.{phase}:T{a}");
            }

            Assert.Equal(expected, StepAndRead(host, trace));
            // Keeps the pair order as well as the pairs, because the next frame's exits are
            // expected in this order.
            previous = touching;
        }

        List<(int A, int B)> Touching()
        {
            // Called after the moves and before the step, so these are the same positions the
            // engine is about to test.
            var rects = objects.Select(box => box.Get<BoxTrigger>().WorldBox).ToArray();
            var pairs = new List<(int A, int B)>();
            for (var a = 0; a < objects.Length; a++)
            {
                // Starting at a + 1 gives each pair once, with the box that joined earlier first.
                for (var b = a + 1; b < objects.Length; b++)
                {
                    if (rects[a].Overlaps(rects[b]))
                    {
                        pairs.Add((a, b));
                    }
                }
            }

            return pairs;
        }
    }
}
