using System.Numerics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback.Popups;

namespace Tessera.Engine.Tests.Authoring;

public sealed class PopupStackTests
{
    private static readonly Theme s_theme = new();

    private sealed record Parts(PopupStack Stack, Button Below, Popup First, Button FirstButton, TextEntry Field, Popup Second);

    private static (HeadlessHost Host, Parts Parts, List<string> Clicks) Open()
    {
        Parts? parts = null;
        var clicks = new List<string>();
        var host = HeadlessHost.ForScene(scene =>
        {
            var canvas = new UiNode(Ui.Canvas(scene), s_theme);
            var below = canvas.Button("Below", "Below", () => clicks.Add("below"), 1000, 200);
            var stack = PopupStack.Create(canvas);
            var first = stack.NewPopup(s_theme, "First", 800, 600, out var firstPopup).Column("Body", padding: 40);
            var button = first.Button("Inside", "Inside", () => clicks.Add("inside"), height: 120);
            var field = first.TextEntry("Field", "Type", height: 100);
            stack.NewPopup(s_theme, "Second", 400, 300, out var second);
            canvas.Arrange();
            parts = new Parts(stack, below, firstPopup, button, field, second);
        });
        return (host, parts!, clicks);
    }

    [Fact]
    public void An_open_popup_dims_and_blocks_what_is_below_and_closing_plays_out_before_it_goes()
    {
        var (host, parts, clicks) = Open();
        using var _ = host;
        var centre = HeadlessHost.PointOf(parts.Below.Object);
        host.Click(centre);
        Assert.Equal(["below"], clicks);
        Assert.False(parts.First.Object.ActiveInHierarchy);

        parts.Stack.Open(parts.First);
        Assert.True(parts.First.OpenFeedback!.IsPlaying);
        host.StepSeconds(0.5f);
        // The popup lies over the button's middle: a click there reaches the popup's own button.
        host.Click(HeadlessHost.PointOf(parts.FirstButton.Object));
        // Beside the popup, over the button below, the backdrop takes the click and the button hears nothing.
        var beside = new Vector2(80, centre.Y);
        host.Click(beside);
        Assert.Equal(["below", "inside"], clicks);

        Assert.True(parts.Stack.CloseTop());
        Assert.True(parts.First.CloseFeedback!.IsPlaying);
        host.Click(beside);
        Assert.Equal(["below", "inside"], clicks);
        Assert.True(parts.First.Object.ActiveInHierarchy);

        host.StepSeconds(0.5f);
        Assert.False(parts.First.Object.ActiveInHierarchy);
        Assert.Equal(parts.Stack.Holder, parts.First.Object.Parent);
        host.Click(beside);
        Assert.Equal(["below", "inside", "below"], clicks);
        Assert.Null(host.Input.Focus);
    }

    [Fact]
    public void Escape_closes_the_top_popup_only_and_a_field_lets_go_of_it_first()
    {
        var (host, parts, _) = Open();
        using var _ = host;
        var closed = new List<string>();
        var closing = new List<string>();
        parts.First.Closed += () => closed.Add("first");
        parts.Second.Closed += () => closed.Add("second");
        parts.First.Closing += () => closing.Add("first");
        parts.Second.Closing += () => closing.Add("second");
        parts.Stack.Open(parts.First);
        host.StepSeconds(0.5f);
        host.Click(HeadlessHost.PointOf(parts.Field.Object));
        Assert.True(parts.Field.IsFocused);
        parts.Stack.Open(parts.Second);
        Assert.Equal(parts.Second, parts.Stack.Top);

        host.Key(EditKey.Escape);
        Assert.Equal(parts.First, parts.Stack.Top);
        // Closing is told when the key is pressed, Closed once the fade is over.
        Assert.Equal(["second"], closing);
        Assert.Empty(closed);
        host.StepSeconds(0.5f);
        Assert.Equal(["second"], closed);

        // The field takes the keyboard again; its Escape only ends the typing, the next closes the popup.
        host.Click(HeadlessHost.PointOf(parts.Field.Object));
        host.Type("ab");
        host.Key(EditKey.Escape);
        Assert.Equal((false, 1), (parts.Field.IsFocused, parts.Stack.Count));
        host.Key(EditKey.Escape);
        host.StepSeconds(0.5f);
        Assert.Equal((0, "ab"), (parts.Stack.Count, parts.Field.Text));
        Assert.Equal(["second", "first"], closed);

        // With nothing open, Escape does nothing and a popup opens again as new.
        host.Key(EditKey.Escape);
        parts.Stack.Open(parts.First);
        Assert.Equal(1, parts.Stack.Count);
    }
}
