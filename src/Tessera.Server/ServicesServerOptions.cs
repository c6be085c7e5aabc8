using Tessera.Services.Core;
using Tessera.Services.Remote;

namespace Tessera.Server;

/// <summary>Settings of a services server; the defaults suit a real game, tests change them.</summary>
public sealed class ServicesServerOptions
{
    /// <summary>The PostgreSQL connection string. Its password is never logged or shown.</summary>
    public required string ConnectionString { get; init; }

    /// <summary>A configuration in the form of Config/services.json, in place of the built-in one.</summary>
    public string? ConfigurationJson { get; init; }

    public TimeProvider Time { get; init; } = TimeProvider.System;

    /// <summary>How long an access token lasts before the kit renews it from its stored session.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Where Kestrel listens; port 0 takes a free port (see <see cref="ServicesServer.Address"/>).</summary>
    public string Urls { get; init; } = "http://127.0.0.1:5080";

    /// <summary>Where browsers reach the sign-in pages, when that is not the bound address (behind a proxy).</summary>
    public Uri? PublicAddress { get; init; }

    /// <summary>Writes a player may make per second, on average (balance, purchase, cloud save, score, name, item, link).</summary>
    public double WritesPerSecond { get; init; } = 10;

    /// <summary>Writes a player may make at once after being idle.</summary>
    public int WriteBurst { get; init; } = 20;

    /// <summary>
    /// Proxies whose X-Forwarded-For names the client, for the limits per client address; without
    /// them the peer is the client.
    /// </summary>
    public IReadOnlyList<System.Net.IPAddress> TrustedProxies { get; init; } = [];

    /// <summary>
    /// New players and browser sign-ins (each counted apart) that one client address may begin a
    /// minute, on average: calls anyone may make that leave rows behind.
    /// </summary>
    public double AddressCallsPerMinute { get; init; } = 2;

    /// <summary>Of those calls, how many one address may make at once after being idle.</summary>
    public int AddressCallBurst { get; init; } = 10;

    /// <summary>Browser sign-ins that all servers on the database hold at once.</summary>
    internal int MaxPendingSignIns { get; init; } = BrowserSignIns.DefaultMaxPending;

    /// <summary>
    /// The most connections this server holds open to PostgreSQL; calls beyond it wait for one.
    /// It replaces a Maximum Pool Size in the connection string. The default leaves room for a
    /// second server and a few other clients on a PostgreSQL of default settings (max_connections
    /// 100, 3 of them kept for superusers): servers × this + other clients must stay below that.
    /// </summary>
    public int PoolSize { get; init; } = DefaultPoolSize;

    public const int DefaultPoolSize = 40;

    /// <summary>How long a server whose database cannot be reached at start keeps trying before it gives up; zero tries once.</summary>
    public TimeSpan DatabaseWait { get; init; } = DefaultDatabaseWait;

    public static readonly TimeSpan DefaultDatabaseWait = TimeSpan.FromSeconds(30);

    /// <summary>Where the server's log lines go; the console when null. Never receives a token or password.</summary>
    public IServiceLog? Log { get; init; }

    /// <summary>How long a wait for a browser sign-in is held open; tests shorten it.</summary>
    internal TimeSpan WaitWindow { get; init; } = ServicesProtocol.WaitWindow;

    internal void Validate()
    {
        if (string.IsNullOrWhiteSpace(ConnectionString))
        {
            throw new ArgumentException("A services server needs a PostgreSQL connection string.", nameof(ConnectionString));
        }

        if (AccessTokenLifetime <= TimeSpan.Zero)
        {
            throw new ArgumentException("The access-token lifetime must be positive.", nameof(AccessTokenLifetime));
        }

        if (!double.IsFinite(WritesPerSecond) || WritesPerSecond <= 0)
        {
            throw new ArgumentException("The writes per second must be a positive number.", nameof(WritesPerSecond));
        }

        if (WriteBurst < 1)
        {
            throw new ArgumentException("The write burst must be at least 1.", nameof(WriteBurst));
        }

        if (!double.IsFinite(AddressCallsPerMinute) || AddressCallsPerMinute <= 0 || AddressCallBurst < 1)
        {
            throw new ArgumentException("The calls per address must be a positive rate and a burst of at least 1.", nameof(AddressCallsPerMinute));
        }

        if (PoolSize < 1)
        {
            throw new ArgumentException("The pool size must be at least 1.", nameof(PoolSize));
        }

        if (DatabaseWait < TimeSpan.Zero)
        {
            throw new ArgumentException("The wait for the database must not be negative.", nameof(DatabaseWait));
        }

        if (string.IsNullOrWhiteSpace(Urls))
        {
            throw new ArgumentException("The server needs an address to listen on.", nameof(Urls));
        }

        if (PublicAddress is not null && (!PublicAddress.IsAbsoluteUri || PublicAddress.Scheme is not ("http" or "https")))
        {
            throw new ArgumentException("The public address must be an absolute http or https address.", nameof(PublicAddress));
        }
    }
}
