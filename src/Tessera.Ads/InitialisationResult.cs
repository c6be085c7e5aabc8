namespace Tessera.Ads;

/// <summary>A successful initialisation, with the consent form provider it started with (null: none).</summary>
public sealed record InitialisationResult(ConsentFormProvider? ConsentFormProvider)
{
    public override string ToString() => ConsentFormProvider is null
        ? "Initialised without a consent form provider"
        : $"Initialised with consent form provider {ConsentFormProvider}";
}
