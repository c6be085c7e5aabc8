/*
 * Turns the process arguments into one ServicesServerOptions or a message for the user. It touches
 * neither the environment nor the disk itself: the caller passes a function for each. Parse starts
 * from the defaults, walks the arguments as pairs of name and value, and gives up at the first bad
 * one. Only after that loop does it look to the environment, and only for a connection string that
 * no argument gave. Program.cs prints the error and the usage text and exits with 2, or prints the
 * usage text alone and exits with 0 when the error is null too.
 */
using System.Globalization;

namespace Tessera.Server;

/// <summary>The server's command line and environment, read into options or a message saying what is wrong.</summary>
internal static class ServerCommandLine
{
    /// <summary>
    /// The usage text spells this name out instead of inserting it, so a rename has to be made
    /// there as well.
    /// </summary>
    public const string DatabaseVariable = "TESSERA_SERVER_DATABASE";

    /// <summary>
    /// The defaults below are typed by hand. Those in force are Parse's starting values and the
    /// constants of ServicesServerOptions, so a changed default needs a change here too.
    /// </summary>
    public const string Usage =
        """
        Usage: Tessera.Server [options]
          --connection STRING        PostgreSQL connection string (default: env TESSERA_SERVER_DATABASE; required)
          --config PATH              services configuration in the form of services.json (default: the built-in one)
          --urls URLS                where to listen (default http://127.0.0.1:5080)
          --public-address URL       where browsers reach the sign-in pages, when not the listening address
          --token-lifetime MINUTES   how long an access token lasts (default 60)
          --writes-per-second N      a player's steady write rate (default 10)
          --write-burst N            a player's writes at once after being idle (default 20)
          --address-calls-per-minute N  new players and browser sign-ins one client address may begin a minute (default 2 each)
          --address-burst N          of those, how many at once after being idle (default 10)
          --trusted-proxy ADDRESSES  proxies (IP addresses, comma-separated) whose X-Forwarded-For names the client
          --pool-size N              most connections to PostgreSQL (default 40); servers x N + other clients < max_connections
          --database-wait SECONDS    how long to keep trying a database that cannot be reached at start (default 30; 0 tries once)
        """;

    /// <summary>The options, or null with <paramref name="error"/> set; null with no error when help was asked for.</summary>
    public static ServicesServerOptions? Parse(IReadOnlyList<string> args, Func<string, string?> environment, Func<string, string> readFile, out string? error)
    {
        // Cleared first because help returns null without touching it, and the caller tells help
        // from a failure by that.
        error = null;
        string? connection = null, configuration = null, urls = null;
        Uri? publicAddress = null;
        // From here on, a starting value stands when its option is absent. An option given twice
        // keeps its last value, except --trusted-proxy, which adds to the list.
        TimeSpan lifetime = TimeSpan.FromHours(1);
        double perSecond = 10;
        int burst = 20;
        var proxies = new List<System.Net.IPAddress>();
        double addressPerMinute = 2;
        int addressBurst = 10;
        int poolSize = ServicesServerOptions.DefaultPoolSize;
        var databaseWait = ServicesServerOptions.DefaultDatabaseWait;

        // The index moves twice a round, once here and once when the value is taken: in "--urls X
        // --write-burst 5" the names are read at 0 and 2.
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // Checked before a value is demanded, since help has none. It counts only where a name
            // is expected: after "--urls", the text "--help" is taken as the value.
            if (name is "--help" or "-h")
            {
                return null;
            }

            // Names are not looked up yet, so any last argument starting with "--" is told it
            // needs a value, known or not.
            if (i + 1 >= args.Count)
            {
                error = name.StartsWith("--", StringComparison.Ordinal) ? $"{name} needs a value." : $"Unknown argument '{name}'.";
                return null;
            }

            var value = args[++i];
            switch (name)
            {
                case "--connection":
                    connection = value;
                    break;
                case "--config":
                    try
                    {
                        configuration = readFile(value);
                    }
                    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                    {
                        error = $"The configuration '{value}' cannot be read: {e.Message}";
                        return null;
                    }

                    break;
                case "--urls":
                    urls = value;
                    break;
                case "--public-address":
                    if (!Uri.TryCreate(value, UriKind.Absolute, out publicAddress) || publicAddress.Scheme is not ("http" or "https"))
                    {
                        error = $"--public-address needs an absolute http or https address, not '{value}'.";
                        return null;
                    }

                    break;
                case "--token-lifetime":
                    // The invariant culture reads "0.5" as 30 seconds on every machine. NaN would
                    // slip past the test for zero or less, as its comparisons are false, so
                    // IsFinite has to catch it.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var minutes) || !double.IsFinite(minutes) || minutes <= 0)
                    {
                        error = $"--token-lifetime needs a positive number of minutes, not '{value}'.";
                        return null;
                    }

                    lifetime = TimeSpan.FromMinutes(minutes);
                    break;
                case "--writes-per-second":
                    // RateLimiter divides by this rate to work out the retry time, so zero cannot
                    // be let through. A failed parse overwrites the default, but that path returns
                    // no options.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out perSecond) || !double.IsFinite(perSecond) || perSecond <= 0)
                    {
                        error = $"--writes-per-second needs a positive number, not '{value}'.";
                        return null;
                    }

                    break;
                case "--write-burst":
                    // NumberStyles.None takes digits only, so "+5", "-1" and "1,000" are refused,
                    // as is a number too large for an int. A burst below 1 would never let a
                    // bucket hold the whole token a call costs.
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out burst) || burst < 1)
                    {
                        error = $"--write-burst needs a whole number of at least 1, not '{value}'.";
                        return null;
                    }

