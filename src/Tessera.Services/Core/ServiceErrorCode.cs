namespace Tessera.Services.Core;

/// <summary>Why a service request failed. The numbers are stable: logs and tests compare them.</summary>
public enum ServiceErrorCode
{
    Unknown = 0,
    NotInitialized = 1,
    InvalidArgument = 2,
    NotSignedIn = 3,
    AlreadySignedIn = 4,
    InvalidSessionToken = 5,
    InvalidAccessToken = 6,
    AccessTokenExpired = 7,
    InvalidAccountToken = 8,
    AccountAlreadyLinked = 9,
    AccountLinkLimitExceeded = 10,
    EntityNotFound = 11,
    Conflict = 12,
    RateLimited = 13,
    Unprocessable = 14,
    ServiceUnavailable = 15,
}
