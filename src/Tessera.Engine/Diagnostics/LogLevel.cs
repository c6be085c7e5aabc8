namespace Tessera.Engine.Diagnostics;

public enum LogLevel
{
    /// <summary>Progress and notices to the developer.</summary>
    Info,

    /// <summary>A failure that the game reports with its own text.</summary>
    Error,

    /// <summary>A caught failure written whole.</summary>
    Exception,
}

/// <summary>One written log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTimeOffset At);
