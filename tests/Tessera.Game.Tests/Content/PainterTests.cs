using Tessera.Engine.UI;
using Tessera.Game.Content;

namespace Tessera.Game.Tests.Content;

public sealed class PainterTests
{
    /// <summary>
    /// The coin's and the medal's faces, grooves and rims are bands at these fractions of their discs' radius. A
    /// pixel whose centre sits on a band's edge must be a blend of the two sides, as a supersampled picture would
    /// have it; a hard edge makes it one side or the other, which shows as a stair-stepped ring when drawn large.
    /// </summary>
    [Theory]
    [InlineData("coin", 0.74f)]
    [InlineData("coin", 0.84f)]
    [InlineData("medal", 0.76f)]
    [InlineData("medal", 0.84f)]
    public void Pixels_on_the_edge_of_a_band_blend_the_two_sides(string painter, float edge)
    {
        foreach (var size in new[] { 96, 256 })
        {
            var (coin, centreX, centreY, radius) = painter == "coin" ? Coin(size) : Medal(size);
            var boundary = edge * radius;
            var worst = 0f;
            var checkedPixels = 0;
            for (var y = 0; y < coin.Height; y++)
            {
                for (var x = 0; x < coin.Width; x++)
                {
                    var (dx, dy) = (x - centreX, y - centreY);
                    var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                    // The lower right half: the highlight at the top left shades too steeply to judge a blend by.
                    if (MathF.Abs(distance - boundary) > 0.2f || dx + dy < 0)
                    {
                        continue;
                    }

                    var (ux, uy) = (dx / distance, dy / distance);
                    var inner = Luminance(coin, centreX + (ux * (boundary - 2.5f)), centreY + (uy * (boundary - 2.5f)));
                    var outer = Luminance(coin, centreX + (ux * (boundary + 2.5f)), centreY + (uy * (boundary + 2.5f)));
                    if (MathF.Abs(inner - outer) < 6)
                    {
                        continue;
                    }

                    var here = Luminance(coin, x, y);
                    worst = MathF.Max(worst, MathF.Abs(here - ((inner + outer) / 2)) / MathF.Abs(inner - outer));
                    checkedPixels++;
                }
            }

            Assert.True(checkedPixels > 20, $"size {size}: only {checkedPixels} pixels on the edge had contrast across it");
            // A blend of a pixel centred within 0.2 px of the edge sits within 0.2 of the middle, plus the shading's drift.
            Assert.True(worst < 0.35f, $"size {size}: an edge pixel at {edge} of the radius is {worst:F2} of the contrast off the middle");
        }
    }

    // Where each painter puts its disc: centre and radius in pixels.
    private static (Sprite, float, float, float) Coin(int size) => (CoinPainter.PaintCoin("Coin", size), (size - 1) / 2f, (size - 1) / 2f, (size / 2f) - 1);

    private static (Sprite, float, float, float) Medal(int width)
    {
        var height = width * 5 / 4;
        var radius = (width / 2f) - 2;
        return (MedalPainter.Paint("Medal", MedalPainter.Gold, width, height), (width - 1) / 2f, height - 1 - radius - 1, radius);
    }

    private static float Luminance(Sprite sprite, float x, float y)
    {
        var i = (((int)MathF.Round(y) * sprite.Width) + (int)MathF.Round(x)) * 4;
        return (0.3f * sprite.Pixels[i]) + (0.59f * sprite.Pixels[i + 1]) + (0.11f * sprite.Pixels[i + 2]);
    }
}
