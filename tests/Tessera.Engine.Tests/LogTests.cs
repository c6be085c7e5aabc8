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
}
