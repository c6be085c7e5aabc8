/*
 * Checks when Engine.Picture, the mark that the drawn picture has changed, is set and when it
 * stays clear. Screen builds a scene with the drawn kinds of element, and Settled loads it, lets
 * it come to rest and clears the mark, so whatever a test then finds comes from its own action.
 * Named changes in a dictionary feed one theory; the other tests cover rest, assignments of equal
 * values, feedbacks and routines.
 */
using System.Collections;
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Scenes;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.Timing;
using Tessera.Engine.UI;
using Tessera.Engine.UI.Authoring;
using Tessera.Feedback;
using Tessera.Feedback.Feedbacks;

namespace Tessera.Engine.Tests;

public sealed class PictureMarkTests
{
    /// <summary>
    /// The picture starts with a sprite so that setting it to null in the "sprite" case is a real
    /// change.
    /// </summary>
    private static readonly Sprite s_dot = new("Dot", 1, 1, [255, 255, 255, 255]);

    /// <summary>A screen with one of everything the renderer draws: a laid-out row, a picture, a label, a button, an entry.</summary>
    private static HeadlessHost Screen() => new(new SceneBuildList()
        .Add(HeadlessHost.TestSceneName, scene =>
        {
            var page = Ui.Node(Ui.Canvas(scene));
            var row = page.Row("Row", 900, 200, spacing: 10);
            row.Box("Left", 200, 100).Image("Picture", s_dot);
            row.Label("Caption", "Hello", page.Theme.Body, 300, 100);
            row.Button("Go", "GO", () => { }, 200, 100, page.Theme.Button);
            // Covers (100,1000) to (500,1080), which is why the "focus and caret" case clicks at
            // (200,1040). Moving or shrinking the box means changing that point too.
            var box = page.Box("Entry", 400, 80).At(100, 1000).CatchesPointer().Object;
            var entry = box.Add<TextEntry>();
            entry.TextLabel = box.CreateChild("Text").Add<Label>();
            box.CreateChild("Holder").Add<Waiter>();
        })
        .Add("Other", scene => Ui.Node(Ui.Canvas(scene)).Label("Title", "Other", new Theme().Body)));

    private static HeadlessHost Settled()
    {
        var host = Screen();
        host.Load(HeadlessHost.TestSceneName);
        host.Step(5);
        // Comes after the frames because loading and first layout change the picture themselves;
        // cleared earlier, the mark could be set again before the test begins.
        host.Engine.Picture.Clear();
        return host;
    }

    [Fact]
    public void A_screen_at_rest_leaves_the_mark_clear_frame_after_frame()
    {
        using var host = Settled();
        host.MoveTo(new Vector2(10, 10));
        // The test does not clear the mark during these two seconds, so the single check at the
        // end stands for the whole stretch.
        host.StepSeconds(2);
        Assert.False(host.Engine.Picture.IsSet);
    }

    /// <summary>
    /// Computed on access, which matters because s_changes is declared below: static initialisers
    /// run in textual order, so an initialised field here would read a null dictionary. The theory
    /// passes just the names, and the test looks the action up.
    /// </summary>
    public static TheoryData<string> Changes => [.. s_changes.Keys];

