/*
 * Checks that the sign-in cookie carries Secure when the pages are reached over https, on the
 * default or another port, and omits it for plain http, with path, HttpOnly and SameSite the same
 * in each case.
 */
using Tessera.Services.Accounts;

namespace Tessera.Services.Tests;

public sealed class SignInCookieTests
{
    public static TheoryData<string, string> Cookies => new()
    {
        { "http://127.0.0.1:5080/", "Set-Cookie: tsi=v; Path=/signin; HttpOnly; SameSite=Strict" },
        { "https://games.example/", "Set-Cookie: tsi=v; Path=/signin; HttpOnly; SameSite=Strict; Secure" },
        { "https://games.example:8443/", "Set-Cookie: tsi=v; Path=/signin; HttpOnly; SameSite=Strict; Secure" },
    };

    [Theory]
    [MemberData(nameof(Cookies))]
    public void The_sign_in_cookie_is_secure_when_browsers_reach_the_pages_over_https(string pages, string expected) =>
        Assert.Equal(expected, AccountSignInPages.SignInCookie(new Uri(pages), "tsi", "v"));
}
