using System.Globalization;

namespace Tessera.Desktop.Tests;

/// <summary>
/// Tests that open the real window. On a shared display (DISPLAY set) they run one at a time: it has one pointer
/// and one window manager. When each test starts its own private Xvfb (DISPLAY unset), <see cref="WindowTestFramework"/>
/// runs them side by side, at most <see cref="SideBySide"/> at once. Each still needs its own data folder, and
/// headless scene builds inside them go through <see cref="HeadlessScenes.Read{T}"/>: the game's event channels
/// are static.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";

    /// <summary>Sets how many window tests run at once when each has its own display.</summary>
    public const string SideBySideVariable = "TESSERA_WINDOW_TESTS";

    /// <summary>True when every test starts a private display: nothing of one test's display is another's.</summary>
    public static bool OwnDisplays => string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// How many window tests run at once: <see cref="SideBySideVariable"/> when it holds a positive number, else
    /// half the processors this process may use (each test runs a game, its display, and at times a window
    /// manager), at least one and at most eight.
    /// </summary>
    public static int SideBySide =>
        int.TryParse(Environment.GetEnvironmentVariable(SideBySideVariable), NumberStyles.None, CultureInfo.InvariantCulture, out var asked) && asked > 0
            ? asked
            : Math.Clamp(Environment.ProcessorCount / 2, 1, 8);
}
