using Tessera.Services.Core;

namespace Tessera.Services.CloudSave;

/// <summary>A failure of the cloud save that is neither a validation nor a rate-limit failure.</summary>
public class CloudSaveException : ServiceRequestException
{
    public CloudSaveException()
        : this(ServiceErrorCode.Unknown, "The cloud save request failed.")
    {
    }

    public CloudSaveException(string message)
        : this(ServiceErrorCode.Unknown, message)
    {
    }

    public CloudSaveException(string message, Exception innerException)
        : this(ServiceErrorCode.Unknown, message, innerException)
    {
    }

    public CloudSaveException(ServiceErrorCode errorCode, string message, Exception? innerException = null)
        : base(errorCode, message, innerException)
    {
    }
}
