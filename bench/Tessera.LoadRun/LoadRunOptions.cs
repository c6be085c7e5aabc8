namespace Tessera.LoadRun;

/// <summary>One load run: how many players for how long against how many servers, and whether one is killed.</summary>
public sealed record LoadRunOptions
{
    public required string ConnectionString { get; init; }

    public int Players { get; init; } = 200;

    public TimeSpan Duration { get; init; } = TimeSpan.FromSeconds(60);

    /// <summary>Servers on the one database; players are dealt out among them.</summary>
    public int Servers { get; init; } = 1;

    /// <summary>When set, the first server is killed (SIGKILL) this far into the run and started again.</summary>
    public TimeSpan? KillAt { get; init; }

    /// <summary>How long a killed server stays down.</summary>
    public TimeSpan DownFor { get; init; } = TimeSpan.FromSeconds(3);

    /// <summary>A player's pause between calls, like a game's.</summary>
    public TimeSpan ThinkTime { get; init; } = TimeSpan.FromMilliseconds(50);

    public int Seed { get; init; } = 7;
}
