/*
 * Holds what all the backend's operations share: the database, the configuration, the clock and
 * short helpers for running SQL. An operation passes its work to Read or Write, which has the
 * database run it in a transaction and commit when it returns. The connection and transaction
 * given to the work must be passed on to each helper, so that its statements belong to that
 * transaction.
 */
using System.Data.Common;

namespace Tessera.Services.Backend;

/// <summary>
/// The services' rules over one SQL database: every operation is one transaction, so a purchase
/// either debits and grants or changes nothing. The same code runs on the game's own SQLite file
/// and on the services server's PostgreSQL database.
/// </summary>
internal sealed partial class SqlServicesBackend : IServicesBackend, IAccountDirectory
{
    private readonly IServicesDatabase _database;
    private readonly TimeProvider _time;

    public SqlServicesBackend(IServicesDatabase database, ServicesConfiguration configuration, TimeProvider time, TimeSpan accessTokenLifetime)
    {
        _database = database;
        _time = time;
        Configuration = configuration;
        AccessTokenLifetime = accessTokenLifetime;
    }

    public string Description => _database.Description;

    /// <summary>
    /// An SQL expression to splice into a statement, not a number.
    /// </summary>
    private string NextSubmissionSequence => _database.NextSubmissionSequence;

    public ServicesConfiguration Configuration { get; }

    public TimeSpan AccessTokenLifetime { get; }

    public TimeProvider Time => _time;

    /// <summary>
    /// UTC Unix time from the injected clock; stored times use this unit.
    /// </summary>
    private long NowMilliseconds => _time.GetUtcNow().ToUnixTimeMilliseconds();

    public Task<ServicesConfiguration> GetConfigurationAsync(CancellationToken cancellationToken = default) => Task.FromResult(Configuration);

    /// <summary>
    /// The backend owns the database passed to its constructor.
    /// </summary>
    public void Dispose() => _database.Dispose();

    private Task<T> Read<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        _database.RunAsync(write: false, work, cancellationToken);

    /// <summary>
    /// The SQLite database may run the work up to five times when the file is busy, so the work
    /// must leave no effects outside the transaction.
    /// </summary>
    private Task<T> Write<T>(Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken) =>
        _database.RunAsync(write: true, work, cancellationToken);

    private static Task<int> Execute(DbConnection c, DbTransaction t, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.ExecuteAsync(c, t, sql, parameters);

    private static Task<object?> Scalar(DbConnection c, DbTransaction t, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.ScalarAsync(c, t, sql, parameters);

    private static DbCommand Command(DbConnection c, DbTransaction t, string sql, params (string Name, object? Value)[] parameters) =>
        Sql.Command(c, t, sql, parameters);

    private static DateTimeOffset FromMilliseconds(long milliseconds) => DateTimeOffset.FromUnixTimeMilliseconds(milliseconds);
}
