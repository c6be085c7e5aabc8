using System.Diagnostics;
using System.Globalization;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// The hosted side of the services kit: the kit's rules (<see cref="SqlServicesBackend"/>) over a
/// PostgreSQL database that any number of servers share, behind the kit's wire protocol, with the
/// account sign-in pages. Start it with <see cref="StartAsync"/>, in a process of its own
/// (Program) or inside tests.
/// </summary>
public sealed class ServicesServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly SqlServicesBackend _backend;
    private readonly BrowserSignIns _signIns;
    private readonly ILogger _log;
    private readonly Lock _gate = new();
    private Task? _stopping;

    private ServicesServer(WebApplication app, SqlServicesBackend backend, BrowserSignIns signIns, Uri address, ServiceFaults faults, ILogger log)
    {
        _app = app;
        _log = log;
        _backend = backend;
        _signIns = signIns;
        Address = address;
        Faults = faults;
    }

    /// <summary>The bound base address, ending in '/': the actual port when the options asked for port 0.</summary>
    public Uri Address { get; }

    /// <summary>Test hook: latency and failures per route (a <see cref="Services.Remote.ServicesProtocol"/> route name).</summary>
    internal ServiceFaults Faults { get; }

    /// <summary>
    /// Brings the database's schema up to date, then listens. Fails when an option is wrong
    /// (<see cref="ArgumentException"/>), the configuration cannot be read (<see cref="InvalidDataException"/>),
    /// the database cannot be reached within <see cref="ServicesServerOptions.DatabaseWait"/>, cannot be migrated
    /// or was made by a newer server (<see cref="InvalidOperationException"/>), the address cannot be bound
    /// (<see cref="IOException"/>), or <paramref name="cancellationToken"/> ends the wait (<see cref="OperationCanceledException"/>).
    /// </summary>
    public static async Task<ServicesServer> StartAsync(ServicesServerOptions options, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(options);
        options.Validate();
        var configuration = options.ConfigurationJson is null
            ? ServicesConfiguration.LoadBuiltIn()
            : ServicesConfiguration.Parse(options.ConfigurationJson, "configuration");
        var dataSource = CreateDataSource(options.ConnectionString, options.PoolSize);

        WebApplication? app = null;
        SqlServicesBackend? backend = null;
        try
        {
            var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ApplicationName = typeof(ServicesServer).Assembly.GetName().Name });
            // The host stops when its owner says so; Program turns SIGTERM and Ctrl+C into that.
            builder.Services.AddSingleton<IHostLifetime, OwnedLifetime>();
            builder.Services.AddRoutingCore();
            ConfigureLogging(builder.Logging, options.Log);
            builder.WebHost.UseKestrelCore().UseUrls(options.Urls).ConfigureKestrel(kestrel =>
            {
                kestrel.AddServerHeader = false;
                kestrel.Limits.MaxRequestBodySize = 64 * 1024;
            });
            app = builder.Build();
            app.UseRouting();
            var loggers = app.Services.GetRequiredService<ILoggerFactory>();
            app.Use(RequestLog(loggers.CreateLogger("Tessera.Server.Requests")));

            var log = loggers.CreateLogger("Tessera.Server");
            var database = new PostgresServicesDatabase(dataSource, log);
            backend = new SqlServicesBackend(database, configuration, options.Time, options.AccessTokenLifetime);
            var faults = new ServiceFaults();
            var api = new ServicesApi(backend, options, faults, log);
            api.Map(app);
            AccountPagesEndpoint.Map(app, () => api.SignIns, log);
            MapHealth(app, dataSource);

            await MigrateOnceReachableAsync(dataSource, database.Description, log, options.DatabaseWait, cancellationToken);
            await app.StartAsync(cancellationToken);

            var address = BoundAddress(app);
            var pagesAddress = WithSlash(options.PublicAddress) ?? address;
            var store = new PostgresBrowserSignInStore(database, options.Time, pagesAddress);
            var pages = CreatePages(pagesAddress, store, new PostgresPasswordThrottle(database, options.Time), backend, faults, options.Time);
            var signIns = new BrowserSignIns(pages, store, options.Time, options.MaxPendingSignIns);
            api.SignIns = signIns;
            if (log.IsEnabled(LogLevel.Information))
            {
                log.LogInformation("Services server on {Address} over {Database} at schema version {Version}, with at most {PoolSize} database connections; sign-in pages at {Pages}.",
                    address, database.Description, PostgresSchemaMigrations.LatestVersion, options.PoolSize, pages.BaseAddress);
            }

            return new ServicesServer(app, backend, signIns, address, faults, log);
        }
        catch
        {
            if (app is not null)
            {
                await app.DisposeAsync();
            }

            // The backend owns the data source once it exists.
            if (backend is not null)
            {
                backend.Dispose();
            }
            else
            {
                await dataSource.DisposeAsync();
            }

            throw;
        }
    }

    /// <summary>Ends the pending browser sign-ins, answers the calls in flight and stops listening.</summary>
    public Task StopAsync()
    {
        lock (_gate)
        {
            return _stopping ??= StopCoreAsync();
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync();
        await _app.DisposeAsync();
    }

    private async Task StopCoreAsync()
    {
        // First, so waits held open for a sign-in answer now instead of holding up the stop; the
        // sign-ins themselves stay in the database, for the other servers.
        if (_log.IsEnabled(LogLevel.Information))
        {
            _log.LogInformation("Services server on {Address} stopping: answering the calls in flight.", Address);
        }

        _signIns.Dispose();
        await _app.StopAsync();
        _backend.Dispose();
        if (_log.IsEnabled(LogLevel.Information))
        {
            _log.LogInformation("Services server on {Address} stopped.", Address);
        }
    }

    /// <summary>
    /// Migrates the database, trying again with growing pauses while it cannot be reached, for
    /// up to <paramref name="wait"/>: a server started with its database, or just before it, waits
    /// for it instead of failing. A database made by a newer server is refused at once.
    /// </summary>
    private static async Task MigrateOnceReachableAsync(NpgsqlDataSource dataSource, string description, ILogger log, TimeSpan wait, CancellationToken cancellationToken)
    {
        var clock = Stopwatch.StartNew();
        var pause = TimeSpan.FromMilliseconds(250);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await PostgresSchemaMigrations.MigrateAsync(dataSource, description, log, cancellationToken);
                return;
            }
            catch (DatabaseUnreachableException e) when (clock.Elapsed < wait)
            {
                pause = TimeSpan.FromTicks(Math.Min(pause.Ticks * 2, Math.Min(TimeSpan.FromSeconds(5).Ticks, (wait - clock.Elapsed).Ticks)));
                log.LogWarning("{Database} cannot be reached yet ({Message}); trying again in {Pause:0.0} s, for up to {Wait:0.#} s in all.",
                    description, e.InnerException?.Message, pause.TotalSeconds, wait.TotalSeconds);
                await Task.Delay(pause, cancellationToken);
            }
            catch (DatabaseUnreachableException e)
            {
                throw attempt == 1
                    ? new InvalidOperationException(e.Message, e.InnerException)
                    : new InvalidOperationException(string.Create(CultureInfo.InvariantCulture,
                        $"The server cannot start: {description} could not be reached in {clock.Elapsed.TotalSeconds:0.#} s of trying ({attempt} attempts): {e.InnerException?.Message}"), e);
            }
        }
    }

    /// <summary>
    /// /healthz: the process answers. /readyz: the database answers and its schema is the one
    /// this server works on, so a proxy sends calls here only when they can be served.
    /// </summary>
    private static void MapHealth(WebApplication app, NpgsqlDataSource dataSource)
    {
        app.MapGet("/healthz", (HttpContext context) => PlainAsync(context, StatusCodes.Status200OK, "ok"));
        app.MapGet("/readyz", async (HttpContext context) =>
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
            timeout.CancelAfter(TimeSpan.FromSeconds(3));
            long version;
            try
            {
                version = await PostgresSchemaMigrations.CurrentVersionAsync(dataSource, timeout.Token);
            }
            catch (Exception e) when (PostgresServicesDatabase.IsDatabaseFailure(e, context.RequestAborted) || e is OperationCanceledException)
            {
                await PlainAsync(context, StatusCodes.Status503ServiceUnavailable, "not ready: the database cannot be reached");
                return;
            }

            await (version == PostgresSchemaMigrations.LatestVersion
                ? PlainAsync(context, StatusCodes.Status200OK, "ready")
                : PlainAsync(context, StatusCodes.Status503ServiceUnavailable, string.Create(CultureInfo.InvariantCulture,
                    $"not ready: the database's schema is at version {version}, this server works on version {PostgresSchemaMigrations.LatestVersion}")));
        });
    }

    private static Task PlainAsync(HttpContext context, int status, string text)
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = "text/plain; charset=utf-8";
        return context.Response.WriteAsync(text + "\n", context.RequestAborted);
    }

    /// <summary>
    /// One line per request: method, route, status and time taken. The route is the matched
    /// endpoint's pattern, never the path or query as sent, and no header or body is read, so
    /// no token, password or sign-in state reaches the log.
    /// </summary>
    private static Func<HttpContext, RequestDelegate, Task> RequestLog(ILogger log) => async (context, next) =>
    {
        var clock = Stopwatch.StartNew();
        var status = StatusCodes.Status500InternalServerError;
        try
        {
            await next(context);
            status = context.Response.StatusCode;
        }
        finally
        {
            if (log.IsEnabled(LogLevel.Information))
            {
                var route = (context.GetEndpoint() as RouteEndpoint)?.RoutePattern.RawText ?? "(no route)";
                log.LogInformation("{Method} {Route} {Status} {Milliseconds:0.0} ms", context.Request.Method, route, status, clock.Elapsed.TotalMilliseconds);
            }
        }
    };

    private static NpgsqlDataSource CreateDataSource(string connectionString, int poolSize)
    {
        try
        {
            var settings = new NpgsqlConnectionStringBuilder(connectionString) { MaxPoolSize = poolSize };
            return new NpgsqlDataSourceBuilder(settings.ConnectionString).Build();
        }
        catch (ArgumentException e)
        {
            // The message names the faulty keyword, never the string itself.
            throw new ArgumentException("The PostgreSQL connection string cannot be read: " + e.Message, nameof(connectionString));
        }
    }

    private static void ConfigureLogging(ILoggingBuilder logging, IServiceLog? sink)
    {
        if (sink is null)
        {
            logging.AddSimpleConsole(console =>
            {
                console.SingleLine = true;
                console.UseUtcTimestamp = true;
                console.TimestampFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z' ";
            });
        }
        else
        {
            logging.AddProvider(new ServiceLogProvider(sink));
        }

        logging.SetMinimumLevel(LogLevel.Information);
        // Request logs would carry the sign-in pages' addresses, and those carry a sign-in's state.
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses
            ?? throw new InvalidOperationException("The server reports no address.");
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("The server listens on no address.");
        return new Uri(first.EndsWith('/') ? first : first + "/");
    }

    // A base without its final '/' would lose its last segment when the pages' names are put after it.
    private static Uri? WithSlash(Uri? address) =>
        address is null || address.AbsolutePath.EndsWith('/') ? address : new UriBuilder(address) { Path = address.AbsolutePath + "/" }.Uri;

    // The pages answer to their own name only; a loopback address answers to both of its names.
    private static AccountSignInPages CreatePages(
        Uri baseAddress, IBrowserSignInStore store, IPasswordThrottle throttle, SqlServicesBackend backend, ServiceFaults faults, TimeProvider time)
    {
        var port = baseAddress.Port.ToString(CultureInfo.InvariantCulture);
        string[] otherHosts = baseAddress.Host switch
        {
            "127.0.0.1" => ["localhost:" + port],
            "localhost" => ["127.0.0.1:" + port],
            _ => [],
        };
        return new AccountSignInPages(baseAddress, store, throttle, backend, faults, time, otherHosts);
    }

    private sealed class OwnedLifetime : IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
