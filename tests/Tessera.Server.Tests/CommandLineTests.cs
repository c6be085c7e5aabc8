/*
 * Covers the server's command line at two levels. Most checks call the parser in process through
 * the Parse helper, which replaces the environment and the file system with fixed answers, so
 * results do not depend on the machine. The last test starts the built server as a real process,
 * to show that a refused option also becomes an exit code and a message on standard error.
 */
using System.Diagnostics;

namespace Tessera.Server.Tests;

public sealed class CommandLineTests
{
    private const string Connection = "Host=127.0.0.1;Database=tessera;Username=tessera";

    [Fact]
    public void Options_come_from_the_command_line_over_the_environment()
    {
        var options = Parse(["--urls", "http://0.0.0.0:6000", "--public-address", "https://games.example/tessera/", "--token-lifetime", "30",
            "--writes-per-second", "2.5", "--write-burst", "7", "--config", "services.json", "--pool-size", "12", "--database-wait", "0"], database: "Host=elsewhere", out var error);

        Assert.Null(error);
        // A wait of 0 is accepted and kept as zero, while the refusals below show that a pool size
        // of 0 is not.
        Assert.Equal((12, TimeSpan.Zero), (options!.PoolSize, options.DatabaseWait));
        Assert.Equal(("Host=elsewhere", "http://0.0.0.0:6000", "https://games.example/tessera/", TimeSpan.FromMinutes(30), 2.5, 7, "{ \"from\": \"services.json\" }"),
            (options!.ConnectionString, options.Urls, options.PublicAddress?.AbsoluteUri, options.AccessTokenLifetime, options.WritesPerSecond, options.WriteBurst, options.ConfigurationJson));
        // With both sources set, the option wins over the environment variable. The first parse
        // had only the variable, so its value was used.
        Assert.Equal(Connection, Parse(["--connection", Connection], database: "Host=elsewhere", out _)!.ConnectionString);
        var defaults = Parse([], Connection, out _)!;
        Assert.Equal(("http://127.0.0.1:5080", 10.0, 20), (defaults.Urls, defaults.WritesPerSecond, defaults.WriteBurst));
        Assert.Equal((2.0, 10, 0), (defaults.AddressCallsPerMinute, defaults.AddressCallBurst, defaults.TrustedProxies.Count));

        // The proxy option may be repeated, and each value may list several addresses. Two options
        // holding two and one addresses give one list of three, in the order written and with the
        // spaces trimmed.
        var limits = Parse(["--address-calls-per-minute", "0.5", "--address-burst", "3", "--trusted-proxy", "10.0.0.1, ::1", "--trusted-proxy", "10.0.0.2"],
            Connection, out error)!;
        Assert.Null(error);
        Assert.Equal((0.5, 3), (limits.AddressCallsPerMinute, limits.AddressCallBurst));
        Assert.Equal(["10.0.0.1", "::1", "10.0.0.2"], limits.TrustedProxies.Select(proxy => proxy.ToString()));
        Assert.Equal((ServicesServerOptions.DefaultPoolSize, TimeSpan.FromSeconds(30)), (defaults.PoolSize, defaults.DatabaseWait));
    }

    /// <summary>
    /// In each row the first text is a piece of the expected message and the rest is the command
    /// line. The first row has no arguments: what it lacks is the connection.
    /// </summary>
    [Theory]
    [InlineData("TESSERA_SERVER_DATABASE")]
    [InlineData("--write-burst needs", "--write-burst", "0")]
    [InlineData("--writes-per-second needs", "--writes-per-second", "fast")]
    [InlineData("--token-lifetime needs", "--token-lifetime", "-5")]
    [InlineData("--public-address needs", "--public-address", "ftp://games.example/")]
    [InlineData("--urls needs a value", "--urls")]
    [InlineData("--trusted-proxy needs IP addresses, not 'proxy.example'", "--trusted-proxy", "10.0.0.1,proxy.example")]
    [InlineData("--address-burst needs", "--address-burst", "0")]
    [InlineData("--address-calls-per-minute needs", "--address-calls-per-minute", "-1")]
    [InlineData("--pool-size needs", "--pool-size", "0")]
    [InlineData("--pool-size needs", "--pool-size", "many")]
    [InlineData("--database-wait needs", "--database-wait", "-1")]
    [InlineData("Unknown option '--port'", "--port", "80")]
    [InlineData("cannot be read", "--config", "missing.json")]
    public void A_bad_command_line_is_refused_with_a_message(string message, params string[] args)
    {
        // Only the row about the missing connection runs without one. The others get a valid
        // connection, so the option under test is the only thing left to refuse.
        var database = message == "TESSERA_SERVER_DATABASE" ? null : Connection;
        Assert.Null(Parse(args, database, out var error));
        Assert.Contains(message, error);
    }

    [Fact]
    public async Task The_program_exits_2_with_the_message_on_a_bad_option()
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (var argument in (string[])[typeof(ServicesServer).Assembly.Location, "--write-burst", "none"])
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Standard error is read while standard output is drained. Reading them one after the
        // other could hang: a child that fills the pipe nobody reads stops writing and never
        // exits.
        var errors = process.StandardError.ReadToEndAsync();
        await process.StandardOutput.ReadToEndAsync();
        await process.WaitForExitAsync();

        Assert.Equal(2, process.ExitCode);
        Assert.Contains("--write-burst needs a whole number", await errors);
    }

    /// <summary>
    /// The lookup answers only for the database variable. Only "services.json" can be read; another
    /// path throws as a missing file would, which is how the "cannot be read" row gets its failure.
    /// </summary>
    private static ServicesServerOptions? Parse(string[] args, string? database, out string? error) =>
        ServerCommandLine.Parse(args, name => name == ServerCommandLine.DatabaseVariable ? database : null,
            path => path == "services.json" ? "{ \"from\": \"services.json\" }" : throw new FileNotFoundException($"Could not find file '{path}'."), out error);
}
