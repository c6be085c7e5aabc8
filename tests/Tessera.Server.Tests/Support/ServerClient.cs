using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using Tessera.Services.Backend;
using Tessera.Services.Remote;

namespace Tessera.Server.Tests.Support;

/// <summary>Calls a server as the kit does: JSON bodies in the protocol's options, the access token as a bearer token.</summary>
internal sealed class ServerClient(Uri address) : IDisposable
{
    public const string AnyPort = "http://127.0.0.1:0";

    private readonly HttpClient _http = new() { BaseAddress = address };

    public async Task<HttpResponseMessage> PostAsync(string route, object body, string? token = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, route) { Content = JsonContent.Create(body, body.GetType(), options: ServicesProtocol.Json) };
        if (token is not null)
        {
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        }

        return await _http.SendAsync(request);
    }

    /// <summary>A call that must succeed, with its answer.</summary>
    public async Task<T> CallAsync<T>(string route, object body, string? token = null)
    {
        using var response = await PostAsync(route, body, token);
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.IsSuccessStatusCode, $"{route} answered {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<T>(text, ServicesProtocol.Json)!;
    }

    /// <summary>A call that must fail with <paramref name="status"/>, with its failure body.</summary>
    public async Task<FailureBody> FailAsync(HttpStatusCode status, string route, object body, string? token = null)
    {
        using var response = await PostAsync(route, body, token);
        return await FailureOf(response, status);
    }

    public static async Task<FailureBody> FailureOf(HttpResponseMessage response, HttpStatusCode status)
    {
        var text = await response.Content.ReadAsStringAsync();
        Assert.True(response.StatusCode == status, $"expected {(int)status}, got {(int)response.StatusCode}: {text}");
        return JsonSerializer.Deserialize<FailureBody>(text, ServicesProtocol.Json)!;
    }

    /// <summary>A new anonymous player's access token.</summary>
    public async Task<string> NewPlayerAsync() =>
        (await CallAsync<SignInGrant>(ServicesProtocol.SignInAnonymously, new SessionBody(null))).AccessToken;

    public void Dispose() => _http.Dispose();
}
