/*
 * Runs a child process and gathers its two output streams into one buffer, while callers wait for
 * a line or for the exit. Start launches it, the constructor begins both asynchronous reads, and
 * their callbacks enter Append, which stores each line and completes the waits it satisfies. The
 * lock on _output guards the buffer and the wait list together. Dispose kills a process that is
 * still running, so the owner must hold the object as long as the process is needed.
 */
using System.Diagnostics;
using System.Text;

namespace Tessera.KillRun;

/// <summary>A process the campaign started, its output kept line by line so a wait can watch for a line.</summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly List<(string Line, TaskCompletionSource Seen)> _waits = [];
    /// <summary>
    /// Completed by the null that ends the stream; WaitForExitAsync awaits this and its twin so
    /// that Output is whole when it returns a code.
    /// </summary>
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private ChildProcess(Process process)
    {
        _process = process;
        // Both handlers are attached before reading begins, so no early line is missed.
        _process.OutputDataReceived += (_, line) => Append(line.Data, _outputClosed);
        _process.ErrorDataReceived += (_, line) => Append(line.Data, _errorsClosed);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>Everything written to standard output and standard error so far, interleaved as it came.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public static ChildProcess Start(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
            {
                // A null value removes a variable the child would otherwise inherit.
                start.Environment.Remove(name);
            }
            else
            {
                start.Environment[name] = value;
            }
        }

        return new ChildProcess(Process.Start(start) ?? throw new InvalidOperationException($"{program} did not start."));
    }

    /// <summary>True once a line containing <paramref name="text"/> has been written; false when the guard ran out or the process ended first.</summary>
    public async Task<bool> WaitForLineAsync(string text, TimeSpan guard)
    {
        // Append completes this while holding the lock; asynchronous continuations keep the
        // waiter's code from running inside it on the reader's thread.
        var seen = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // Searching the past output and registering the wait under one lock leaves no gap in which
        // a line could arrive unseen.
        lock (_output)
        {
            if (_output.ToString().Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            _waits.Add((text, seen));
        }

        var ended = _process.WaitForExitAsync();
        var first = await Task.WhenAny(seen.Task, ended, Task.Delay(guard));
        // The process may end just as the line arrives, and WhenAny may then name the exit; the
        // second test still counts the line as seen.
        return first == seen.Task || seen.Task.IsCompleted;
    }

    /// <summary>The exit code, or null when the process was still running when the guard ran out (it is then killed).</summary>
    public async Task<int?> WaitForExitAsync(TimeSpan guard)
    {
        using var timeout = new CancellationTokenSource(guard);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            // The exit alone does not mean the last lines were delivered. If the streams stay open
            // 10 s longer, the TimeoutException makes the result null as well.
            await Task.WhenAll(_outputClosed.Task, _errorsClosed.Task).WaitAsync(TimeSpan.FromSeconds(10));
            return _process.ExitCode;
        }
        catch (Exception failure) when (failure is OperationCanceledException or TimeoutException)
        {
            Kill();
            return null;
        }
    }

    /// <summary>SIGKILL to this process alone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill();
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Append(string? line, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
            // Runs backwards so that RemoveAt does not shift entries still to be visited; one line
            // can satisfy several waits.
            for (var i = _waits.Count - 1; i >= 0; i--)
            {
                if (line.Contains(_waits[i].Line, StringComparison.Ordinal))
                {
                    _waits[i].Seen.TrySetResult();
                    _waits.RemoveAt(i);
                }
            }
        }
    }
}
