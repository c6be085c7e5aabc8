using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Npgsql;

namespace Tessera.Tests.Shared;

/// <summary>
/// A PostgreSQL server for tests: the one named by TESSERA_TEST_POSTGRES (a connection string
/// whose user may create databases), or a throwaway cluster made with the machine's initdb in a
/// temporary folder, on a free loopback port with trust for loopback connections only, and deleted
/// when disposed. Each test class takes a fresh database from <see cref="CreateDatabaseAsync"/>.
/// Projects that link this file reference Npgsql and Xunit.SkippableFact.
/// </summary>
internal sealed class PostgresTestCluster : IAsyncDisposable
{
    public const string ServerVariable = "TESSERA_TEST_POSTGRES";
    public const string RequireVariable = "TESSERA_REQUIRE_POSTGRES";

    private static readonly Lazy<Task<PostgresTestCluster?>> SharedCluster = new(StartSharedAsync);
    private static string? _sharedUnavailable;

    private readonly string? _folder;
    private readonly string? _binaries;
    private readonly List<string> _databases = [];
    private readonly string _adminConnectionString;

    private PostgresTestCluster(string adminConnectionString, string? folder, string? binaries, int port)
    {
        _adminConnectionString = adminConnectionString;
        _folder = folder;
        _binaries = binaries;
        Port = port;
    }

    public int Port { get; }

    /// <summary>Whether this cluster is ours to stop and start (not the one named by the environment).</summary>
    public bool IsOwned => _folder is not null;

    private static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    private string DataFolder => Path.Combine(_folder!, "data");

    /// <summary>
    /// The cluster the test process shares, started at its first use and stopped when the process
    /// ends. Skips the calling test when PostgreSQL is not installed, unless TESSERA_REQUIRE_POSTGRES=1.
    /// </summary>
    public static async Task<PostgresTestCluster> SharedAsync()
    {
        var cluster = await SharedCluster.Value;
        SkipOrFailWhenUnavailable(cluster is null ? _sharedUnavailable : null);
        return cluster!;
    }

    /// <summary>A cluster of the calling test's own, which it may stop; skips like <see cref="SharedAsync"/> without initdb.</summary>
    public static async Task<PostgresTestCluster> StartPrivateAsync()
    {
        var binaries = FindBinaries();
        SkipOrFailWhenUnavailable(binaries is null ? "PostgreSQL's initdb and pg_ctl are not installed (apt-get install postgresql)." : null);
        return await InitializeAsync(binaries!);
    }

    /// <summary>A new empty database; its connection string names a small pool, as many servers share the cluster.</summary>
    public async Task<string> CreateDatabaseAsync()
    {
        var name = "tessera_test_" + Guid.NewGuid().ToString("N")[..16];
        await using (var connection = new NpgsqlConnection(_adminConnectionString))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand($"CREATE DATABASE {name};", connection);
            await command.ExecuteNonQueryAsync();
        }

        lock (_databases)
        {
            _databases.Add(name);
        }

