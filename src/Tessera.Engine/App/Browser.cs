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
/// </summary>
public sealed class SystemBrowser(Log log) : IBrowser
{
    public static bool IsAllowed(Uri address)
    {
        ArgumentNullException.ThrowIfNull(address);
        return address.IsAbsoluteUri
            && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));
    }

    public void Open(Uri address)
    {
        if (!IsAllowed(address))
        {
            log.Error($"Refused to open '{address}': only https addresses are opened.");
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
            log.Error($"No browser could be started for '{address}': {failure.Message}");
        }
    }
}
