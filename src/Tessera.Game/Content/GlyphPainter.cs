using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>Draws the theme's small signs as pictures, so they look the same whatever font the window uses.</summary>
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

    private static float DistanceToSegment(Vector2 point, Vector2 from, Vector2 to)
    {
        var along = to - from;
        var t = Math.Clamp(Vector2.Dot(point - from, along) / along.LengthSquared(), 0, 1);
        return Vector2.Distance(point, from + (t * along));
    }
}
