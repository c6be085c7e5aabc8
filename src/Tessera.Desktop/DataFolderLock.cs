using Tessera.Engine.App;

namespace Tessera.Desktop;

/// <summary>
/// One running game per data folder: an exclusive advisory lock on a file in it, held open for the life of the
/// process. Two copies on one folder would each sign in their own player and overwrite each other's coins.
/// The lock goes with the process, however it ends, so a killed game never leaves the folder locked.
/// </summary>
internal sealed class DataFolderLock : IDisposable
{
    public const string FileName = "tessera.lock";

    private readonly FileStream _file;

    private DataFolderLock(FileStream file) => _file = file;

    /// <summary>
    /// Creates the data folder and takes its lock; null, with the message written and the exit code set, when the
    /// folder cannot be used or another copy runs on it. Runs before any window opens.
    /// </summary>
    public static DataFolderLock? Claim(AppInfo app, out int exitCode)
    {
        exitCode = ExitCode.Ok;
        try
        {
            app.CreateDataFolder();
            if (TryAcquire(app.DataFolder) is { } held)
            {
                return held;
            }

            Console.Error.WriteLine($"Tessera is already running with the data folder '{app.DataFolder}'. Close it first, or start this one with another --data-dir.");
            exitCode = ExitCode.AlreadyRunning;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Tessera cannot start: {failure.Message}");
            exitCode = ExitCode.DataFolder;
        }

        return null;
    }

    /// <summary>The lock, or null when another process holds it. Other failures throw <see cref="IOException"/>.</summary>
    public static DataFolderLock? TryAcquire(string dataFolder)
    {
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            // On Unix, FileShare.None takes flock(LOCK_EX | LOCK_NB) on the open file.
            var file = PrivateFiles.Open(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1);
            return new DataFolderLock(file);
        }
        catch (IOException) when (File.Exists(path) && !Directory.Exists(path))
        {
            // The file is there and could not be opened exclusively: another copy holds it.
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
