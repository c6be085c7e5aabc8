namespace Tessera.Services.SignIn;

/// <summary>An external identity linked to a player: its type id and its user id there.</summary>
public sealed record LinkedIdentity(string ProviderId, string AccountId)
{
    /// <summary>The type id of identities made by the player-account service.</summary>
    public const string PlayerAccountTypeId = "player-account";

    public override string ToString() => $"{ProviderId}: {AccountId}";
}
