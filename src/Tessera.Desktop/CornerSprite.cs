using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// The picture rounded corners are drawn from: a white quarter disc whose edge fades over one pixel, centred on
/// the picture's bottom-right corner. Large enough to be drawn smaller (its mipmaps keep it smooth) for any
/// corner up to about twice its size.
/// </summary>
internal static class CornerSprite
{
    public const int Size = 128;

    public static Sprite QuarterDisc { get; } = Paint(Size);

    public static Sprite Paint(int size)
    {
        var pixels = new byte[size * size * 4];
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var (dx, dy) = (size - (x + 0.5f), size - (y + 0.5f));
                var coverage = Math.Clamp(size - MathF.Sqrt((dx * dx) + (dy * dy)) + 0.5f, 0, 1);
                var i = ((y * size) + x) * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = (byte)MathF.Round(coverage * 255);
            }
        }

        return new Sprite("RoundedCorner", size, size, pixels);
    }
}
