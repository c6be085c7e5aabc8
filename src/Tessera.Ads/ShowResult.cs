namespace Tessera.Ads;

/// <summary>How a rewarded show ended.</summary>
public enum ShowResult
{
    /// <summary>Closed after the countdown: watched to the end.</summary>
    Completed,

    /// <summary>Closed before the countdown ended.</summary>
    Skipped,
}
