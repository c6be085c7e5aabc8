using Tessera.Server;
using Tessera.Services.Core;
using Tessera.Tests.Shared;

namespace Tessera.Services.Tests.Support;

/// <summary>Which backend a suite's kits use: the game's own database, or a services server.</summary>
public enum TestBackend
{
    Embedded,
    Remote,
}

/// <summary>
/// A kit on a throwaway data folder; <see cref="RestartAsync"/> is a new run of the game on it.
/// On the remote backend every kit of one TestKit talks to one services server of its own.
/// </summary>
internal sealed class TestKit : IDisposable
{
    private readonly List<GameServices> _kits = [];
    private readonly List<string> _otherFolders = [];
    private ServicesServer? _server;
    private GameServices? _services;

    public TestKit(TestBackend backend = TestBackend.Embedded, string? configurationJson = null)
    {
        Backend = backend;
        Folder = Path.Combine(Path.GetTempPath(), "tessera-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ConfigurationJson = configurationJson;
        // The remote kit and its server start at first use, inside the test, so a machine without
        // PostgreSQL skips the test rather than failing its constructor.
        if (backend == TestBackend.Embedded)
        {
            _services = Create();
        }
    }

    public TestBackend Backend { get; }

    public string Folder { get; }

    public string? ConfigurationJson { get; }

    public RecordingLog Log { get; } = new();

    public ManualTimeProvider Time { get; } = new();

    public List<string> OpenedAddresses { get; } = [];

    private readonly System.Threading.Channels.Channel<string> _opened = System.Threading.Channels.Channel.CreateUnbounded<string>();

    /// <summary>
    /// The next address the kit opened in the browser, in order. A services server's sign-in
    /// opens its page only after the server answered, so tests wait for it rather than look.
    /// </summary>
    public async Task<Uri> OpenedAsync() => new(await _opened.Reader.ReadAsync().AsTask().WaitAsync(TimeSpan.FromSeconds(20)));

    public GameServices Services => _services ??= Create();

    public string DatabasePath => Path.Combine(Folder, "services.db");

    /// <summary>For what only the game's own database has: its file in the data folder.</summary>
    public void SkipUnlessEmbedded() => Skip.If(Backend != TestBackend.Embedded, "This is about the game's own database file.");

    /// <summary>The game on another computer: a data folder of its own, the same services server.</summary>
    public GameServices CreateOnAnotherComputer()
    {
        var folder = Folder + "-elsewhere-" + _kits.Count;
        Directory.CreateDirectory(folder);
        _otherFolders.Add(folder);
        var kit = GameServices.CreateRemote(Server().Address, folder, Log, OpenBrowser, new RemoteServicesOptions());
        _kits.Add(kit);
        return kit;
    }

    /// <summary>Another copy of the game on the same data folder, running at the same time.</summary>
    public GameServices Create(string sessionFileName = "services-session.token")
    {
        var kit = Backend switch
        {
            TestBackend.Embedded => GameServices.CreateEmbedded(Folder, Log, OpenBrowser,
                new EmbeddedServicesOptions { ConfigurationJson = ConfigurationJson, TimeProvider = Time, SessionFileName = sessionFileName }),
            _ => GameServices.CreateRemote(Server().Address, Folder, Log, OpenBrowser,
                // The server keeps the manual clock (tokens, sign-ins); the kit's request timeouts run on real time,
                // so moving the clock does not time out a call in flight.
                new RemoteServicesOptions { TimeProvider = TimeProvider.System, SessionFileName = sessionFileName }),
        };
        _kits.Add(kit);
        return kit;
    }

    // Blocking is confined to the test's set-up: xunit has no async constructor, and the start runs off its context.
    private ServicesServer Server() => _server ??= Task.Run(StartServerAsync).GetAwaiter().GetResult();

    /// <summary>A server of this kit's own on a fresh database, on the kit's clock and configuration.</summary>
    private async Task<ServicesServer> StartServerAsync()
    {
        var database = await (await PostgresTestCluster.SharedAsync()).CreateDatabaseAsync();
        return await ServicesServer.StartAsync(new ServicesServerOptions
        {
            ConnectionString = database,
            ConfigurationJson = ConfigurationJson,
            Time = Time,
            Urls = "http://127.0.0.1:0",
            Log = Log,
            // The clock is manual, so a bucket would never refill; the limits have their own tests.
            WritesPerSecond = 1_000_000,
            WriteBurst = 1_000_000,
            AddressCallBurst = 1_000_000,
        });
    }

    private void OpenBrowser(string address)
    {
        lock (OpenedAddresses)
        {
            OpenedAddresses.Add(address);
        }

        _opened.Writer.TryWrite(address);
    }

    /// <summary>
    /// Initialises with no SynchronizationContext, so notifications are raised synchronously and
    /// tests can assert right after an await. Main-thread behaviour has its own tests.
    /// </summary>
    public static Task InitializeAsync(GameServices kit) => Task.Run(() => kit.Core.InitializeAsync());

    public Task InitializeAsync() => InitializeAsync(Services);

    public async Task<GameServices> StartAsync()
    {
        await InitializeAsync(Services);
        await Services.SignIn.SignInAnonymouslyAsync();
        return Services;
    }

    public async Task<GameServices> RestartAsync()
    {
        Services.Dispose();
        _services = Create();
        return await StartAsync();
    }

    /// <summary>Another player on the same database, with a session file of its own.</summary>
    public async Task<GameServices> StartOtherPlayerAsync()
    {
        var other = Create("other-" + Guid.NewGuid().ToString("N") + ".token");
        await InitializeAsync(other);
        await other.SignIn.SignInAnonymouslyAsync();
        return other;
    }

    public void Dispose()
    {
        foreach (var kit in _kits)
        {
            kit.Dispose();
        }

        if (_server is not null)
        {
            Task.Run(() => _server.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        }

        try
        {
            foreach (var folder in _otherFolders.Append(Folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
    }
}
