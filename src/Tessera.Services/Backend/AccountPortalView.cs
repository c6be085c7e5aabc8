namespace Tessera.Services.Backend;

/// <summary>What the account portal shows of an account.</summary>
internal sealed record AccountPortalView(string Name, DateTimeOffset CreatedAt, int LinkedPlayers);
