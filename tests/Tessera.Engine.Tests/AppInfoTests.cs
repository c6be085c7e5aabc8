using Tessera.Engine.App;

namespace Tessera.Engine.Tests;

public sealed class AppInfoTests
{
    [Theory]
    [InlineData("--data-dir /tmp/a", "TESSERA_DATA_DIR=/tmp/env XDG_DATA_HOME=/tmp/xdg", "/tmp/a")]
    [InlineData("--data-dir=/tmp/b", "TESSERA_DATA_DIR=/tmp/env", "/tmp/b")]
    [InlineData("--dev", "TESSERA_DATA_DIR=/tmp/env XDG_DATA_HOME=/tmp/xdg", "/tmp/env")]
    [InlineData("", "XDG_DATA_HOME=/tmp/xdg HOME=/tmp/home", "/tmp/xdg/tessera")]
    [InlineData("", "HOME=/tmp/home", "/tmp/home/.local/share/tessera")]
    [InlineData("", "TESSERA_DATA_DIR=  XDG_DATA_HOME= HOME=/tmp/home", "/tmp/home/.local/share/tessera")]
    public void The_data_folder_comes_from_the_option_then_the_variable_then_xdg(string args, string environment, string expected)
    {
        var app = AppInfo.FromCommandLine(Split(args), Environment(environment));

        Assert.Equal(expected, app.DataFolder);
    }

    [Theory]
    [InlineData("", "", false)]
    [InlineData("--dev", "", true)]
    [InlineData("--data-dir /tmp/x --dev", "", true)]
    [InlineData("", "TESSERA_DEV=1", true)]
    [InlineData("", "TESSERA_DEV=0", false)]
    public void The_development_switch_comes_from_the_option_or_the_variable(string args, string environment, bool expected) =>
        Assert.Equal(expected, AppInfo.FromCommandLine(Split(args), Environment(environment + " HOME=/tmp/home")).IsEditor);

    [Fact]
    public void A_data_folder_option_without_a_folder_is_refused() =>
        Assert.Throws<ArgumentException>(() => AppInfo.FromCommandLine(["--data-dir"], Environment("HOME=/tmp/home")));

    [Theory]
    [InlineData("https://example.org/support", true)]
    [InlineData("HTTPS://EXAMPLE.ORG/", true)]
    [InlineData("http://127.0.0.1:8080/callback", true)]
    [InlineData("http://localhost/callback", true)]
    [InlineData("http://[::1]/callback", true)]
    [InlineData("http://example.org/", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("support/page", false)]
    public void Only_https_and_loopback_http_addresses_may_open(string address, bool allowed) =>
        Assert.Equal(allowed, SystemBrowser.IsAllowed(new Uri(address, UriKind.RelativeOrAbsolute)));

    private static string[] Split(string args) => args.Split(' ', StringSplitOptions.RemoveEmptyEntries);

    private static Func<string, string?> Environment(string pairs)
    {
        var values = pairs.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(pair => pair.Split('=', 2))
            .ToDictionary(pair => pair[0], pair => pair[1]);
        return name => values.GetValueOrDefault(name);
    }
}
