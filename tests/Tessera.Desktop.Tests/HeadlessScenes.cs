namespace Tessera.Desktop.Tests;

/// <summary>
/// Scenes built headless inside the window tests, to read where things stand. The game's event channels are
/// static and a new host clears them, so two such builds must not overlap while window tests run side by side.
/// </summary>
public static class HeadlessScenes
{
    private static readonly Lock s_gate = new();

    /// <summary>Runs <paramref name="read"/> (which builds, uses and disposes its host) alone among such reads.</summary>
    public static T Read<T>(Func<T> read)
    {
        ArgumentNullException.ThrowIfNull(read);
        lock (s_gate)
        {
            return read();
        }
    }
}
