using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Engine.Core;
using Tessera.Engine.Hosting;
using Tessera.Engine.UI;
using EngineColor = Tessera.Engine.UI.Color;
using EngineImage = Tessera.Engine.UI.Image;

namespace Tessera.Desktop;

/// <summary>
/// Draws the user interface: canvases in <see cref="UiTree"/> order, each object before its children, clipped
/// by scroll areas. Allocation-free per frame once every sprite has been uploaded. Runs on the main thread
/// between a frame's <see cref="EngineHost.RunFrame"/> and the buffer swap.
/// </summary>
internal sealed class UiRenderer(FontSet fonts, TextureCache textures)
{
    private const float PressedShade = 0.8f;

    // Fills of at least this share of the window are drawn without blending.
    private const float OpaqueFillArea = 1 / 16f;
    private const float LineSpacing = 1.15f;
    private const double CaretBlinkSeconds = 0.53;

    private readonly List<Canvas> _canvases = [];
    private readonly List<TextLine> _lines = [];
    private Letterbox _box;
    private bool _caretPhase;
    private bool _caretInPicture;

    /// <summary>True when a caret was in the picture last drawn and has blinked on or off since.</summary>
    public bool CaretBlinked() => _caretInPicture && CaretPhase() != _caretPhase;

    public void Draw(EngineHost host, Letterbox box)
    {
        _box = box;
        _caretPhase = CaretPhase();
        _caretInPicture = false;
        textures.NextFrame();
        UiTree.Canvases(host, _canvases);
        for (var i = 0; i < _canvases.Count; i++)
        {
            DrawNode(_canvases[i].Object, new Style(1f, 1f, false, false), null);
        }
    }

