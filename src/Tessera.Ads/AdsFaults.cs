namespace Tessera.Ads;

/// <summary>
/// Faults and timings a test or a developer command can impose on the emulated network. Each setting holds
/// until changed; an initialisation or load reads them when it starts, a show when it is asked for.
/// Change them on the main thread.
/// </summary>
public sealed class AdsFaults
{
    /// <summary>When set, every initialisation fails with this text.</summary>
    public string? InitialisationError { get; set; }

    /// <summary>Loads of these placements fail with the given text.</summary>
    public Dictionary<string, string> LoadErrors { get; } = new(StringComparer.Ordinal);

    /// <summary>Shows of these placements fail with the given text (when they would otherwise start).</summary>
    public Dictionary<string, string> ShowErrors { get; } = new(StringComparer.Ordinal);

    /// <summary>In place of the settings' initialisation delay.</summary>
    public TimeSpan? InitialisationDelay { get; set; }

    /// <summary>In place of every placement's load delay.</summary>
    public TimeSpan? LoadDelay { get; set; }
}
