using System.Text;
using Microsoft.AspNetCore.Http.Features;
using Tessera.Services.Accounts;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// Serves the account pages (/signin and /portal) from <see cref="AccountSignInPages"/>, with
/// the same headers as the game's own loopback pages. Their addresses carry a sign-in's state:
/// the server's request logging stays off, so they are never written to a log.
/// </summary>
internal static class AccountPagesEndpoint
{
    private const int MaxBodyBytes = 16 * 1024;

    public static void Map(IEndpointRouteBuilder app, Func<BrowserSignIns?> signIns, ILogger log)
    {
        foreach (var path in new[] { "/signin", "/" + Tessera.Services.Remote.ServicesProtocol.PortalPage })
        {
            app.MapMethods(path, [HttpMethods.Get, HttpMethods.Post], (HttpContext context) => ServeAsync(context, signIns(), log));
        }
    }

    private static async Task ServeAsync(HttpContext context, BrowserSignIns? signIns, ILogger log)
    {
        PageResponse response;
        try
        {
            if (signIns is null)
            {
                response = new PageResponse(503, "Service Unavailable", AccountPages.Message("Unavailable", "The server is still starting."));
            }
            else
            {
                // A form past the limit is refused on its announced length, before a byte of it is read.
                var (request, tooLarge) = context.Request.ContentLength > MaxBodyBytes ? (null, true) : await ReadAsync(context);
                response = request is not null ? signIns.Pages.RefuseForeignHost(request) ?? await signIns.Pages.RouteAsync(request)
                    : tooLarge ? TooLarge(context)
                    : new PageResponse(400, "Bad Request", AccountPages.Message("Bad request", "The request could not be read."));
            }
        }
        catch (OperationCanceledException) when (context.RequestAborted.IsCancellationRequested)
        {
            return;
        }
        catch (ServiceRequestException)
        {
            // The sign-ins' database is out of reach; the database logged why.
            response = new PageResponse(503, "Service Unavailable", AccountPages.Message("Unavailable", "The page cannot be shown right now. Try again."));
        }
        catch (Exception e)
        {
            // Logged without the address: it carries the sign-in's state.
            log.LogError(e, "An account page failed unexpectedly.");
            response = new PageResponse(500, "Internal Server Error", AccountPages.Message("Something went wrong", "The page could not be shown. Try again."));
        }

        await WriteAsync(context, response);
    }

    private static async Task<(PageRequest? Request, bool TooLarge)> ReadAsync(HttpContext context)
    {
        var http = context.Request;
        if (context.Features.Get<IHttpMaxRequestBodySizeFeature>() is { IsReadOnly: false } limit)
        {
            limit.MaxRequestBodySize = MaxBodyBytes;
        }

        string body;
        try
        {
            using var reader = new StreamReader(http.Body, Encoding.UTF8);
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (BadHttpRequestException e)
        {
            return (null, e.StatusCode == StatusCodes.Status413PayloadTooLarge);
        }

        // The pages read header names in lower case and the first of repeated ones, as the loopback host gives them.
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var (name, values) in http.Headers)
        {
            headers.TryAdd(name.ToLowerInvariant(), values.Count > 0 ? values[0] ?? "" : "");
        }

        if (http.Host.HasValue)
        {
            headers["host"] = http.Host.Value;
        }

        var query = PageRequest.ParseFields(http.QueryString.HasValue ? http.QueryString.Value![1..] : "");
        return (new PageRequest(http.Method, http.Path.Value ?? "/", query, headers, body), false);
    }

    // The rest of the body stays unread, so the connection cannot carry another request.
    private static PageResponse TooLarge(HttpContext context)
    {
        context.Response.Headers.Connection = "close";
        return new PageResponse(413, "Content Too Large", AccountPages.Message("Bad request", "The form is larger than a sign-in takes."));
    }

    private static async Task WriteAsync(HttpContext context, PageResponse page)
    {
        var response = context.Response;
        response.StatusCode = page.Status;
        foreach (var line in page.Headers)
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
            {
                response.Headers.Append(line[..colon].Trim(), line[(colon + 1)..].Trim());
            }
        }

        response.ContentType = "text/html; charset=utf-8";
        response.Headers.CacheControl = "no-store";
        // "same-origin", not "no-referrer": under no-referrer browsers send "Origin: null" with the
        // page's own form, and the pages' Origin check would refuse it.
        response.Headers["Referrer-Policy"] = "same-origin";
        response.Headers.XFrameOptions = "DENY";
        response.Headers.ContentSecurityPolicy = "default-src 'none'; style-src 'unsafe-inline'; form-action 'self'";
        await response.WriteAsync(page.Html, Encoding.UTF8, context.RequestAborted);
    }
}
