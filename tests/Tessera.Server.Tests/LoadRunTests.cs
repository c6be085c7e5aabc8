using Tessera.LoadRun;
using Tessera.Server.Tests.Support;

namespace Tessera.Server.Tests;

/// <summary>
/// A few seconds of the load runs: players against real server processes on one database, one
/// server killed midway or two side by side, and the database checked against every answer.
/// </summary>
public sealed class LoadRunTests
{
    public static TheoryData<string, int, double?> Runs => new()
    {
        { "one server", 1, null },
        { "one server killed and started again", 1, 1.5 },
        { "two servers on one database", 2, null },
    };

    [SkippableTheory]
    [MemberData(nameof(Runs))]
    public async Task Every_player_finds_what_it_was_told_and_nothing_half_applied(string run, int servers, double? killAt)
    {
        var log = new StringWriter();
        var report = await LoadRunner.RunAsync(new LoadRunOptions
        {
            ConnectionString = await TestDatabase.FreshAsync(),
            Players = 16,
            Duration = TimeSpan.FromSeconds(4),
            Servers = servers,
            KillAt = killAt is { } seconds ? TimeSpan.FromSeconds(seconds) : null,
            DownFor = TimeSpan.FromSeconds(1),
        }, log);

        Assert.True(report.Violations.Count == 0, $"{run}:\n{report.Describe()}\n{log}");
        Assert.True(report.Succeeded > 100, $"{run}: too few answers to tell anything.\n{report.Describe()}");
        if (killAt is not null)
        {
            // While it was down the games were told they could not reach it.
            Assert.True(report.FailuresOf(Tessera.Services.Core.ServiceErrorCode.ServiceUnavailable) > 0, report.Describe());
        }
    }
}
