using Tessera.Engine.UI;

namespace Tessera.Game.OrviaServices.LeaderBoard.Display;

/// <summary>Which medal a 0-based place earns: gold, silver and bronze for the first three, stone down to place 25, none after.</summary>
public static class LeaderboardMedals
{
    public const int LastStonePlace = 24;

    /// <summary>The medal of <paramref name="position"/>, or null for none (negative places included).</summary>
    public static Sprite? For(long position, Sprite? gold, Sprite? silver, Sprite? bronze, Sprite? stone)
    {
        Sprite?[] top = [gold, silver, bronze];
        if (position is >= 0 and < 3)
        {
            return top[position];
        }

        // One unsigned test covers 3 to 24 and turns every negative place into a huge one.
        return unchecked((ulong)(position - 3)) <= LastStonePlace - 3 ? stone : null;
    }

    /// <summary>True when <paramref name="position"/> earns a medal.</summary>
    public static bool HasMedal(long position) => position is >= 0 and <= LastStonePlace;

    /// <summary>A name as a one-line label shows it: control characters (line breaks among them) become a
    /// replacement mark, and a very long name is cut, on a character boundary, well past what a row can show.</summary>
    public static string DisplayName(string? name, int maxLength = 80)
    {
        if (string.IsNullOrEmpty(name))
        {
            return "";
        }

        var cut = name.Length > maxLength ? name[..(char.IsHighSurrogate(name[maxLength - 1]) ? maxLength - 1 : maxLength)] + "\u2026" : name;
        return string.Create(cut.Length, cut, static (span, text) =>
        {
            for (var i = 0; i < text.Length; i++)
            {
                span[i] = char.IsControl(text[i]) ? '\uFFFD' : text[i];
            }
        });
    }
}
