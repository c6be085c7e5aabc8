namespace Tessera.Ads;

/// <summary>
/// Gathers the player's consent before advertisements are served. The kit offers the one configured in its
/// settings; a game may bring its own.
/// </summary>
public sealed record ConsentFormProvider(string Name)
{
    public override string ToString() => Name;
}
