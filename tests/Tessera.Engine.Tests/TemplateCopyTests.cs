/*
 * Checks what CreateFromTemplate copies, remaps, shares or leaves at its default. Each test fills
 * a component's fields with different kinds of value, copies the template through a running host
 * and inspects the copy. References to objects inside the template must lead to their counterparts
 * in the copy, while references to things outside stay as they are. Two copies of one template,
 * and the template itself, must not share lists or arrays.
 */
using System.Numerics;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.Tests.Support;
using Tessera.Engine.UI;

namespace Tessera.Engine.Tests;

public sealed class TemplateCopyTests
{
    private sealed class CardView : Component
    {
        public Label? Title;
        public SceneObject? Badge;
        public RectangleTransform? Frame;
        public List<Image> Pips = [];
        public Image[] PipArray = [];
        public Sprite? Art;
        public SceneObject? Outside;
        public SceneObject? OtherTemplate;
        /// <summary>
        /// Public but marked Runtime, so a copy starts at 0 although the template holds 3.
        /// </summary>
        [Runtime] public int Clicks;
        /// <summary>
        /// Private fields are copied only with this mark; the unmarked one below stays at its
        /// default in the copy.
        /// </summary>
        [Authored] private int _authoredSecret;
        private int _runtimeSecret;

        public int AuthoredSecret { get => _authoredSecret; set => _authoredSecret = value; }

        public int RuntimeSecret { get => _runtimeSecret; set => _runtimeSecret = value; }
    }

    [Fact]
    public void A_copy_takes_the_templates_current_state_remaps_inner_references_and_keeps_outer_ones()
    {
        var trace = new Trace();
        var art = new Sprite("card-art", 4, 4, new byte[64]);
        using var host = HeadlessHost.ForScene(scene => scene.CreateObject("Outside"));
        var outside = host.Get("Outside");

        var template = EngineHost.CreateTemplate("Card");
        template.Transform.AnchoredPosition = new Vector2(12, 34);
        var view = template.Add<CardView>();
        var title = template.CreateChild("Title").Add<Label>();
        var badge = template.CreateChild("Badge");
        // Inactive in the template, so the copies' badges get no callbacks until one is switched
        // on at the end.
        badge.SetActive(false);
        Probe.On(badge, "badge", trace);
        var pips = template.CreateChild("Pips");
        view.Pips = [pips.CreateChild("Pip0").Add<Image>(), pips.CreateChild("Pip1").Add<Image>()];
        // Holds the same two images as the list, so the test can check that both containers lead
        // to the same copied images.
        view.PipArray = [.. view.Pips];
        view.Title = title;
        view.Badge = badge;
        view.Frame = template.Transform;
        view.Art = art;
        view.Outside = outside;
        view.OtherTemplate = EngineHost.CreateTemplate("Coin");
        view.Clicks = 3;
        view.AuthoredSecret = 5;
        view.RuntimeSecret = 6;
        title.Enabled = false;

        // The text changes between the two copies, which shows that each copy reads the template
        // as it is at that moment, not a snapshot from the first use.
        title.Text = "first";
        var first = host.Engine.CreateFromTemplate(template, outside);
        title.Text = "second";
        var second = host.Engine.CreateFromTemplate(template, outside);

        var copy = first.Get<CardView>();
        Assert.Equal("first", copy.Title!.Text);
        Assert.Equal("second", second.Get<CardView>().Title!.Text);
        Assert.Same(first.FindChild("Title"), copy.Title.Object);
        Assert.False(copy.Title.Enabled);
        Assert.Same(first.FindChild("Badge"), copy.Badge);
        Assert.False(copy.Badge!.ActiveSelf);
        // Neither building the template nor making two copies has run a callback on the inactive
        // badge.
        Assert.Empty(trace.Lines);
        Assert.Same(first.Transform, copy.Frame);
        Assert.Equal(new Vector2(12, 34), first.Transform.AnchoredPosition);
        Assert.Equal(["Pip0", "Pip1"], copy.Pips.Select(pip => pip.Object.Name));
        Assert.All(copy.Pips, pip => Assert.Same(first.FindChild("Pips"), pip.Object.Parent));
        // Same elements in the same order: an image reached through two fields is copied once, not
        // twice.
        Assert.Equal(copy.Pips, copy.PipArray);
        Assert.NotSame(view.Pips, copy.Pips);
        Assert.NotSame(view.PipArray, copy.PipArray);
        Assert.Same(art, copy.Art);
        Assert.Same(outside, copy.Outside);
        Assert.Same(view.OtherTemplate, copy.OtherTemplate);
        Assert.Equal(0, copy.Clicks);
        Assert.Equal(5, copy.AuthoredSecret);
        Assert.Equal(0, copy.RuntimeSecret);

        // Removing an entry from one copy must affect neither the template's list nor the other
        // copy's.
        copy.Pips.RemoveAt(0);
        Assert.Equal(2, view.Pips.Count);
        Assert.Equal(2, second.Get<CardView>().Pips.Count);
        Assert.True(template.IsTemplate);
        Assert.False(template.IsLive);
        Assert.True(first.IsLive);

        copy.Badge.SetActive(true);
        // The copied probe writes to the test's own trace: Trace is neither a component nor a
        // scene object, so the reference is shared.
        Assert.Equal(["badge.created", "badge.enabled"], trace.Lines);
    }
    /// <summary>
    /// The declared types here do not reveal that they hold parts of the template, so remapping has
    /// to look at the value itself.
    /// </summary>
    private sealed class Loose : Component
    {
        public object? AnyThing;
        public IClickReceiver? Receiver;
        public Drawable? BaseTyped;
        public List<object> Mixed = [];
        public (SceneObject Target, int Count) Pair;
        /// <summary>
        /// Read-only and private, yet marked Authored, so its entries must reach the copy as well.
        /// </summary>
        [Authored] private readonly List<SceneObject> _kept = [];

