using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// Queues the window's input into the engine's pointer input once a frame: every pointer event in order when
/// an <see cref="X11Pointer"/> covers the window, otherwise what the library's mouse state shows changed; typed
/// text and editing keys from the library's key queues.
/// </summary>
internal sealed class InputPump : IPointerSink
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
    private readonly X11Pointer? _pointer;
    private Vector2? _last;
    private Vector2? _pendingMove;
    private PointerInput? _input;
    private Letterbox _box;
    private bool _down;

    public InputPump(X11Pointer? pointer) => _pointer = pointer;

    /// <summary>Drops what the pump knows of the pointer after the engine cancelled a press.</summary>
    public void Forget()
    {
        _last = null;
        _pendingMove = null;
        _down = false;
    }

    public void Poll(PointerInput input, Letterbox box)
    {
        if (_pointer is not null)
        {
            _input = input;
            _box = box;
            _pointer.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            _pointer.Drain(this);
            FlushMove();
        }
        else
        {
            PollLibraryPointer(input, box);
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

    void IPointerSink.Moved(Vector2 windowPoint) => _pendingMove = _box.ToCanvas(windowPoint);

    void IPointerSink.Button(Vector2 windowPoint, bool pressed)
    {
        var point = _box.ToCanvas(windowPoint);
        _pendingMove = point;
        FlushMove();
        if (pressed)
        {
            _input!.Press(point);
        }
        else if (_down)
        {
            // A release of a press the engine gave up (the window was left mid-drag) is not news.
            _input!.Release(point);
        }

        _down = pressed;
    }

    void IPointerSink.Wheel(Vector2 windowPoint, float lines)
    {
        var point = _box.ToCanvas(windowPoint);
        _pendingMove = point;
        FlushMove();
        _input!.Scroll(point, lines);
    }

    // Motion comes in bursts; only the last position before a button or the frame's end is news.
    private void FlushMove()
    {
        if (_pendingMove is { } point && _last != point)
        {
            _input!.MoveTo(point);
            _last = point;
        }

        _pendingMove = null;
    }

    private void PollLibraryPointer(PointerInput input, Letterbox box)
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
