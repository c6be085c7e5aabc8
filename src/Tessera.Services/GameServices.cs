using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;
using Tessera.Services.Economy;
using Tessera.Services.Leaderboards;
using Tessera.Services.Remote;
using Tessera.Services.SignIn;

namespace Tessera.Services;

/// <summary>
/// The whole game-services kit over one data folder: initialise <see cref="Core"/> once on the
/// main thread, then use the services. Dispose it when the game quits.
/// </summary>
public sealed class GameServices : IDisposable
{
    private readonly IServicesBackend _backend;
    private Action? _prepareStorage;

    private GameServices(IServicesBackend backend, ServiceRuntime runtime, string dataFolder, string sessionFileName,
        Action<string> openBrowser, Func<ILoopbackPeerCheck, IBrowserSignIn> createBrowserSignIn, TimeProvider time, Uri? serverAddress)
    {
        _backend = backend;
        DataFolder = dataFolder;
        ServerAddress = serverAddress;
        Faults = runtime.Faults;
        Core = new ServicesCore(runtime);
        SignIn = new SignInService(runtime, new SessionTokenStore(Path.Combine(dataFolder, sessionFileName), time));
        PlayerAccounts = new PlayerAccountService(runtime, openBrowser, createBrowserSignIn);
        CloudSave = new CloudSaveService(runtime, SignIn);
        Economy = new EconomyService(runtime, SignIn);
        Leaderboards = new LeaderboardService(runtime, SignIn);
    }

    public string DataFolder { get; }

    /// <summary>The services server that holds the state; null when the kit keeps it in the data folder.</summary>
    public Uri? ServerAddress { get; }

    public ServicesCore Core { get; }

    public SignInService SignIn { get; }

    public PlayerAccountService PlayerAccounts { get; }

    public CloudSaveService CloudSave { get; }

    public EconomyService Economy { get; }

    public LeaderboardService Leaderboards { get; }

    /// <summary>Test hook: latency and failures per operation.</summary>
    public ServiceFaults Faults { get; }

    /// <summary>
    /// The kit with its backend on a SQLite database in <paramref name="dataFolder"/>.
    /// <paramref name="openBrowser"/> opens an http(s) address in the system browser; without it a
    /// browser sign-in fails at once. The address is never logged: it carries the sign-in's one-time state.
    /// </summary>
    public static GameServices CreateEmbedded(string dataFolder, IServiceLog? log = null, Action<string>? openBrowser = null, EmbeddedServicesOptions? options = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        log ??= new ConsoleServiceLog();
        options ??= new EmbeddedServicesOptions();
        var configuration = options.ConfigurationJson is null
            ? ServicesConfiguration.LoadBuiltIn()
            : ServicesConfiguration.Parse(options.ConfigurationJson, "configuration");
        var database = new SqliteServicesDatabase(dataFolder, log);
        var backend = new SqlServicesBackend(database, configuration, options.TimeProvider, options.AccessTokenLifetime);
        var runtime = new ServiceRuntime(backend, log, new ServiceFaults());
        return new GameServices(backend, runtime, dataFolder, options.SessionFileName, openBrowser ?? NoBrowser,
            peers => new LoopbackAccountServer(backend, runtime.Faults, peers, options.TimeProvider), options.TimeProvider, null)
        {
            _prepareStorage = () => database.EnsureSchema(report: false),
        };
    }

    /// <summary>
    /// The kit with its state on the services server at <paramref name="serverAddress"/> (absolute
    /// http or https); only the player's stored session stays in <paramref name="dataFolder"/>, as
    /// for the embedded kit. Nothing is sent before the first call. The browser sign-in opens the
    /// server's pages.
    /// </summary>
    public static GameServices CreateRemote(Uri serverAddress, string dataFolder, IServiceLog? log = null, Action<string>? openBrowser = null, RemoteServicesOptions? options = null)
    {
        // A bad address or timeout is refused before the data folder is touched.
        var address = RemoteServicesBackend.NormalizeAddress(serverAddress);
        ArgumentException.ThrowIfNullOrEmpty(dataFolder);
        log ??= new ConsoleServiceLog();
        options ??= new RemoteServicesOptions();
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(options.RequestTimeout, TimeSpan.Zero);
        PrivateFolder.Ensure(dataFolder);
        var backend = new RemoteServicesBackend(address, options.TimeProvider, options.RequestTimeout, options.MessageHandler);
        var runtime = new ServiceRuntime(backend, log, new ServiceFaults());
        log.Info($"The game services use {backend.Description}.");
        return new GameServices(backend, runtime, dataFolder, options.SessionFileName, openBrowser ?? NoBrowser,
            _ => new RemoteBrowserSignIn(backend, log, options.TimeProvider), options.TimeProvider, backend.BaseAddress);
    }

    /// <summary>
    /// Reads the address of a services server as <see cref="CreateRemote"/> takes it: absolute
    /// http or https, without a user, query or fragment. Anything else throws <see cref="ArgumentException"/>.
    /// </summary>
    public static Uri ParseServerAddress(string address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return Uri.TryCreate(address, UriKind.Absolute, out var uri)
            ? RemoteServicesBackend.NormalizeAddress(uri)
            : throw new ArgumentException($"The services server's address must be an absolute http or https address, not '{address}'.");
    }

    private static void NoBrowser(string address) => throw new InvalidOperationException("No browser opener was given to the game services.");

    /// <summary>
    /// Readies the embedded kit's database (opens the file, brings its tables up to date) on the calling thread, ahead
    /// of the first call, which would otherwise do it; a server's kit has nothing to ready. Blocks; call it off the
    /// main thread. A database that cannot be used is left for the first call to report, as without this.
    /// </summary>
    public void PrepareStorage()
    {
        try
        {
            _prepareStorage?.Invoke();
        }
        catch (Exception failure) when (failure is ServiceRequestException or Microsoft.Data.Sqlite.SqliteException or IOException or UnauthorizedAccessException)
        {
            // The first call tries again and reports it.
        }
    }

    public void Dispose()
    {
        PlayerAccounts.Dispose();
        _backend.Dispose();
    }
}
