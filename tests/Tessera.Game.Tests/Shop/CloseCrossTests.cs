/*
 * Checks the close cross twice: as painted pixels, by sampling the alpha at chosen points, and as
 * placed on the buy popup's button, where it must be the theme's own sprite.
 */
using Tessera.Engine.UI;
using Tessera.Game.Content;
using Tessera.Game.Scenes;
using Tessera.Game.Tests.Support;

namespace Tessera.Game.Tests.Shop;

[Collection(GameSceneCollection.Name)]
public sealed class CloseCrossTests
{
    // Points of the 64-pixel cross as fractions of its side, and whether the strokes cover them.
    [Theory]
    [InlineData(0.5f, 0.5f, true)]
    [InlineData(0.3f, 0.3f, true)]
    [InlineData(0.7f, 0.3f, true)]
    [InlineData(0.25f, 0.75f, true)]
    [InlineData(0.5f, 0.1f, false)]
    [InlineData(0.9f, 0.5f, false)]
    [InlineData(0.02f, 0.02f, false)]
    [InlineData(0.5f, 0.3f, false)]
    public void The_cross_covers_its_two_diagonals_and_leaves_the_rest_clear(float u, float v, bool covered)
    {
        var cross = GlyphPainter.PaintCross();
        var (x, y) = ((int)(u * cross.Width), (int)(v * cross.Height));
        // Pixels hold four bytes each, row by row, with alpha last. The centre of the 64-pixel
        // cross is (32, 32), pixel 2080, so its alpha is at index 8323.
        var alpha = cross.Pixels[(((y * cross.Width) + x) * 4) + 3];
        Assert.Equal(covered, alpha > 200);
        // Rejects a sample on a soft edge, which would make the covered test depend on rounding.
        Assert.True(alpha is > 200 or < 30, $"({x}, {y}) is half covered: {alpha}");
    }

    [Fact]
    public void The_buy_popup_s_close_button_shows_the_drawn_cross_and_no_letter()
    {
        using var run = new ShopRun();
        var close = run.OpenShop().BuyPopup.XButton!.Object;
        Assert.Equal("", close.FindChild("Label")!.Get<Label>().Text);
        var cross = close.FindChild("Cross")!.Get<Image>();
        Assert.Same(run.Context.Theme.CloseCross, cross.Sprite);
        // The picture lies over the button and must leave the pointer to it.
        Assert.False(cross.TakesPointer);
        Assert.True(cross.Object.Transform.WorldRect.Width < close.Transform.WorldRect.Width);
    }
}
