namespace Tessera.Ads;

/// <summary>A settings file that cannot be used; <see cref="Field"/> names the faulty field, e.g. "placements[1].kind".</summary>
public sealed class AdsSettingsException : FormatException
{
    public AdsSettingsException(string field, string problem, Exception? inner = null)
        : base($"Ads settings: '{field}' {problem}", inner)
    {
        Field = field;
    }

    public string Field { get; }
}
