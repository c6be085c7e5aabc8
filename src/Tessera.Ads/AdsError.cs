namespace Tessera.Ads;

/// <summary>Why an initialisation, load or show failed.</summary>
public sealed record AdsError(AdsErrorKind Kind, string Message)
{
    public override string ToString() => $"{Kind}: {Message}";
}
