using System.Numerics;
using Tessera.Engine.Core;

namespace Tessera.Desktop;

/// <summary>
/// Fits the canvas (canvas units, y up, origin bottom-left) into a window (pixels, y down, origin top-left)
/// at the largest scale that keeps its aspect, centred, with bars on the two spare sides.
/// </summary>
public readonly record struct Letterbox(Vector2 Window, Vector2 Canvas, float Scale, Vector2 Offset)
{
    public static Letterbox Fit(Vector2 window, Vector2 canvas)
    {
        if (canvas.X <= 0 || canvas.Y <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(canvas), canvas, "The canvas needs a positive size.");
        }

        // A window shrunk to nothing (minimised) gets scale 0; nothing is drawn and no point maps anywhere useful.
        var scale = MathF.Max(0, MathF.Min(window.X / canvas.X, window.Y / canvas.Y));
        var offset = (window - (canvas * scale)) / 2;
        return new Letterbox(window, canvas, scale, offset);
    }

    /// <summary>The window area the canvas covers, in pixels (top-left corner and size).</summary>
    public (float X, float Y, float Width, float Height) CanvasArea => (Offset.X, Offset.Y, Canvas.X * Scale, Canvas.Y * Scale);

    /// <summary>A window pixel as a canvas point; points on the bars fall outside the canvas rectangle.</summary>
    public Vector2 ToCanvas(Vector2 pixel) =>
        Scale <= 0 ? Vector2.Zero : new Vector2((pixel.X - Offset.X) / Scale, Canvas.Y - ((pixel.Y - Offset.Y) / Scale));

    /// <summary>A canvas point as a window pixel.</summary>
    public Vector2 ToWindow(Vector2 point) => new(Offset.X + (point.X * Scale), Offset.Y + ((Canvas.Y - point.Y) * Scale));

    /// <summary>A canvas rectangle as a window rectangle (top-left corner and size, in pixels).</summary>
    public (float X, float Y, float Width, float Height) ToWindow(WorldRect rect) =>
        (Offset.X + (rect.X * Scale), Offset.Y + ((Canvas.Y - rect.YMax) * Scale), rect.Width * Scale, rect.Height * Scale);

    /// <summary>A length in window pixels as canvas units.</summary>
    public float PixelsToCanvas(float pixels) => Scale <= 0 ? pixels : pixels / Scale;
}
