using Tessera.Engine.UI;

namespace Tessera.Game.Content;

/// <summary>
/// Draws a medal: two ribbon straps meeting in a V above a shaded metal disc with a raised rim, an inner groove,
/// an embossed star and a soft highlight. Gold, silver, bronze and stone differ only in their colours.
/// </summary>
internal static class MedalPainter
{
    public readonly record struct Metal((float R, float G, float B) Dark, (float R, float G, float B) Light, (float R, float G, float B) Ribbon);

    public static readonly Metal Gold = new((0.72f, 0.45f, 0.05f), (1f, 0.86f, 0.32f), (0.80f, 0.16f, 0.20f));
    public static readonly Metal Silver = new((0.48f, 0.52f, 0.58f), (0.93f, 0.95f, 0.98f), (0.18f, 0.36f, 0.80f));
    public static readonly Metal Bronze = new((0.45f, 0.24f, 0.10f), (0.90f, 0.60f, 0.36f), (0.16f, 0.58f, 0.36f));
    public static readonly Metal Stone = new((0.30f, 0.31f, 0.34f), (0.62f, 0.63f, 0.66f), (0.36f, 0.38f, 0.44f));

    public static Sprite Paint(string name, Metal metal, int width = 96, int height = 120)
    {
        const int Samples = 5;
        var pixels = new byte[width * height * 4];
        var radius = (width / 2f) - 2;
        var cx = (width - 1) / 2f;
        var cy = height - 1 - radius - 1;
        for (var y = 0; y < height; y++)
        {
            for (var x = 0; x < width; x++)
            {
                // Each pixel is the average of a grid of points inside it, so every edge (straps, rim, groove,
                // star) is smooth at whatever size the medal is drawn.
                float r = 0, g = 0, b = 0, a = 0;
                for (var sy = 0; sy < Samples; sy++)
                {
                    for (var sx = 0; sx < Samples; sx++)
                    {
                        var px = x + ((sx + 0.5f) / Samples) - 0.5f;
                        var py = y + ((sy + 0.5f) / Samples) - 0.5f;
                        var (pr, pg, pb, pa) = PointColour(px, py, width, cx, cy, radius, metal);
                        (r, g, b, a) = (r + (pr * pa), g + (pg * pa), b + (pb * pa), a + pa);
                    }
                }

                var i = ((y * width) + x) * 4;
                if (a > 0)
                {
                    pixels[i] = ToByte(r / a);
                    pixels[i + 1] = ToByte(g / a);
                    pixels[i + 2] = ToByte(b / a);
                    pixels[i + 3] = ToByte(a / (Samples * Samples));
                }
            }
        }

        return new Sprite(name, width, height, pixels);
    }

    // The medal at one point: the disc over the straps.
    private static (float R, float G, float B, float A) PointColour(float x, float y, int width, float cx, float cy, float radius, Metal metal)
    {
        var dx = (x - cx) / radius;
        var dy = (y - cy) / radius;
        var distance = MathF.Sqrt((dx * dx) + (dy * dy));
        if (distance > 1)
        {
            return Ribbon(x, y, width, cy, metal.Ribbon);
        }

        var light = Math.Clamp(0.5f - (0.35f * (dx + dy)), 0, 1);
        (float, float, float) face;
        if (distance > 0.84f)
        {
            face = Mix(metal.Dark, metal.Light, light);
        }
        else if (distance > 0.76f)
        {
            face = Mix(metal.Dark, metal.Light, light * 0.45f);
        }
        else
        {
            face = Mix(metal.Dark, metal.Light, 0.35f + (0.6f * light));
            if (InStar(dx / 0.55f, dy / 0.55f))
            {
                face = Mix(face, metal.Light, 0.55f);
            }
        }

        var hx = dx + 0.38f;
        var hy = dy + 0.42f;
        var spot = Math.Clamp(1 - (((hx * hx) + (hy * hy)) / 0.05f), 0, 1);
        var (r, g, b) = Mix(face, (1f, 1f, 0.95f), spot * 0.6f);
        return (r, g, b, 1);
    }

    // Two straps from the top corners down to the disc, the right one over the left, each with a light stripe.
    private static (float R, float G, float B, float A) Ribbon(float x, float y, int width, float discCentre, (float R, float G, float B) colour)
    {
        var strap = width * 0.26f;
        var t = y / discCentre;
        if (t > 1)
        {
            return (0, 0, 0, 0);
        }

        var leftCentre = (width * 0.18f) + (t * width * 0.28f);
        var rightCentre = width - 1 - leftCentre;
        foreach (var (centre, shade) in new[] { (rightCentre, 1f), (leftCentre, 0.8f) })
        {
            var offset = MathF.Abs(x - centre);
            if (offset <= strap / 2)
            {
                var stripe = offset < strap * 0.12f ? 1.25f : 1f;
                return (Math.Min(1, colour.R * shade * stripe), Math.Min(1, colour.G * shade * stripe), Math.Min(1, colour.B * shade * stripe), 1);
            }
        }

        return (0, 0, 0, 0);
    }

    // A five-pointed star of outer radius 1 around the origin, point up.
    private static bool InStar(float x, float y)
    {
        var distance = MathF.Sqrt((x * x) + (y * y));
        if (distance > 1)
        {
            return false;
        }

        var angle = MathF.Atan2(x, -y);
        var sector = MathF.Tau / 5;
        var local = MathF.Abs(((angle % sector) + sector) % sector - (sector / 2));
        // Between the tip (radius 1, local = half a sector) and the inner corner (radius 0.45, local = 0).
        var edge = 0.45f + (0.55f * (local / (sector / 2)));
        return distance <= edge * (1 - (0.15f * (1 - (local / (sector / 2)))));
    }

    private static (float, float, float) Mix((float R, float G, float B) a, (float R, float G, float B) b, float t) =>
        (a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t));

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255), 0, 255);
}
