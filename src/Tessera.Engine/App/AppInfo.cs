namespace Tessera.Engine.App;

/// <summary>Facts about the running app: where its data lives and whether it runs as a development build.</summary>
public sealed class AppInfo
{
    public const string DataFolderOption = "--data-dir";
    public const string DevelopmentOption = "--dev";
    public const string DataFolderVariable = "TESSERA_DATA_DIR";
    public const string DevelopmentVariable = "TESSERA_DEV";

    public AppInfo(string dataFolder, bool isEditor)
    {
        DataFolder = Path.GetFullPath(dataFolder);
        IsEditor = isEditor;
    }

    /// <summary>The per-user persistent data folder.</summary>
    public string DataFolder { get; }

    /// <summary>True with the development switch: developer commands are reachable and the log stays on.</summary>
    public bool IsEditor { get; }

    /// <summary>
    /// Creates the data folder (and missing parents) readable by this user only, and checks that it is a folder
    /// this process can write in. Throws <see cref="IOException"/> with a message naming the folder when not.
    /// </summary>
    public void CreateDataFolder()
    {
        try
        {
            if (File.Exists(DataFolder))
            {
                throw new IOException("it is a file, not a folder");
            }

            // Preferences, the log and the services' database (account names, balances) are private.
            PrivateFiles.CreateFolder(DataFolder);

            var probe = Path.Combine(DataFolder, $".write-check-{Environment.ProcessId}");
            using (PrivateFiles.Open(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            throw new IOException($"the data folder '{DataFolder}' cannot be used: {failure.Message}", failure);
        }
    }

    /// <summary>
    /// Reads the command line and the environment: <c>--data-dir PATH</c> (or <c>--data-dir=PATH</c>) first,
    /// then TESSERA_DATA_DIR, then the XDG data home; <c>--dev</c> or TESSERA_DEV=1 for the development switch.
    /// </summary>
    public static AppInfo FromCommandLine(IReadOnlyList<string> args, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        environment ??= Environment.GetEnvironmentVariable;
        string? folder = null;
        var dev = false;
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (arg == DevelopmentOption)
            {
                dev = true;
            }
            else if (arg == DataFolderOption)
            {
                folder = i + 1 < args.Count ? args[++i] : throw new ArgumentException($"{DataFolderOption} needs a folder.");
            }
            else if (arg.StartsWith(DataFolderOption + "=", StringComparison.Ordinal))
            {
                folder = arg[(DataFolderOption.Length + 1)..];
            }
        }

        folder ??= NonEmpty(environment(DataFolderVariable)) ?? DefaultDataFolder(environment);
        dev |= environment(DevelopmentVariable) == "1";
        return new AppInfo(folder, dev);
    }

    private static string DefaultDataFolder(Func<string, string?> environment)
    {
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS())
        {
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Tessera");
        }

        var home = NonEmpty(environment("XDG_DATA_HOME"))
            ?? Path.Combine(NonEmpty(environment("HOME")) ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(home, "tessera");
    }

    private static string? NonEmpty(string? value) => string.IsNullOrWhiteSpace(value) ? null : value;
}
