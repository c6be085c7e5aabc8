using System.Text.Json;
using Tessera.Engine.Diagnostics;
using Tessera.Engine.Hosting;
using Tessera.Engine.Prefs;

namespace Tessera.Engine.Tests;

/// <summary>Values asked to be saved in a frame are on disk when the frame ends; a full disk keeps them in memory,
/// is told once, and the write comes again until it lands.</summary>
public sealed class PreferenceFrameWriteTests
{
    [Fact]
    public void Every_change_asked_for_in_a_frame_is_on_disk_at_its_end_in_one_write_that_waits_for_no_disk_flush()
    {
        using var host = new HeadlessHost();
        var writes = new WriteRecorder(host.Preferences);
        for (var coin = 1; coin <= 9; coin++)
        {
            host.Preferences.SetInt("UnconfirmedCoins", coin);
            host.Preferences.SaveAtEndOfFrame();
        }

        Assert.False(File.Exists(host.Preferences.FilePath));
        host.Step();

        Assert.Equal([false], writes.Durable);
        Assert.Equal(9, StoredInt(host, "UnconfirmedCoins"));

        // Nothing asked for: the next frames write nothing.
        host.Step(3);
        Assert.Single(writes.Durable);

        // An explicit flush still waits for the disk.
        host.Preferences.SetString("SelectedSkin", "Stone");
        host.Preferences.Flush();
        Assert.Equal([false, true], writes.Durable);
    }

    [Fact]
    public void A_full_disk_keeps_the_values_tells_once_and_stores_them_at_the_first_retry_after_room_is_back()
    {
        using var host = new HeadlessHost();
        var writes = new WriteRecorder(host.Preferences) { Full = true };
        var told = new List<string>();
        host.Preferences.WriteFailing += told.Add;

        host.Preferences.SetInt("UnconfirmedCoins", 5);
        host.Preferences.SaveAtEndOfFrame();
        host.Step();
        Assert.True(host.Preferences.IsFailing);
        Assert.Equal(5, host.Preferences.GetInt("UnconfirmedCoins"));

        // More coins while the disk is full: the frames ask, but only the retry every few seconds writes.
        host.Preferences.SetInt("UnconfirmedCoins", 6);
        host.Preferences.SaveAtEndOfFrame();
        host.StepSeconds((float)Preferences.RetrySeconds * 3.5f);
        Assert.InRange(writes.Tries, 4, 5);
        Assert.Equal(["No space left on device"], told);
        Assert.False(File.Exists(host.Preferences.FilePath));

        // Room again: the next retry stores what memory holds, with no new change asked for.
        writes.Full = false;
        host.StepSeconds((float)Preferences.RetrySeconds + 0.1f);
        Assert.False(host.Preferences.IsFailing);
        Assert.Equal(6, StoredInt(host, "UnconfirmedCoins"));

        // A later failure is told again.
        writes.Full = true;
        host.Preferences.SetInt("UnconfirmedCoins", 7);
        host.Preferences.SaveAtEndOfFrame();
        host.Step();
        Assert.Equal(2, told.Count);
        Assert.Equal(6, StoredInt(host, "UnconfirmedCoins"));
    }

    [Fact]
    public void A_flush_that_fails_on_a_full_disk_is_retried_at_the_end_of_a_frame()
    {
        using var host = new HeadlessHost();
        var writes = new WriteRecorder(host.Preferences) { Full = true };
        host.Preferences.SetString("SelectedSkin", "Stone");
        host.Preferences.Flush();
        Assert.True(host.Preferences.IsFailing);

        writes.Full = false;
        host.StepSeconds((float)Preferences.RetrySeconds + 0.1f);
        host.Restart();
        Assert.Equal("Stone", host.Preferences.GetString("SelectedSkin"));
    }

    [Fact]
    public void A_file_left_unread_is_never_written_and_its_failure_is_told_and_logged_once_however_many_frames_ask()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tessera-prefs-" + Guid.NewGuid().ToString("N"));
        using var log = new Log(null, console: false, null, new StringWriter());
        try
        {
            var first = new Preferences(folder, log);
            first.SetInt("CoinAmount", 250);
            first.Flush();
            var unreadable = new Preferences(folder, log, _ => throw new IOException("Input/output error"));
            var told = 0;
            unreadable.WriteFailing += _ => told++;
            for (var frame = 0; frame < 20; frame++)
            {
                unreadable.SetInt("CoinAmount", frame);
                unreadable.SaveAtEndOfFrame();
                unreadable.EndFrame(frame * Preferences.RetrySeconds);
            }

            Assert.Equal(1, told);
            Assert.Single(log.Entries, entry => entry.Message.Contains("could not be written", StringComparison.Ordinal));
            Assert.Equal(250, new Preferences(folder, log).GetInt("CoinAmount"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static int StoredInt(HeadlessHost host, string key)
    {
        using var stored = JsonDocument.Parse(File.ReadAllText(host.Preferences.FilePath));
        return stored.RootElement.GetProperty("Ints").GetProperty(key).GetInt32();
    }

    /// <summary>Stands in for the disk: records each write and whether it waited for the disk, or fails as a full one.</summary>
    private sealed class WriteRecorder
    {
        public WriteRecorder(Preferences preferences)
        {
            var real = preferences.WriteFile;
            preferences.WriteFile = (path, content, durable) =>
            {
                Tries++;
                if (Full)
                {
                    throw new IOException("No space left on device");
                }

                Durable.Add(durable);
                real(path, content, durable);
            };
        }

        public bool Full { get; set; }

        public int Tries { get; private set; }

        public List<bool> Durable { get; } = [];
    }
}
