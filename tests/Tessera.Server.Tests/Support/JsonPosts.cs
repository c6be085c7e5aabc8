using System.Net.Http.Json;
using System.Text.Json;
using Tessera.Services.Remote;

namespace Tessera.Server.Tests.Support;

/// <summary>Protocol bodies over any HttpClient, such as one bound to another loopback address.</summary>
internal static class JsonPosts
{
    public static Task<HttpResponseMessage> PostAsync(this HttpClient http, string route, object body) =>
        http.PostAsync(route, JsonContent.Create(body, body.GetType(), options: ServicesProtocol.Json));

    public static async Task<T?> ReadAsync<T>(this HttpResponseMessage response) =>
        JsonSerializer.Deserialize<T>(await response.Content.ReadAsStringAsync(), ServicesProtocol.Json);
}
