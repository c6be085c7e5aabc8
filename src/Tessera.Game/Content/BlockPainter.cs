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
        var seed = Seed(color);
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (depth, normal, alpha) = Shape(x, y, size, style.CornerRadius);
                if (alpha <= 0)
                {
                    continue;
                }

                var at = new Texel((x + 0.5f) / size, (y + 0.5f) / size, depth / size, size, seed);
                var pixel = style.Surface == SkinSurface.Glow ? Glow(color, style, at) : Lit(color, style, at, depth, normal, bevel);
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

    /// <summary>The face of the surface, lit like a raised block: brighter at the top, a bevel catching the light, a sheen.</summary>
    private static Color Lit(Color color, SkinStyle style, Texel at, float depth, Vector2 normal, float bevel)
    {
        var pixel = Adjust(Face(color, style, at), Lerp(0.10f * style.Highlight, -0.14f * style.Shadow, at.V));
        if (depth < bevel)
        {
            var edge = 1 - (depth / bevel);
            var facing = Vector2.Dot(normal, s_light);
            pixel = Adjust(pixel, facing > 0 ? facing * style.Highlight * edge : facing * style.Shadow * edge);
        }
        else if (style.Gloss > 0 && at.V < 0.5f)
        {
            var sheen = SmoothStep(0.5f, 0.12f, at.V) * style.Gloss * 0.45f;
            pixel = Color.Lerp(pixel, Color.White, sheen);
        }

        return pixel;
    }

    private static Color Face(Color color, SkinStyle style, Texel at) => style.Surface switch
    {
        SkinSurface.Flat => Color.Lerp(color, style.Accent, style.Pattern * at.Band(at.Depth, 0.115f, 0.018f)),
        SkinSurface.Frost => Frost(color, style, at),
        SkinSurface.Grain => Grain(color, style, at),
        SkinSurface.Stripes => Stripes(color, style, at),
        SkinSurface.Veins => Veins(color, style, at),
        SkinSurface.Tiles => Tiles(color, style, at),
        SkinSurface.Halftone => Halftone(color, style, at),
        SkinSurface.Bands => Cloth(Bands(color, style, at), style, at),
        SkinSurface.Cross => Cloth(Cross(color, style, at), style, at),
        _ => color,
    };

    /// <summary>A dark body inside a lit tube that runs round the block just inside its edge.</summary>
    private static Color Glow(Color color, SkinStyle style, Texel at)
    {
        const float Tube = 0.1f;
        const float Width = 0.04f;
        var body = Adjust(color, -0.72f);
        var off = MathF.Abs(at.Depth - Tube);
        var halo = MathF.Exp(-MathF.Pow(off / 0.07f, 2)) * style.Pattern;
        var haze = 0.18f * style.Pattern * SmoothStep(0.5f, Tube, at.Depth);
        var pixel = Color.Lerp(body, color, MathF.Min(1, halo * 0.85f + haze));
        var tube = at.Band(at.Depth, Tube, Width);
        var core = Color.Lerp(color, Color.White, 0.65f * SmoothStep(Width, 0, off));
        return Color.Lerp(pixel, core, tube);
    }

    /// <summary>Faceted ice: every facet its own shade, with bright cracks, a frosted rim and a few sparkles.</summary>
    private static Color Frost(Color color, SkinStyle style, Texel at)
    {
        var (nearest, second, cell, _) = Voronoi(at.U, at.V, 3.2f, at.Seed);
        var pixel = Adjust(Color.Lerp(color, Color.White, 0.22f), (Hash(cell, 7, at.Seed) - 0.5f) * 0.34f * style.Pattern);
        pixel = Color.Lerp(pixel, Color.White, 0.55f * style.Pattern * SmoothStep(0.035f, 0.005f, second - nearest));
        pixel = Color.Lerp(pixel, Color.White, 0.6f * style.Pattern * SmoothStep(0.14f, 0.02f, at.Depth));
        var sparkle = 0f;
        for (var i = 0; i < 3; i++)
        {
            var dx = MathF.Abs(at.U - (0.2f + (0.6f * Hash(i, 11, at.Seed))));
            var dy = MathF.Abs(at.V - (0.2f + (0.6f * Hash(i, 13, at.Seed))));
            var reach = 0.09f * (0.6f + (0.4f * Hash(i, 17, at.Seed)));
            sparkle = MathF.Max(sparkle, Star(dx, dy, reach));
        }

        return Color.Lerp(pixel, style.Accent, MathF.Min(1, sparkle * style.Pattern));
    }

    private static float Star(float dx, float dy, float reach)
    {
        var arms = MathF.Max(SmoothStep(0.012f, 0, dy) * SmoothStep(reach, 0, dx), SmoothStep(0.012f, 0, dx) * SmoothStep(reach, 0, dy));
        return MathF.Max(arms, SmoothStep(0.03f, 0, MathF.Sqrt((dx * dx) + (dy * dy))));
    }

    /// <summary>Wavy dark rings across the block with fine fibres between them.</summary>
    private static Color Grain(Color color, SkinStyle style, Texel at)
    {
        var warp = Noise(at.U * 2.2f, at.V * 3f, at.Seed) * 1.6f;
        var rings = 0.5f + (0.5f * MathF.Sin(((at.V * 7f) + warp + (0.35f * MathF.Sin(at.U * 5f))) * MathF.Tau));
        var fibre = Noise(at.U * 3f, at.V * 70f, at.Seed + 1);
        var knot = MathF.Pow(rings, 5) * 0.42f;
        return Adjust(color, ((fibre - 0.5f) * 0.16f - knot) * style.Pattern);
    }

    /// <summary>Diagonal stripes of the accent, running from the bottom left to the top right.</summary>
    private static Color Stripes(Color color, SkinStyle style, Texel at)
    {
        const float Count = 3.5f;
        var wave = Fraction((at.U + at.V) * Count);
        var triangle = MathF.Abs(wave - 0.5f);
        var coverage = Math.Clamp(((triangle - 0.25f) * at.Size / Count / 1.41f) + 0.5f, 0, 1);
        return Color.Lerp(color, style.Accent, coverage * style.Pattern);
    }

    /// <summary>A leaf lying from the bottom left to the top right: mottled, with a midrib and side veins.</summary>
    private static Color Veins(Color color, SkinStyle style, Texel at)
    {
        var across = (at.U + at.V - 1) / 1.41f;
        var along = (at.U - at.V) / 1.41f;
        var mottle = Noise(at.U * 5f, at.V * 5f, at.Seed) - 0.5f;
        var pixel = Adjust(color, mottle * 0.3f * style.Pattern);
        var midrib = at.Band(across, 0, 0.02f);
        var side = Fraction((along * 5.5f) + (MathF.Abs(across) * 4.5f));
        var vein = at.Band(MathF.Min(side, 1 - side) / 5.5f, 0, 0.009f) * SmoothStep(0.42f, 0.25f, MathF.Abs(across));
        pixel = Color.Lerp(pixel, style.Accent, 0.55f * style.Pattern * vein);
        return Color.Lerp(pixel, style.Accent, 0.75f * style.Pattern * midrib);
    }

    /// <summary>Little irregular stones, each its own shade and domed under the light, set in grout of the accent.</summary>
    private static Color Tiles(Color color, SkinStyle style, Texel at)
    {
        const float Grout = 0.011f;
        var (nearest, second, cell, centre) = Voronoi(at.U, at.V, 5.5f, at.Seed);
        var edge = (second - nearest) / 2;
        var stone = Adjust(color, (Hash(cell, 3, at.Seed) - 0.5f) * 0.42f * style.Pattern);
        var toward = new Vector2(at.U, at.V) - centre;
        if (toward.LengthSquared() > 0)
        {
            // A dome: lit on the side that faces the light, dim on the other, most near the grout.
            var rim = 1 - Math.Clamp((edge - Grout) / 0.04f, 0, 1);
            stone = Adjust(stone, Vector2.Dot(Vector2.Normalize(toward), s_light) * 0.35f * rim);
        }

        return Color.Lerp(stone, style.Accent, Math.Clamp(((Grout - edge) * at.Size) + 0.5f, 0, 1));
    }

    /// <summary>Dots of ink on a grid turned by 45 degrees, small in the lit corner and large in the shaded one.</summary>
    private static Color Halftone(Color color, SkinStyle style, Texel at)
    {
        const float Pitch = 1 / 6.5f;
        var ru = (at.U + at.V) / 1.41f;
        var rv = (at.U - at.V) / 1.41f;
        var cu = (MathF.Round(ru / Pitch) * Pitch) - ru;
        var cv = (MathF.Round(rv / Pitch) * Pitch) - rv;
        var radius = Pitch * 0.5f * Lerp(0.2f, 0.85f, (at.U + at.V) / 2) * style.Pattern;
        var dot = Math.Clamp(((radius - MathF.Sqrt((cu * cu) + (cv * cv))) * at.Size) + 0.5f, 0, 1);
        var pixel = Color.Lerp(color, style.Accent, 0.8f * dot);
        // An ink line inside a paper margin, so the border shows on a dark board too.
        pixel = Color.Lerp(pixel, style.Accent, at.Band(at.Depth, 0.075f, 0.022f));
        return Color.Lerp(pixel, Color.White, Math.Clamp(((0.053f - at.Depth) * at.Size) + 0.5f, 0, 1));
    }

    private static Color Bands(Color color, SkinStyle style, Texel at)
    {
        var pixel = Color.Lerp(color, style.Accent, Math.Clamp(((at.U - (1 / 3f)) * at.Size) + 0.5f, 0, 1));
        return Color.Lerp(pixel, Adjust(color, -0.38f), Math.Clamp(((at.U - (2 / 3f)) * at.Size) + 0.5f, 0, 1));
    }

    /// <summary>A cross of the accent set towards the hoist, with a thin deeper cross inside it.</summary>
    private static Color Cross(Color color, SkinStyle style, Texel at)
    {
        var bar = MathF.Max(at.Band(at.U, 0.37f, 0.09f), at.Band(at.V, 0.5f, 0.09f));
        var inner = MathF.Max(at.Band(at.U, 0.37f, 0.04f), at.Band(at.V, 0.5f, 0.04f));
        var pixel = Color.Lerp(color, style.Accent, bar);
        return Color.Lerp(pixel, Adjust(color, -0.45f), inner);
    }

    /// <summary>Folds of cloth waving in the wind, as soft light and dark bands.</summary>
    private static Color Cloth(Color color, SkinStyle style, Texel at) =>
        Adjust(color, MathF.Sin(((at.U * 1.6f) + (at.V * 0.5f)) * MathF.Tau) * 0.09f * style.Pattern);

    /// <summary>The distance to the nearest and the second nearest of a jittered grid of points, and the nearest's cell and place.</summary>
    private static (float Nearest, float Second, int Cell, Vector2 Centre) Voronoi(float u, float v, float scale, int seed)
    {
        var (gu, gv) = (u * scale, v * scale);
        var (iu, iv) = ((int)MathF.Floor(gu), (int)MathF.Floor(gv));
        var nearest = float.MaxValue;
        var second = float.MaxValue;
        var cell = 0;
        var centre = Vector2.Zero;
        for (var j = -1; j <= 1; j++)
        {
            for (var i = -1; i <= 1; i++)
            {
                var (cu, cv) = (iu + i, iv + j);
                var px = cu + Hash(cu, cv, seed);
                var py = cv + Hash(cu, cv, seed + 5);
                var distance = MathF.Sqrt(((px - gu) * (px - gu)) + ((py - gv) * (py - gv))) / scale;
                if (distance < nearest)
                {
                    (second, nearest, cell, centre) = (nearest, distance, (cu * 31) + cv, new Vector2(px, py) / scale);
                }
                else if (distance < second)
                {
                    second = distance;
                }
            }
        }

        return (nearest, second, cell, centre);
    }

    /// <summary>Smooth value noise from 0 to 1.</summary>
    private static float Noise(float x, float y, int seed)
    {
        var (ix, iy) = ((int)MathF.Floor(x), (int)MathF.Floor(y));
        var (fx, fy) = (x - ix, y - iy);
        fx = fx * fx * (3 - (2 * fx));
        fy = fy * fy * (3 - (2 * fy));
        var top = Lerp(Hash(ix, iy, seed), Hash(ix + 1, iy, seed), fx);
        var bottom = Lerp(Hash(ix, iy + 1, seed), Hash(ix + 1, iy + 1, seed), fx);
        return Lerp(top, bottom, fy);
    }

    /// <summary>A fixed pseudo-random number from 0 to 1 for a lattice point: the same pictures every run.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = ((uint)x * 374761393u) + ((uint)y * 668265263u) + ((uint)seed * 2246822519u);
            h = (h ^ (h >> 13)) * 1274126177u;
            return (h ^ (h >> 16)) / (float)uint.MaxValue;
        }
    }

    /// <summary>Each colour gets its own grain, facets and mottling.</summary>
    private static int Seed(Color color) => (ToByte(color.R) * 65536) + (ToByte(color.G) * 256) + ToByte(color.B);

    private static float Fraction(float value) => value - MathF.Floor(value);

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

    /// <summary>One pixel of a block: its place (0 to 1 across and down), its depth from the edge as a fraction of the side.</summary>
    private readonly record struct Texel(float U, float V, float Depth, int Size, int Seed)
    {
        /// <summary>Coverage of a line of half width <paramref name="half"/> round <paramref name="centre"/>, smoothed over a pixel.</summary>
        public float Band(float value, float centre, float half) => Math.Clamp(((half - MathF.Abs(value - centre)) * Size) + 0.5f, 0, 1);
    }
}
