/*
 * Checks when TextureCache uploads and releases textures, using a fake uploader that numbers
 * textures from 1 in upload order and records every upload and unload. Time passes only through
 * NextFrame calls, so the tests count frames and need no window or clock. Expected ids follow from
 * the order in which sprites are first drawn.
 */
using System.Runtime.CompilerServices;
using Raylib_cs;
using Tessera.Engine.UI;

namespace Tessera.Desktop.Tests;

public class TextureCacheTests
{
    private sealed class CountingUploader : ITextureUploader
    {
        private uint _next = 1;

        public List<uint> Uploaded { get; } = [];

        public List<uint> Unloaded { get; } = [];

        public Texture2D Upload(Sprite sprite)
        {
            Uploaded.Add(_next);
            return new Texture2D { Id = _next++, Width = sprite.Width, Height = sprite.Height };
        }

        public void Unload(Texture2D texture) => Unloaded.Add(texture.Id);
    }

    private static Sprite Paint(string name) => new(name, 2, 2, new byte[16]);

    [Fact]
    public void A_sprite_drawn_every_frame_is_uploaded_once_and_a_sprite_nothing_holds_any_more_is_released()
    {
        var uploader = new CountingUploader();
        using var cache = new TextureCache(uploader);
        var stable = Paint("stable");
        // Drawn before the loop, so the throwaway takes id 1 and the stable sprite id 2.
        DrawThrowaway(cache);
        // After the collection, 2 x SweepEvery frames remain for a sweep to notice the dead
        // sprite.
        for (var frame = 0; frame < TextureCache.SweepEvery * 3; frame++)
        {
            cache.For(stable);
            if (frame == TextureCache.SweepEvery)
            {
                // The scene that painted the throwaway is gone.
                GC.Collect();
                GC.WaitForPendingFinalizers();
            }

            cache.NextFrame();
        }

        Assert.Equal([1u, 2u], uploader.Uploaded);
        Assert.Equal([1u], uploader.Unloaded);
        Assert.Equal(1, cache.Count);
    }

    [Fact]
    public void A_sprite_not_drawn_for_a_while_is_released_and_uploaded_again_when_drawn()
    {
        var uploader = new CountingUploader();
        using var cache = new TextureCache(uploader);
        var hidden = Paint("popup");
        cache.For(hidden);
        // IdleFrames makes the sprite stale; the extra SweepEvery frames leave room for a sweep
        // after that.
        for (var frame = 0; frame < TextureCache.IdleFrames + TextureCache.SweepEvery; frame++)
        {
            cache.NextFrame();
        }

        Assert.Equal([1u], uploader.Unloaded);
        // Id 2 proves a fresh upload, not the released texture 1 handed back.
        Assert.Equal(2u, cache.For(hidden).Id);
        // Keeps the sprite reachable throughout, so only idleness can explain the unload.
        GC.KeepAlive(hidden);
    }

    [Fact]
    public void Disposing_releases_every_texture()
    {
        var uploader = new CountingUploader();
        var kept = new[] { Paint("a"), Paint("b") };
        var cache = new TextureCache(uploader);
        foreach (var sprite in kept)
        {
            cache.For(sprite);
        }

        cache.Dispose();
        // List equality also checks order: textures are released in upload order, each once.
        Assert.Equal(uploader.Uploaded, uploader.Unloaded);
    }

    // Out of line, so no local of the caller keeps the sprite reachable.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static void DrawThrowaway(TextureCache cache) => cache.For(Paint("throwaway"));
}
