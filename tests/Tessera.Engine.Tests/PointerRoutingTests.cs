/*
 * Checks which object a pointer event reaches: hit testing by draw order, the climb from the hit
 * object to a handler, drags against clicks, blocking groups and scroll clipping. Each test builds
 * a small canvas with known rectangles, sends presses, moves and releases through HeadlessHost,
 * and compares the outcome. Recorders append names such as "h.down" to a shared Trace, so the
 * joined lines show both receiver and order. Positions grow upwards, so a list's first row has the
 * highest y.
 */
using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

public sealed class PointerRoutingTests
{
    // Handler (100,100)-(500,500) holds Inner (150,150)-(250,250) without handlers and Clicker (350,350)-(450,450)
    // that takes clicks only. Other (600,100)-(900,400) is partly covered by Cover (700,200)-(800,300), a later sibling.
    private static HeadlessHost Scene(Trace trace) => HeadlessHost.ForScene(scene =>
    {
        var canvas = Ui.Canvas(scene);
        var handler = Ui.Node(canvas).Box("Handler", 400, 400).At(100, 100).CatchesPointer().Object;
        handler.With<PointerRecorder>("h", trace);
        Ui.Node(handler).Box("Inner", 100, 100).At(50, 50).CatchesPointer();
        // Has no press or drag handler, so at (400,400) the press climbs to Handler while the
        // click stays here: "h.down h.up k.click".
        Ui.Node(handler).Box("Clicker", 100, 100).At(250, 250).CatchesPointer().Object.With<ClickRecorder>("k", trace);
        Ui.Node(canvas).Box("Other", 300, 300).At(600, 100).CatchesPointer().Object.With<PointerRecorder>("o", trace);
        // Catches the pointer but has no handler, nor has the canvas above it. A click at
        // (750,250) is therefore lost instead of falling through to Other, which lies beneath but
        // is not an ancestor.
        Ui.Node(canvas).Box("Cover", 100, 100).At(700, 200).CatchesPointer();
    });

    /// <summary>
    /// The second case moves 8 units and must still click; the shortest drag, from (400,400) to
    /// (400,300), moves 100, so the threshold has to lie between them. The last case presses on
    /// empty space, and ending over Handler gives it no events because nothing took the press.
    /// </summary>
    [Theory]
    [InlineData(200, 200, 200, 200, "h.down h.up h.click")]
    [InlineData(200, 200, 208, 200, "h.down h.up h.click")]
    [InlineData(200, 200, 700, 150, "h.down h.begin h.move h.move h.move h.move h.end h.up")]
    [InlineData(400, 400, 400, 400, "h.down h.up k.click")]
    [InlineData(400, 400, 400, 300, "h.down h.begin h.move h.move h.move h.move h.end h.up")]
    [InlineData(650, 150, 650, 150, "o.down o.up o.click")]
    [InlineData(750, 250, 750, 250, "")]
    [InlineData(1000, 1000, 200, 200, "")]
    public void Events_go_to_the_nearest_handler_above_the_topmost_hit_and_a_drag_stays_with_its_taker(
        float fromX, float fromY, float toX, float toY, string expected)
    {
        var trace = new Trace();
        using var host = Scene(trace);
        var from = new Vector2(fromX, fromY);
        var to = new Vector2(toX, toY);

        if (Vector2.Distance(from, to) >= host.Input.DragThreshold)
        {
            // Four steps produce the four "h.move" entries expected, so the count here and the
            // expected strings change together.
            host.Drag(from, to, steps: 4);
        }
        else
        {
            host.Press(from);
            host.MoveTo(to);
            host.Release(to);
        }

        Assert.Equal(expected, string.Join(' ', trace.Lines));
    }

