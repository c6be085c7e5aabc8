using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>
/// Draws the gold coin: a shaded disc with a darker rim, an inner ring and a soft highlight. Painted large, since
/// the coin shop shows it big; smaller uses are smoothed down from it.
/// </summary>
internal static class CoinPainter
{
    public static Sprite PaintCoin(string name = "Coin", int size = 256)
    {
        var pixels = new byte[size * size * 4];
        var centre = (size - 1) / 2f;
        var radius = size / 2f - 1;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var dx = (x - centre) / radius;
                var dy = (y - centre) / radius;
                var distance = MathF.Sqrt((dx * dx) + (dy * dy));
                var coverage = Math.Clamp((1 - distance) * radius, 0, 1);
                if (coverage <= 0)
                {
                    continue;
                }

                // Light from the top left; the face is lighter than the rim, the ring is a thin dark groove. The
                // bands meet over a pixel's width, so their edges stay smooth at any size the coin is drawn.
                var light = Math.Clamp(0.5f - (0.35f * (dx + dy)), 0, 1);
                var rim = Mix((0.72f, 0.45f, 0.05f), (0.98f, 0.76f, 0.22f), light);
                var groove = Mix((0.78f, 0.52f, 0.08f), (0.86f, 0.62f, 0.12f), light);
                var face = Mix((0.93f, 0.68f, 0.12f), (1f, 0.88f, 0.38f), light);
                var (r, g, b) = Mix(face, groove, Edge((distance - 0.74f) * radius));
                (r, g, b) = Mix((r, g, b), rim, Edge((distance - 0.84f) * radius));

                // An embossed diamond in the middle of the face; its edge is as far from the centre in pixels
                // as the sum of the offsets over the square root of two.
                var diamond = Edge((0.38f - (MathF.Abs(dx) + MathF.Abs(dy))) * radius / MathF.Sqrt(2));
                (r, g, b) = Mix((r, g, b), (1f, 0.95f, 0.65f), diamond * (0.35f + (0.3f * light)));

                // A soft specular spot.
                var sx = dx + 0.38f;
                var sy = dy + 0.42f;
                var spot = Math.Clamp(1 - (((sx * sx) + (sy * sy)) / 0.06f), 0, 1);
                (r, g, b) = Mix((r, g, b), (1f, 1f, 0.92f), spot * 0.7f);

                var i = ((y * size) + x) * 4;
                pixels[i] = ToByte(r);
                pixels[i + 1] = ToByte(g);
                pixels[i + 2] = ToByte(b);
                pixels[i + 3] = ToByte(coverage);
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    /// <summary>How much of a pixel lies past an edge <paramref name="pixels"/> away from its centre (negative: before it).</summary>
    private static float Edge(float pixels) => Math.Clamp(pixels + 0.5f, 0, 1);

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
