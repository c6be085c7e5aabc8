/*
 * Tests InputPump.Order, which receives a frame's key presses and its typed characters as two
 * separate lists and merges them into one sequence. The presses give the order and the characters
 * give the text, so each case supplies both along with the expected sequence written out as a
 * string. No window is needed, as the lists are made by hand.
 */
using Raylib_cs;

namespace Tessera.Desktop.Tests;

/// <summary>A frame's key presses and typed characters, put back in the order they were made.</summary>
public sealed class InputPumpTests
{
    private const int Backspace = (int)KeyboardKey.Backspace;
    private const int Shift = (int)KeyboardKey.LeftShift;
    private const int Control = (int)KeyboardKey.LeftControl;

    /// <summary>
    /// A letter key has one code for both cases, so K('p') and K('P') both give A + 15; any other
    /// character stands for its own code.
    /// </summary>
    private static int K(char letter) => letter switch
    {
        >= 'a' and <= 'z' => (int)KeyboardKey.A + (letter - 'a'),
        >= 'A' and <= 'Z' => (int)KeyboardKey.A + (letter - 'A'),
        _ => letter,
    };

    /// <summary>
    /// The columns are the case's name, the keys pressed, the text typed, whether Control was
    /// already down, and the expected steps. With keys a, b, Backspace, c and the text "abc", two
    /// typing keys precede the Backspace, so "ab" goes before it and "c" after.
    /// </summary>
    public static TheoryData<string, int[], string, bool, string> Frames => new()
    {
        { "a Backspace then a letter", [Backspace, K('c')], "c", false, "Backspace \"c\"" },
        { "letters, Backspace, a letter", [K('a'), K('b'), Backspace, K('c')], "abc", false, "\"ab\" Backspace \"c\"" },
        { "a capital after Backspace", [Backspace, Shift, K('P'), K('l')], "Pl", false, "Backspace \"Pl\"" },
        { "Enter after the letters", [K('o'), K('k'), (int)KeyboardKey.Enter], "ok", false, "\"ok\" Enter" },
        { "space, digits and signs type", [K('a'), ' ', '1', '-', Backspace], "a 1-", false, "\"a 1-\" Backspace" },
        // A dead key types nothing; the next key types the composed letter, still before the Backspace.
        { "a dead key", [(int)KeyboardKey.Apostrophe, K('e'), Backspace], "\u00e9", false, "\"\u00e9\" Backspace" },
        // A held key repeats characters without presses; they come after the frame's keys.
        { "repeats of a held letter", [], "aaa", false, "\"aaa\"" },
        { "a letter of another script", [K('d'), Backspace], "\u0434", false, "\"\u0434\" Backspace" },
        { "Control with a letter types nothing", [Control, K('a'), Backspace], "", true, "Backspace" },
        { "Control pressed within the frame", [Control, K('a'), Backspace], "", false, "Backspace" },
        { "Control and V pastes", [Control, K('v'), K('x')], "x", false, "paste \"x\"" },
        { "the keypad without Num Lock moves", [(int)KeyboardKey.Kp1, Backspace, K('a')], "a", false, "Backspace \"a\"" },
        { "the keypad with Num Lock types", [(int)KeyboardKey.Kp1, Backspace, (int)KeyboardKey.KpAdd], "1+", false, "\"1\" Backspace \"+\"" },
        { "characters the window gives unasked", [(int)KeyboardKey.F1, Backspace], "\tz", false, "Backspace \"z\"" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Characters_and_editing_keys_come_out_in_the_order_they_were_typed(string what, int[] keys, string typed, bool controlHeld, string expected)
    {
        var codepoints = new List<int>();
        // Steps by codepoint, not by char: a surrogate pair takes two chars but gives one entry.
        for (var i = 0; i < typed.Length; i += char.IsSurrogatePair(typed, i) ? 2 : 1)
        {
            codepoints.Add(char.ConvertToUtf32(typed, i));
        }

        var steps = InputPump.Order(keys, codepoints, controlHeld, shiftHeld: false);

        // The steps are compared through their text form, and the case's name goes into the
        // failure message.
        Assert.True(expected == string.Join(' ', steps), $"{what}: {string.Join(' ', steps)}");
    }
}
