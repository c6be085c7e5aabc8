/*
 * Reports refused keys or values under the code InvalidArgument. CloudSaveService throws it with
 * details when a value is missing or cannot be serialized, and with empty Details when it
 * translates an InvalidArgument failure.
 */
using Tessera.Services.Core;

namespace Tessera.Services.CloudSave;

/// <summary>The cloud save refused keys or values; <see cref="Details"/> says which and why.</summary>
public class CloudSaveValidationException : CloudSaveException
{
    public CloudSaveValidationException()
        : this("The cloud save request is not valid.", [])
    {
    }

    public CloudSaveValidationException(string message)
        : this(message, [])
    {
    }

    public CloudSaveValidationException(string message, Exception innerException)
        : base(ServiceErrorCode.InvalidArgument, message, innerException)
    {
        Details = [];
    }

    /// <summary>
    /// Details also join the message: "Not valid." with ["A.", "B."] reads "Not valid. A. B.",
    /// while an empty list leaves it unchanged.
    /// </summary>
    public CloudSaveValidationException(string message, IReadOnlyList<string> details, Exception? innerException = null)
        : base(ServiceErrorCode.InvalidArgument, details.Count == 0 ? message : message + " " + string.Join(" ", details), innerException)
    {
        Details = details;
    }

    public IReadOnlyList<string> Details { get; }
}
