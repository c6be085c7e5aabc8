namespace Tessera.Desktop;

/// <summary>The process exit codes, as the README lists them.</summary>
internal static class ExitCode
{
    public const int Ok = 0;

    /// <summary>No display, or the window could not be opened.</summary>
    public const int NoWindow = 1;

    /// <summary>A bad option, asset or font.</summary>
    public const int BadStart = 2;

    /// <summary>The data folder cannot be created or written.</summary>
    public const int DataFolder = 3;

    /// <summary>Another copy of the game runs with the same data folder.</summary>
    public const int AlreadyRunning = 4;
}
