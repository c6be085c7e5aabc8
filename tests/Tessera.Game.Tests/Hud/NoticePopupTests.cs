/*
 * Checks the short notices that ErrorManager puts on screen: how long they stay, how a new one
 * replaces an old one, where the text goes and what happens without a canvas. DisplayError copies
 * the notice template under the object tagged MainCanvas and writes the message into its ErrorText
 * label. Most tests get a manager, a template and a canvas from Start, call DisplayError, step the
 * clock and look at the canvas's children.
 */
using Tessera.Engine.Core;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.UI;
using Tessera.Game.Scenes.Hud;
using Tessera.Game.Tests.Support;
using Tessera.Game.Utility;

namespace Tessera.Game.Tests.Hud;

[Collection(GameSceneCollection.Name)]
public sealed class NoticePopupTests
{
    /// <summary>
    /// Must match the logged message to the letter, as the test compares whole entries.
    /// </summary>
    private const string MissingCanvas = "No Canvas with the tag 'MainCanvas' found in the scene!";

    [Fact]
    public void Each_notice_shows_its_own_popup_for_a_moment()
    {
        using var host = Start(withCanvas: true);
        ErrorManager.Instance!.DisplayError("Not enough coins");
        // An empty message still gets a popup. Both are present because no frame has passed since
        // the first call.
        ErrorManager.Instance.DisplayError("");
        var popups = host.Get("Canvas").Children;
        Assert.Equal(["Not enough coins", ""], popups.Select(popup => popup.FindChild("ErrorText")!.Get<Label>().Text));

        host.StepSeconds(3);
        Assert.Empty(host.Get("Canvas").Children);
    }

    [Fact]
    public void A_long_notice_stays_up_long_enough_to_be_read_and_no_longer_than_its_limit()
    {
        using var host = Start(withCanvas: true);
        var address = "No browser could be opened. Open by hand: https://games.example/signin?state=" + new string('x', 60);
        ErrorManager.Instance!.DisplayError(address);
        var label = host.Get("Canvas").Children.Single().FindChild("ErrorText")!.Get<Label>();
        // A message this long fits its box only if the label both wraps and shrinks.
        Assert.True(label.ShrinkToFit && label.Wrap);

        // A short notice is gone after 3 s; this one is still fully shown.
        host.StepSeconds(3);
        var popup = Assert.Single(host.Get("Canvas").Children);
        // Full alpha shows that the fade has not begun, not merely that the popup still exists.
        Assert.Equal(1f, popup.Get<GroupAlpha>().Alpha);

        // Comes on top of the 3 seconds already passed, which leaves room for the fade after the
        // longest hold.
        host.StepSeconds(HoldsForReading.MaxHoldSeconds);
        Assert.Empty(host.Get("Canvas").Children);
    }

    [Fact]
    public void A_new_notice_replaces_one_still_on_screen()
    {
        using var host = Start(withCanvas: true);
        ErrorManager.Instance!.DisplayError("Not enough coins");
        // Into the old one's fade.
        host.StepSeconds(2);
        Assert.Single(host.Get("Canvas").Children);

        ErrorManager.Instance.DisplayError("Congratulation!");
        // The old popup goes once a frame has run, and the filter on Exists passes over a child
        // that is already destroyed.
        host.Step();
        var popup = Assert.Single(host.Get("Canvas").Children, child => child.Exists);
        Assert.Equal("Congratulation!", popup.FindChild("ErrorText")!.Get<Label>().Text);
    }

    [Fact]
    public void Without_a_canvas_the_notice_is_logged_and_lost_and_the_next_scene_shows_its_own()
    {
        // Only the first scene's manager has a template. The second scene brings a manager without
        // one, so its notice can appear only if the first manager survives the load and the
        // newcomer is dropped.
        var scenes = new SceneBuildList()
            .Add("Bare", scene => scene.CreateObject("ErrorManager").Add<ErrorManager>().ErrorTextTemplate = GameHud.BuildNoticeTemplate(new Tessera.Game.Scenes.GameTheme()))
            .Add("WithCanvas", scene =>
            {
                scene.CreateObject("ErrorManager").Add<ErrorManager>();
                scene.CreateObject("Canvas").Tag = "MainCanvas";
            });
        using var host = new HeadlessHost(scenes);
        host.Load("Bare");
        var first = ErrorManager.Instance;
        first!.DisplayError("lost");
        Assert.Single(host.Log.Entries, entry => entry.Message == MissingCanvas && entry.Level == LogLevel.Error);

        host.Load("WithCanvas");
        Assert.Same(first, ErrorManager.Instance);
        Assert.Single(host.FindAll<ErrorManager>());
        ErrorManager.Instance!.DisplayError("Congratulation!");
        var popup = Assert.Single(host.Get("Canvas").Children);
        Assert.Equal("Congratulation!", popup.FindChild("ErrorText")!.Get<Label>().Text);
    }

    /// <summary>
    /// The number is the index of the child that should take the text, and -1 means none. Lower
    /// case or a trailing space is enough to miss, and of two exact matches only the first is used.
    /// </summary>
    [Theory]
    [InlineData(new[] { "errortext", "ErrorText " }, -1)]
    [InlineData(new[] { "Other", "ErrorText", "ErrorText" }, 1)]
    public void Only_the_first_direct_child_named_exactly_ErrorText_takes_the_text(string[] names, int expected)
    {
        using var host = Start(withCanvas: true);
        var template = EngineHost.CreateTemplate("Notice");
        foreach (var name in names)
        {
            template.CreateChild(name).Add<Label>().Text = "authored";
        }

        // A grandchild with the right name is never used.
        template.Children[0].CreateChild("ErrorText").Add<Label>().Text = "authored";
        ErrorManager.Instance!.ErrorTextTemplate = template;
        ErrorManager.Instance.DisplayError("notice");

        var popup = Assert.Single(host.Get("Canvas").Children);
        var texts = popup.Children.Select(child => child.Get<Label>().Text).ToList();
        // Builds the expected texts by position, so a message written to a wrong or second label
        // fails as well.
        Assert.Equal(names.Select((_, i) => i == expected ? "notice" : "authored"), texts);
        Assert.Equal("authored", popup.Children[0].Children[0].Get<Label>().Text);
    }

    /// <summary>
    /// Makes a scene with a manager and its notice template. The tag, not the object's name, is
    /// what the manager looks for; the name Canvas only serves the tests' own lookups.
    /// </summary>
    private static HeadlessHost Start(bool withCanvas) => HeadlessHost.ForScene(scene =>
    {
        scene.CreateObject("ErrorManager").Add<ErrorManager>().ErrorTextTemplate = GameHud.BuildNoticeTemplate(new Tessera.Game.Scenes.GameTheme());
        if (withCanvas)
        {
            var canvas = scene.CreateObject("Canvas");
            canvas.Tag = "MainCanvas";
            Canvas.Setup(canvas);
        }
    });
}
