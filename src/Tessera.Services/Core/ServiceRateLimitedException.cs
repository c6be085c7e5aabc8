namespace Tessera.Services.Core;

/// <summary>A request refused for now by a rate limit; each service turns it into its own kind.</summary>
internal sealed class ServiceRateLimitedException(int retryAfterSeconds, string message)
    : ServiceRequestException(ServiceErrorCode.RateLimited, message)
{
    public int RetryAfterSeconds { get; } = retryAfterSeconds;
}