                    break;
                case "--address-calls-per-minute":
                    // Kept per minute here; ServicesApi divides by 60, so 2 becomes one call every
                    // 30 seconds once the burst is spent.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out addressPerMinute) || !double.IsFinite(addressPerMinute) || addressPerMinute <= 0)
                    {
                        error = $"--address-calls-per-minute needs a positive number, not '{value}'.";
                        return null;
                    }

                    break;
                case "--address-burst":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out addressBurst) || addressBurst < 1)
                    {
                        error = $"--address-burst needs a whole number of at least 1, not '{value}'.";
                        return null;
                    }

                    break;
                case "--trusted-proxy":
                    foreach (var entry in value.Split(',', StringSplitOptions.TrimEntries))
                    {
                        if (!System.Net.IPAddress.TryParse(entry, out var proxy))
                        {
                            error = $"--trusted-proxy needs IP addresses, not '{entry}'.";
                            return null;
                        }

                        proxies.Add(proxy);
                    }

                    break;
                case "--pool-size":
                    if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out poolSize) || poolSize < 1)
                    {
                        error = $"--pool-size needs a whole number of at least 1, not '{value}'.";
                        return null;
                    }

                    break;
                case "--database-wait":
                    // Zero is allowed here, unlike for the other numbers: it means a single try.
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds) || !double.IsFinite(seconds) || seconds < 0)
                    {
                        error = $"--database-wait needs a number of seconds of at least 0, not '{value}'.";
                        return null;
                    }

                    databaseWait = TimeSpan.FromSeconds(seconds);
                    break;
                default:
                    error = $"Unknown option '{name}'.";
                    return null;
            }
        }

        // The option wins over the variable. An empty --connection is not null, so it does not
        // fall back to the variable and is refused below.
        connection ??= environment(DatabaseVariable);
        if (string.IsNullOrWhiteSpace(connection))
        {
            error = $"No database: pass --connection \"Host=...;Database=...;Username=...\" or set {DatabaseVariable}.";
            return null;
        }

        // The configuration and public address stay null when not given; only the listening
        // address gets its default here.
        return new ServicesServerOptions
        {
            ConnectionString = connection,
            ConfigurationJson = configuration,
            Urls = urls ?? "http://127.0.0.1:5080",
            PublicAddress = publicAddress,
            AccessTokenLifetime = lifetime,
            WritesPerSecond = perSecond,
            WriteBurst = burst,
            TrustedProxies = proxies,
            AddressCallsPerMinute = addressPerMinute,
            AddressCallBurst = addressBurst,
            PoolSize = poolSize,
            DatabaseWait = databaseWait,
        };
    }
}
