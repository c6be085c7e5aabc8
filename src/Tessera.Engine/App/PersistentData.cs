using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.App;

/// <summary>
/// The process-wide persistent data folder and the log beside it, set by the engine host when it starts. Only
/// for the few static utilities that no component hands a context to; everything else is given what it needs.
/// </summary>
public static class PersistentData
{
    /// <summary>The data folder of the engine started last, or null before any has started.</summary>
    public static string? Folder { get; private set; }

    /// <summary>The log of the engine started last, or null before any has started.</summary>
    public static Log? Log { get; private set; }

    public static void Use(string folder, Log log)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(log);
        Folder = folder;
        Log = log;
    }
}
