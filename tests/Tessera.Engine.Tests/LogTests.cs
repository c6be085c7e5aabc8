/*
 * Exercises the log's destinations: the in-memory entries, the log file, the console and standard
 * error. Two tests build a Log directly with writers they can inspect or that throw, and two go
 * through HeadlessHost to use the real file in the data folder. Together they pin that a failing
 * destination is reported once and does not stop the game or lose entries.
 */
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;

namespace Tessera.Engine.Tests;

public sealed class LogTests
{
    [Fact]
    public void Lines_of_every_level_reach_the_entries_and_the_file_in_the_data_folder_until_the_log_is_switched_off()
    {
        using var host = new HeadlessHost();
        var log = host.Log;

        log.Info("progress");
        log.Error("reported failure");
        log.Exception(new InvalidOperationException("caught failure"));
        // Acts on later calls: the three entries already made stay, and the four that follow leave
        // no trace, the unhandled exception included.
        log.Enabled = false;
        log.Info("hidden info");
        log.Error("hidden error");
        log.Exception(new InvalidOperationException("hidden exception"));
        log.Unhandled(new InvalidOperationException("hidden unhandled"));

        Assert.Equal([LogLevel.Info, LogLevel.Error, LogLevel.Exception], log.Entries.Select(entry => entry.Level));
        var file = File.ReadAllText(Path.Combine(host.DataFolder, EngineHost.LogFileName));
        Assert.Contains("[Info] progress", file, StringComparison.Ordinal);
        Assert.Contains("[Error] reported failure", file, StringComparison.Ordinal);
        Assert.Contains("[Exception] System.InvalidOperationException: caught failure", file, StringComparison.Ordinal);
        Assert.DoesNotContain("hidden", file, StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_or_a_broken_console_is_told_once_on_standard_error_and_every_line_still_reaches_the_entries()
    {
        // Opening /dev/full succeeds; every write to it fails with "no space left on device".
        var error = new StringWriter();
        using var log = new Log("/dev/full", console: true, new FailingWriter(), error);

        for (var i = 0; i < 3; i++)
        {
            log.Info($"progress {i}");
            log.Error($"reported failure {i}");
            log.Exception(new InvalidOperationException("caught failure"));
        }

        // Three rounds of three calls give nine entries, although both the file and the console
        // fail.
        Assert.Equal(9, log.Entries.Count);
        var lines = error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        // Assert.Single fails on a second match, so repeated failed writes must yield one report
        // naming the path.
        var fileReport = Assert.Single(lines, line => line.Contains("/dev/full", StringComparison.Ordinal));
        Assert.Contains("cannot be written", fileReport, StringComparison.Ordinal);
        Assert.Single(lines, line => line.Contains("console", StringComparison.Ordinal));
        // Reported errors also go to standard error themselves, once per round, apart from the two
        // failure reports.
        Assert.Equal(3, lines.Count(line => line.Contains("[Error] reported failure", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_failed_write_of_player_data_is_told_once_even_while_the_log_is_off_and_again_after_it_worked()
    {
        var error = new StringWriter();
        using var log = new Log(null, console: true, TextWriter.Null, error);
        log.Enabled = false;

        log.WriteFailed("preferences", "Preferences could not be written: disk full");
        log.WriteFailed("preferences", "Preferences could not be written: disk full");
        log.WriteSucceeded("preferences");
        log.WriteFailed("preferences", "Preferences could not be written: disk full");
        log.Enabled = true;
        log.WriteFailed("preferences", "Preferences could not be written: still full");

        // The first and third failures are told; the second repeats the first, and the success in
        // between re-arms the report. The fourth follows a failure with no success between, so it
        // adds no line here.
        Assert.Equal(2, error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        // Not being told again on standard error does not keep the fourth failure out of the
        // entries once the log is on.
        Assert.True(log.Contains("still full", LogLevel.Error));
    }

    [Fact]
    public void A_game_whose_log_file_is_on_a_full_disk_starts_and_runs()
    {
        using var host = new HeadlessHost();
        var file = Path.Combine(host.DataFolder, EngineHost.LogFileName);
        File.Delete(file);
        // The link takes the log's own path, so the restarted host opens its usual file name and
        // meets the full device.
        File.CreateSymbolicLink(file, "/dev/full");

        host.Restart();
        host.Log.Info("a line in play");
        host.Preferences.SetInt("CoinAmount", 3);
        host.Preferences.Flush();
        host.Step();
        // The second restart makes the value come from what Flush stored, not from the memory of
        // the host that set it.
        host.Restart();

        Assert.Equal(3, host.Preferences.GetInt("CoinAmount"));
    }

    private sealed class FailingWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        /// <summary>
        /// TextWriter's other overloads end up here by default, so writes that bypass
        /// WriteLine(string) fail too.
        /// </summary>
        public override void Write(char value) => throw new IOException("No space left on device");

        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }
}
