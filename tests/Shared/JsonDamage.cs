using System.Text;

namespace Tessera.Tests.Shared;

/// <summary>Seeded damage for the readers' fuzz tests: one to three pieces of JSON or text put in or written over.</summary>
internal static class JsonDamage
{
    /// <summary>Pieces that trip JSON readers: half surrogate pairs escaped, stray punctuation, huge numbers.</summary>
    public static readonly string[] Pieces = ["\\uD800", "\\uDC00", "\\uD83D\\uDE00", "\\", "\"", "{", "}", "[", "]", ",", ":", "1e999", "-0", "null", "true", "\u00e9"];

    public static string Damage(string text, Random random, IReadOnlyList<string> pieces)
    {
        var damaged = new StringBuilder(text);
        for (var changes = random.Next(1, 4); changes > 0; changes--)
        {
            var at = random.Next(damaged.Length);
            if (random.Next(2) == 0)
            {
                damaged.Insert(at, pieces[random.Next(pieces.Count)]);
            }
            else
            {
                damaged[at] = (char)random.Next(32, 127);
            }
        }

        return damaged.ToString();
    }
}
