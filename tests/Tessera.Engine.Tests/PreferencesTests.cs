/*
 * Checks that preferences survive restarts and that bad storage costs at most the saved values,
 * not the run. Tests on HeadlessHost put something in the data folder, call Restart so that
 * preferences are read again, then look at values, log and files. Tests that need their own folder
 * or reader build Preferences directly and delete the folder in a finally block. Setters change
 * values in memory and Flush writes them through a ".tmp" file beside the real one. Two outcomes
 * must stay distinct: damaged content is given up and may be replaced, while a file that cannot be
 * read must not be overwritten.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Prefs;

namespace Tessera.Engine.Tests;

public sealed class PreferencesTests
{
    /// <summary>
    /// Leaves out the log, which the host keeps in the same folder, and sorts the names so that
    /// whole lists can be compared. GetFiles lists no directories, so a directory at the
    /// preferences path does not appear here.
    /// </summary>
    private static string[] FilesIn(HeadlessHost host) =>
        Directory.GetFiles(host.DataFolder).Select(Path.GetFileName).Where(name => name != EngineHost.LogFileName).Order().ToArray()!;

    [Fact]
    public void Values_survive_a_restart_after_a_flush_and_the_write_leaves_no_temporary_file()
    {
        using var host = new HeadlessHost();
        host.Preferences.SetInt("CoinAmount", 120);
        host.Preferences.SetString("SelectedSkin", "Stone");
        // Set and then deleted before the flush, so the key must be missing from the file and not
        // only from memory.
        host.Preferences.SetInt("Removed", 1);
        host.Preferences.DeleteKey("Removed");
        host.Preferences.Flush();

        host.Restart();

        Assert.Equal(120, host.Preferences.GetInt("CoinAmount"));
        Assert.Equal("Stone", host.Preferences.GetString("SelectedSkin"));
        Assert.False(host.Preferences.HasKey("Removed"));
        Assert.Equal(-1, host.Preferences.GetInt("Missing", -1));
        // A ".tmp" file left over from the flush would be a second name here.
        Assert.Equal([Preferences.FileName], FilesIn(host));
    }

    /// <summary>
    /// The cases range from text that is not JSON, through JSON cut short, to well-formed JSON of
    /// the wrong shape. One wrong entry condemns the whole file: in the case with CoinAmount 3 and
    /// a null SelectedSkin, CoinAmount still reads as 0.
    /// </summary>
    [Theory]
    [InlineData("garbage \u0001\u0002 not json")]
    [InlineData("{\"Ints\": {\"CoinAmount\": 12")]
    [InlineData("{\"Ints\": {\"CoinAmount\": \"twelve\"}}")]
    [InlineData("{\"Ints\": [1, 2]}")]
    [InlineData("{\"Strings\": {\"SelectedSkin\": 5}}")]
    [InlineData("{\"Ints\": {\"CoinAmount\": 3}, \"Strings\": {\"SelectedSkin\": null}}")]
    [InlineData("null")]
    [InlineData("")]
    public void A_damaged_file_is_logged_kept_aside_and_replaced_by_defaults(string content)
    {
        using var host = new HeadlessHost();
        File.WriteAllText(Path.Combine(host.DataFolder, Preferences.FileName), content);

        // The file must be in place before this call, because preferences are read at start.
        host.Restart();

        Assert.Equal(0, host.Preferences.GetInt("CoinAmount"));
        Assert.False(host.Preferences.HasKey("SelectedSkin"));
        Assert.Contains(host.Log.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains("damaged", StringComparison.Ordinal));
        // A single file means the damaged one was moved, not copied: nothing is left under the
        // normal name until the next flush.
        var aside = Assert.Single(FilesIn(host));
        Assert.StartsWith(Preferences.FileName + ".damaged-", aside, StringComparison.Ordinal);
        // The content is kept exactly as it was, so a player's values could still be recovered by
        // hand.
        Assert.Equal(content, File.ReadAllText(Path.Combine(host.DataFolder, aside)));

        host.Preferences.SetInt("CoinAmount", 9);
        host.Preferences.Flush();
        host.Restart();
        Assert.Equal(9, host.Preferences.GetInt("CoinAmount"));
        // Holds only if the log entries begin afresh at a restart; the damage error from the
        // earlier start would otherwise still be listed.
        Assert.DoesNotContain(host.Log.Entries, entry => entry.Level != LogLevel.Info);
    }

    /// <summary>
    /// Each target breaks a plain read differently: /dev/zero and /dev/full supply zero bytes
    /// without end, /dev/null is empty at once, and opening a named pipe for reading blocks until a
    /// writer appears.
    /// </summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("/dev/full")]
    [InlineData("/dev/null")]
    [InlineData("named pipe")]
    public async Task Something_other_than_a_regular_file_is_damage_told_once_left_in_place_and_read_without_waiting(string what)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-prefs-").FullName;
        using var log = new Log(null, console: false, null, new StringWriter());
        try
        {
            var path = Path.Combine(folder, Preferences.FileName);
            if (what == "named pipe")
            {
                MakeFifo(path);
            }
            else
            {
                File.CreateSymbolicLink(path, what);
            }

            // A guard against a read that waits for a writer (or reads without end), not a speed check.
            var reading = Task.Run(() => new Preferences(folder, log));
            // WhenAny returns whichever task ends first, so getting the delay back means the read
            // is still stuck after 30 seconds.
            if (await Task.WhenAny(reading, Task.Delay(TimeSpan.FromSeconds(30))) != reading)
            {
                // Let the stuck open go before failing.
                using (File.OpenWrite(path))
                {
                }

                Assert.Fail($"Reading preferences from {what} did not return.");
            }

            var preferences = await reading;
            Assert.Equal(0, preferences.GetInt("CoinAmount"));
            var told = Assert.Single(log.Entries, entry => entry.Level == LogLevel.Error);
            Assert.Contains("damaged", told.Message, StringComparison.Ordinal);
            // Lists entries of whatever kind, since a pipe or link is under test, and shows that
            // no ".damaged-" entry was made beside it.
            Assert.Equal([Preferences.FileName], Directory.GetFileSystemEntries(folder).Select(Path.GetFileName));

            // The next write puts a regular file there, which the next start reads.
            preferences.SetInt("CoinAmount", 3);
            // Has to replace the link or pipe itself; writing through it would send the values to
            // the device and leave nothing to read back.
            preferences.Flush();
            Assert.Equal(3, new Preferences(folder, log).GetInt("CoinAmount"));
            // Still the one error from the first read, so reading the new regular file reported
            // nothing.
            Assert.Single(log.Entries, entry => entry.Level == LogLevel.Error);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Covers permissions in two situations: files that already exist with wider access are
    /// narrowed, and a folder that has to be made again starts private. A folder that already
    /// exists keeps the access its owner chose.
    /// </summary>
    [Fact]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void The_files_written_are_private_and_a_data_folder_deleted_during_the_run_is_made_again_private()
    {
        // In octal these three modes are 600, 700 and 644.
        const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;
        const UnixFileMode Readable = Private | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
        using var host = new HeadlessHost();
        var log = Path.Combine(host.DataFolder, EngineHost.LogFileName);
        var preferences = Path.Combine(host.DataFolder, Preferences.FileName);
        // The user's own folder, open to all, with a log and a temporary copy an older game left readable.
        File.SetUnixFileMode(host.DataFolder, PrivateFolder | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        File.SetUnixFileMode(log, Readable);
        // A write that reused this file as it stands would carry its wider mode over to the
        // preferences file.
        File.WriteAllText(preferences + ".tmp", "{}");
        File.SetUnixFileMode(preferences + ".tmp", Readable);

        host.Restart();
        host.Preferences.SetInt("CoinAmount", 1);
        host.Preferences.Flush();

        Assert.Equal((Private, Private), (File.GetUnixFileMode(log), File.GetUnixFileMode(preferences)));
        // The folder was opened to 755 above and must not have been tightened to 700.
        Assert.NotEqual(PrivateFolder, File.GetUnixFileMode(host.DataFolder));

        // The host is still running, so the next flush finds neither the folder nor the files it
        // wrote before.
        Directory.Delete(host.DataFolder, recursive: true);
        host.Preferences.SetInt("CoinAmount", 2);
        host.Preferences.Flush();

        Assert.Equal((PrivateFolder, Private), (File.GetUnixFileMode(host.DataFolder), File.GetUnixFileMode(preferences)));
    }

    [Fact]
    public void A_file_over_the_size_limit_is_damage_and_kept_aside_unread()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, Preferences.FileName);
        // Valid JSON but for its size: white space and then real values.
        File.WriteAllText(path, new string(' ', Preferences.MaxFileBytes) + "{\"Ints\": {\"CoinAmount\": 12}}");

        host.Restart();

        // Would be 12 if the content had been parsed, because JSON allows leading white space.
        Assert.Equal(0, host.Preferences.GetInt("CoinAmount"));
        Assert.True(host.Log.Contains("larger than", LogLevel.Error));
        Assert.StartsWith(Preferences.FileName + ".damaged-", Assert.Single(FilesIn(host)), StringComparison.Ordinal);
    }

    /// <summary>
    /// Runs the mkfifo command and waits for it, so the pipe exists when the caller goes on; a
    /// non-zero exit code fails the test at this point.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var process = System.Diagnostics.Process.Start("mkfifo", [path]);
        process.WaitForExit();
        Assert.Equal(0, process.ExitCode);
    }

    [Fact]
    public void A_preference_path_that_cannot_be_read_or_written_does_not_stop_the_game()
    {
        using var host = new HeadlessHost();
        // A directory under the file's name makes both the read at start and the later write fail.
        Directory.CreateDirectory(Path.Combine(host.DataFolder, Preferences.FileName));

        host.Restart();
        host.Preferences.SetInt("CoinAmount", 4);
        host.Preferences.Flush();
        // Runs a frame after the failed write to show that the failure does not reach the game
        // loop.
        host.Step();

        Assert.Equal(4, host.Preferences.GetInt("CoinAmount"));
        // The directory itself is not listed by FilesIn, so this checks that the failed write left
        // no temporary file.
        Assert.Empty(FilesIn(host));
        Assert.Contains(host.Log.Entries, entry => entry.Level == LogLevel.Error && entry.Message.Contains("could not be written", StringComparison.Ordinal));
    }

    /// <summary>
    /// A failed write must leave three things intact: the previous file, the values in memory and
    /// the ability to write later. Each round blocks the ".tmp" path and changes the value, giving
    /// 41 and then 42, while the file on disk keeps 40.
    /// </summary>
    [Fact]
    public void A_write_on_a_full_disk_keeps_the_last_good_file_is_told_once_on_standard_error_and_the_game_goes_on()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));
        var error = new StringWriter();
        using var log = new Log(null, console: false, null, error);
        try
        {
            var preferences = new Preferences(folder, log);
            preferences.SetInt("CoinAmount", 40);
            preferences.Flush();
            // Taken as raw text so that the later comparison catches a partial overwrite, not just
            // a changed value.
            var good = File.ReadAllText(preferences.FilePath);

            for (var attempt = 0; attempt < 2; attempt++)
            {
                // The temporary copy lands where every write fails with "no space left on device".
                File.CreateSymbolicLink(preferences.FilePath + ".tmp", "/dev/full");
                preferences.SetInt("CoinAmount", 41 + attempt);
                preferences.Flush();
                Assert.Equal(good, File.ReadAllText(preferences.FilePath));
            }

            // Two writes failed but one line was printed, so the repeat is silent.
            Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
            Assert.Contains(preferences.FilePath, error.ToString(), StringComparison.Ordinal);
            // No setter is called first: the value from the failed write must still count as
            // unsaved. The ".tmp" link is gone by now, so this write succeeds and stores 42.
            preferences.Flush();
            Assert.Equal(42, new Preferences(folder, log).GetInt("CoinAmount"));
            Assert.Equal([Preferences.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Being unreadable is not damage: the content may be fine and the cause may pass, so the file
    /// stays under its own name and this run's changes are not saved.
    /// </summary>
    [Theory]
    [InlineData("permissions")]
    [InlineData("input/output")]
    public void A_file_that_cannot_be_read_is_left_in_place_and_nothing_overwrites_it_in_that_run(string kind)
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));
        using var log = new Log(null, console: false, null, new StringWriter());
        try
        {
            var first = new Preferences(folder, log);
            first.SetInt("CoinAmount", 250);
            first.SetString("SelectedSkin", "Stone");
            first.Flush();
            var intact = File.ReadAllText(first.FilePath);

            // Tests run as root, where no permission stops a read; the reader stands in for the failing one.
            Exception failure = kind == "permissions" ? new UnauthorizedAccessException("Access to the path is denied.") : new IOException("Input/output error");
            // The third argument replaces the function that reads the file, so this instance fails
            // to read although the file is intact.
            var unreadable = new Preferences(folder, log, _ => throw failure);

            Assert.Equal(0, unreadable.GetInt("CoinAmount"));
            Assert.True(log.Contains("cannot be read", LogLevel.Error));
            Assert.False(log.Contains("damaged"));
            unreadable.SetInt("CoinAmount", 5);
            unreadable.Flush();
            // A second flush guards against only the first one being held back.
            unreadable.Flush();

            Assert.Equal(intact, File.ReadAllText(first.FilePath));
            Assert.Equal([Preferences.FileName], Directory.GetFiles(folder).Select(Path.GetFileName));
            // A new instance with the normal reader gets the old values back, not the 5 set in
            // between.
            Assert.Equal((250, "Stone"), (new Preferences(folder, log).GetInt("CoinAmount"), new Preferences(folder, log).GetString("SelectedSkin")));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Does with a real failing read what the previous test does with a replaced reader, and goes
    /// through the whole host.
    /// </summary>
    [Fact]
    public void A_file_whose_every_read_fails_on_disk_is_neither_kept_aside_nor_replaced()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(host.DataFolder, Preferences.FileName);
        // A regular file for every check, yet each read of it fails with an input/output error.
        File.CreateSymbolicLink(path, "/proc/self/mem");

        host.Restart();
        host.Preferences.SetInt("CoinAmount", 7);
        host.Preferences.Flush();

        // A write that replaced the entry would leave a regular file, whose LinkTarget is null.
        Assert.Equal("/proc/self/mem", new FileInfo(path).LinkTarget);
        Assert.Equal([Preferences.FileName], FilesIn(host));
        Assert.True(host.Log.Contains("cannot be read", LogLevel.Error));
    }
}
