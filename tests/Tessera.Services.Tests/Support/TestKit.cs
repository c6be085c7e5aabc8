using Tessera.Services.Core;
using Tessera.Tests.Shared;

namespace Tessera.Services.Tests.Support;

/// <summary>A kit on a throwaway data folder; <see cref="RestartAsync"/> is a new run of the game on it.</summary>
internal sealed class TestKit : IDisposable
{
    private readonly List<GameServices> _kits = [];

    public TestKit(string? configurationJson = null)
    {
        Folder = Path.Combine(Path.GetTempPath(), "tessera-services-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        ConfigurationJson = configurationJson;
        Services = Create();
    }

    public string Folder { get; }

    public string? ConfigurationJson { get; }

    public RecordingLog Log { get; } = new();

    public ManualTimeProvider Time { get; } = new();

    public List<string> OpenedAddresses { get; } = [];

    public GameServices Services { get; private set; }

    public string DatabasePath => Path.Combine(Folder, "services.db");

    /// <summary>Another copy of the game on the same data folder, running at the same time.</summary>
    public GameServices Create(string sessionFileName = "services-session.token")
    {
        var kit = GameServices.CreateEmbedded(Folder, Log, address =>
        {
            lock (OpenedAddresses)
            {
                OpenedAddresses.Add(address);
            }
        }, new EmbeddedServicesOptions { ConfigurationJson = ConfigurationJson, TimeProvider = Time, SessionFileName = sessionFileName });
        _kits.Add(kit);
        return kit;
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
