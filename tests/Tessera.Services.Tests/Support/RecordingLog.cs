/*
 * Keeps log messages in memory in order, marked "info: " or "error: ", so tests can search them;
 * each read takes a snapshot.
 */
using System.Collections.Concurrent;
using Tessera.Services.Core;

namespace Tessera.Services.Tests.Support;

internal sealed class RecordingLog : IServiceLog
{
    private readonly ConcurrentQueue<string> _lines = new();

    public IReadOnlyList<string> Lines => [.. _lines];

    public string All => string.Join("\n", _lines);

    public void Info(string message) => _lines.Enqueue("info: " + message);

    public void Error(string message) => _lines.Enqueue("error: " + message);
}
