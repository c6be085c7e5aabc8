using System.Net;

namespace Tessera.Services.Accounts;

/// <summary>One HTTP request to the account pages, as their host reads it.</summary>
internal sealed record PageRequest(string Method, string Path, IReadOnlyDictionary<string, string> Query, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public string? Header(string name) => Headers.GetValueOrDefault(name.ToLowerInvariant());

    public IReadOnlyDictionary<string, string> Form() => ParseFields(Body);

    /// <summary>The value of a cookie the request carries, or null.</summary>
    public string? Cookie(string name)
    {
        foreach (var pair in (Header("cookie") ?? "").Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var split = pair.IndexOf('=', StringComparison.Ordinal);
            if (split > 0 && string.Equals(pair[..split], name, StringComparison.Ordinal))
            {
                return pair[(split + 1)..];
            }
        }

        return null;
    }

    /// <summary>Fields of a query string or a url-encoded form; the first of repeated names wins.</summary>
    public static IReadOnlyDictionary<string, string> ParseFields(string text)
    {
        var fields = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in text.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var split = pair.IndexOf('=', StringComparison.Ordinal);
            var name = WebUtility.UrlDecode(split < 0 ? pair : pair[..split]);
            var value = split < 0 ? "" : WebUtility.UrlDecode(pair[(split + 1)..]);
            fields.TryAdd(name, value);
        }

        return fields;
    }
}
