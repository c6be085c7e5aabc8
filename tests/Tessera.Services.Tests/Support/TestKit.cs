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

    public TestKit(TestBackend backend = TestBackend.Embedded, string? configurationJson = null)
    {
        Backend = backend;
        Folder = Path.Combine(Path.GetTempPath(), "tessera-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ConfigurationJson = configurationJson;
        Services = Create();
    }

    public TestBackend Backend { get; }

    public string Folder { get; }

    public string? ConfigurationJson { get; }

    public RecordingLog Log { get; } = new();

    public ManualTimeProvider Time { get; } = new();

    public List<string> OpenedAddresses { get; } = [];

    public GameServices Services { get; private set; }

    public string DatabasePath => Path.Combine(Folder, "services.db");

    /// <summary>For what only the game's own database has: its file in the data folder.</summary>
    public void SkipUnlessEmbedded() => Skip.If(Backend != TestBackend.Embedded, "This is about the game's own database file.");

    /// <summary>Another copy of the game on the same data folder, running at the same time.</summary>
    public GameServices Create(string sessionFileName = "services-session.token")
    {
        var kit = Backend switch
        {
            TestBackend.Embedded => GameServices.CreateEmbedded(Folder, Log, OpenBrowser,
                new EmbeddedServicesOptions { ConfigurationJson = ConfigurationJson, TimeProvider = Time, SessionFileName = sessionFileName }),
            _ => throw new SkipException("The services server is not wired into the tests yet."),
        };
        _kits.Add(kit);
        return kit;
    }

    private void OpenBrowser(string address)
    {
        lock (OpenedAddresses)
        {
            OpenedAddresses.Add(address);
        }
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
        Services = Create();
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

        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
