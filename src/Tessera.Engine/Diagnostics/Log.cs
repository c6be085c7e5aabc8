using System.Text;
using Tessera.Engine.App;

namespace Tessera.Engine.Diagnostics;

/// <summary>
/// The engine's log: info, error and exception levels, to the console and to a file, with an off switch.
/// While off, nothing of any level is written. The last lines stay readable in memory for tests and tools.
/// Writing never throws: a file or console that cannot be written (a full disk, a closed pipe) is told once
/// on standard error and the game goes on; the next line tries again.
/// </summary>
public sealed class Log : IDisposable
{
    private const int KeptEntries = 2000;
    private const string FileSource = "log file";
    private const string ConsoleSource = "console";
    private readonly Lock _gate = new();
    private readonly Queue<LogEntry> _entries = new();
    private readonly HashSet<string> _failing = new(StringComparer.Ordinal);
    private readonly string? _filePath;
    private readonly bool _console;
    private readonly TextWriter? _standardOutput;
    private readonly TextWriter? _standardError;
    private FileStream? _file;

    public Log(string? filePath = null, bool console = true)
        : this(filePath, console, null, null)
    {
    }

    /// <param name="standardOutput">Where info lines go on the console; the process's standard output when null.</param>
    /// <param name="standardError">Where other lines and write failures go; the process's standard error when null.</param>
    internal Log(string? filePath, bool console, TextWriter? standardOutput, TextWriter? standardError)
    {
        _console = console;
        _standardOutput = standardOutput;
        _standardError = standardError;
        if (filePath is not null)
        {
            _filePath = filePath;
            try
            {
                PrivateFiles.CreateFolder(Path.GetDirectoryName(Path.GetFullPath(filePath))!);
                // Unbuffered: a line is on disk or reported as lost when Write returns, never half-kept in a buffer.
                _file = PrivateFiles.Open(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                ReportWriteFailure(FileSource, $"Log file '{filePath}' cannot be opened: {failure.Message}");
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

    /// <summary>
    /// A write of the player's data (<paramref name="source"/> names which) failed: logged as an error, and told on
    /// standard error the first time only, until <see cref="WriteSucceeded"/> says that source works again.
    /// Standard error hears of it even while the log is off, since the player's data is at stake.
    /// </summary>
    public void WriteFailed(string source, string message)
    {
        ReportWriteFailure(source, message);
        Write(LogLevel.Error, message, toConsole: false);
    }

    /// <summary>The source written by <see cref="WriteFailed"/> works again; its next failure is told again.</summary>
    public void WriteSucceeded(string source)
    {
        lock (_gate)
        {
            _failing.Remove(source);
        }
    }

    private void Write(LogLevel level, string message, bool toConsole = true)
    {
        if (!Enabled)
        {
            return;
        }

        var entry = new LogEntry(level, message, DateTimeOffset.UtcNow);
        var line = $"{entry.At:yyyy-MM-dd HH:mm:ss.fff} [{level}] {message}";
        string? fileFailure = null;
        lock (_gate)
        {
            _entries.Enqueue(entry);
            if (_entries.Count > KeptEntries)
            {
                _entries.Dequeue();
            }

            if (_file is not null)
            {
                try
                {
                    _file.Write(Encoding.UTF8.GetBytes(line + "\n"));
                    _failing.Remove(FileSource);
                }
                catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ObjectDisposedException)
                {
                    fileFailure = $"Log file '{_filePath}' cannot be written: {failure.Message}; the game goes on and tries again at the next line.";
                }
            }
        }

        if (fileFailure is not null)
        {
            ReportWriteFailure(FileSource, fileFailure);
        }

        if (_console && toConsole)
        {
            try
            {
                (level == LogLevel.Info ? _standardOutput ?? Console.Out : _standardError ?? Console.Error).WriteLine(line);
            }
            catch (Exception failure) when (failure is IOException or ObjectDisposedException)
            {
                ReportWriteFailure(ConsoleSource, $"The log cannot be written to the console: {failure.Message}");
            }
        }
    }

    /// <summary>Tells standard error, once per failing source; a standard error that fails as well is left alone.</summary>
    private void ReportWriteFailure(string source, string message)
    {
        lock (_gate)
        {
            if (!_failing.Add(source))
            {
                return;
            }
        }

        try
        {
            (_standardError ?? Console.Error).WriteLine(message);
        }
        catch (Exception failure) when (failure is IOException or ObjectDisposedException)
        {
            // Nowhere left to tell; the game goes on.
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            try
            {
                _file?.Dispose();
            }
            catch (IOException)
            {
                // Nothing is buffered, so nothing is lost.
            }

            _file = null;
        }
    }
}
