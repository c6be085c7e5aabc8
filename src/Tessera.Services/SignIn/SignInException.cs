/*
 * Marks a failure as a sign-in failure, which SignInService catches to set aside an unknown stored
 * session or to end a session it cannot refresh.
 */
using Tessera.Services.Core;

namespace Tessera.Services.SignIn;

/// <summary>The sign-in service's own kind of failed service request, with its error code.</summary>
public class SignInException : ServiceRequestException
{
    public SignInException()
        : this(ServiceErrorCode.Unknown, "The sign-in failed.")
    {
    }

    public SignInException(string message)
        : this(ServiceErrorCode.Unknown, message)
    {
    }

    public SignInException(string message, Exception innerException)
        : this(ServiceErrorCode.Unknown, message, innerException)
    {
    }

    /// <summary>
    /// The shorter constructors end here with Unknown, which matches no code SignInService filters
    /// on.
    /// </summary>
    public SignInException(ServiceErrorCode errorCode, string message, Exception? innerException = null)
        : base(errorCode, message, innerException)
    {
    }
}