    [Fact]
    public void The_topmost_hit_is_the_last_child_drawn_on_the_canvas_drawn_last()
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            // Created first but with the higher sort order, so (50,50), which lies in both HighBox
            // and Under, shows that sort order beats creation order.
            var first = Ui.Canvas(scene, "High", sortOrder: 5);
            Ui.Node(first).Box("HighBox", 100, 100).At(0, 0).CatchesPointer();
            var later = Ui.Canvas(scene, "Low", sortOrder: 1);
            var under = Ui.Node(later).Box("Under", 300, 300).At(0, 0).CatchesPointer().Object;
            Ui.Node(under).Box("Child", 100, 100).At(150, 150).CatchesPointer();
            // Covers (200,200) to (300,300) and overlaps Child, which ends at (250,250). At
            // (225,225) the later sibling wins even over a child of the earlier one.
            Ui.Node(later).Box("Sibling", 100, 100).At(200, 200).CatchesPointer();
            // Covers (0,250) to (50,300) and is drawn last on its canvas, yet with TakesPointer
            // off the hit at (25,275) passes to Under.
            Ui.Node(later).Box("Label", 50, 50).At(0, 250).CatchesPointer().Object.Get<Image>().TakesPointer = false;
        });

        Assert.Equal("HighBox", host.Input.HitTest(new Vector2(50, 50))?.Name);
        Assert.Equal("Sibling", host.Input.HitTest(new Vector2(225, 225))?.Name);
        Assert.Equal("Child", host.Input.HitTest(new Vector2(175, 175))?.Name);
        Assert.Equal("Under", host.Input.HitTest(new Vector2(120, 120))?.Name);
        Assert.Equal("Under", host.Input.HitTest(new Vector2(25, 275))?.Name);
        Assert.Null(host.Input.HitTest(new Vector2(500, 500)));
    }

    /// <summary>
    /// What stands between the click and the button; each value changes one condition of the same
    /// scene.
    /// </summary>
    public enum Blocker
    {
        None,
        ButtonOff,
        GroupNotInteractable,
        CoverBlocks,
        CoverLetsThrough,
    }

    [Theory]
    [InlineData(Blocker.None, 1)]
    [InlineData(Blocker.ButtonOff, 0)]
    [InlineData(Blocker.GroupNotInteractable, 0)]
    [InlineData(Blocker.CoverBlocks, 0)]
    [InlineData(Blocker.CoverLetsThrough, 1)]
    public void A_button_clicks_only_when_interactable_and_reachable(Blocker blocker, int clicks)
    {
        var count = 0;
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            var panel = Ui.Node(canvas).Box("Panel", 600, 600).At(0, 0).CatchesPointer().Object;
            var button = Ui.Node(panel).Box("Button", 200, 100).At(100, 100).CatchesPointer().Object.Add<Button>();
            button.AddListener(() => count++);
            button.Interactable = blocker != Blocker.ButtonOff;
            // The group sits on the button's parent, so this case shows that an ancestor can
            // switch off a button whose own Interactable is true.
            panel.Add<GroupAlpha>().Interactable = blocker != Blocker.GroupNotInteractable;
            if (blocker is Blocker.CoverBlocks or Blocker.CoverLetsThrough)
            {
                // A later sibling of the panel that spans the click point, so it is hit first
                // unless its group lets the pointer through.
                var cover = Ui.Node(canvas).Box("Cover", 1080, 1920).At(0, 0).CatchesPointer().Object;
                cover.Add<GroupAlpha>().BlocksPointer = blocker == Blocker.CoverBlocks;
            }
        });

        // The centre of the button, which covers (100,100) to (300,200).
        host.Click(new Vector2(200, 150));

        Assert.Equal(clicks, count);
    }

    private static HeadlessHost ScrollList(Trace trace) => HeadlessHost.ForScene(scene =>
    {
        // View (100,100)-(400,400); five rows of 100 from the view's top, the lower two outside it at first.
        var canvas = Ui.Canvas(scene);
        var view = Ui.Node(canvas).Box("View", 300, 300).At(100, 100).CatchesPointer().Object;
        var scroll = view.Add<ScrollArea>();
        var content = view.CreateChild("Content");
        // Both anchors lie on the view's top edge and span its width. With the pivot at the top as
        // well, the content hangs down from y 400, and row0 takes 300 to 400.
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeOffset = Vector2.Zero;
        content.Add<VerticalLayout>();
        scroll.Content = content.Transform;
        for (var i = 0; i < 5; i++)
        {
            // The layout stacks the rows, so the position (0,0) given to each is not where it ends
            // up.
            Ui.Node(content).Box($"Row{i}", 300, 100).At(0, 0).CatchesPointer().Object.With<ClickRecorder>($"row{i}", trace);
        }
    });

    /// <summary>
    /// The point (250,50) falls where row3 lies before scrolling, 0 to 100, but below the view's
    /// bottom edge at 100, so no row may get the click.
    /// </summary>
    [Theory]
    [InlineData(250, 350, "row0.click")]
    [InlineData(250, 150, "row2.click")]
    [InlineData(250, 50, "")]
    public void A_scroll_area_clips_hits_to_its_rectangle(float x, float y, string expected)
    {
        var trace = new Trace();
        using var host = ScrollList(trace);

        host.Click(new Vector2(x, y));

        Assert.Equal(expected, string.Join(' ', trace.Lines));
    }

    [Fact]
    public void Dragging_a_row_scrolls_the_list_instead_of_clicking_it()
    {
        var trace = new Trace();
        using var host = ScrollList(trace);

        // Moves up by 100, one row height, and ends above the view's top edge at 400; the drag
        // still counts in full.
        host.Drag(new Vector2(250, 350), new Vector2(250, 450), steps: 4);
        host.Click(new Vector2(250, 150));

        Assert.Equal(100, host.Get("View").Get<ScrollArea>().Offset, 3);
        // After the scroll row3 occupies 100 to 200, where row2 was, so the click at y 150 reaches
        // it. The absence of "row0.click" shows that the drag did not also click the row it began
        // on.
        Assert.Equal(["row3.click"], trace.Lines);
    }
}