        public List<SceneObject> Kept => _kept;
    }

    private sealed class Clicker : Component, IClickReceiver
    {
        public void OnClick(PointerInfo pointer)
        {
        }
    }

    /// <summary>
    /// The constructor parameter leaves this class without a parameterless constructor, which
    /// copying needs to create the new component.
    /// </summary>
    private sealed class NeedsArgument(int value) : Component
    {
        public int Value = value;
    }

    [Fact]
    public void Fields_typed_loosely_are_remapped_by_what_they_hold_and_a_component_without_a_plain_constructor_is_refused()
    {
        using var host = HeadlessHost.ForScene(scene => scene.CreateObject("Outside"));
        var template = EngineHost.CreateTemplate("Loose");
        var loose = template.Add<Loose>();
        var child = template.CreateChild("Child");
        var clicker = child.Add<Clicker>();
        var image = child.Add<Image>();
        loose.AnyThing = clicker;
        loose.Receiver = clicker;
        loose.BaseTyped = image;
        // Mixes references to remap with a string and a number that must pass through unchanged,
        // in the same order.
        loose.Mixed = [child, "text", 3, clicker];
        loose.Pair = (child, 2);
        loose.Kept.Add(child);

        var copy = host.Engine.CreateFromTemplate(template);
        var copied = copy.Get<Loose>();
        var copiedChild = copy.FindChild("Child")!;

        Assert.Same(copiedChild.Get<Clicker>(), copied.AnyThing);
        Assert.Same(copiedChild.Get<Clicker>(), copied.Receiver);
        Assert.Same(copiedChild.Get<Image>(), copied.BaseTyped);
        Assert.Equal([copiedChild, "text", 3, copiedChild.Get<Clicker>()], copied.Mixed);
        // Values are copied as they are: a reference inside a struct is not followed.
        Assert.Same(child, copied.Pair.Target);
        Assert.Equal([copiedChild], copied.Kept);

        var odd = EngineHost.CreateTemplate("Odd");
        // Added as a ready instance, since its constructor needs an argument. The template accepts
        // it; the refusal comes only when a copy is made.
        odd.AddComponent(new NeedsArgument(1));
        var refused = Assert.Throws<InvalidOperationException>(() => host.Engine.CreateFromTemplate(odd));
        Assert.Contains("NeedsArgument needs a parameterless constructor", refused.Message, StringComparison.Ordinal);
    }
}
