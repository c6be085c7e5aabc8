using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>Draws the theme's small signs and marks as pictures, so they look the same whatever font the window uses.</summary>
internal static class GlyphPainter
{
    /// <summary>A close cross: two white strokes corner to corner with round ends, smooth at their edges.</summary>
    public static Sprite PaintCross(string name = "CloseCross", int size = 64, float strokeWidth = 0.16f, float inset = 0.2f)
    {
        var pixels = new byte[size * size * 4];
        var half = strokeWidth * size / 2;
        var a = new Vector2(inset * size, inset * size);
        var b = new Vector2((1 - inset) * size, (1 - inset) * size);
        var c = new Vector2(inset * size, (1 - inset) * size);
        var d = new Vector2((1 - inset) * size, inset * size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var point = new Vector2(x + 0.5f, y + 0.5f);
                var distance = MathF.Min(DistanceToSegment(point, a, b), DistanceToSegment(point, c, d));
                var coverage = Math.Clamp(half - distance + 0.5f, 0, 1);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    /// <summary>
    /// The mark on a board square where a dragged shape would land: a bright ring inside a thin dark edge, around a
    /// light fill. Hollow, so it never looks like a placed block of any skin; bright and dark at once, so it stands
    /// out beside the lifted piece on the dark board and beside light and dark blocks alike.
    /// </summary>
    public static Sprite PaintLandingMark(Color edge, Color ring, Color fill, string name = "LandingMark", int size = 96,
        float edgeWidth = 0.045f, float ringWidth = 0.12f, float cornerRadius = 0.18f)
    {
        var pixels = new byte[size * size * 4];
        var half = size / 2f;
        var corner = cornerRadius * size;
        var (outer, band) = (edgeWidth * size, (edgeWidth + ringWidth) * size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                // Signed distance to the rounded square's edge: negative inside.
                var qx = MathF.Abs(x + 0.5f - half) - (half - corner);
                var qy = MathF.Abs(y + 0.5f - half) - (half - corner);
                var distance = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - corner;
                var inside = Math.Clamp(0.5f - distance, 0, 1);
                var toRing = Math.Clamp(band + distance + 0.5f, 0, 1);
                var toEdge = Math.Clamp(outer + distance + 0.5f, 0, 1);
                var (r, g, b, a) = Mix(Mix(fill, ring, toRing), edge, toEdge);
                var i = ((y * size) + x) * 4;
                pixels[i] = Channel(r);
                pixels[i + 1] = Channel(g);
                pixels[i + 2] = Channel(b);
                pixels[i + 3] = Channel(a * inside);
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    private static Color Mix(Color from, Color to, float t) =>
        new(from.R + ((to.R - from.R) * t), from.G + ((to.G - from.G) * t), from.B + ((to.B - from.B) * t), from.A + ((to.A - from.A) * t));

    private static byte Channel(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);

    private static float DistanceToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        var along = to - from;
        var t = Math.Clamp(Vector2.Dot(point - from, along) / along.LengthSquared(), 0, 1);
        return Vector2.Distance(point, from + (t * along));
    }
}
