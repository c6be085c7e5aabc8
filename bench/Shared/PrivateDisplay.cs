/*
 * StartAsync launches an Xvfb process, waits for the first line of its standard output and wraps
 * the process with a display name made from that line. From then on the instance owns the process:
 * Kill ends it but keeps the handle, while Dispose ends it if it still runs and frees the handle.
 * When no usable number arrives, the process is stopped before the exception leaves, so the caller
 * has nothing to clean up.
 */
using System.Diagnostics;

namespace Tessera.Bench;

/// <summary>
/// An Xvfb server of the run's own, on a free display number that the server picks and reports once it takes
/// connections; stopped by its own process id.
/// </summary>
internal sealed class PrivateDisplay : IDisposable
{
    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    private readonly Process _server;
    private bool _disposed;

    private PrivateDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public int ProcessId => _server.Id;

    public static async Task<PrivateDisplay> StartAsync()
    {
        var start = new ProcessStartInfo("Xvfb") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // With -displayfd 1 the server writes its chosen number to descriptor 1, the standard
        // output that StartAsync reads; without the redirection the number could not be read.
        foreach (var arg in new[] { "-displayfd", "1", "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(arg);
        }

        Process server;
        try
        {
            server = Process.Start(start) ?? throw new InvalidOperationException("Xvfb did not start.");
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException("Xvfb cannot be started (is it installed? apt-get install xvfb).");
        }

        // Error output is read and dropped, because a redirected pipe that nobody drains can fill
        // up and block the server.
        server.ErrorDataReceived += static (_, _) => { };
        server.BeginErrorReadLine();
        using var limit = new CancellationTokenSource(StartLimit);
        try
        {
            var number = await server.StandardOutput.ReadLineAsync(limit.Token);
            // A null line means the output ended first. The length test is needed because All is
            // true for an empty string; "99" gives the name ":99".
            if (number is not null && number.Trim().All(char.IsAsciiDigit) && number.Trim().Length > 0)
            {
                return new PrivateDisplay(server, ":" + number.Trim());
            }
        }
        catch (OperationCanceledException)
        {
        }

        Stop(server);
        throw new InvalidOperationException("Xvfb did not report a display.");
    }

    /// <summary>Ends the server at once, as a crash or a logout would.</summary>
    public void Kill()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            Stop(_server);
        }
    }

    private static void Stop(Process server)
    {
        if (!server.HasExited)
        {
            server.Kill();
            server.WaitForExit();
        }

        server.Dispose();
    }
}
