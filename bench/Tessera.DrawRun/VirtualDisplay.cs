/*
 * Starts an Xvfb process on a free display number and returns it once clients can connect. Start
 * is the only way to get an instance, which then owns the process until Dispose kills it.
 */
using System.Diagnostics;

namespace Tessera.DrawRun;

/// <summary>A private Xvfb server for the measured runs; it is stopped by its own process id.</summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _server;

    private VirtualDisplay(Process server, string name)
    {
        _server = server;
        Name = name;
    }

    public string Name { get; }

    public int ProcessId => _server.Id;

    public static VirtualDisplay Start()
    {
        // The first number depends on the process id, so parallel runs tend to begin apart: id
        // 1000 gives 150 + 100 = 250. The loop has no upper end and leaves by the return.
        for (var number = 150 + (Environment.ProcessId % 300); ; number++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{number}") || File.Exists($"/tmp/.X{number}-lock"))
            {
                continue;
            }

            var start = new ProcessStartInfo("Xvfb", [$":{number}", "-screen", "0", "1280x1024x24", "-nolisten", "tcp"])
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            };
            var server = Process.Start(start)!;
            server.BeginErrorReadLine();
            server.BeginOutputReadLine();
            // Up to 100 waits of 50 ms, about 5 s, for the socket; a server that exits early ends
            // the wait, and the next number is tried.
            for (var wait = 0; wait < 100 && !server.HasExited; wait++)
            {
                if (File.Exists($"/tmp/.X11-unix/X{number}"))
                {
                    return new VirtualDisplay(server, $":{number}");
                }

                Thread.Sleep(50);
            }

            if (!server.HasExited)
            {
                server.Kill();
            }

            server.Dispose();
        }
    }

    public void Dispose()
    {
        if (!_server.HasExited)
        {
            _server.Kill();
            _server.WaitForExit();
        }

        _server.Dispose();
    }
}
