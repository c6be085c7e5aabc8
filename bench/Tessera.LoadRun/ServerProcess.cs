using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Tessera.LoadRun;

/// <summary>
/// A services server in a process of its own, so it can be killed the hard way (SIGKILL) and
/// started again on the same port, as a crashed server would be.
/// </summary>
internal sealed class ServerProcess : IAsyncDisposable
{
    private static readonly TimeSpan StartTimeout = TimeSpan.FromSeconds(60);
    private readonly string _connectionString;
    private readonly TextWriter _log;
    private Process? _process;

    private ServerProcess(string connectionString, int port, TextWriter log)
    {
        _connectionString = connectionString;
        _log = log;
        Address = new Uri(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
    }

    public Uri Address { get; }

    public static async Task<ServerProcess> StartAsync(string connectionString, TextWriter log, CancellationToken cancellationToken)
    {
        var server = new ServerProcess(connectionString, FreePort(), log);
        await server.StartAgainAsync(cancellationToken);
        return server;
    }

    public async Task StartAgainAsync(CancellationToken cancellationToken)
    {
        var serverDll = Path.Combine(AppContext.BaseDirectory, "Tessera.Server.dll");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Generous write limits: the run measures the server, not the limiter.
        foreach (var argument in new[] { "exec", serverDll, "--urls", Address.GetLeftPart(UriPartial.Authority), "--writes-per-second", "1000", "--write-burst", "1000", "--address-burst", "1000000" })
        {
            start.ArgumentList.Add(argument);
        }

        // The connection string goes by the environment, not the command line others can read.
        start.Environment["TESSERA_SERVER_DATABASE"] = _connectionString;
        var process = Process.Start(start) ?? throw new InvalidOperationException("The services server could not be started.");
        // Its warnings and errors go to the run's log; the line per request does not.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && !line.Contains(" info: ", StringComparison.Ordinal))
            {
                Forward(line);
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                Forward(line);
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        _process = process;
        await WaitUntilAnsweringAsync(process, cancellationToken);
    }

    private void Forward(string line)
    {
        lock (_log)
        {
            _log.WriteLine("server " + Address.Port + ": " + line);
        }
    }

    /// <summary>SIGKILL: no shutdown, no flush, transactions in flight cut off.</summary>
    public async Task KillAsync()
    {
        if (_process is { HasExited: false } process)
        {
            process.Kill(entireProcessTree: true);
            await process.WaitForExitAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await KillAsync();
        _process?.Dispose();
    }

    private async Task WaitUntilAnsweringAsync(Process process, CancellationToken cancellationToken)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var deadline = Stopwatch.StartNew();
        while (deadline.Elapsed < StartTimeout)
        {
            if (process.HasExited)
            {
                throw new InvalidOperationException($"The services server at {Address} ended with exit code {process.ExitCode} while starting.");
            }

            try
            {
                // Ready: the database answers and its schema is this server's.
                using var answer = await client.GetAsync(new Uri(Address, "readyz"), cancellationToken);
                if (answer.StatusCode == HttpStatusCode.OK)
                {
                    return;
                }
            }
            catch (HttpRequestException)
            {
            }
            catch (TaskCanceledException) when (!cancellationToken.IsCancellationRequested)
            {
            }

            await Task.Delay(100, cancellationToken);
        }

        throw new TimeoutException($"The services server at {Address} did not answer within {StartTimeout.TotalSeconds} s.");
    }

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
