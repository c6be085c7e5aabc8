/*
 * Turns an unacceptable argument into an InvalidArgument service exception, and returns silently
 * when the value is acceptable.
 */
using Tessera.Services.Core;

namespace Tessera.Services.Backend;

/// <summary>Checks of arguments that every backend makes before anything else.</summary>
internal static class ArgumentRules
{
    public static void RequireValidName(string name)
    {
        // Problem gives null for an acceptable name; otherwise its text becomes the message.
        if (PlayerNameRules.Problem(name) is { } problem)
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument, problem);
        }
    }

    public static void RequireFiniteScore(double score)
    {
        // IsFinite refuses NaN as well as both infinities.
        if (!double.IsFinite(score))
        {
            throw new ServiceRequestException(ServiceErrorCode.InvalidArgument, "A score must be a finite number.");
        }
    }
}
