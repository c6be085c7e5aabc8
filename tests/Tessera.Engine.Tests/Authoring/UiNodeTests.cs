using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;

namespace Tessera.Engine.Tests.Authoring;

public sealed class UiNodeTests
{
    private static readonly Theme s_theme = new();

    /// <summary>A settings-like screen: a header row, a scroll list that takes what is left, a footer of two buttons.</summary>
    private sealed record Screen(Label Title, Button Close, ScrollList List, TextEntry Name, Slider Volume, Button Ok, Button Cancel);

    private static Screen Write(SceneObject canvasObject)
    {
        var canvas = new UiNode(canvasObject, s_theme);
        canvas.Panel("Background", s_theme.Background);
        var page = canvas.Column("Page", padding: 30);
        var header = page.Row("Header", height: 100);
        var title = header.Label("Title", "Settings", s_theme.Heading);
        var close = header.Button("Close", "X", () => { }, 100);
        var list = page.ScrollList("List");
        var name = list.Items.TextEntry("Name", "Your name", height: 90);
        var volume = list.Items.Slider("Volume", 0, 10, 5, height: 40);
        var skins = list.Items.Grid("Skins", new Vector2(300, 200), 3, spacing: 20);
        for (var i = 0; i < 4; i++)
        {
            skins.Image($"Skin{i}", null);
        }

        for (var i = 0; i < 20; i++)
        {
            list.Items.Label($"Row{i}", $"Row {i}", s_theme.Body, height: 100);
        }

        var footer = page.Row("Footer", 600, 120, spacing: 40);
        var ok = footer.Button("Ok", "OK", () => { });
        var cancel = footer.Button("Cancel", "Cancel", () => { });
        canvas.Arrange();
        return new Screen(title, close, list, name, volume, ok, cancel);
    }

    private static (HeadlessHost Host, Screen Screen) Open()
    {
        Screen? screen = null;
        var host = HeadlessHost.ForScene(scene => screen = Write(Ui.Canvas(scene)));
        return (host, screen!);
    }

    [Fact]
    public void Containers_size_their_children_from_the_room_they_have()
    {
        var (host, screen) = Open();
        using var _ = host;
        static WorldRect Rect(Component part) => part.Transform.WorldRect;

        // The header spans the padded page at the top; the title takes what the fixed close button leaves.
        Assert.Equal(new WorldRect(30, 1790, 900, 100), Rect(screen.Title));
        Assert.Equal(new WorldRect(950, 1790, 100, 100), Rect(screen.Close));
        // The footer keeps its own width, centred, at the bottom; its two buttons share it.
        Assert.Equal(new WorldRect(240, 30, 280, 120), Rect(screen.Ok));
        Assert.Equal(new WorldRect(560, 30, 280, 120), Rect(screen.Cancel));
        // The list grows into the rest, between the header and the footer, the theme's spacing from each.
        Assert.Equal(new WorldRect(30, 170, 1020, 1600), Rect(screen.List.Area));
        // Its items stack from its top, as wide as the list.
        Assert.Equal(new WorldRect(30, 1680, 1020, 90), Rect(screen.Name));
        Assert.Equal(1680 - 12 - 40, Rect(screen.Volume).Y);
        // A grid grows to hold its cells, and the rows after it start below it.
        var skins = screen.List.Items.Object.FindChild("Skins")!;
        Assert.Equal(new WorldRect(30 + 320, 1628 - 12 - 200, 300, 200), skins.FindChild("Skin1")!.Transform.WorldRect);
        Assert.Equal(1628 - 12 - 420, skins.Transform.WorldRect.Y);
        Assert.Equal(skins.Transform.WorldRect.Y - 12 - 100, screen.List.Items.Object.FindChild("Row0")!.Transform.WorldRect.Y);
        Assert.Equal(s_theme.Body.Size, screen.List.Items.Object.FindChild("Row0")!.Get<Label>().FontSize);
    }

    [Fact]
    public void Arrange_places_a_screen_while_it_is_written_as_the_frame_does_with_a_host_or_as_a_template()
    {
        Dictionary<string, WorldRect>? written = null;
        using var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = Ui.Canvas(scene);
            Write(canvas);
            written = Rects(canvas);
        });
        var live = Rects(host.Get("Canvas"));

        var template = EngineHost.CreateTemplate("Canvas");
        UI.Canvas.Setup(template);
        Write(template);

        Assert.Equal(live, written);
        Assert.Equal(live, Rects(template));
    }

    private static Dictionary<string, WorldRect> Rects(SceneObject root)
    {
        var rects = new Dictionary<string, WorldRect>();
        void Visit(SceneObject node, string path)
        {
            rects[path] = node.Transform.WorldRect;
            foreach (var child in node.ChildList)
            {
                Visit(child, path + "/" + child.Name);
            }
        }

        Visit(root, root.Name);
        return rects;
    }

    [Fact]
    public void The_widgets_it_writes_work_as_the_engine_s_own()
    {
        var (host, screen) = Open();
        using var _ = host;

        host.Click(HeadlessHost.PointOf(screen.Name.Object));
        host.Type("Ada");
        Assert.Equal(("Ada", false), (screen.Name.Text, screen.Name.Placeholder!.Object.ActiveSelf));
        Assert.Equal("Ada", screen.Name.TextLabel!.Text);

        var track = screen.Volume.Transform.WorldRect;
        host.Click(new Vector2(track.X + (track.Width * 0.8f), track.Y + (track.Height / 2)));
        Assert.Equal(8, screen.Volume.Value, 3);

        // Twenty rows of 100 overflow the view: the wheel scrolls it, no further than the end.
        host.Input.Scroll(HeadlessHost.PointOf(screen.List.Area.Object), -100);
        host.Step();
        Assert.Equal(screen.List.Area.MaxOffset, screen.List.Area.Offset);
        Assert.True(screen.List.Area.MaxOffset > 0);
    }

    [Fact]
    public void A_button_shows_hover_press_and_disabled_in_its_theme_s_colours_and_nothing_over_it_is_hovered()
    {
        var (host, screen) = Open();
        using var _ = host;
        var look = s_theme.Button;
        var face = screen.Ok.Object.Get<Image>();
        var point = HeadlessHost.PointOf(screen.Ok.Object);
        Assert.Equal(look.Normal, face.Color);

        host.MoveTo(point);
        Assert.Equal(look.Hover, face.Color);
        host.Press(point);
        Assert.Equal(look.Pressed, face.Color);
        host.Release(point);
        host.MoveTo(new Vector2(5, 5));
        Assert.Equal(look.Normal, face.Color);

        screen.Ok.Interactable = false;
        host.MoveTo(point);
        Assert.Equal(look.Disabled, face.Color);

        // Something laid over the button takes the pointer, so the button is not hovered.
        screen.Ok.Interactable = true;
        new UiNode(screen.Ok.Object.Parent!.Parent!, s_theme).Box("Cover").CatchesPointer();
        host.Step();
        Assert.Equal(look.Normal, face.Color);
    }
}
