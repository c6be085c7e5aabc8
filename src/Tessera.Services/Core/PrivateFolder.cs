namespace Tessera.Services.Core;

/// <summary>The data folder as the kit makes it: readable by its own user only, since it holds the player's session.</summary>
internal static class PrivateFolder
{
    private const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>Makes the folder, and any missing parents, when it is missing; an existing folder keeps its mode.</summary>
    public static void Ensure(string folder)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
        }
        else
        {
            // The mode given to CreateDirectory reaches the last folder only; missing parents are made one by one.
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
                Directory.CreateDirectory(path, OwnerOnly);
            }
        }
    }
}
