/*
 * Joins two independently drawn words, as in CalmOtter; 256 pairs exist, so names can repeat.
 */
using System.Security.Cryptography;

namespace Tessera.Services.Backend;

/// <summary>Names for players who have none yet: an adjective and an animal.</summary>
internal static class PlayerNameGenerator
{
    /// <summary>
    /// Pairs run 8 to 12 characters without spaces or '#', so they pass PlayerNameRules; new words
    /// must too.
    /// </summary>
    internal static readonly string[] Adjectives =
    [
        "Brave", "Calm", "Clever", "Eager", "Gentle", "Happy", "Jolly", "Lucky", "Mighty", "Nimble",
        "Quiet", "Rapid", "Shiny", "Swift", "Tidy", "Witty",
    ];

    internal static readonly string[] Animals =
    [
        "Badger", "Beaver", "Crane", "Falcon", "Ferret", "Gecko", "Heron", "Lynx", "Marten", "Otter",
        "Panda", "Puffin", "Raven", "Seal", "Tapir", "Walrus",
    ];

    /// <summary>
    /// GetInt32 excludes its upper bound, so each index stays in range.
    /// </summary>
    public static string Generate() =>
        Adjectives[RandomNumberGenerator.GetInt32(Adjectives.Length)] + Animals[RandomNumberGenerator.GetInt32(Animals.Length)];
}
