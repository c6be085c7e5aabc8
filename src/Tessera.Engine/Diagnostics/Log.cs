namespace Tessera.Engine.Diagnostics;

/// <summary>
/// The engine's log: info, error and exception levels, to the console and to a file, with an off switch.
/// While off, nothing of any level is written. The last lines stay readable in memory for tests and tools.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 2000;
    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly StreamWriter? _file;
    private readonly bool _console;

    public Log(string? filePath = null, bool console = true)
    {
        _console = console;
        if (filePath is not null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Log file '{filePath}' cannot be opened: {failure.Message}");
            }
        }
    }

    /// <summary>When false, nothing is written.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Lines written so far (the most recent ones), oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_gate)
            {
                return [.. _entries];
            }
        }
    }

    public bool Contains(string message, LogLevel? level = null) =>
        Entries.Any(entry => entry.Message.Contains(message, StringComparison.Ordinal) && (level is null || entry.Level == level));

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Exception(Exception failure) => Write(LogLevel.Exception, failure.ToString());

    /// <summary>A failure that ended fire-and-forget work.</summary>
    public void Unhandled(Exception failure) => Write(LogLevel.Exception, $"Unhandled failure: {failure}");

    private void Write(LogLevel level, string message)
    {
        if (!Enabled)
        {
            return;
        }

        var entry = new LogEntry(level, message, DateTimeOffset.UtcNow);
        var line = $"{entry.At:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
        lock (_gate)
        {
            _entries.Enqueue(entry);
            if (_entries.Count > KeptEntries)
            {
                _entries.Dequeue();
            }

            _file?.WriteLine(line);
        }

        if (_console)
        {
            (level == LogLevel.Info ? Console.Out : Console.Error).WriteLine(line);
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
