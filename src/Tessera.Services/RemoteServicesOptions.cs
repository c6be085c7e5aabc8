namespace Tessera.Services;

/// <summary>Settings of the kit when a services server holds its state; the defaults suit the game, tests change them.</summary>
public sealed class RemoteServicesOptions
{
    public TimeProvider TimeProvider { get; init; } = TimeProvider.System;

    /// <summary>How long one call may take before the server counts as unavailable; a sign-in's wait gets the server's hold on top.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Test hook: the handler that carries the calls, in place of real connections.</summary>
    internal HttpMessageHandler? MessageHandler { get; init; }

    /// <summary>Lets tests run several players on one server, each with its own stored session.</summary>
    internal string SessionFileName { get; init; } = "services-session.token";
}