    private void DrawNode(SceneObject node, Style style, PixelRect? clip)
    {
        if (!node.ActiveSelf || node.IsDestroyed)
        {
            return;
        }

        style = StyleOf(node, style);
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case EngineImage { Enabled: true } image:
                    DrawImage(image, style, clip);
                    break;
                case Label { Enabled: true } label:
                    DrawLabel(label, style);
                    break;
            }
        }

        var childClip = clip;
        var clips = UiTree.Clips(node);
        if (clips)
        {
            var own = PixelRect.Of(_box.ToWindow(node.Transform.WorldRect));
            childClip = clip is { } outer ? outer.Intersect(own) : own;
            BeginScissor(childClip.Value);
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            DrawNode(children[i], style, childClip);
        }

        if (clips)
        {
            if (clip is { } outer)
            {
                BeginScissor(outer);
            }
            else
            {
                Raylib.EndScissorMode();
            }
        }

        if (node.GetComponent<TextEntry>() is { IsFocused: true, Enabled: true } entry)
        {
            DrawCaret(entry, style);
        }
    }

    private static Style StyleOf(SceneObject node, Style style)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case GroupAlpha { Enabled: true } group:
                    style = style with { Alpha = style.Alpha * group.Alpha, Locked = style.Locked || !group.Interactable };
                    break;
                // Same test as Button.IsInteractable, with the group state carried down instead of searched up.
                case Button { Enabled: true } button when !button.Interactable || style.Locked:
                    style = style with { Greyed = true };
                    break;
                case Button { Enabled: true, IsPressed: true }:
                    style = style with { Shade = style.Shade * PressedShade };
                    break;
            }
        }

        return style;
    }

    private void DrawImage(EngineImage image, Style style, PixelRect? clip)
    {
        var rect = PixelRect.Of(_box.ToWindow(image.Transform.WorldRect));
        if (rect.Width <= 0 || rect.Height <= 0 || (clip is { } c && c.Intersect(rect).IsEmpty))
        {
            return;
        }

        var tint = style.Apply(image.Color);
        if (tint.A == 0)
        {
            return;
        }

        if (image.Sprite is { } sprite)
        {
            var texture = textures.For(sprite);
            if (image.PreserveAspect)
            {
                rect = rect.FitInside(sprite.Width / (float)sprite.Height);
            }

            var source = new Rectangle(0, 0, texture.Width, texture.Height);
            Raylib.DrawTexturePro(texture, source, rect.ToRectangle(), Vector2.Zero, 0, tint);
        }
        else if (image.CornerRadius > 0)
        {
            DrawRounded(rect, image.CornerRadius * MathF.Min(rect.Width, rect.Height), tint);
        }
        else if (tint.A == 255 && clip is null && Covers(rect, _box.Window))
        {
            // An opaque fill of the whole window hides all before it: clearing to its colour draws the same.
            Rlgl.DrawRenderBatchActive();
            Raylib.ClearBackground(tint);
        }
        else if (tint.A == 255 && rect.Width * rect.Height >= OpaqueFillArea * _box.Window.X * _box.Window.Y)
        {
            // A large opaque fill needs no blending, which a software renderer pays for on every pixel; the queued
            // drawing goes first so the order stays.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableColorBlend();
            Raylib.DrawRectangleRec(rect.ToRectangle(), tint);
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableColorBlend();
        }
        else
        {
            Raylib.DrawRectangleRec(rect.ToRectangle(), tint);
        }
    }

    /// <summary>
    /// A rounded rectangle: a cross of plain rectangles and a pre-smoothed quarter disc in each corner, so the curves
    /// stay smooth without multisampling. The pieces only touch, so a translucent tint is laid on once everywhere.
    /// </summary>
    private void DrawRounded(PixelRect rect, float radius, Raylib_cs.Color tint)
    {
        var (x, y, width, height) = (rect.X, rect.Y, rect.Width, rect.Height);
        radius = MathF.Min(radius, MathF.Min(width, height) / 2);
        if (radius < 0.5f)
        {
            Raylib.DrawRectangleRec(rect.ToRectangle(), tint);
            return;
        }

        Raylib.DrawRectangleRec(new Rectangle(x + radius, y, width - (2 * radius), height), tint);
        Raylib.DrawRectangleRec(new Rectangle(x, y + radius, radius, height - (2 * radius)), tint);
        Raylib.DrawRectangleRec(new Rectangle(x + width - radius, y + radius, radius, height - (2 * radius)), tint);

        // The quarter disc is the top-left corner; a negative source size mirrors it for the others.
        var corner = textures.For(CornerSprite.QuarterDisc);
        var size = (float)corner.Width;
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, size, size), new Rectangle(x, y, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, -size, size), new Rectangle(x + width - radius, y, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, size, -size), new Rectangle(x, y + height - radius, radius, radius), Vector2.Zero, 0, tint);
        Raylib.DrawTexturePro(corner, new Rectangle(0, 0, -size, -size), new Rectangle(x + width - radius, y + height - radius, radius, radius), Vector2.Zero, 0, tint);
    }

    // Every pixel's centre inside: the fill leaves no pixel of the window as it was.
    private static bool Covers(PixelRect rect, Vector2 window) =>
        rect.X < 0.5f && rect.Y < 0.5f && rect.X + rect.Width > window.X - 0.5f && rect.Y + rect.Height > window.Y - 0.5f;

    private void DrawLabel(Label label, Style style)
    {
        if (label.Text.Length == 0)
        {
            return;
        }

        var tint = style.Apply(label.Color);
        var size = PixelSize(label);
        if (tint.A == 0 || size < 1)
        {
            return;
        }

        var rect = PixelRect.Of(_box.ToWindow(label.Transform.WorldRect));
        var text = label.Text.AsSpan();
        if (label.Wrap && label.ShrinkToFit)
        {
            size = TextLayout.ShrinkToFit(text, fonts.For(size), size, rect.Width, rect.Height, LineSpacing, _lines);
        }

        var face = fonts.For(size);
        TextLayout.BreakLines(text, face, size, label.Wrap, rect.Width, _lines);
        var lineHeight = size * LineSpacing;
        var top = rect.Y + ((rect.Height - (size + ((_lines.Count - 1) * lineHeight))) / 2);
        for (var i = 0; i < _lines.Count; i++)
        {
            var line = _lines[i];
            var run = text.Slice(line.Start, line.Length);
            if (label.Ellipsis && !label.Wrap && line.Width > rect.Width)
            {
                // Cut to the rectangle, the ellipsis drawn after what fits; the line then starts at its left edge.
                var kept = run[..TextLayout.FitWithEllipsis(run, face, size, rect.Width)];
                var at = new Vector2(MathF.Round(rect.X), MathF.Round(top + (i * lineHeight)));
                DrawRun(face, kept, at, size, tint);
                at.X += TextLayout.Measure(kept, face, size);
                face.Draw(TextLayout.EllipsisMark, at, size, tint);
                continue;
            }

            var x = LineStart(label.Align, rect, line.Width);
            DrawRun(face, run, new Vector2(MathF.Round(x), MathF.Round(top + (i * lineHeight))), size, tint);
        }
    }

    private static bool CaretPhase() => Raylib.GetTime() % (2 * CaretBlinkSeconds) < CaretBlinkSeconds;

    private void DrawCaret(TextEntry entry, Style style)
    {
        _caretInPicture = true;
        if (!_caretPhase)
        {
            return;
        }

        var label = entry.TextLabel;
        var size = label is null ? _box.Scale * entry.Transform.WorldRect.Height * 0.6f : PixelSize(label);
        var rect = PixelRect.Of(_box.ToWindow((label?.Transform ?? entry.Transform).WorldRect));
        var face = fonts.For(size);
        var text = entry.Text.AsSpan();
        var align = label?.Align ?? TextAlign.Left;
        var x = LineStart(align, rect, TextLayout.Measure(text, face, size)) + TextLayout.Measure(text[..Math.Min(entry.Caret, text.Length)], face, size);
        var width = MathF.Max(2, size * 0.08f);
        var caret = new Rectangle(MathF.Round(x), rect.Y + ((rect.Height - size) / 2), width, size);
        Raylib.DrawRectangleRec(caret, style.Apply(label?.Color ?? EngineColor.White));
    }

    private float PixelSize(Label label) => label.FontSize * MathF.Abs(label.Transform.WorldScale.Y) * _box.Scale;

    private static float LineStart(TextAlign align, PixelRect rect, float width) => align switch
    {
        TextAlign.Left => rect.X,
        TextAlign.Right => rect.X + rect.Width - width,
        _ => rect.X + ((rect.Width - width) / 2),
    };

    private static void DrawRun(FontFace face, ReadOnlySpan<char> run, Vector2 position, float size, Raylib_cs.Color tint)
    {
        var index = 0;
        while (index < run.Length)
        {
            Rune.DecodeFromUtf16(run[index..], out var rune, out var used);
            face.Draw(rune.Value, position, size, tint);
            position.X += face.Advance(rune.Value, size);
            index += used;
        }
    }

    private static void BeginScissor(PixelRect rect)
    {
        var x = (int)MathF.Floor(rect.X);
        var y = (int)MathF.Floor(rect.Y);
        Raylib.BeginScissorMode(x, y, Math.Max(0, (int)MathF.Ceiling(rect.X + rect.Width) - x), Math.Max(0, (int)MathF.Ceiling(rect.Y + rect.Height) - y));
    }

    /// <summary>
    /// How a subtree is drawn: group alpha, a pressed button's shade, a disabled button's grey, and whether a
    /// group above turned interaction off. Carried down the walk so nothing searches up the parent chain.
    /// </summary>
    private readonly record struct Style(float Alpha, float Shade, bool Greyed, bool Locked)
    {
        public Raylib_cs.Color Apply(EngineColor color)
        {
            var r = color.R * Shade;
            var g = color.G * Shade;
            var b = color.B * Shade;
            var a = color.A * Alpha;
            if (Greyed)
            {
                var grey = (0.3f * r) + (0.59f * g) + (0.11f * b);
                r = grey + ((r - grey) * 0.25f);
                g = grey + ((g - grey) * 0.25f);
                b = grey + ((b - grey) * 0.25f);
                a *= 0.6f;
            }

            return new Raylib_cs.Color(ToByte(r), ToByte(g), ToByte(b), ToByte(a));
        }

        private static byte ToByte(float value) => (byte)MathF.Round(Math.Clamp(value, 0f, 1f) * 255f);
    }
}

/// <summary>A rectangle in window pixels, top-left corner and size.</summary>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public static PixelRect Of((float X, float Y, float Width, float Height) r) => new(r.X, r.Y, r.Width, r.Height);

    public PixelRect Intersect(PixelRect other)
    {
        var x0 = MathF.Max(X, other.X);
        var y0 = MathF.Max(Y, other.Y);
        var x1 = MathF.Min(X + Width, other.X + other.Width);
        var y1 = MathF.Min(Y + Height, other.Y + other.Height);
        return new PixelRect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    /// <summary>The largest rectangle of the aspect (width over height) centred inside this one.</summary>
    public PixelRect FitInside(float aspect)
    {
        if (aspect <= 0 || Height <= 0)
        {
            return this;
        }

        var width = MathF.Min(Width, Height * aspect);
        var height = width / aspect;
        return new PixelRect(X + ((Width - width) / 2), Y + ((Height - height) / 2), width, height);
    }

    public Rectangle ToRectangle() => new(X, Y, Width, Height);
}
