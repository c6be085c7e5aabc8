namespace Tessera.Ads;

/// <summary>What the presenter saw when the rewarded panel was closed.</summary>
public enum RewardedCloseOutcome
{
    /// <summary>The close button was pressed after the countdown ended (or the panel closed by itself then).</summary>
    AfterCountdown,

    /// <summary>The close button was pressed while the countdown was still running.</summary>
    BeforeCountdown,
}
