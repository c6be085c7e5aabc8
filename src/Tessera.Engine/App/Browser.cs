using System.Diagnostics;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.App;

/// <summary>Opens web addresses in the system browser.</summary>
public interface IBrowser
{
    void Open(Uri address);
}

/// <summary>
/// The system browser. Only https addresses are opened, and http ones on this machine's loopback
/// (the services' own sign-in page); anything else is refused, so no input can make it run a program.
/// An address with user information is refused too: "https://a@b/" reads as host a but opens host b.
/// </summary>
public sealed class SystemBrowser(Log log) : IBrowser
{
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

    public void Open(Uri address)
    {
        if (!IsAllowed(address))
        {
            log.Error($"Refused to open '{ForLog(address)}': only https addresses without user information are opened.");
            return;
        }

        var opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var start = new ProcessStartInfo(opener) { UseShellExecute = false };
            start.ArgumentList.Add(address.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception failure) when (failure is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            log.Error($"No browser could be started for '{ForLog(address)}': {failure.Message}");
        }
    }
}
