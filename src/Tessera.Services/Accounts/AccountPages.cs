/*
 * Builds complete HTML documents as strings, holding no state and doing no I/O. The public methods
 * compose a body fragment and hand it with a title to Page, which adds the shared head, style and
 * heading. Page encodes the title but inserts the body as it stands, so text must be encoded while
 * the fragment is built. AccountSignInPages sends the results and reads the forms back by the
 * field names and button values written here.
 */
using System.Globalization;
using System.Net;
using Tessera.Services.Backend;

namespace Tessera.Services.Accounts;

/// <summary>The HTML of the sign-in page and the account portal. Every shown value is encoded.</summary>
internal static class AccountPages
{
    /// <summary>
    /// The sign-in form. Signing in and making a new account are two buttons: a mistyped name
    /// is told it is wrong instead of becoming a new account. Enter presses the first button.
    /// </summary>
    public static string SignIn(PendingBrowserSignIn pending, string? error, string name = "")
    {
        // CompleteSignInAsync compares the posted action with "signup" only; this value, or none,
        // leads to the password check.
        const string signIn = """<button type="submit" name="action" value="signin">Sign in</button>""";
        const string signUp = """<button type="submit" name="action" value="signup">Create a new account</button>""";
        // After a refused post the name is filled in again, the password is not. The hidden state
        // must stay, since the form's action carries no query to find the sign-in by.
        return Page(
            pending.IsSignUp ? "Create your Tessera account" : "Sign in to your Tessera account",
            $"""
            {ErrorLine(error)}
            <form method="post" action="/signin">
              <input type="hidden" name="state" value="{Encode(pending.State)}">
              <label>Name <input name="name" value="{Encode(name)}" autocomplete="username" required></label>
              <label>Password <input name="password" type="password" autocomplete="{(pending.IsSignUp ? "new-password" : "current-password")}" required></label>
              {(pending.IsSignUp ? signUp + "\n  " + signIn : signIn + "\n  " + signUp)}
            </form>
            <p class="note">New here? Choose a name and a password and press "Create a new account".</p>
            """);
    }

    public static string SignedIn(string name) => Page(
        "You are signed in",
        $"<p>Signed in as {Encode(name)}. You can close this page and return to the game.</p>");

    public static string Portal(string? error) => Page(
        "Your Tessera account",
        $"""
        {ErrorLine(error)}
        <form method="post" action="/portal">
          <label>Name <input name="name" autocomplete="username" required></label>
          <label>Password <input name="password" type="password" autocomplete="current-password" required></label>
          <button type="submit">Show my account</button>
        </form>
        """);

    /// <summary>
    /// The invariant culture fixes the calendar: under a Thai culture yyyy would print 2024 as
    /// 2567.
    /// </summary>
    public static string PortalAccount(AccountPortalView view) => Page(
        "Your Tessera account",
        string.Create(CultureInfo.InvariantCulture, $"""
        <dl>
          <dt>Name</dt><dd>{Encode(view.Name)}</dd>
          <dt>Created</dt><dd>{view.CreatedAt:yyyy-MM-dd}</dd>
          <dt>Linked game players</dt><dd>{view.LinkedPlayers}</dd>
        </dl>
        """));

    public static string Message(string title, string text) => Page(title, $"<p>{Encode(text)}</p>");

    /// <summary>
    /// Null leaves an empty line, whereas an empty string would still draw a paragraph.
    /// </summary>
    private static string ErrorLine(string? error) => error is null ? "" : $"<p class=\"error\">{Encode(error)}</p>";

    /// <summary>
    /// Quotes are encoded too, so a name such as a"b becomes a&amp;quot;b and cannot end the value
    /// attribute it sits in.
    /// </summary>
    private static string Encode(string text) => WebUtility.HtmlEncode(text);

    /// <summary>
    /// With two dollar signs, only double braces interpolate, which lets the style rules keep their
    /// single ones.
    /// </summary>
    private static string Page(string title, string body) =>
        $$"""
        <!DOCTYPE html>
        <html lang="en">
        <head>
        <meta charset="utf-8">
        <title>{{Encode(title)}}</title>
        <style>
          body { font-family: sans-serif; max-width: 26rem; margin: 3rem auto; color: #222; }
          label { display: block; margin: 0.8rem 0; }
          input { display: block; width: 100%; padding: 0.4rem; box-sizing: border-box; }
          button { padding: 0.5rem 1.2rem; }
          .error { color: #b00020; }
          .note { color: #666; font-size: 0.9rem; }
        </style>
        </head>
        <body>
        <h1>{{Encode(title)}}</h1>
        {{body}}
        </body>
        </html>
        """;
}
