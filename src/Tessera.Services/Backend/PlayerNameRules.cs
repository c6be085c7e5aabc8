namespace Tessera.Services.Backend;

/// <summary>
/// What a player name may be. Names are shown on every leaderboard page and in the game's name
/// display, so the backend stores only names the game's rename would accept (lengths in UTF-16
/// units, nothing trimmed), and nothing the game cannot draw: no control characters, no halves of
/// a surrogate pair. "#" is refused because the service puts it between name and suffix.
/// </summary>
internal static class PlayerNameRules
{
    public const int MinLength = 4;
    public const int MaxLength = 30;

    /// <summary>Why the name is refused, or null when it may be stored.</summary>
    public static string? Problem(string name)
    {
        // Length first: a huge name is refused without being scanned.
        if (name.Length < MinLength)
        {
            return $"A player name must be at least {MinLength} characters long.";
        }

        if (name.Length > MaxLength)
        {
            return $"A player name must be at most {MaxLength} characters long.";
        }

        for (var i = 0; i < name.Length; i++)
        {
            var c = name[i];
            if (c == ' ')
            {
                return "A player name cannot contain spaces.";
            }

            if (c == '#')
            {
                return "A player name cannot contain '#'.";
            }

            if (char.IsControl(c))
            {
                return "A player name cannot contain control characters.";
            }

            if (char.IsHighSurrogate(c) && i + 1 < name.Length && char.IsLowSurrogate(name[i + 1]))
            {
                i++;
            }
            else if (char.IsSurrogate(c))
            {
                return "A player name cannot contain an incomplete character.";
            }
        }

        return null;
    }
}
