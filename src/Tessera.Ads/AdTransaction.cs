using System.Globalization;

namespace Tessera.Ads;

/// <summary>What the network paid for one show of a placement; <see cref="TransactionId"/> is unique within a kit.</summary>
public sealed record AdTransaction(string TransactionId, string PlacementId, decimal Amount, string CurrencyCode)
{
    public override string ToString() => $"{TransactionId} ({Amount.ToString(CultureInfo.InvariantCulture)} {CurrencyCode})";
}
