using System.Diagnostics;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.App;

/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    /// <summary>
    /// Asks for the address to be opened and returns at once. The task completes false when no browser took it
    /// (refused, no opener, or the opener failed), true once the opener handed it on; it may complete on any thread.
    /// </summary>
    Task<bool> Open(Uri address);
}

/// <summary>
/// The system browser. Only https addresses are opened, and http ones on this machine's loopback
/// (the services' own sign-in page); anything else is refused, so no input can make it run a program.
/// An address with user information is refused too: "https://a@b/" reads as host a but opens host b.
/// </summary>
/// <param name="opener">The program that hands an address to the user's browser; by default the system's own.</param>
public sealed class SystemBrowser(Log log, string? opener = null) : IBrowser
{
    private readonly string _opener = opener ?? (OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open");

    public static bool IsAllowed(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsAbsoluteUri
            && address.UserInfo.Length == 0
            && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));
    }

    /// <summary>
    /// The address as the log may show it: no user information, query or fragment, since a sign-in
    /// address carries its one-time state in the query. Of other schemes only the scheme is shown:
    /// some keep a "?" inside their path.
    /// </summary>
    public static string ForLog(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        if (!address.IsAbsoluteUri)
        {
            var text = address.OriginalString;
            var cut = text.IndexOfAny(['?', '#']);
            return cut < 0 ? text : text[..cut];
        }

        return address.Scheme == Uri.UriSchemeHttps || address.Scheme == Uri.UriSchemeHttp
            ? address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped)
            : address.Scheme + ":";
    }

    public Task<bool> Open(Uri address)
    {
        if (!IsAllowed(address))
        {
            log.Error($"Refused to open '{ForLog(address)}': only https addresses without user information are opened.");
            return Task.FromResult(false);
        }

        Process? process;
        try
        {
            var start = new ProcessStartInfo(_opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            process = Process.Start(start);
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"No browser could be started for '{ForLog(address)}': {failure.Message}");
            return Task.FromResult(false);
        }

        if (process is null)
        {
            log.Error($"No browser could be started for '{ForLog(address)}': '{_opener}' did not start.");
            return Task.FromResult(false);
        }

        return WatchAsync(process, address);
    }

    // The opener hands the address on and ends; one that ends in failure found no browser. One that stays (a
    // browser run in its place) is not waited for by anyone.
    private async Task<bool> WatchAsync(Process process, Uri address)
    {
        using (process)
        {
            await process.WaitForExitAsync().ConfigureAwait(false);
            if (process.ExitCode == 0)
            {
                return true;
            }

            log.Error($"No browser opened '{ForLog(address)}': '{_opener}' ended with code {process.ExitCode}.");
            return false;
        }
    }
}
