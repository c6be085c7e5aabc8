using System.Globalization;
using System.Net;

namespace Tessera.Services.Accounts;

internal enum PeerOwner
{
    /// <summary>The connection is made by a program of the user the game runs as.</summary>
    SameUser,

    /// <summary>Another user's program, or one whose owner could not be confirmed.</summary>
    OtherUser,

    /// <summary>This system does not tell who owns a connection.</summary>
    Unknown,
}

/// <summary>Tells who owns the far end of a connection to the loopback pages.</summary>
internal interface ILoopbackPeerCheck
{
    PeerOwner Check(IPEndPoint server, IPEndPoint client);
}

/// <summary>
/// Any user of the computer can read the sign-in address off the browser's command line, so the
/// pages answer only connections made by the game's own user. Linux lists every TCP socket of the
/// machine with its owner's uid in /proc/net/tcp and tcp6: both ends of a loopback connection are there, the
/// server's end owned by the game's user and the client's end by the browser's.
/// </summary>
internal sealed class ProcNetPeerCheck : ILoopbackPeerCheck
{
    // A dual-stack client (most browsers, .NET's own) connects from ::ffff:127.0.0.1 and is listed in tcp6.
    private static readonly string[] TablePaths = ["/proc/net/tcp", "/proc/net/tcp6"];
    private const string TimeWait = "06";

    public static ILoopbackPeerCheck ForThisSystem() =>
        OperatingSystem.IsLinux() ? new ProcNetPeerCheck() : new UnknownPeerCheck();

    public PeerOwner Check(IPEndPoint server, IPEndPoint client)
    {
        string table;
        try
        {
            table = string.Concat(TablePaths.Where(File.Exists).Select(File.ReadAllText));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return PeerOwner.Unknown;
        }

        return Check(table, server, client);
    }

    /// <summary>Both ends must be listed with the same uid; an end that is not listed is not trusted.</summary>
    internal static PeerOwner Check(string table, IPEndPoint server, IPEndPoint client)
    {
        var serverUid = Owner(table, server, client);
        var clientUid = Owner(table, client, server);
        return serverUid is not null && clientUid is not null && serverUid == clientUid ? PeerOwner.SameUser : PeerOwner.OtherUser;
    }

    private static string? Owner(string table, IPEndPoint local, IPEndPoint remote)
    {
        var localTexts = Formats(local);
        var remoteTexts = Formats(remote);
        foreach (var line in table.Split('\n'))
        {
            // "sl local_address rem_address st tx_queue:rx_queue tr:tm->when retrnsmt uid ...";
            // a closed connection's leftover in TIME_WAIT (06) is listed with uid 0 and is skipped.
            var fields = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (fields.Length > 7
                && fields[3] != TimeWait
                && localTexts.Contains(fields[1], StringComparer.OrdinalIgnoreCase)
                && remoteTexts.Contains(fields[2], StringComparer.OrdinalIgnoreCase))
            {
                return fields[7];
            }
        }

        return null;
    }

    // The kernel prints an address as the 32-bit words it keeps in network order, each read
    // natively, and the port as a number. An IPv4 end may be listed as itself or IPv4-mapped.
    private static string[] Formats(IPEndPoint endPoint)
    {
        var address = endPoint.Address.IsIPv4MappedToIPv6 ? endPoint.Address.MapToIPv4() : endPoint.Address;
        var port = endPoint.Port.ToString("X4", CultureInfo.InvariantCulture);
        return address.AddressFamily == System.Net.Sockets.AddressFamily.InterNetwork
            ? [Words(address.GetAddressBytes()) + ":" + port, Words(address.MapToIPv6().GetAddressBytes()) + ":" + port]
            : [Words(address.GetAddressBytes()) + ":" + port];
    }

    private static string Words(byte[] bytes)
    {
        var text = new System.Text.StringBuilder(bytes.Length * 2);
        for (var i = 0; i < bytes.Length; i += 4)
        {
            text.Append(BitConverter.ToUInt32(bytes, i).ToString("X8", CultureInfo.InvariantCulture));
        }

        return text.ToString();
    }

    private sealed class UnknownPeerCheck : ILoopbackPeerCheck
    {
        public PeerOwner Check(IPEndPoint server, IPEndPoint client) => PeerOwner.Unknown;
    }
}
