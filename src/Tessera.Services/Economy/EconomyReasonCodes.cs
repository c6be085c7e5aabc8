namespace Tessera.Services.Economy;

/// <summary>Reason codes the economy gives with its failures.</summary>
public static class EconomyReasonCodes
{
    public const long BadRequest = 400;
    public const long Unauthorized = 401;
    public const long NotFound = 404;
    public const long Unprocessable = 422;
    public const long TooManyRequests = 429;
    public const long ServiceUnavailable = 503;
}
