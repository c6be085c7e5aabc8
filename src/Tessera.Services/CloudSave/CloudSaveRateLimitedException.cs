/*
 * Reports a rate-limited cloud save call together with the seconds to wait. CloudSaveService
 * builds it from a ServiceRateLimitedException's own wait, or with 1 second when the failure
 * carries none.
 */
using Tessera.Services.Core;

namespace Tessera.Services.CloudSave;

/// <summary>The cloud save refused a call for now; try again after <see cref="RetryAfterSeconds"/>.</summary>
public class CloudSaveRateLimitedException : CloudSaveException
{
    public CloudSaveRateLimitedException()
        : this(1)
    {
    }

    public CloudSaveRateLimitedException(string message)
        : this(1, message)
    {
    }

    public CloudSaveRateLimitedException(string message, Exception innerException)
        : base(ServiceErrorCode.RateLimited, message, innerException)
    {
        // This constructor goes straight to the base class, so without this line the wait would
        // stay 0.
        RetryAfterSeconds = 1;
    }

    public CloudSaveRateLimitedException(int retryAfterSeconds, string? message = null)
        : base(ServiceErrorCode.RateLimited, message ?? $"Too many cloud save requests; retry after {retryAfterSeconds} seconds.")
    {
        RetryAfterSeconds = retryAfterSeconds;
    }

    public int RetryAfterSeconds { get; }
}
