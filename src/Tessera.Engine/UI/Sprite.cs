namespace Tessera.Engine.UI;

/// <summary>
/// A picture: straight-alpha RGBA pixels, top row first. Sprites are assets: shared by reference and never
/// copied with a template. The renderer uploads each one once.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Sprite '{name}' needs {width} x {height} x 4 bytes of pixels, not {rgba.Length}.", nameof(rgba));
        }

        Name = name;
        Width = width;
        Height = height;
        Pixels = rgba;
    }

    public string Name { get; }

    public int Width { get; }

    public int Height { get; }

    public byte[] Pixels { get; }

    public override string ToString() => Name;
}
