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
        var handler = Ui.Box(canvas, "Handler", 100, 100, 400, 400);
        handler.With<PointerRecorder>("h", trace);
        Ui.Box(handler, "Inner", 50, 50, 100, 100);
        Ui.Box(handler, "Clicker", 250, 250, 100, 100).With<ClickRecorder>("k", trace);
        Ui.Box(canvas, "Other", 600, 100, 300, 300).With<PointerRecorder>("o", trace);
        Ui.Box(canvas, "Cover", 700, 200, 100, 100);
    });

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
            var first = Ui.Canvas(scene, "High", sortOrder: 5);
            Ui.Box(first, "HighBox", 0, 0, 100, 100);
            var later = Ui.Canvas(scene, "Low", sortOrder: 1);
            var under = Ui.Box(later, "Under", 0, 0, 300, 300);
            Ui.Box(under, "Child", 150, 150, 100, 100);
            Ui.Box(later, "Sibling", 200, 200, 100, 100);
            Ui.Box(later, "Label", 0, 250, 50, 50).Get<Image>().TakesPointer = false;
        });

        Assert.Equal("HighBox", host.Input.HitTest(new Vector2(50, 50))?.Name);
        Assert.Equal("Sibling", host.Input.HitTest(new Vector2(225, 225))?.Name);
        Assert.Equal("Child", host.Input.HitTest(new Vector2(175, 175))?.Name);
        Assert.Equal("Under", host.Input.HitTest(new Vector2(120, 120))?.Name);
        Assert.Equal("Under", host.Input.HitTest(new Vector2(25, 275))?.Name);
        Assert.Null(host.Input.HitTest(new Vector2(500, 500)));
    }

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
            var panel = Ui.Box(canvas, "Panel", 0, 0, 600, 600);
            var button = Ui.Box(panel, "Button", 100, 100, 200, 100).Add<Button>();
            button.AddListener(() => count++);
            button.Interactable = blocker != Blocker.ButtonOff;
            panel.Add<GroupAlpha>().Interactable = blocker != Blocker.GroupNotInteractable;
            if (blocker is Blocker.CoverBlocks or Blocker.CoverLetsThrough)
            {
                var cover = Ui.Box(canvas, "Cover", 0, 0, 1080, 1920);
                cover.Add<GroupAlpha>().BlocksPointer = blocker == Blocker.CoverBlocks;
            }
        });

        host.Click(new Vector2(200, 150));

        Assert.Equal(clicks, count);
    }

    private static HeadlessHost ScrollList(Trace trace) => HeadlessHost.ForScene(scene =>
    {
        // View (100,100)-(400,400); five rows of 100 from the view's top, the lower two outside it at first.
        var canvas = Ui.Canvas(scene);
        var view = Ui.Box(canvas, "View", 100, 100, 300, 300);
        var scroll = view.Add<ScrollArea>();
        var content = view.CreateChild("Content");
        content.Transform.AnchorMin = new Vector2(0, 1);
        content.Transform.AnchorMax = new Vector2(1, 1);
        content.Transform.Pivot = new Vector2(0.5f, 1);
        content.Transform.SizeOffset = Vector2.Zero;
        content.Add<VerticalLayout>();
        scroll.Content = content.Transform;
        for (var i = 0; i < 5; i++)
        {
            Ui.Box(content, $"Row{i}", 0, 0, 300, 100).With<ClickRecorder>($"row{i}", trace);
        }
    });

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

        host.Drag(new Vector2(250, 350), new Vector2(250, 450), steps: 4);
        host.Click(new Vector2(250, 150));

        Assert.Equal(100, host.Get("View").Get<ScrollArea>().Offset, 3);
        Assert.Equal(["row3.click"], trace.Lines);
    }
}
