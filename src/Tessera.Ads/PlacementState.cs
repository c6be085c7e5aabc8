namespace Tessera.Ads;

/// <summary>
/// Where a placement stands. NotLoaded → Loading → ReadyToShow → Showing; a hidden banner is ReadyToShow again,
/// a finished rewarded show is NotLoaded (its content is used up) and needs a new load.
/// </summary>
public enum PlacementState
{
    /// <summary>No placement has that name.</summary>
    Unknown,
    NotLoaded,
    Loading,
    ReadyToShow,
    Showing,
}
