using Microsoft.Win32.SafeHandles;

namespace Tessera.Engine.App;

/// <summary>
/// Files and folders as the game makes them: readable by their user only. The data folder holds the player's id,
/// name and session, so every file the game writes is 0600 and every folder it makes is 0700, also when it makes
/// one again after it was deleted during a run. An existing folder keeps its mode (it may be the user's own); an
/// existing file the game writes into is narrowed to 0600.
/// </summary>
public static class PrivateFiles
{
    public const UnixFileMode FolderMode = Tessera.Shared.OwnerOnlyFolder.Mode;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Makes the folder and any missing parents, each 0700; one that exists is left as it is.</summary>
    public static void CreateFolder(string folder) => Tessera.Shared.OwnerOnlyFolder.Create(folder);

    /// <summary>Opens a file to write, as <see cref="FileStream"/> would; a file it creates is 0600 from the start.</summary>
    public static FileStream Open(string path, System.IO.FileMode mode, FileAccess access, FileShare share, int bufferSize = 4096, FileOptions options = FileOptions.None)
    {
        var settings = new FileStreamOptions { Mode = mode, Access = access, Share = share, BufferSize = bufferSize, Options = options };
        var creates = mode is System.IO.FileMode.Create or System.IO.FileMode.CreateNew or System.IO.FileMode.OpenOrCreate or System.IO.FileMode.Append;
        if (!OperatingSystem.IsWindows() && creates)
        {
            settings.UnixCreateMode = FileMode;
        }

        var stream = new FileStream(path, settings);
        if (!OperatingSystem.IsWindows())
        {
            Narrow(stream.SafeFileHandle);
        }

        return stream;
    }

    // A file made before (by an older game, or left by a crash) keeps its mode when opened; take the others' bits off.
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Narrow(SafeFileHandle handle)
    {
        var mode = File.GetUnixFileMode(handle);
        if ((mode & ~FileMode) == 0)
        {
            return;
        }

        try
        {
            File.SetUnixFileMode(handle, mode & FileMode);
        }
        catch (UnauthorizedAccessException)
        {
            // Another user's file: its owner decides.
        }
    }
}
