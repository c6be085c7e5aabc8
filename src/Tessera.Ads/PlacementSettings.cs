namespace Tessera.Ads;

/// <summary>One placement of the settings file.</summary>
/// <param name="Name">Its name; placements are found by it exactly (ordinal, case-sensitive).</param>
/// <param name="Kind">Banner or rewarded.</param>
/// <param name="LoadDelay">How long a load takes before the placement is ready to show.</param>
/// <param name="CountdownSeconds">Rewarded only: seconds before the close button completes the show; 0 for a banner.</param>
/// <param name="AllowSkip">Rewarded only: whether closing before the countdown ends is allowed (result skipped).</param>
public sealed record PlacementSettings(string Name, AdKind Kind, TimeSpan LoadDelay, int CountdownSeconds, bool AllowSkip);
