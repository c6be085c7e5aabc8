/*
 * Adapts the .NET logging framework to an IServiceLog: the loggers it hands out all write their
 * formatted lines to the one log passed in.
 */
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>Sends the server's log lines to a kit log: warnings and worse as errors, the rest as information.</summary>
internal sealed class ServiceLogProvider(IServiceLog log) : ILoggerProvider
{
    /// <summary>
    /// The category is dropped, so a line does not tell which category wrote it.
    /// </summary>
    public ILogger CreateLogger(string categoryName) => new Logger(log);

    /// <summary>
    /// The log belongs to whoever passed it in, so it is not closed here.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(IServiceLog log) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Information;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel))
            {
                return;
            }

            // Formatters usually leave the exception out of their text, so it is added on its own
            // lines, stack trace included.
            var message = formatter(state, exception) + (exception is null ? "" : Environment.NewLine + exception);
            if (logLevel >= LogLevel.Warning)
            {
                log.Error(message);
            }
            else
            {
                log.Info(message);
            }
        }
    }
}
