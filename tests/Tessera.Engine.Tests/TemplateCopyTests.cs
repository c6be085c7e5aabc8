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
        [Runtime] public int Clicks;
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
        badge.SetActive(false);
        Probe.On(badge, "badge", trace);
        var pips = template.CreateChild("Pips");
        view.Pips = [pips.CreateChild("Pip0").Add<Image>(), pips.CreateChild("Pip1").Add<Image>()];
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
        Assert.Empty(trace.Lines);
        Assert.Same(first.Transform, copy.Frame);
        Assert.Equal(new Vector2(12, 34), first.Transform.AnchoredPosition);
        Assert.Equal(["Pip0", "Pip1"], copy.Pips.Select(pip => pip.Object.Name));
        Assert.All(copy.Pips, pip => Assert.Same(first.FindChild("Pips"), pip.Object.Parent));
        Assert.Equal(copy.Pips, copy.PipArray);
        Assert.NotSame(view.Pips, copy.Pips);
        Assert.NotSame(view.PipArray, copy.PipArray);
        Assert.Same(art, copy.Art);
        Assert.Same(outside, copy.Outside);
        Assert.Same(view.OtherTemplate, copy.OtherTemplate);
        Assert.Equal(0, copy.Clicks);
        Assert.Equal(5, copy.AuthoredSecret);
        Assert.Equal(0, copy.RuntimeSecret);

        copy.Pips.RemoveAt(0);
        Assert.Equal(2, view.Pips.Count);
        Assert.Equal(2, second.Get<CardView>().Pips.Count);
        Assert.True(template.IsTemplate);
        Assert.False(template.IsLive);
        Assert.True(first.IsLive);

        copy.Badge.SetActive(true);
        Assert.Equal(["badge.created", "badge.enabled"], trace.Lines);
    }
}
