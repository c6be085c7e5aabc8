using System.Runtime.CompilerServices;
using Raylib_cs;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>Puts sprite pixels on the graphics card and takes them off again; the cache's only contact with it.</summary>
internal interface ITextureUploader
{
    Texture2D Upload(Sprite sprite);

    void Unload(Texture2D texture);
}

/// <summary>
/// Each sprite uploaded once as a texture, looked up by reference while it is drawn. Scenes paint sprites of
/// their own, so a texture is released once its sprite is gone (collected: nothing holds it any more) or has
/// not been drawn for <see cref="IdleFrames"/> drawn frames; a sprite drawn again later is simply uploaded again.
/// Frames count only when the window draws, so a picture that stands still keeps its textures.
/// </summary>
internal sealed class TextureCache(ITextureUploader uploader) : IDisposable
{
    /// <summary>About ten seconds of drawing at 60 frames a second.</summary>
    public const int IdleFrames = 600;

    /// <summary>How often, in frames, the cache looks for textures to release.</summary>
    public const int SweepEvery = 60;

    // The table holds its sprites weakly; the list is what the sweep walks.
    private readonly ConditionalWeakTable<Sprite, Entry> _bySprite = [];
    private readonly List<Entry> _entries = [];
    private long _frame;

    public TextureCache()
        : this(new GpuUploader())
    {
    }

    /// <summary>Textures held now.</summary>
    public int Count => _entries.Count;

    public Texture2D For(Sprite sprite)
    {
        if (!_bySprite.TryGetValue(sprite, out var entry))
        {
            entry = new Entry(new WeakReference<Sprite>(sprite), uploader.Upload(sprite));
            _bySprite.Add(sprite, entry);
            _entries.Add(entry);
        }

        entry.LastDrawn = _frame;
        return entry.Texture;
    }

    /// <summary>Called once a frame, before drawing; every <see cref="SweepEvery"/> frames releases what is no longer drawn.</summary>
    public void NextFrame()
    {
        _frame++;
        if (_frame % SweepEvery == 0)
        {
            Sweep();
        }
    }

    /// <summary>Releases the textures of sprites that are gone or idle.</summary>
    public void Sweep()
    {
        var kept = 0;
        for (var i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            var alive = entry.Sprite.TryGetTarget(out var sprite);
            if (alive && _frame - entry.LastDrawn < IdleFrames)
            {
                _entries[kept++] = entry;
                continue;
            }

            if (alive)
            {
                _bySprite.Remove(sprite!);
            }

            uploader.Unload(entry.Texture);
        }

        _entries.RemoveRange(kept, _entries.Count - kept);
    }

    public void Dispose()
    {
        foreach (var entry in _entries)
        {
            uploader.Unload(entry.Texture);
        }

        _entries.Clear();
        _bySprite.Clear();
    }

    private sealed class Entry(WeakReference<Sprite> sprite, Texture2D texture)
    {
        public WeakReference<Sprite> Sprite { get; } = sprite;

        public Texture2D Texture { get; } = texture;

        public long LastDrawn { get; set; }
    }

    private sealed unsafe class GpuUploader : ITextureUploader
    {
        public Texture2D Upload(Sprite sprite)
        {
            Texture2D texture;
            fixed (byte* pixels = sprite.Pixels)
            {
                var image = new Raylib_cs.Image
                {
                    Data = pixels,
                    Width = sprite.Width,
                    Height = sprite.Height,
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
                texture = Raylib.LoadTextureFromImage(image);
            }

            // Sprites are mostly drawn smaller than authored (the canvas is scaled down), so mipmaps keep them smooth.
            Raylib.GenTextureMipmaps(ref texture);
            Raylib.SetTextureFilter(texture, texture.Mipmaps > 1 ? TextureFilter.Trilinear : TextureFilter.Bilinear);
            Raylib.SetTextureWrap(texture, TextureWrap.Clamp);
            return texture;
        }

        public void Unload(Texture2D texture) => Raylib.UnloadTexture(texture);
    }
}
