using System.Diagnostics;
using System.Text;

namespace Tessera.Desktop.Tests;

/// <summary>Runs the built desktop executable that sits next to the test assembly, keeping everything it writes.</summary>
public sealed class DesktopProcess : IDisposable
{
    // Guards against a hung window and against a game that never gets where a test waits for it, not speed checks.
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(90);
    private static readonly TimeSpan WaitGuard = TimeSpan.FromSeconds(60);

    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _errors = new();
    private readonly TaskCompletionSource _outputClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _errorsClosed = new(TaskCreationOptions.RunContinuationsAsynchronously);

    // Completed and replaced whenever something a waiter may be looking for changes: a line, the exit, a file.
    private TaskCompletionSource _changed = NewSignal();

    private DesktopProcess(Process process, IReadOnlyList<string> arguments)
    {
        _process = process;
        Arguments = arguments;
        _process.OutputDataReceived += (_, line) => Append(_output, line.Data, _outputClosed);
        _process.ErrorDataReceived += (_, line) => Append(_errors, line.Data, _errorsClosed);
        _process.EnableRaisingEvents = true;
        _process.Exited += (_, _) => Changed();
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public static string Executable => Path.Combine(AppContext.BaseDirectory, "Tessera.Desktop.dll");

    public int Id => _process.Id;

    /// <summary>The game's command line, after the executable.</summary>
    public IReadOnlyList<string> Arguments { get; }

    /// <summary>True when the game runs with the development switch.</summary>
    public bool IsDev => Arguments.Contains("--dev");

    public bool HasExited => _process.HasExited;

    /// <summary>What the game wrote so far, for failure messages.</summary>
    public string Output
    {
        get
        {
            lock (_output)
            {
                lock (_errors)
                {
                    return $"stdout:\n{_output}\nstderr:\n{_errors}";
                }
            }
        }
    }

    public static DesktopProcess Start(IEnumerable<string> args, string? display)
    {
        var arguments = args.ToArray();
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(Executable);
        foreach (var arg in arguments)
        {
            start.ArgumentList.Add(arg);
        }

        // The game runs on its embedded services unless a test names a server.
        start.Environment.Remove(DesktopOptions.ServicesVariable);
        if (display is null)
        {
            start.Environment.Remove("DISPLAY");
        }
        else
        {
            start.Environment["DISPLAY"] = display;
        }

        return new DesktopProcess(Process.Start(start) ?? throw new InvalidOperationException("The desktop executable did not start."), arguments);
    }

    public static async Task<(int ExitCode, string Output, string Errors)> RunAsync(IEnumerable<string> args, string? display)
    {
        using var game = Start(args, display);
        var code = await game.WaitAsync();
        return (code, game.Output, game.Errors);
    }

    /// <summary>Standard error alone.</summary>
    public string Errors
    {
        get
        {
            lock (_errors)
            {
                return _errors.ToString();
            }
        }
    }

    /// <summary>Waits for the exit and for the last output line; the exit code.</summary>
    public async Task<int> WaitAsync()
    {
        using var timeout = new CancellationTokenSource(Limit);
        try
        {
            await _process.WaitForExitAsync(timeout.Token);
            await Task.WhenAll(_outputClosed.Task, _errorsClosed.Task).WaitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            _process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The desktop executable was still running after {Limit.TotalSeconds} s; {Output}");
        }

        return _process.ExitCode;
    }

    /// <summary>Sends a signal by number (15 for a polite stop, 9 for a kill).</summary>
    public void Signal(int signal)
    {
        using var kill = Process.Start("kill", [$"-{signal}", _process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        kill.WaitForExit();
    }

    /// <summary>Waits (as a guard, not a speed check) until the game writes a line containing <paramref name="text"/>.</summary>
    public Task WaitForLineAsync(string text) =>
        WaitUntilAsync(() => Output.Contains(text, StringComparison.Ordinal), $"the line '{text}'");

    /// <summary>
    /// Waits (as a guard, not a speed check) until <paramref name="done"/> holds, looking again whenever the game
    /// writes a line or ends, and at every change of a file under <paramref name="folder"/> when one is given.
    /// </summary>
    public async Task WaitUntilAsync(Func<bool> done, string what, string? folder = null)
    {
        ArgumentNullException.ThrowIfNull(done);
        using var watcher = folder is null ? null : Watch(folder);
        var until = DateTime.UtcNow + WaitGuard;
        while (true)
        {
            // Taken before the look, so a change that comes during it still wakes the wait.
            var changed = Volatile.Read(ref _changed).Task;
            if (done())
            {
                return;
            }

            var left = until - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || (_process.HasExited && _outputClosed.Task.IsCompleted && _errorsClosed.Task.IsCompleted))
            {
                throw new Xunit.Sdk.XunitException($"Never saw {what}; {Output}");
            }

            try
            {
                await changed.WaitAsync(left);
            }
            catch (TimeoutException)
            {
                // The guard ran out: one more look, then the failure above.
            }
        }
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }

        _process.Dispose();
    }

    private void Append(StringBuilder buffer, string? line, TaskCompletionSource closed)
    {
        if (line is null)
        {
            closed.TrySetResult();
        }
        else
        {
            lock (buffer)
            {
                buffer.AppendLine(line);
            }
        }

        Changed();
    }

    private FileSystemWatcher Watch(string folder)
    {
        var watcher = new FileSystemWatcher(folder) { IncludeSubdirectories = true };
        watcher.Created += (_, _) => Changed();
        watcher.Changed += (_, _) => Changed();
        watcher.Renamed += (_, _) => Changed();
        watcher.Deleted += (_, _) => Changed();
        // Events lost to a full buffer: look again all the same.
        watcher.Error += (_, _) => Changed();
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    private void Changed() => Interlocked.Exchange(ref _changed, NewSignal()).TrySetResult();

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);
}
