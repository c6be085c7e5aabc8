using Tessera.Engine.App;
using Tessera.Engine.Diagnostics;

namespace Tessera.Engine.Tests;

public sealed class BrowserTests
{
    [Theory]
    [InlineData("https://a@b/")]
    [InlineData("https://example.org:secret@attacker.test/signin")]
    [InlineData("http://user@127.0.0.1:8080/signin")]
    public void Addresses_with_user_information_are_refused(string address) =>
        Assert.False(SystemBrowser.IsAllowed(new Uri(address)));

    [Theory]
    [InlineData("https://user:password@attacker.test/signin?state=one-time-secret#frag", "https://attacker.test/signin")]
    [InlineData("ftp://example.org/signin?state=one-time-secret", "ftp:")]
    [InlineData("signin?state=one-time-secret", "signin")]
    public void A_refused_address_is_logged_without_its_secrets(string address, string logged)
    {
        using var log = new Log(console: false);

        new SystemBrowser(log).Open(new Uri(address, UriKind.RelativeOrAbsolute));

        var line = Assert.Single(log.Entries).Message;
        Assert.Contains($"'{logged}'", line, StringComparison.Ordinal);
        Assert.DoesNotContain("one-time-secret", line, StringComparison.Ordinal);
        Assert.DoesNotContain("password", line, StringComparison.Ordinal);
    }
}
