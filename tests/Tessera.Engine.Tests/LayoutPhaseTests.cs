/*
 * Checks when layouts are arranged within a frame and how often. CountingColumn is a layout
 * defined here that counts its own runs, and RowAdder adds three rows in a chosen phase: update,
 * posted continuation or click. The tests build small columns with the Column and Row helpers,
 * change something, step the host and compare sizes and edges. World y grows upwards, so lower
 * rows have smaller values.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

/// <summary>A layout written outside the engine: a vertical column that counts its arrangements.</summary>
public sealed class CountingColumn : Layout
{
    public int Arranged;

    public override void Arrange()
    {
        Arranged++;
        var y = 0f;
        foreach (var child in Object.Children)
        {
            // Hidden children take up neither height nor spacing.
            if (!child.ActiveSelf)
            {
                continue;
            }

            var height = child.Transform.Size.Y;
            PlaceTopLeft(child.Transform, 0, y, new Vector2(Transform.Size.X, height));
            // Spacing follows the last child too: heights 40 and 30 with spacing 5 give 80, not
            // 75. The built-in vertical layout leaves that last gap out.
            y += height + Spacing;
        }

        FitHeight(y);
    }
}

/// <summary>Adds rows to a list in the frame phase it is told to.</summary>
public sealed class RowAdder : Component, IFrameUpdate, IClickReceiver
{
    public SceneObject? List;
    /// <summary>
    /// One of "update", "continuation" or "input"; another value adds nothing.
    /// </summary>
    public string When = "";
    private bool _done;

    protected internal override void OnEnabled() => Host.RegisterFrameUpdate(this);

    protected internal override void OnDisabled() => Host.UnregisterFrameUpdate(this);

    public void FrameUpdate(float deltaTime, float realDeltaTime)
    {
        if (When == "update" && !_done)
        {
            Add();
        }
        else if (When == "continuation" && !_done)
        {
            // Set before posting, because the posted call may run after further updates, and each
            // of those would otherwise post again.
            _done = true;
            // Runs Add outside the update walk, from the queue of the engine's synchronization
            // context.
            SynchronizationContext.Current!.Post(_ => Add(), null);
        }
    }

    public void OnClick(PointerInfo pointer)
    {
        if (When == "input")
        {
            Add();
        }
    }

    private void Add()
    {
        _done = true;
        for (var i = 0; i < 3; i++)
        {
            var row = List!.CreateChild($"Row{i}");
            row.Transform.SizeOffset = new Vector2(100, 40);
        }
    }
}

public sealed class LayoutPhaseTests
{
    private static SceneObject Column(SceneObject parent, string name, float width, float spacing = 0)
    {
        var column = parent.CreateChild(name);
        // The height starts at 0 because the layout fits it to the rows.
        column.Transform.PlaceAt(new Vector2(0, 1), Vector2.Zero, new Vector2(width, 0));
        column.Add<VerticalLayout>().Spacing = spacing;
        return column;
    }

    private static SceneObject Row(SceneObject parent, string name, float height)
    {
        var row = parent.CreateChild(name);
        row.Transform.SizeOffset = new Vector2(10, height);
        return row;
    }

    [Theory]
    [InlineData("layout re-enabled")]
    [InlineData("object re-activated")]
    public void A_parent_layout_enabled_again_is_arranged_with_its_child_layouts_size_in_the_same_frame(string how)
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            var outer = Column(canvas, "Outer", 500);
            Row(outer, "Header", 30);
            var inner = Column(outer, "Inner", 500);
            Row(inner, "A", 50);
            Row(outer, "Footer", 20);
        });
        var outer = host.Get("Outer");
        var inner = host.Get("Inner");
        var layout = outer.Get<VerticalLayout>();
        // Header 30, inner row 50 and footer 20.
        Assert.Equal(100, outer.Transform.Size.Y, 3);

        if (how == "layout re-enabled")
        {
            layout.Enabled = false;
        }
        else
        {
            outer.SetActive(false);
        }

        host.Step();
        // The rows are added while the outer layout is off, so it cannot react to them now. It has
        // to catch up when enabled, and needs the inner column's new size first: 150, which makes
        // 30 + 150 + 20 = 200.
        Row(inner, "B", 50);
        Row(inner, "C", 50);
        // Both switches are set in both cases; the one that was not turned off already has this
        // value.
        layout.Enabled = true;
        outer.SetActive(true);
        host.Step();

        Assert.Equal(150, inner.Transform.Size.Y, 3);
        Assert.Equal(200, outer.Transform.Size.Y, 3);
        var footer = host.Get("Outer/Footer").Transform.WorldRect;
        // The footer comes last, so its lower edge must meet that of the outer column.
        Assert.Equal(outer.Transform.WorldRect.Y, footer.Y, 3);
        Assert.Equal([100f, 50f, 0f], inner.Children.Select(row => row.Transform.WorldRect.Y - inner.Transform.WorldRect.Y));
    }

    [Theory]
    [InlineData("update")]
    [InlineData("continuation")]
    [InlineData("input")]
    public void Rows_added_during_a_frame_are_arranged_before_the_frame_ends(string when)
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            var list = Column(canvas, "List", 300, spacing: 5);
            var button = Ui.Node(canvas).Box("Button", 100, 100).At(600, 100).CatchesPointer().Object;
            button.Add<RowAdder>().List = list;
        });
        var list = host.Get("List");
        // Set once the host is up, so no rows are added while the scene loads.
        host.Get("Button").Get<RowAdder>().When = when;

        if (when == "input")
        {
            // The middle of the button, which spans 600 to 700 and 100 to 200.
            host.Engine.Input.Press(new Vector2(650, 150));
            host.Engine.Input.Release(new Vector2(650, 150));
        }

        host.Step();
        // The continuation is posted during the first frame, so it is given a second one to run
        // and be arranged in.
        if (when == "continuation")
        {
            host.Step();
        }

        Assert.Equal(3, list.Children.Count);
        var top = list.Transform.WorldRect.YMax;
        // Distances from the column's top to each row's lower edge: 40, then 40 + 5 + 40 = 85,
        // then 85 + 5 + 40 = 130.
        Assert.Equal([40f, 85f, 130f], list.Children.Select(row => top - row.Transform.WorldRect.Y));
        Assert.Equal(130, list.Transform.Size.Y, 3);
    }

    [Fact]
    public void A_layout_is_arranged_again_only_when_something_it_depends_on_changes()
    {
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            var column = canvas.CreateChild("Column");
            column.Transform.PlaceAt(new Vector2(0, 1), Vector2.Zero, new Vector2(200, 0));
            column.Add<CountingColumn>();
            Row(column, "A", 10);
            Row(column, "B", 20);
            Row(canvas, "Loose", 30);
        });
        var column = host.Get("Column");
        var layout = column.Get<CountingColumn>();
        var settled = layout.Arranged;

        host.Step(5);
        // Moving the column changes neither its size nor its children, so it must not cause an
        // arrangement.
        column.Transform.AnchoredPosition = new Vector2(50, -50);
        host.Step();
        Assert.Equal(settled, layout.Arranged);
        Assert.Equal(30, column.Transform.Size.Y, 3);

        // The changes build on each other, so their order matters: 10 + 40 = 50, then 40 with A
        // hidden, 40 + 30 = 70 with Loose, 80 with two gaps of 5, and 30 + 5 = 35 once B is gone.
        var changes = new (string What, Action Change, float Height)[]
        {
            ("a child grows", () => host.Get("Column/B").Transform.SizeOffset = new Vector2(10, 40), 50),
            ("a child hides", () => host.Get("Column/A").SetActive(false), 40),
            ("a child joins", () => host.Get("Loose").SetParent(column, keepWorldPosition: false), 70),
            ("a setting changes", () => layout.Spacing = 5, 80),
            ("a child leaves", () => host.Engine.Destroy(host.Get("Column/B")), 35),
        };
        foreach (var (what, change, height) in changes)
        {
            var before = layout.Arranged;
            change();
            host.Step(3);
            // Exactly one run over three frames catches both a missed change and a layout that
            // keeps marking itself as changed.
            Assert.True(layout.Arranged == before + 1, $"{what}: arranged {layout.Arranged - before} times");
            Assert.True(Math.Abs(column.Transform.Size.Y - height) < 1e-3, $"{what}: height {column.Transform.Size.Y}");
        }
    }
}
