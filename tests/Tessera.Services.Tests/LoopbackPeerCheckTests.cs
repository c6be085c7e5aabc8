/*
 * Checks how ProcNetPeerCheck decides whether the client end of a loopback connection belongs to
 * the same user as the server end. The theory feeds it table text in the layout of Linux's
 * /proc/net/tcp, and the fact asks it about a real connection of this process.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Services.Accounts;

namespace Tessera.Services.Tests;

public sealed class LoopbackPeerCheckTests
{
    private static readonly IPEndPoint Server = new(IPAddress.Loopback, 0x8019);
    private static readonly IPEndPoint Client = new(IPAddress.Loopback, 0xCC8A);

    private const string Header = "  sl  local_address rem_address   st tx_queue rx_queue tr tm->when retrnsmt   uid  timeout inode\n";
    /// <summary>
    /// The server's row has uid 1000, which the client's row must share.
    /// </summary>
    private const string ServerEnd = "   3: 0100007F:8019 0100007F:CC8A 01 00000000:00000000 00:00000000 00000000  1000        0 620549 1 0 20 0 0 10 -1\n";

    /// <summary>
    /// A match needs the client's row with uid 1000, as plain IPv4 or mapped into IPv6. Uid 1001, a
    /// row in state 06 with inode 0, a port one too high (CC8B) and a missing row each give
    /// OtherUser.
    /// </summary>
    [Theory]
    [InlineData("   4: 0100007F:CC8A 0100007F:8019 01 00000000:00000000 00:00000000 00000000  1000        0 620550 1 0 20 0 0 10 -1\n", "SameUser")]
    [InlineData("   4: 0100007F:CC8A 0100007F:8019 01 00000000:00000000 00:00000000 00000000  1001        0 620550 1 0 20 0 0 10 -1\n", "OtherUser")]
    [InlineData("   1: 0000000000000000FFFF00000100007F:CC8A 0000000000000000FFFF00000100007F:8019 01 00000000:00000000 00:00000000 00000000  1000        0 620550 1 0 20 0 0 10 -1\n", "SameUser")]
    [InlineData("   1: 0000000000000000FFFF00000100007F:CC8A 0000000000000000FFFF00000100007F:8019 01 00000000:00000000 00:00000000 00000000  1001        0 620550 1 0 20 0 0 10 -1\n", "OtherUser")]
    [InlineData("   4: 0100007F:CC8A 0100007F:8019 06 00000000:00000000 03:00000000 00000000  1000        0 0 3 0\n", "OtherUser")]
    [InlineData("   4: 0100007F:CC8B 0100007F:8019 01 00000000:00000000 00:00000000 00000000  1000        0 620550 1 0 20 0 0 10 -1\n", "OtherUser")]
    [InlineData("", "OtherUser")]
    public void The_client_end_must_be_listed_with_the_uid_of_the_servers_end(string clientEnd, string expected)
    {
        Assert.Equal(Enum.Parse<PeerOwner>(expected), ProcNetPeerCheck.Check(Header + ServerEnd + clientEnd, Server, Client));
    }

    [Fact]
    public async Task A_connection_of_this_process_is_its_own_users()
    {
        // Port 0 lets the system pick a free port, which is read back for the connect.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, ((IPEndPoint)listener.LocalEndpoint).Port);
        using var accepted = await listener.AcceptTcpClientAsync();

        // Seen from the accepted socket, local is the server's end and remote the client's, the
        // order Check takes.
        var owner = ProcNetPeerCheck.ForThisSystem().Check((IPEndPoint)accepted.Client.LocalEndPoint!, (IPEndPoint)accepted.Client.RemoteEndPoint!);

        Assert.Equal(OperatingSystem.IsLinux() ? PeerOwner.SameUser : PeerOwner.Unknown, owner);
    }
}
