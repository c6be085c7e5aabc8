using System.Collections.Concurrent;
using Tessera.Services.Backend;

namespace Tessera.Server;

/// <summary>
/// The player behind a bearer token, asked before a call's body is read, so a made-up token costs
/// the server one indexed read and never the body. A token found valid is remembered for a few
/// seconds; the backend checks it again inside each call's transaction, so a token that ended
/// meanwhile is still refused there.
/// </summary>
internal sealed class AccessTokenCheck(SqlServicesBackend backend, TimeProvider time)
{
    private static readonly TimeSpan Remembered = TimeSpan.FromSeconds(10);
    private const int MaxRemembered = 100_000;

    private readonly ConcurrentDictionary<string, (string PlayerId, DateTimeOffset Until)> _known = new(StringComparer.Ordinal);

    /// <exception cref="Services.Core.ServiceRequestException">The token is unknown or has expired.</exception>
    public async Task<string> PlayerOfAsync(string accessToken, CancellationToken cancellationToken)
    {
        var hash = SecretTokens.Hash(accessToken);
        var now = time.GetUtcNow();
        if (_known.TryGetValue(hash, out var known) && known.Until > now)
        {
            return known.PlayerId;
        }

        var playerId = await backend.AuthorizeAsync(accessToken, cancellationToken).ConfigureAwait(false);
        if (_known.Count >= MaxRemembered)
        {
            // Forgetting costs one read per token; holding every token ever seen would cost memory.
            _known.Clear();
        }

        _known[hash] = (playerId, now + Remembered);
        return playerId;
    }
}
