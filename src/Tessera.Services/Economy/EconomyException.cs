/*
 * Carries an economy failure under two codes, the kit's ErrorCode and a numeric ReasonCode.
 * EconomyService derives the second from the first: NotSignedIn gives 401, and a code without its
 * own mapping, such as Conflict, gives 400.
 */
using Tessera.Services.Core;

namespace Tessera.Services.Economy;

/// <summary>A failure of the virtual economy with its reason code (422: unprocessable transaction).</summary>
public class EconomyException : ServiceRequestException
{
    public EconomyException()
        : this(EconomyReasonCodes.BadRequest, ServiceErrorCode.Unknown, "The economy request failed.")
    {
    }

    public EconomyException(string message)
        : this(EconomyReasonCodes.BadRequest, ServiceErrorCode.Unknown, message)
    {
    }

    public EconomyException(string message, Exception innerException)
        : this(EconomyReasonCodes.BadRequest, ServiceErrorCode.Unknown, message, innerException)
    {
    }

    /// <summary>
    /// The caller supplies both codes; EconomyService pairs them through ReasonFor, and the shorter
    /// constructors use 400 with Unknown.
    /// </summary>
    public EconomyException(long reason, ServiceErrorCode errorCode, string message, Exception? innerException = null)
        : base(errorCode, message, innerException)
    {
        ReasonCode = reason;
    }

    public long ReasonCode { get; }
}
