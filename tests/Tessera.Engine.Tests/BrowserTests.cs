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

public sealed class SystemBrowserOpenerTests
{
    public static TheoryData<string, string, bool, string?> Openers => new()
    {
        // case, opener, taken, what the log says
        { "no opener installed", "/nonexistent/tessera-opener", false, "No browser could be started for 'https://example.org/help'" },
        { "the opener fails", "/bin/false", false, "No browser opened 'https://example.org/help': '/bin/false' ended with code 1." },
        { "the opener hands it on", "/bin/true", true, null },
    };

    [Theory]
    [MemberData(nameof(Openers))]
    public async Task The_answer_says_whether_a_browser_took_the_address(string what, string opener, bool taken, string? logged)
    {
        using var log = new Log(console: false);

        var answer = await new SystemBrowser(log, opener).Open(new Uri("https://example.org/help?state=one-time-secret"));

        Assert.True(taken == answer, what);
        if (logged is null)
        {
            Assert.Empty(log.Entries);
        }
        else
        {
            var line = Assert.Single(log.Entries);
            Assert.Equal(LogLevel.Error, line.Level);
            Assert.StartsWith(logged, line.Message, StringComparison.Ordinal);
            Assert.DoesNotContain("one-time-secret", line.Message, StringComparison.Ordinal);
        }
    }

    [Fact]
    public async Task A_refused_address_is_answered_not_taken()
    {
        using var log = new Log(console: false);
        Assert.False(await new SystemBrowser(log, "/bin/true").Open(new Uri("ftp://example.org/")));
    }
}
