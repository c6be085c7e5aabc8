/*
 * Classifies ads kit failures, carried in AdsError.
 */
namespace Tessera.Ads;

public enum AdsErrorKind
{
    InitialisationFailed,
    NotInitialised,
    UnknownPlacement,
    NotReady,
    /// <summary>
    /// Also refuses a rewarded show while another covers the window.
    /// </summary>
    AlreadyShowing,
    LoadFailed,
    ShowFailed,
}
