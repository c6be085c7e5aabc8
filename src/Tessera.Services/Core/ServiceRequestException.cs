/*
 * Gives service failures a common base with an error code, so that a service can catch them and
 * rethrow its own kind. CloudSaveService and EconomyService choose that kind by ErrorCode;
 * constructors given no code report Unknown.
 */
namespace Tessera.Services.Core;

/// <summary>A failed service request: the common failure of every hosted service.</summary>
public class ServiceRequestException : Exception
{
    public ServiceRequestException()
        : this(ServiceErrorCode.Unknown, "The service request failed.")
    {
    }

    public ServiceRequestException(string message)
        : this(ServiceErrorCode.Unknown, message)
    {
    }

    public ServiceRequestException(string message, Exception innerException)
        : this(ServiceErrorCode.Unknown, message, innerException)
    {
    }

    public ServiceRequestException(ServiceErrorCode errorCode, string message, Exception? innerException = null)
        : base(message, innerException)
    {
        ErrorCode = errorCode;
    }

    public ServiceErrorCode ErrorCode { get; }
}
