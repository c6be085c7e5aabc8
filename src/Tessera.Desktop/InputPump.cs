using System.Numerics;
using System.Text;
using Raylib_cs;
using Tessera.Engine.UI;

namespace Tessera.Desktop;

/// <summary>
/// Queues the window's input into the engine's pointer input once a frame: every pointer event in order when
/// an <see cref="X11Pointer"/> covers the window, otherwise what the library's mouse state shows changed; typed
/// text and editing keys from the library's key queues, merged back into the order they were typed in.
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

    // The extra keys of keyboards outside the US (beside Enter, beside Shift), which the library numbers but does not name.
    private const int NonUsKey1 = 161;
    private const int NonUsKey2 = 162;

    private readonly List<int> _keys = [];
    private readonly List<int> _codepoints = [];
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

        DeliverTyping(input);
    }

    /// <summary>
    /// One step of what was typed in a frame: text to insert, an editing key, or a paste (the clipboard's text is
    /// read when it is delivered).
    /// </summary>
    internal readonly record struct Typed(string? Text, EditKey? Key, bool Paste = false)
    {
        public static Typed Of(string text) => new(text, null);

        public static Typed Of(EditKey key) => new(null, key);

        public override string ToString() => Paste ? "paste" : Key is { } key ? key.ToString() : $"\"{Text}\"";
    }

    /// <summary>
    /// Puts a frame's typed characters back among its key presses, in the order they were made. The library keeps
    /// the two in separate queues, so a Backspace and a letter in one frame lost their order. Every press is in the
    /// key queue, those that type a character too, and each of those gave the next character of the character
    /// queue; what is left over (a held key's repeats, text from an input method) comes after the frame's keys.
    /// </summary>
    /// <param name="keys">The frame's key presses in order, as the library numbers keys.</param>
    /// <param name="codepoints">The frame's typed characters in order.</param>
    /// <param name="controlHeld">Control is down at the end of the frame; its own press in <paramref name="keys"/> counts too.</param>
    /// <param name="shiftHeld">Shift is down at the end of the frame (for Shift+Insert).</param>
    internal static List<Typed> Order(IReadOnlyList<int> keys, IReadOnlyList<int> codepoints, bool controlHeld, bool shiftHeld)
    {
        var steps = new List<Typed>();
        var next = 0;
        var control = controlHeld;
        var text = new StringBuilder();

        foreach (var key in keys)
        {
            var pressed = (KeyboardKey)key;
            if (pressed is KeyboardKey.LeftControl or KeyboardKey.RightControl)
            {
                control = true;
            }

            if ((pressed == KeyboardKey.V && control) || (pressed == KeyboardKey.Insert && shiftHeld))
            {
                // The window gives no typed character for either.
                Flush();
                steps.Add(new Typed(null, null, Paste: true));
            }
            else if (EditKeyOf(pressed) is { } edit)
            {
                Flush();
                steps.Add(Typed.Of(edit));
            }
            else if (!control && next < codepoints.Count && Types(pressed, codepoints[next]))
            {
                Append(codepoints[next++]);
            }
        }

        while (next < codepoints.Count)
        {
            Append(codepoints[next++]);
        }

        Flush();
        return steps;

        void Append(int codepoint)
        {
            if (Rune.IsValid(codepoint) && !Rune.IsControl(new Rune(codepoint)))
            {
                text.Append(new Rune(codepoint).ToString());
            }
        }

        // Runs of characters go as one text, so a burst of typing is one insertion.
        void Flush()
        {
            if (text.Length > 0)
            {
                steps.Add(Typed.Of(text.ToString()));
                text.Clear();
            }
        }
    }

    // Whether a press of the key gave the character. The main block's keys type whatever the keyboard layout puts
    // on them (a dead key types nothing and the next key the composed letter, which keeps the order all the same);
    // the keypad's keys type only their own signs, since without Num Lock they move the caret instead.
    private static bool Types(KeyboardKey key, int codepoint)
    {
        var code = (int)key;
        if (code is (int)KeyboardKey.Space or (>= (int)KeyboardKey.Apostrophe and <= (int)KeyboardKey.Grave) or NonUsKey1 or NonUsKey2)
        {
            return true;
        }

        if (code is >= (int)KeyboardKey.Kp0 and <= (int)KeyboardKey.Kp9)
        {
            return codepoint == '0' + (code - (int)KeyboardKey.Kp0);
        }

        return key switch
        {
            KeyboardKey.KpDecimal => codepoint is '.' or ',',
            KeyboardKey.KpDivide => codepoint == '/',
            KeyboardKey.KpMultiply => codepoint == '*',
            KeyboardKey.KpSubtract => codepoint == '-',
            KeyboardKey.KpAdd => codepoint == '+',
            KeyboardKey.KpEqual => codepoint == '=',
            _ => false,
        };
    }

    private void DeliverTyping(PointerInput input)
    {
        _keys.Clear();
        _codepoints.Clear();
        // The pressed-key queue keeps a press and release that fall within one frame; key states alone would lose it.
        for (var key = Raylib.GetKeyPressed(); key != 0; key = Raylib.GetKeyPressed())
        {
            _keys.Add(key);
        }

        for (var codepoint = Raylib.GetCharPressed(); codepoint != 0; codepoint = Raylib.GetCharPressed())
        {
            _codepoints.Add(codepoint);
        }

        var control = Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl);
        var shift = Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift);
        foreach (var step in Order(_keys, _codepoints, control, shift))
        {
            if (step.Paste)
            {
                var pasted = TextEntry.PlainText(Raylib.GetClipboardText_());
                if (pasted.Length > 0)
                {
                    input.Type(pasted);
                }
            }
            else if (step.Key is { } edit)
            {
                input.Key(edit);
            }
            else
            {
                input.Type(step.Text!);
            }
        }

        // A held editing key repeats without a new press; at most one repeat a frame, after the frame's presses.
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
