namespace Tessera.Services.Accounts;

internal sealed record PageResponse(int Status, string Reason, string Html)
{
    /// <summary>Extra header lines, such as a Set-Cookie.</summary>
    public IReadOnlyList<string> Headers { get; init; } = [];
}
