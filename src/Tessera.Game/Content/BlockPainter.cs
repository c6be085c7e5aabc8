using System.Numerics;
using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>Draws square pictures procedurally: rounded, bevelled and shaded blocks, sunken empty cells and shop previews.</summary>
internal static class BlockPainter
{
    public const int BlockSize = 96;

    // Light falls from the top left; y grows downwards in picture space.
    private static readonly Vector2 s_light = Vector2.Normalize(new Vector2(-0.8f, -1f));

    /// <summary>A raised block of <paramref name="color"/> in the given style.</summary>
    public static Sprite PaintBlock(string name, Color color, SkinStyle style, int size = BlockSize)
    {
        var pixels = new byte[size * size * 4];
        var bevel = MathF.Max(1f, style.Bevel * size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (depth, normal, alpha) = Shape(x, y, size, style.CornerRadius);
                if (alpha <= 0)
                {
                    continue;
                }

                var v = (y + 0.5f) / size;
                // The face brightens towards the top and darkens towards the bottom.
                var pixel = Adjust(color, Lerp(0.10f * style.Highlight, -0.14f * style.Shadow, v));
                if (depth < bevel)
                {
                    var edge = 1 - (depth / bevel);
                    var facing = Vector2.Dot(normal, s_light);
                    pixel = Adjust(pixel, facing > 0 ? facing * style.Highlight * edge : facing * style.Shadow * edge);
                }
                else if (style.Gloss > 0 && v < 0.5f)
                {
                    var sheen = SmoothStep(0.5f, 0.12f, v) * style.Gloss * 0.45f;
                    pixel = Color.Lerp(pixel, Color.White, sheen);
                }

                if (depth < 1.6f)
                {
                    pixel = Adjust(pixel, -style.Outline * (1 - (depth / 1.6f)));
                }

                Write(pixels, size, x, y, pixel, alpha);
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    /// <summary>A sunken empty cell: the rim catches the light at the bottom and lies in shadow at the top.</summary>
    public static Sprite PaintEmptyCell(string name, Color color, float cornerRadius, int size = BlockSize)
    {
        var pixels = new byte[size * size * 4];
        var rim = MathF.Max(1f, 0.08f * size);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (depth, normal, alpha) = Shape(x, y, size, cornerRadius);
                if (alpha <= 0)
                {
                    continue;
                }

                var pixel = color;
                if (depth < rim)
                {
                    var edge = 1 - (depth / rim);
                    pixel = Adjust(pixel, -Vector2.Dot(normal, s_light) * 0.35f * edge);
                }

                Write(pixels, size, x, y, pixel, alpha);
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    /// <summary>Four pictures in a 2 by 2 grid with a small gap, for a skin's shop item.</summary>
    public static Sprite PaintPreview(string name, IReadOnlyList<Sprite> blocks, int size = BlockSize * 2)
    {
        var pixels = new byte[size * size * 4];
        var gap = size / 24;
        var cell = (size - gap) / 2;
        for (var i = 0; i < Math.Min(4, blocks.Count); i++)
        {
            var left = (i % 2) * (cell + gap);
            var top = (i / 2) * (cell + gap);
            var block = blocks[i];
            for (var y = 0; y < cell; y++)
            {
                for (var x = 0; x < cell; x++)
                {
                    var sx = x * block.Width / cell;
                    var sy = y * block.Height / cell;
                    var from = ((sy * block.Width) + sx) * 4;
                    var to = (((top + y) * size) + left + x) * 4;
                    Array.Copy(block.Pixels, from, pixels, to, 4);
                }
            }
        }

        return new Sprite(name, size, size, pixels);
    }

    /// <summary>Depth inside a rounded square (pixels from the edge), the outward normal there, and the edge coverage.</summary>
    private static (float Depth, Vector2 Normal, float Alpha) Shape(int x, int y, int size, float cornerRadius)
    {
        var half = size / 2f;
        var radius = Math.Clamp(cornerRadius, 0, 0.5f) * size;
        var p = new Vector2(x + 0.5f - half, y + 0.5f - half);
        var q = new Vector2(MathF.Abs(p.X), MathF.Abs(p.Y)) - new Vector2(half - radius);
        var outside = Vector2.Max(q, Vector2.Zero);
        var distance = outside.Length() + MathF.Min(MathF.Max(q.X, q.Y), 0) - radius;
        var alpha = Math.Clamp(0.5f - distance, 0, 1);
        Vector2 normal;
        if (q.X > 0 && q.Y > 0)
        {
            normal = Vector2.Normalize(new Vector2(q.X * MathF.Sign(p.X), q.Y * MathF.Sign(p.Y)));
        }
        else
        {
            normal = q.X > q.Y ? new Vector2(MathF.Sign(p.X), 0) : new Vector2(0, MathF.Sign(p.Y));
        }

        return (-distance, normal, alpha);
    }

    /// <summary>Towards white for a positive amount, towards black for a negative one.</summary>
    private static Color Adjust(Color color, float amount) => amount >= 0
        ? Color.Lerp(color, Color.White with { A = color.A }, Math.Min(amount, 1))
        : Color.Lerp(color, Color.Black with { A = color.A }, Math.Min(-amount, 1));

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    private static float SmoothStep(float edge0, float edge1, float value)
    {
        var t = Math.Clamp((value - edge0) / (edge1 - edge0), 0, 1);
        return t * t * (3 - (2 * t));
    }

    private static void Write(byte[] pixels, int size, int x, int y, Color color, float coverage)
    {
        var at = ((y * size) + x) * 4;
        pixels[at] = ToByte(color.R);
        pixels[at + 1] = ToByte(color.G);
        pixels[at + 2] = ToByte(color.B);
        pixels[at + 3] = ToByte(color.A * coverage);
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)MathF.Round(channel * 255), 0, 255);
}
