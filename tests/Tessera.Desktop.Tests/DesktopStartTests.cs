/*
 * Runs the game as a separate process and judges it by its exit code, its error output and the
 * files it leaves. Runs given null for the display cover what is settled before a window opens;
 * the others need an Xvfb display and are skipped when none can be had. The expected exit codes
 * are 0 for a normal run, 1 for no window, 2 for a bad option, 3 for an unusable data folder and 4
 * for a data folder already in use. xUnit makes a new instance for each test case, so the cases
 * share no folder, and Dispose clears it afterwards.
 */
namespace Tessera.Desktop.Tests;

/// <summary>What stops the game before its window, with its message and exit code, and what must not.</summary>
[Collection(WindowCollection.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public sealed class DesktopStartTests : IDisposable
{
    /// <summary>
    /// Fresh for each case, so fixed names such as "data" and "blocker" cannot clash between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("tessera-start-").FullName;

    [Theory]
    [InlineData("a file")]
    [InlineData("under a file")]
    [InlineData("where nothing can be made")]
    public async Task A_data_folder_that_cannot_be_made_stops_start_up_with_its_own_exit_code(string kind)
    {
        // A regular file where a folder is needed: neither its own path nor a path below it can
        // become a folder, whoever runs the test.
        var blocker = Path.Combine(_folder, "blocker");
        File.WriteAllText(blocker, "not a folder");
        var data = kind switch
        {
            "a file" => blocker,
            "under a file" => Path.Combine(blocker, "data"),
            _ => "/proc/tessera-data", // not even root can make a folder there
        };

        // No display: the check comes before any window.
        var (code, output, errors) = await DesktopProcess.RunAsync(["--data-dir", data, "--frames", "1"], null);
        Assert.True(code == 3, $"exit code {code}; {output}");
        Assert.Contains($"the data folder '{data}' cannot be used", errors, StringComparison.Ordinal);
        // A .NET stack trace line starts with this text, so its absence shows that the user gets a
        // message and not an exception dump.
        Assert.DoesNotContain("   at ", errors, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_services_address_that_is_not_http_is_a_bad_option()
    {
        // No display: options are read before any window.
        var (code, output, errors) = await DesktopProcess.RunAsync(["--data-dir", _folder, "--services", "ftp://services.test/", "--frames", "1"], null);
        // The data folder here is usable, so the refusal must come from the address, and code 2
        // keeps it apart from the data folder's code 3.
        Assert.True(code == 2, $"exit code {code}; {output}");
        Assert.Contains("Tessera cannot start: --services: The services server's address must be an http or https address", errors, StringComparison.Ordinal);
        Assert.Contains(DesktopOptions.Usage, errors, StringComparison.Ordinal);
    }

    [SkippableFact]
    public async Task A_data_folder_under_a_parent_without_write_permission_is_refused()
    {
        Skip.If(Environment.UserName == "root", "root writes in any folder, so a parent without write permission cannot be made.");
        var parent = Directory.CreateDirectory(Path.Combine(_folder, "locked")).FullName;
        // Read and execute let the game look into the parent, but without write it cannot add the
        // "data" entry.
        File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        var (code, output, _) = await DesktopProcess.RunAsync(["--data-dir", Path.Combine(parent, "data"), "--frames", "1"], null);
        // Write permission comes back before the assertion, so a failing assertion cannot leave a
        // locked folder for Dispose to delete.
        File.SetUnixFileMode(parent, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        Assert.True(code == 3, $"exit code {code}; {output}");
    }

    [Fact]
    public async Task A_new_data_folder_is_private_to_its_user()
    {
        // Neither "new" nor "data" exists yet, so the game has to make the parent as well.
        var data = Path.Combine(_folder, "new", "data");
        // With no display the exit code says nothing about the folder, so it is dropped; the
        // folder must be there whatever became of the window.
        var (_, output, _) = await DesktopProcess.RunAsync(["--data-dir", data, "--frames", "1"], null);
        Assert.True(Directory.Exists(data), output);
        // The comparison is exact (0700): a folder made with the common default of 0755 would
        // fail.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
    }

    [SkippableTheory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Every_file_the_game_writes_is_private_and_every_folder_it_makes_too(bool folderExists)
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var screen = display;
        var data = Path.Combine(_folder, "data");
        // This is 0755: the owner may do everything, others may list and enter.
        const UnixFileMode Open = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute
            | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute;
        if (folderExists)
        {
            // A folder of the user's own, and a log an older game left readable by all.
            Directory.CreateDirectory(data, Open);
            // The mode passed to CreateDirectory is cut down by the process's umask (0755 under
            // umask 077 becomes 0700), so it is set again to be exact.
            File.SetUnixFileMode(data, Open);
            File.WriteAllText(Path.Combine(data, "tessera.log"), "an old line\n");
            File.SetUnixFileMode(Path.Combine(data, "tessera.log"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
        }

        // Signed in and on the menu: the log, the lock, the preferences, the session and the database are written.
        var script = GameCanvas.WriteScript(_folder, ["await scene MainMenu", "5 quit"]);
        // The script quits five frames after the menu stands alone; the 20000 frames are a limit
        // for a run that never gets there.
        var (code, output, _) = await DesktopProcess.RunAsync(["--data-dir", data, "--frames", "20000", "--script", script], display!.Name);
        Assert.True(code == 0, $"exit code {code}; {output}");

        // A folder that was there keeps the mode its user gave it; one the game makes gets 0700.
        Assert.Equal(folderExists ? Open : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(data));
        var files = Directory.GetFiles(data, "*", SearchOption.AllDirectories);
        // These two names also prove that the list is not empty, since Assert.All passes on an
        // empty list.
        Assert.Contains(Path.Combine(data, "preferences.json"), files);
        Assert.Contains(Path.Combine(data, "tessera.lock"), files);
        // Pairing the path with the mode makes a failure name the file. The old log is included,
        // so its 0644 must have become 0600.
        Assert.All(files, file => Assert.Equal((file, UnixFileMode.UserRead | UnixFileMode.UserWrite), (file, File.GetUnixFileMode(file))));
        // Subfolders must be 0700 even when the data folder itself stays open to others.
        Assert.All(Directory.GetDirectories(data, "*", SearchOption.AllDirectories),
            folder => Assert.Equal((folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute), (folder, File.GetUnixFileMode(folder))));
    }

    [SkippableFact]
    public async Task A_second_copy_on_the_same_data_folder_says_so_and_exits_while_the_first_runs_on()
    {
        var (display, reason) = await XvfbDisplay.OpenAsync();
        Skip.If(display is null, reason);
        using var screen = display;
        var data = Path.Combine(_folder, "data");
        // Without --frames this copy has no frame limit, so it is still holding the folder when
        // the second one starts.
        using var first = DesktopProcess.Start(["--data-dir", data], display!.Name);

        // The app opens on the loading screen, and the lock is taken before it.
        await first.WaitForLineAsync("Scene 'LoadingScreen' loaded.");

        var (code, output, errors) = await DesktopProcess.RunAsync(["--data-dir", data, "--frames", "1"], display.Name);
        Assert.True(code == 4, $"exit code {code}; {output}");
        Assert.Contains($"Tessera is already running with the data folder '{data}'", errors, StringComparison.Ordinal);
        // The second copy must give way without taking the first one down.
        Assert.False(first.HasExited, first.Output);

        // A killed game leaves its lock file behind, but not its lock.
        first.Signal(9);
        // The next run must not start until the killed process is gone, or it could still meet a
        // held lock and exit with 4.
        await first.WaitAsync();
        (code, output, _) = await DesktopProcess.RunAsync(["--data-dir", data, "--frames", "1"], display.Name);
        Assert.True(code == 0, $"exit code {code}; {output}");
    }

    [SkippableTheory]
    [InlineData("-terminate", 0)] // the server ends when its last client leaves: the display check must not be that client
    [InlineData("-extension GLX", 1)] // no OpenGL on the display: a message and exit code, not a crash
    public async Task The_window_opens_on_a_display_that_ends_with_its_last_client_and_a_display_without_OpenGL_is_reported(
        string serverArgs, int expected)
    {
        // Xvfb takes an option and its value as separate arguments: "-extension GLX" becomes two,
        // "-terminate" stays one.
        var (display, reason) = await XvfbDisplay.StartAsync(serverArgs.Split(' '));
        Skip.If(display is null, reason);
        using var _ = display;
        var (code, output, errors) = await DesktopProcess.RunAsync(["--data-dir", Path.Combine(_folder, "data"), "--frames", "5"], display!.Name);
        Assert.True(code == expected, $"exit code {code}; {output}");
        // The -terminate case expects 0 and has no message to check; its exit code is the whole
        // test.
        if (expected != 0)
        {
            Assert.Contains("Tessera cannot start: no window could be opened", errors, StringComparison.Ordinal);
            Assert.Contains("GLX", errors, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// xUnit calls this after each case, passed or failed; the delete is recursive because the game
    /// leaves files behind.
    /// </summary>
    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
