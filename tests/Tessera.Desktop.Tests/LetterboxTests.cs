using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Desktop.Tests;

public class LetterboxTests
{
    private static readonly Vector2 Canvas = new(1080, 1920);

    [Theory]
    [InlineData(540, 960, 0.5f, 0, 0)] // same aspect: no bars
    [InlineData(720, 960, 0.5f, 90, 0)] // wider window: bars left and right
    [InlineData(540, 1200, 0.5f, 0, 120)] // taller window: bars top and bottom
    [InlineData(1920, 1080, 0.5625f, 656.25f, 0)]
    public void Fits_the_canvas_centred_at_the_largest_scale(float width, float height, float scale, float offsetX, float offsetY)
    {
        var box = Letterbox.Fit(new Vector2(width, height), Canvas);

        Assert.Equal(scale, box.Scale, 4);
        Assert.Equal(new Vector2(offsetX, offsetY), box.Offset);
    }

    [Theory]
    [InlineData(720, 960, 90, 960, 0, 0)] // bottom-left corner of the canvas
    [InlineData(720, 960, 630, 0, 1080, 1920)] // top-right corner
    [InlineData(720, 960, 360, 480, 540, 960)] // centre
    [InlineData(720, 960, 0, 480, -180, 960)] // on the left bar: outside the canvas
    [InlineData(540, 1200, 270, 120, 540, 1920)] // top edge under the top bar
    [InlineData(540, 1200, 0, 1080, 0, 0)] // bottom-left above the bottom bar
    public void Maps_a_window_pixel_to_a_canvas_point_with_y_up(float width, float height, float px, float py, float cx, float cy)
    {
        var box = Letterbox.Fit(new Vector2(width, height), Canvas);

        var point = box.ToCanvas(new Vector2(px, py));

        Assert.Equal(cx, point.X, 3);
        Assert.Equal(cy, point.Y, 3);
        Assert.Equal(new Vector2(px, py), box.ToWindow(point));
    }

    [Fact]
    public void Places_a_canvas_rectangle_with_its_top_edge_first()
    {
        var box = Letterbox.Fit(new Vector2(720, 960), Canvas);

        // 100 x 200 canvas units whose bottom-left is 40 units above the canvas floor.
        var (x, y, width, height) = box.ToWindow(new WorldRect(0, 40, 100, 200));

        Assert.Equal((90f, 960f - 120f, 50f, 100f), (x, y, width, height));
        Assert.Equal(20f, box.PixelsToCanvas(10));
    }

    [Fact]
    public void A_minimised_window_maps_to_nothing_rather_than_to_infinity()
    {
        var box = Letterbox.Fit(Vector2.Zero, Canvas);

        Assert.Equal(0, box.Scale);
        Assert.True(float.IsFinite(box.ToCanvas(new Vector2(5, 5)).X));
    }
}
