using Tessera.Services.Core;

namespace Tessera.Server.Tests.Support;

/// <summary>Keeps every line the server logs, so tests can look for a failure or a leaked secret.</summary>
internal sealed class RecordingLog : IServiceLog
{
    private readonly List<string> _lines = [];

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines)
            {
                return [.. _lines];
            }
        }
    }

    public void Info(string message) => Add("info: " + message);

    public void Error(string message) => Add("error: " + message);

    private void Add(string line)
    {
        lock (_lines)
        {
            _lines.Add(line);
        }
    }
}
