using System.Data;
using System.Data.Common;
using System.Globalization;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Npgsql;
using Tessera.Services.Backend;
using Tessera.Services.Core;

namespace Tessera.Server;

/// <summary>
/// The services' database on PostgreSQL, shared by every server in front of it. Writes run
/// SERIALIZABLE, so the backend's read-then-write rules (a purchase reads the balance it debits)
/// hold across servers; a write that lost a conflict is run again from the start. Reads see one
/// snapshot and cannot write.
/// </summary>
internal sealed class PostgresServicesDatabase : IServicesDatabase
{
    private const string SerializationFailure = "40001";
    private const string DeadlockDetected = "40P01";
    internal const int MaxWriteAttempts = 12;
    private static readonly TimeSpan FirstBackoff = TimeSpan.FromMilliseconds(2);
    private static readonly TimeSpan MaxBackoff = TimeSpan.FromMilliseconds(100);

    private readonly NpgsqlDataSource _dataSource;
    private readonly ILogger _log;

    public PostgresServicesDatabase(NpgsqlDataSource dataSource, ILogger log)
    {
        _dataSource = dataSource;
        _log = log;
        Description = Describe(new NpgsqlConnectionStringBuilder(dataSource.ConnectionString));
    }

    public string Description { get; }

    // A sequence hands out numbers outside any transaction, so concurrent submissions do not conflict.
    public string NextSubmissionSequence => "nextval('leaderboard_submission_seq')";

    /// <summary>Host, port and database of a connection string; never its user or password.</summary>
    public static string Describe(NpgsqlConnectionStringBuilder settings) => string.Create(CultureInfo.InvariantCulture,
        $"the services database '{settings.Database ?? "(default)"}' on {settings.Host ?? "localhost"}:{settings.Port}");

    public void Dispose() => _dataSource.Dispose();

    public Task<T> RunAsync<T>(bool write, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        RunAsync(write ? IsolationLevel.Serializable : IsolationLevel.RepeatableRead, !write, work, cancellationToken);

    /// <summary>
    /// A write whose statements are each atomic on their own, such as an upsert, in read committed:
    /// writers of one row wait for each other instead of conflicting and running again.
    /// </summary>
    public Task<T> RunAtomicAsync<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        RunAsync(IsolationLevel.ReadCommitted, false, work, cancellationToken);

    private async Task<T> RunAsync<T>(IsolationLevel isolation, bool asReadOnly, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        Sql.RunUnder(cancellationToken);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                await using var connection = await _dataSource.OpenConnectionAsync(cancellationToken).ConfigureAwait(false);
                await using var transaction = await connection.BeginTransactionAsync(isolation, cancellationToken).ConfigureAwait(false);
                if (asReadOnly)
                {
                    await using var readOnly = new NpgsqlCommand("SET TRANSACTION READ ONLY;", connection, transaction);
                    await readOnly.ExecuteNonQueryAsync(cancellationToken).ConfigureAwait(false);
                }

                var result = await work(connection, transaction).ConfigureAwait(false);
                await transaction.CommitAsync(cancellationToken).ConfigureAwait(false);
                return result;
            }
            catch (PostgresException e) when (e.SqlState is SerializationFailure or DeadlockDetected && attempt < MaxWriteAttempts)
            {
                // The transaction left nothing behind; its work has no effect outside it, so it runs again.
                await Task.Delay(Backoff(attempt), cancellationToken).ConfigureAwait(false);
            }
            catch (PostgresException e) when (e.SqlState is SerializationFailure or DeadlockDetected)
            {
                _log.LogError("A write to {Database} lost {Attempts} conflicts in a row ({SqlState}); it is refused for now.",
                    Description, attempt, e.SqlState);
                throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
                    "The services database is too busy right now; try again.", e);
            }
            catch (PostgresException e) when (IsDataError(e))
            {
                // The database is up; it refused what the caller sent. Nothing to retry, nothing to log.
                throw new ServiceRequestException(ServiceErrorCode.InvalidArgument,
                    "The request holds a value that the services database does not take.", e);
            }
            catch (Exception e) when (IsDatabaseFailure(e, cancellationToken))
            {
                throw Unavailable(e);
            }
        }
    }

    /// <summary>Data exceptions (class 22) and integrity violations (class 23): the caller's values, not an outage.</summary>
    internal static bool IsDataError(PostgresException e) =>
        e.SqlState.StartsWith("22", StringComparison.Ordinal) || e.SqlState.StartsWith("23", StringComparison.Ordinal);

    /// <summary>Failures of the database or of the way to it; a cancelled call is not one.</summary>
    internal static bool IsDatabaseFailure(Exception e, CancellationToken cancellationToken) => e switch
    {
        OperationCanceledException when cancellationToken.IsCancellationRequested => false,
        NpgsqlException or SocketException or TimeoutException or IOException => true,
        // Npgsql reports a command that outlived its timeout as cancelled.
        OperationCanceledException { InnerException: TimeoutException } => true,
        _ => false,
    };

    private ServiceRequestException Unavailable(Exception e)
    {
        // Npgsql's messages name the server and the state, never the password.
        var state = e is PostgresException postgres ? " (" + postgres.SqlState + ")" : "";
        _log.LogError("{Database} cannot be used{State}: {Message}", Description, state, e.Message);
        return new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
            "The services database cannot be reached right now.", e);
    }

    private static TimeSpan Backoff(int attempt)
    {
        // Full jitter, doubling: writers that collided spread out instead of colliding again.
        var ceiling = Math.Min(MaxBackoff.TotalMilliseconds, FirstBackoff.TotalMilliseconds * Math.Pow(2, attempt - 1));
        return TimeSpan.FromMilliseconds(Random.Shared.NextDouble() * ceiling);
    }
}
