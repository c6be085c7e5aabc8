using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Tessera.Services.Accounts;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// The browser sign-ins of every server on one database, in browser_sign_ins. A row is keyed by
/// the hash of its state and holds the hash of its browser's cookie and of its code, never the
/// state, cookie or code: the code is kept sealed (AES-GCM) under a key derived from the state,
/// so the kit's wait, which carries the state, opens it on whichever server it reaches, and the
/// database alone cannot. Each once-only step is one conditional update.
/// </summary>
internal sealed class PostgresBrowserSignInStore : IBrowserSignInStore
{
    private const string Pending = "pending";
    private const string Completed = "completed";
    private const string Failed = "failed";
    private const string Cancelled = "cancelled";
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private static readonly byte[] CodeKeyInfo = "tessera browser sign-in code"u8.ToArray();

    private readonly IServicesDatabase _database;
    private readonly TimeProvider _time;
    private readonly Uri _pagesAddress;
    private TaskCompletionSource _changed = NewSignal();

    /// <param name="pagesAddress">The pages' base address, for the sign-in's own page address.</param>
    public PostgresBrowserSignInStore(IServicesDatabase database, TimeProvider time, Uri pagesAddress)
    {
        _database = database;
        _time = time;
        _pagesAddress = pagesAddress;
    }

    public enum Status
    {
        Pending,
        Completed,
        Failed,
        Cancelled,
    }

    /// <summary>
    /// Completes when this server next completes, fails or cancels a sign-in; take it before
    /// reading a row, so a change made after the read is not missed. Other servers' changes are
    /// seen by reading again.
    /// </summary>
    public Task Changed => Volatile.Read(ref _changed).Task;

