using System.Data.Common;

namespace Tessera.Services.Backend;

/// <summary>
/// The database under <see cref="SqlServicesBackend"/>: it runs each operation in one transaction.
/// The backend's SQL is written for both SQLite and PostgreSQL, with @-named parameters.
/// </summary>
internal interface IServicesDatabase : IDisposable
{
    /// <summary>
    /// An SQL expression (it may use @board) that gives a leaderboard submission a number above
    /// every earlier one's, read inside a write: earlier submissions win ties.
    /// </summary>
    string NextSubmissionSequence { get; }

    /// <summary>Names the database in log lines and messages; never holds a secret.</summary>
    string Description { get; }

    /// <summary>
    /// Runs <paramref name="work"/> in one transaction and commits when it returns. Writes are
    /// serialised against each other (retried from the start when the database reports a
    /// conflict, so the work must have no effect outside the transaction); a read sees one
    /// snapshot. A failure of the database itself arrives as a ServiceRequestException coded
    /// ServiceUnavailable; any other exception rolls the transaction back and goes through.
    /// The work's commands run under <paramref name="cancellationToken"/> (<see cref="Sql.Cancellation"/>):
    /// a cancelled call stops its statement in the database and ends in OperationCanceledException.
    /// </summary>
    Task<T> RunAsync<T>(bool write, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken);
}
