namespace Tessera.Services;

/// <summary>Settings of the embedded services; the defaults suit the game, tests change them.</summary>
public sealed class EmbeddedServicesOptions
{
    /// <summary>A configuration in the form of Config/services.json, in place of the built-in one.</summary>
    public string? ConfigurationJson { get; init; }

    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>How long an access token lasts before it is renewed from the stored session.</summary>
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>Lets tests run several players on one database, each with its own stored session.</summary>
    internal string SessionFileName { get; init; } = "services-session.token";
}