    private long Now => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task AddAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default) => Write(async (c, t) =>
        await Sql.ExecuteAsync(c, t,
            """
            INSERT INTO browser_sign_ins (state_hash, challenge, is_sign_up, cookie_name, status, expires_at)
            VALUES (@state, @challenge, @signUp, @cookie, 'pending', @expires);
            """,
            ("@state", SecretTokens.Hash(signIn.State)), ("@challenge", signIn.Challenge), ("@signUp", signIn.IsSignUp),
            ("@cookie", signIn.CookieName), ("@expires", signIn.ExpiresAt.ToUnixTimeMilliseconds())).ConfigureAwait(false), cancellationToken);

    public Task<PendingBrowserSignIn?> FindAsync(string state, CancellationToken cancellationToken = default) => _database.RunAsync(false, async (c, t) =>
    {
        await using var command = Sql.Command(c, t,
            """
            SELECT challenge, is_sign_up, cookie_name, browser_hash, expires_at FROM browser_sign_ins
            WHERE state_hash = @state AND status = 'pending' AND expires_at > @now;
            """,
            ("@state", SecretTokens.Hash(state)), ("@now", Now));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }

        return new PendingBrowserSignIn(state, reader.GetString(0), reader.GetBoolean(1), AccountSignInPages.SignInAddress(_pagesAddress, state),
            DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(4)), reader.GetString(2))
        {
            BrowserHash = reader.IsDBNull(3) ? null : reader.GetString(3),
        };
    }, cancellationToken);

    public async Task<bool> ClaimAsync(PendingBrowserSignIn signIn, string browserHash, CancellationToken cancellationToken = default)
    {
        var claimed = await Write(async (c, t) => await Sql.ExecuteAsync(c, t,
            "UPDATE browser_sign_ins SET browser_hash = @browser WHERE state_hash = @state AND status = 'pending' AND browser_hash IS NULL;",
            ("@browser", browserHash), ("@state", SecretTokens.Hash(signIn.State))).ConfigureAwait(false) == 1, cancellationToken).ConfigureAwait(false);
        if (claimed)
        {
            signIn.BrowserHash = browserHash;
        }

        return claimed;
    }

    public async Task<bool> CompleteAsync(PendingBrowserSignIn signIn, string accountId, string code, DateTimeOffset codeExpiresAt, CancellationToken cancellationToken = default)
    {
        var stateHash = SecretTokens.Hash(signIn.State);
        var sealedCode = Seal(signIn.State, stateHash, code);
        var completed = await Write(async (c, t) => await Sql.ExecuteAsync(c, t,
            """
            UPDATE browser_sign_ins
            SET status = 'completed', account_id = @account, code_hash = @code, sealed_code = @sealed, code_expires_at = @codeExpires
            WHERE state_hash = @state AND status = 'pending' AND expires_at > @now;
            """,
            ("@account", accountId), ("@code", SecretTokens.Hash(code)), ("@sealed", sealedCode),
            ("@codeExpires", codeExpiresAt.ToUnixTimeMilliseconds()), ("@state", stateHash), ("@now", Now)).ConfigureAwait(false) == 1, cancellationToken)
            .ConfigureAwait(false);
        Pulse();
        return completed;
    }

    public async Task FailAsync(PendingBrowserSignIn signIn, Exception error, CancellationToken cancellationToken = default)
    {
        var (code, message) = error is ServiceRequestException failure
            ? ((long)failure.ErrorCode, failure.Message)
            : ((long)ServiceErrorCode.Unknown, "The browser sign-in failed.");
        await Write(async (c, t) => await Sql.ExecuteAsync(c, t,
            "UPDATE browser_sign_ins SET status = 'failed', failure_code = @code, failure_message = @message WHERE state_hash = @state AND status = 'pending';",
            ("@code", code), ("@message", message), ("@state", SecretTokens.Hash(signIn.State))).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
        Pulse();
    }

    public Task CancelAsync(PendingBrowserSignIn signIn, CancellationToken cancellationToken = default) =>
        CancelAsync(SecretTokens.Hash(signIn.State), cancellationToken);

    /// <summary>Cancels a sign-in that has not failed; a completed one's code can still be redeemed, as it could be in memory.</summary>
    public async Task CancelAsync(string stateHash, CancellationToken cancellationToken)
    {
        await Write(async (c, t) => await Sql.ExecuteAsync(c, t,
            "UPDATE browser_sign_ins SET status = 'cancelled' WHERE state_hash = @state AND status IN ('pending', 'completed');",
            ("@state", stateHash)).ConfigureAwait(false), cancellationToken).ConfigureAwait(false);
        Pulse();
    }

    public Task<IssuedSignInCode?> TakeCodeAsync(string code, CancellationToken cancellationToken = default) => Write(async (c, t) =>
    {
        await using var command = Sql.Command(c, t,
            """
            UPDATE browser_sign_ins SET code_taken = true
            WHERE code_hash = @code AND NOT code_taken
            RETURNING account_id, challenge, code_expires_at;
            """,
            ("@code", SecretTokens.Hash(code)));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        return await reader.ReadAsync(cancellationToken).ConfigureAwait(false)
            ? new IssuedSignInCode(reader.GetString(0), reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)))
            : null;
    }, cancellationToken);

    /// <summary>A sign-in as its kit's calls see it, whatever its status; null when there is no such row.</summary>
    public Task<StoredSignIn?> ReadAsync(string state, CancellationToken cancellationToken) => _database.RunAsync(false, async (c, t) =>
    {
        var stateHash = SecretTokens.Hash(state);
        await using var command = Sql.Command(c, t,
            "SELECT status, challenge, expires_at, sealed_code, failure_code, failure_message FROM browser_sign_ins WHERE state_hash = @state;",
            ("@state", stateHash));
        await using var reader = await command.ExecuteReaderAsync(cancellationToken).ConfigureAwait(false);
        if (!await reader.ReadAsync(cancellationToken).ConfigureAwait(false))
        {
            return null;
        }

        var status = reader.GetString(0) switch
        {
            Pending => Status.Pending,
            Completed => Status.Completed,
            Failed => Status.Failed,
            Cancelled => Status.Cancelled,
            var other => throw new InvalidDataException($"A browser sign-in has the unknown status '{other}'."),
        };
        var code = status == Status.Completed && !reader.IsDBNull(3) ? Open(state, stateHash, (byte[])reader[3]) : null;
        var failure = status == Status.Failed
            ? new ServiceRequestException((ServiceErrorCode)reader.GetInt64(4), reader.GetString(5))
            : null;
        return new StoredSignIn(stateHash, status, reader.GetString(1), DateTimeOffset.FromUnixTimeMilliseconds(reader.GetInt64(2)), code, failure);
    }, cancellationToken);

    /// <summary>Forgets a sign-in whose end its kit has been told.</summary>
    public Task ForgetAsync(string stateHash, CancellationToken cancellationToken) => Write(async (c, t) =>
        await Sql.ExecuteAsync(c, t, "DELETE FROM browser_sign_ins WHERE state_hash = @state;", ("@state", stateHash)).ConfigureAwait(false), cancellationToken);

    public Task<long> CountAsync(CancellationToken cancellationToken) => _database.RunAsync(false, (c, t) =>
        Sql.LongAsync(c, t, "SELECT count(*) FROM browser_sign_ins;"), cancellationToken);

    /// <summary>Deletes the sign-ins that ended before <paramref name="before"/>; their codes have expired by then.</summary>
    public Task<int> SweepAsync(DateTimeOffset before, CancellationToken cancellationToken) => Write((c, t) =>
        Sql.ExecuteAsync(c, t, "DELETE FROM browser_sign_ins WHERE expires_at <= @before;", ("@before", before.ToUnixTimeMilliseconds())), cancellationToken);

    private static TaskCompletionSource NewSignal() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    private static byte[] CodeKey(string state) =>
        HKDF.DeriveKey(HashAlgorithmName.SHA256, Encoding.UTF8.GetBytes(state), 32, [], CodeKeyInfo);

    /// <summary>Nonce, ciphertext and tag; the state's hash is bound in, so a sealed code moved to another row does not open.</summary>
    private static byte[] Seal(string state, string stateHash, string code)
    {
        var plain = Encoding.UTF8.GetBytes(code);
        var sealedCode = new byte[NonceBytes + plain.Length + TagBytes];
        var nonce = sealedCode.AsSpan(0, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        using var aes = new AesGcm(CodeKey(state), TagBytes);
        aes.Encrypt(nonce, plain, sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), Encoding.ASCII.GetBytes(stateHash));
        return sealedCode;
    }

    private static string Open(string state, string stateHash, byte[] sealedCode)
    {
        if (sealedCode.Length < NonceBytes + TagBytes)
        {
            throw Unreadable();
        }

        var plain = new byte[sealedCode.Length - NonceBytes - TagBytes];
        try
        {
            using var aes = new AesGcm(CodeKey(state), TagBytes);
            aes.Decrypt(sealedCode.AsSpan(0, NonceBytes), sealedCode.AsSpan(NonceBytes, plain.Length), sealedCode.AsSpan(NonceBytes + plain.Length), plain,
                Encoding.ASCII.GetBytes(stateHash));
        }
        catch (CryptographicException)
        {
            throw Unreadable();
        }

        return Encoding.UTF8.GetString(plain);
    }

    private static ServiceRequestException Unreadable() => new(ServiceErrorCode.Unknown, "The browser sign-in's code could not be read.");

    private Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        _database.RunAsync(true, work, cancellationToken);

    private void Pulse() => Interlocked.Exchange(ref _changed, NewSignal()).TrySetResult();
}

/// <summary>One row of browser_sign_ins as the kit's wait and cancel read it; <see cref="Code"/> is opened with the state.</summary>
internal sealed record StoredSignIn(
    string StateHash,
    PostgresBrowserSignInStore.Status Status,
    string Challenge,
    DateTimeOffset ExpiresAt,
    string? Code,
    ServiceRequestException? Failure);