    /// <summary>
    /// Each action must alter something from the state Screen builds, such as row width 900 to 700
    /// or "Hello" to "Bye"; one that sets an existing value would leave the mark clear and fail its
    /// case.
    /// </summary>
    private static readonly Dictionary<string, Action<HeadlessHost>> s_changes = new()
    {
        ["move"] = host => host.Get("Picture").Transform.AnchoredPosition += new Vector2(3, 0),
        ["scale"] = host => host.Get("Picture").Transform.LocalScale = new Vector3(2, 2, 1),
        ["resize, laid out again"] = host => host.Get("Row").Transform.SizeOffset = new Vector2(700, 200),
        ["colour"] = host => host.Get("Picture").Get<Image>().Color = Color.FromHex("#FF0000"),
        ["sprite"] = host => host.Get("Picture").Get<Image>().Sprite = null,
        ["corners"] = host => host.Get("Picture").Get<Image>().CornerRadius = 0.25f,
        ["text"] = host => host.Get("Caption").Get<Label>().Text = "Bye",
        ["font size"] = host => host.Get("Caption").Get<Label>().FontSize = 10,
        ["group fade"] = host => host.Get("Row").Add<GroupAlpha>(),
        ["hide"] = host => host.Get("Caption").SetActive(false),
        ["disable"] = host => host.Get("Picture").Get<Image>().Enabled = false,
        ["destroy"] = host => host.Engine.Destroy(host.Get("Caption")),
        ["new child"] = host => host.Get("Row").CreateChild("More"),
        ["button turned off"] = host => host.Get("Go").Get<Button>().Interactable = false,
        ["press"] = host => host.Press(HeadlessHost.PointOf(host.Get("Go"))),
        ["focus and caret"] = host => host.Click(new Vector2(200, 1040)),
        ["another scene"] = host => host.Load("Other"),
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void Each_change_to_what_is_drawn_sets_the_mark(string change)
    {
        using var host = Settled();
        s_changes[change](host);
        // A frame runs before the check so that changes worked out during a frame, such as a new
        // layout, have taken effect.
        host.Step();
        Assert.True(host.Engine.Picture.IsSet, change);
    }

    [Fact]
    public void Setting_what_is_already_there_leaves_the_mark_clear()
    {
        using var host = Settled();
        var picture = host.Get("Picture");
        // The values assigned here equal the current ones, so a setter that marked without
        // comparing would fail the test.
        picture.Transform.AnchoredPosition = picture.Transform.AnchoredPosition;
        picture.Get<Image>().Color = picture.Get<Image>().Color;
        host.Get("Caption").Get<Label>().Text = "Hello";
        host.Get("Caption").SetActive(true);
        host.Get("Go").Get<Button>().Interactable = true;
        host.Step();
        Assert.False(host.Engine.Picture.IsSet);
    }

    [Fact]
    public void A_playing_feedback_and_an_animating_routine_set_it_each_frame_and_a_waiting_routine_does_not()
    {
        using var host = Settled();
        var picture = host.Get("Picture");
        var player = picture.Add<FeedbackPlayer>();
        var pop = picture.Add<ScaleFeedback>();
        pop.Target = picture;
        pop.Duration = 0.5f;
        pop.RestoreAtEnd = true;
        player.Feedbacks.Add(pop);
        host.Step();
        player.Play();
        var marked = 0;
        // The 20 frames must fit inside the half-second Duration, or the last ones would find
        // nothing playing. At 60 frames a second they take a third of a second.
        for (var frame = 0; frame < 20; frame++)
        {
            // Cleared before each step so that a frame counts by its own mark, not by one left
            // from the frame before.
            host.Engine.Picture.Clear();
            host.Step();
            marked += host.Engine.Picture.IsSet ? 1 : 0;
        }

        Assert.Equal(20, marked);
        // Outlasts the feedback, including its restore at the end, so it cannot set the mark
        // during the routine checks.
        host.StepSeconds(1);

        var waiter = host.Get("Holder").Get<Waiter>();
        waiter.StartRoutine(waiter.Wait(0.5f));
        host.Engine.Picture.Clear();
        // One second spans the 0.5-second wait and the routine's end, so neither waiting nor
        // finishing may set the mark.
        host.StepSeconds(1);
        Assert.False(host.Engine.Picture.IsSet);

        waiter.StartRoutine(waiter.Slide(picture, 30));
        // Drops whatever starting the routine marked; the mark found next must come from a move
        // made in the following step.
        host.Engine.Picture.Clear();
        host.Step();
        Assert.True(host.Engine.Picture.IsSet);
    }

    private sealed class Waiter : Component
    {
        public IEnumerator Wait(float seconds)
        {
            yield return new WaitSeconds(seconds);
        }

        public IEnumerator Slide(SceneObject target, int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                target.Transform.AnchoredPosition += new Vector2(1, 0);
                // Yielding null resumes in the next frame, so the target moves by one unit per
                // frame.
                yield return null;
            }
        }
    }
}
