namespace Tessera.Services.SignIn;

/// <summary>The signed-in player's record, with the identities linked to the player.</summary>
public sealed record PlayerInfo(string Id, DateTimeOffset CreatedAt, IReadOnlyList<LinkedIdentity> Identities);
