using Tessera.Services.Core;

namespace Tessera.Services.Economy;

/// <summary>The economy refused a call for now; try again after <see cref="RetryAfterSeconds"/> seconds.</summary>
public class EconomyRateLimitedException : EconomyException
{
    public EconomyRateLimitedException()
        : this(1)
    {
    }

    public EconomyRateLimitedException(string message)
        : this(1, message)
    {
    }

    public EconomyRateLimitedException(string message, Exception innerException)
        : base(EconomyReasonCodes.TooManyRequests, ServiceErrorCode.RateLimited, message, innerException)
    {
        RetryAfterSeconds = 1;
    }

    public EconomyRateLimitedException(int retryAfter, string? message = null)
        : base(EconomyReasonCodes.TooManyRequests, ServiceErrorCode.RateLimited,
            message ?? $"Too many economy requests; retry after {retryAfter} seconds.")
    {
        RetryAfterSeconds = retryAfter;
    }

    /// <summary>Seconds to wait before calling again.</summary>
    public int RetryAfterSeconds { get; }
}
