/*
 * Carries a failed service call across HTTP without losing its exception type. Describe turns the
 * thrown exception into a status and a FailureBody, and Rebuild turns those back into an
 * exception. The body's Kind selects the type and its Code the error code, so the status decides
 * only when the body is missing or its code is undefined. SignInService depends on this, since it
 * catches by type and error code.
 */
using System.Net;
using Tessera.Services.CloudSave;
using Tessera.Services.Core;
using Tessera.Services.Economy;
using Tessera.Services.SignIn;

namespace Tessera.Services.Remote;

/// <summary>
/// The kit's failures on the wire and back, one to one: the server describes the exception its
/// backend threw, the kit rebuilds the same type with the same code, reason, seconds and details.
/// </summary>
internal static class ServiceFailures
{
    /// <summary>
    /// These texts are the wire format: Describe writes them and Rebuild matches them. A kind known
    /// to only one side still arrives, but as a plain ServiceRequestException.
    /// </summary>
    private const string Request = "request";
    private const string RateLimited = "rate-limited";
    private const string SignIn = "sign-in";
    private const string Economy = "economy";
    private const string EconomyRateLimited = "economy-rate-limited";
    private const string CloudSave = "cloud-save";
    private const string CloudSaveValidation = "cloud-save-validation";
    private const string CloudSaveRateLimited = "cloud-save-rate-limited";

    public static (HttpStatusCode Status, FailureBody Body) Describe(ServiceRequestException failure)
    {
        var code = (int)failure.ErrorCode;
        // The first matching arm wins, so the specific economy and cloud-save types must stay
        // above the general ones, or their seconds or details would be lost.
        var body = failure switch
        {
            EconomyRateLimitedException e => new FailureBody(EconomyRateLimited, code, e.Message, e.ReasonCode, e.RetryAfterSeconds),
            EconomyException e => new FailureBody(Economy, code, e.Message, e.ReasonCode),
            CloudSaveValidationException e => new FailureBody(CloudSaveValidation, code, e.Message, Details: e.Details),
            CloudSaveRateLimitedException e => new FailureBody(CloudSaveRateLimited, code, e.Message, RetryAfterSeconds: e.RetryAfterSeconds),
            CloudSaveException e => new FailureBody(CloudSave, code, e.Message),
            SignInException e => new FailureBody(SignIn, code, e.Message),
            ServiceRateLimitedException e => new FailureBody(RateLimited, code, e.Message, RetryAfterSeconds: e.RetryAfterSeconds),
            _ => new FailureBody(Request, code, failure.Message),
        };
        return (StatusFor(failure.ErrorCode), body);
    }

    /// <summary>The exception a failure answer stands for; an answer without a readable body is a failed request.</summary>
    public static ServiceRequestException Rebuild(HttpStatusCode status, FailureBody? body)
    {
        // The cast accepts any integer, so a number outside the enum has to be caught here.
        if (body is null || !Enum.IsDefined((ServiceErrorCode)body.Code))
        {
            // A bare 503 gives ServiceUnavailable, but a bare 401 gives Unknown, so
            // CallAuthorizedAsync does not renew the token for it.
            var code = status switch
            {
                HttpStatusCode.TooManyRequests => ServiceErrorCode.RateLimited,
                HttpStatusCode.ServiceUnavailable or HttpStatusCode.BadGateway or HttpStatusCode.GatewayTimeout => ServiceErrorCode.ServiceUnavailable,
                _ => ServiceErrorCode.Unknown,
            };
            return new ServiceRequestException(code, $"The services server answered {(int)status} {status}.");
        }

        var error = (ServiceErrorCode)body.Code;
        var message = body.Message;
        // The wait is at least one second: null, 0 and -5 all become 1, while 30 stays 30.
        var seconds = Math.Max(1, body.RetryAfterSeconds ?? 1);
        // The rate-limited types are built without the received code. A missing reason becomes
        // BadRequest and missing details an empty list.
        return body.Kind switch
        {
            EconomyRateLimited => new EconomyRateLimitedException(seconds, message),
            Economy => new EconomyException(body.Reason ?? EconomyReasonCodes.BadRequest, error, message),
            CloudSaveValidation => new CloudSaveValidationException(message, body.Details ?? []),
            CloudSaveRateLimited => new CloudSaveRateLimitedException(seconds, message),
            CloudSave => new CloudSaveException(error, message),
            SignIn => new SignInException(error, message),
            RateLimited => new ServiceRateLimitedException(seconds, message),
            _ => new ServiceRequestException(error, message),
        };
    }

    /// <summary>
    /// Several codes share a status, for example AccessTokenExpired and InvalidAccessToken both
    /// give 401, so the status alone cannot restore the code. A code not listed gives 500.
    /// </summary>
    public static HttpStatusCode StatusFor(ServiceErrorCode code) => code switch
    {
        ServiceErrorCode.InvalidArgument => HttpStatusCode.BadRequest,
        ServiceErrorCode.NotSignedIn or ServiceErrorCode.InvalidSessionToken or ServiceErrorCode.InvalidAccessToken
            or ServiceErrorCode.AccessTokenExpired or ServiceErrorCode.InvalidAccountToken => HttpStatusCode.Unauthorized,
        ServiceErrorCode.EntityNotFound => HttpStatusCode.NotFound,
        ServiceErrorCode.Conflict or ServiceErrorCode.AccountAlreadyLinked or ServiceErrorCode.AccountLinkLimitExceeded
            or ServiceErrorCode.AlreadySignedIn => HttpStatusCode.Conflict,
        ServiceErrorCode.RateLimited => HttpStatusCode.TooManyRequests,
        ServiceErrorCode.Unprocessable => HttpStatusCode.UnprocessableEntity,
        ServiceErrorCode.ServiceUnavailable => HttpStatusCode.ServiceUnavailable,
        _ => HttpStatusCode.InternalServerError,
    };
}
