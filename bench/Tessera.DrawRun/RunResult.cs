namespace Tessera.DrawRun;

/// <summary>What one measured run found.</summary>
internal sealed record RunResult(int ExitCode, double CpuPercent, double ServerCpuPercent, double TurnsPerSecond, double DrawnPerSecond, int SlowTurns, double WorstTurnMilliseconds, double PeakRssMegabytes);