        return new NpgsqlConnectionStringBuilder(_adminConnectionString) { Database = name, MaxPoolSize = 40 }.ConnectionString;
    }

    /// <summary>Stops the server as an administrator would (fast shutdown: sessions are ended).</summary>
    public Task StopAsync() => PgCtlAsync("stop", "-m", "fast");

    public Task StartAsync() => PgCtlAsync("start", "-o", ServerSettings(Port), "-l", Path.Combine(_folder!, "server.log"));

    public async ValueTask DisposeAsync()
    {
        NpgsqlConnection.ClearAllPools();
        if (_folder is null)
        {
            await DropDatabasesAsync();
            return;
        }

        try
        {
            await PgCtlAsync("stop", "-m", "immediate");
        }
        catch (InvalidOperationException)
        {
            // Already stopped by the test.
        }

        Directory.Delete(_folder, recursive: true);
    }

    private static void SkipOrFailWhenUnavailable(string? reason)
    {
        if (reason is null)
        {
            return;
        }

        if (Required)
        {
            throw new InvalidOperationException($"{RequireVariable}=1 but no PostgreSQL server could be had: {reason}");
        }

        Skip.If(true, reason);
    }

    private static async Task<PostgresTestCluster?> StartSharedAsync()
    {
        PostgresTestCluster cluster;
        if (Environment.GetEnvironmentVariable(ServerVariable) is { Length: > 0 } given)
        {
            cluster = new PostgresTestCluster(given, null, null, new NpgsqlConnectionStringBuilder(given).Port);
        }
        else if (FindBinaries() is { } binaries)
        {
            // Nobody disposes static state: the watchdog removes the cluster once the test host has gone.
            return await InitializeAsync(binaries);
        }
        else
        {
            _sharedUnavailable = $"PostgreSQL is not installed (no initdb or pg_ctl on PATH or under /usr/lib/postgresql/*/bin) and {ServerVariable} is not set.";
            return null;
        }

        // Best effort: the host may end the process before the databases are dropped.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return cluster;
    }

    private static string? FindBinaries()
    {
        var candidates = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries).ToList();
        if (Directory.Exists("/usr/lib/postgresql"))
        {
            // The newest installed version first.
            candidates.AddRange(Directory.GetDirectories("/usr/lib/postgresql")
                .OrderByDescending(folder => int.TryParse(Path.GetFileName(folder), out var version) ? version : 0)
                .Select(folder => Path.Combine(folder, "bin")));
        }

        return candidates.FirstOrDefault(folder => File.Exists(Path.Combine(folder, "initdb")) && File.Exists(Path.Combine(folder, "pg_ctl")));
    }

    private static async Task<PostgresTestCluster> InitializeAsync(string binaries)
    {
        var folder = Directory.CreateTempSubdirectory("tessera-pg-").FullName;
        try
        {
            if (IsRoot)
            {
                // PostgreSQL refuses to run as root: the cluster belongs to the postgres user.
                await RunAsync("chown", ["postgres:postgres", folder]);
            }

            await RunAsync(Path.Combine(binaries, "initdb"),
                ["-D", Path.Combine(folder, "data"), "-U", "postgres", "--auth-local=trust", "--auth-host=trust", "--no-sync", "-E", "UTF8", "--locale=C"], asPostgres: true);
            // The port is free when asked for; another process taking it before the server does is retried.
            for (var attempt = 1; ; attempt++)
            {
                var port = FreePort();
                var cluster = new PostgresTestCluster(AdminConnectionString(folder, port), folder, binaries, port);
                try
                {
                    await cluster.StartAsync();
                    await cluster.WatchTestProcessAsync();
                    return cluster;
                }
                catch (InvalidOperationException) when (attempt < 3)
                {
                }
            }
        }
        catch
        {
            Directory.Delete(folder, recursive: true);
            throw;
        }
    }

    /// <summary>
    /// Stops the server and deletes its folder when this process ends, however it ends: the test
    /// host is often killed once the tests are done, and a killed process disposes nothing. The
    /// watchdog is a session of its own, so killing the test host's process tree leaves it running.
    /// </summary>
    private Task WatchTestProcessAsync()
    {
        var pgCtl = IsRoot ? $"runuser -u postgres -- '{Path.Combine(_binaries!, "pg_ctl")}'" : $"'{Path.Combine(_binaries!, "pg_ctl")}'";
        var script = $"tail --pid={Environment.ProcessId.ToString(CultureInfo.InvariantCulture)} -f /dev/null; "
            + $"{pgCtl} -D '{DataFolder}' stop -m immediate -w; rm -rf '{_folder}'";
        return RunAsync("setsid", ["-f", "sh", "-c", script + " </dev/null >/dev/null 2>&1"]);
    }

    // Loopback only, sockets in the cluster's own folder, and no waiting on disks: the data is thrown away.
    private string ServerSettings(int port) => string.Create(CultureInfo.InvariantCulture,
        $"-p {port} -c listen_addresses=127.0.0.1 -k {_folder} -c max_connections=300 -c fsync=off -c synchronous_commit=off -c full_page_writes=off");

    private static string AdminConnectionString(string folder, int port) => new NpgsqlConnectionStringBuilder
    {
        Host = "127.0.0.1",
        Port = port,
        Username = "postgres",
        Database = "postgres",
        Pooling = false,
    }.ConnectionString;

    private Task PgCtlAsync(params string[] arguments) =>
        RunAsync(Path.Combine(_binaries!, "pg_ctl"), ["-D", DataFolder, "-w", "-t", "60", .. arguments], asPostgres: true);

    private async Task DropDatabasesAsync()
    {
        string[] names;
        lock (_databases)
        {
            names = [.. _databases];
        }

        await using var connection = new NpgsqlConnection(_adminConnectionString);
        await connection.OpenAsync();
        foreach (var name in names)
        {
            await using var command = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", connection);
            await command.ExecuteNonQueryAsync();
        }
    }

    private static bool IsRoot => Environment.UserName == "root";

    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    private static async Task RunAsync(string program, IReadOnlyList<string> arguments, bool asPostgres = false)
    {
        var start = new ProcessStartInfo
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (asPostgres && IsRoot)
        {
            start.FileName = "runuser";
            foreach (var argument in (string[])["-u", "postgres", "--", program])
            {
                start.ArgumentList.Add(argument);
            }
        }
        else
        {
            start.FileName = program;
        }

        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{program} could not be started.");
        // pg_ctl start leaves the server holding inherited pipes open: read until the process exits, not to the end of the streams.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        if (process.ExitCode != 0)
        {
            var text = await Task.WhenAny(Task.WhenAll(output, errors), Task.Delay(TimeSpan.FromSeconds(5))) is Task<string[]> both
                ? string.Join(Environment.NewLine, await both)
                : "";
            throw new InvalidOperationException($"{Path.GetFileName(program)} {string.Join(' ', arguments)} failed with exit code {process.ExitCode}: {text}");
        }
    }
}
