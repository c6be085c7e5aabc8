/*
 * Pins down which address a request is counted under. The table feeds a peer address and an
 * optional forwarded header through ClientAddress.Of and compares the result as an address, not as
 * text. A second test covers ClientAddress.Key, which turns an address into the text that calls
 * are counted by.
 */
using System.Net;
using Microsoft.AspNetCore.Http;

namespace Tessera.Server.Tests;

public sealed class ClientAddressTests
{
    public static TheoryData<string, string, string?, string> Cases => new()
    {
        { "no proxy trusted: the header is ignored", "10.0.0.5", "1.2.3.4", "10.0.0.5" },
        { "an untrusted peer's header is ignored", "10.0.0.9", "1.2.3.4", "10.0.0.9" },
        { "a trusted proxy names the client", "10.0.0.1", "1.2.3.4", "1.2.3.4" },
        { "only the entry the proxy wrote counts", "10.0.0.1", "6.6.6.6, 1.2.3.4", "1.2.3.4" },
        { "a chain of trusted proxies is walked back", "10.0.0.1", "6.6.6.6, 1.2.3.4, 10.0.0.2", "1.2.3.4" },
        { "a trusted proxy without the header is the client", "10.0.0.1", null, "10.0.0.1" },
        { "what is no address ends the walk", "10.0.0.1", "1.2.3.4, unknown", "10.0.0.1" },
        { "a mapped IPv4 peer is the IPv4 address", "::ffff:10.0.0.1", "1.2.3.4", "1.2.3.4" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_client_is_the_peer_or_what_a_trusted_proxy_forwarded(string name, string peer, string? forwardedFor, string expected)
    {
        // The row's name selects the setup: a name starting with "no proxy" trusts nobody, and the
        // others trust both proxies. Rewording that row changes what it tests.
        var trusted = name.StartsWith("no proxy", StringComparison.Ordinal) ? [] : new[] { IPAddress.Parse("10.0.0.1"), IPAddress.Parse("10.0.0.2") };
        var context = new DefaultHttpContext();
        context.Connection.RemoteIpAddress = IPAddress.Parse(peer);
        if (forwardedFor is not null)
        {
            context.Request.Headers[ClientAddress.ForwardedForHeader] = forwardedFor;
        }

        Assert.True(IPAddress.Parse(expected).Equals(ClientAddress.Of(context, trusted)), name);
    }

    [Fact]
    public void An_IPv6_client_is_counted_by_its_64_bit_prefix()
    {
        static string Key(string address) => ClientAddress.Key(IPAddress.Parse(address));

        Assert.Equal(Key("2001:db8::1"), Key("2001:db8::ffff:1"));
        // The fourth group is the last one inside the 64 bits: 0 in the first address and 1 in the
        // second, so the keys differ.
        Assert.NotEqual(Key("2001:db8::1"), Key("2001:db8:0:1::1"));
        Assert.Equal("192.0.2.7", Key("192.0.2.7"));
    }
}
