using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>Polls the window's mouse and keyboard once a frame and queues what changed into the engine's pointer input.</summary>
internal sealed class InputPump
{
    private static readonly (KeyboardKey Key, EditKey Edit)[] EditKeys =
    [
        (KeyboardKey.Backspace, EditKey.Backspace),
        (KeyboardKey.Delete, EditKey.Delete),
        (KeyboardKey.Left, EditKey.Left),
        (KeyboardKey.Right, EditKey.Right),
        (KeyboardKey.Home, EditKey.Home),
        (KeyboardKey.End, EditKey.End),
        (KeyboardKey.Enter, EditKey.Enter),
        (KeyboardKey.KpEnter, EditKey.Enter),
        (KeyboardKey.Escape, EditKey.Escape),
    ];

    private readonly StringBuilder _typed = new();
    private Vector2? _last;

    public void Poll(PointerInput input, Letterbox box)
    {
        var point = box.ToCanvas(Raylib.GetMousePosition());
        if (_last != point)
        {
            input.MoveTo(point);
            _last = point;
        }

        if (Raylib.IsMouseButtonPressed(MouseButton.Left))
        {
            input.Press(point);
        }

        if (Raylib.IsMouseButtonReleased(MouseButton.Left))
        {
            input.Release(point);
        }

        var wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            input.Scroll(point, wheel);
        }

        Span<char> units = stackalloc char[2];
        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            if (Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint)))
            {
                _typed.Append(units[..new Rune(codepoint).EncodeToUtf16(units)]);
            }
        }

        if (_typed.Length > 0)
        {
            input.Type(_typed.ToString());
            _typed.Clear();
        }

        // The pressed-key queue keeps a press and release that fall within one frame; key states alone would lose it.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (IsPaste(key))
            {
                var pasted = TextEntry.PlainText(Raylib.GetClipboardText_());
                if (pasted.Length > 0)
                {
                    input.Type(pasted);
                }
            }
            else if (EditKeyOf(key) is { } edit)
            {
                input.Key(edit);
            }
        }

        foreach (var (key, edit) in EditKeys)
        {
            if (Raylib.IsKeyPressedRepeat(key))
            {
                input.Key(edit);
            }
        }
    }

    // Ctrl+V, or Shift+Insert; the window gives no typed character for either.
    private static bool IsPaste(KeyboardKey key) =>
        (key == KeyboardKey.V && (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl)))
        || (key == KeyboardKey.Insert && (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift)));

    private static EditKey? EditKeyOf(KeyboardKey key)
    {
        foreach (var (candidate, edit) in EditKeys)
        {
            if (candidate == key)
            {
                return edit;
            }
        }

        return null;
    }
}
