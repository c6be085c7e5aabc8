namespace Tessera.Game.Utility;

/// <summary>What the player is told when no browser took an address the game asked to open. Main thread only.</summary>
public static class BrowserNotice
{
    /// <summary>For the account sign-in, whose page is worth nothing once the sign-in has ended.</summary>
    public const string SignInNotOpened = "No browser could be opened, so the account sign-in was stopped. Open a browser and try again.";

    public static string NotOpened(string address) => "No browser could be opened. Open by hand: " + address;

    /// <summary>Shows <see cref="NotOpened"/> when <paramref name="opening"/> ends without a browser.</summary>
    public static async Task TellIfNotOpened(Task<bool> opening, string address)
    {
        if (!await opening)
        {
            ErrorManager.Instance?.DisplayError(NotOpened(address));
        }
    }
}
