namespace Tessera.Shared;

/// <summary>
/// Makes a folder and each missing parent readable by their user only (0700); one that exists keeps its mode.
/// Compiled into both the engine and the services kit, which share no assembly.
/// </summary>
internal static class OwnerOnlyFolder
{
    public const UnixFileMode Mode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    public static void Create(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }

        // The mode given to CreateDirectory reaches the last folder only; missing parents would get the umask's
        // 0755, so each missing level is made on its own.
        var missing = new Stack<string>();
        for (var path = Path.GetFullPath(folder); !Directory.Exists(path); path = Path.GetDirectoryName(path)!)
        {
            missing.Push(path);
            if (Path.GetDirectoryName(path) is null)
            {
                break;
            }
        }

        while (missing.TryPop(out var path))
        {
            Directory.CreateDirectory(path, Mode);
        }
    }
}
