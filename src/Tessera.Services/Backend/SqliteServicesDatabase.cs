using System.Data.Common;
using Microsoft.Data.Sqlite;
using Tessera.Services.Core;

namespace Tessera.Services.Backend;

/// <summary>
/// The services' database as one SQLite file in the data folder: writes take the file's write
/// lock at once (BEGIN IMMEDIATE), so they are serialised across copies of the game. Calls block
/// their thread, so clients run them off the main thread. A database that cannot be read is never
/// deleted or replaced.
/// </summary>
internal sealed class SqliteServicesDatabase : IServicesDatabase
{
    internal const string DatabaseFileName = "services.db";

    private const int BusyTimeoutMilliseconds = 5000;
    private const int MaxBusyAttempts = 5;
    private const int SqliteBusy = 5;
    private const int SqliteLocked = 6;
    private const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    private const UnixFileMode Shared = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    private readonly string _connectionString;
    private readonly string _createConnectionString;
    private readonly IServiceLog _log;
    private readonly Lock _schemaGate = new();
    private volatile bool _schemaReady;

    // Held open on the file found at start-up: it is how the database file's identity is known.
    private SqliteConnection? _original;
    private volatile bool _fileChanged;

    public SqliteServicesDatabase(string dataFolder, IServiceLog log)
    {
        Core.PrivateFolder.Ensure(dataFolder);
        DatabasePath = Path.GetFullPath(Path.Combine(dataFolder, DatabaseFileName));
        _log = log;
        // Only the first connection may create the file; a pooled one opened after the file
        // vanished would otherwise make an empty database in its place.
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWrite,
            Cache = SqliteCacheMode.Private,
            Pooling = true,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
        _createConnectionString = new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            Pooling = false,
            DefaultTimeout = BusyTimeoutMilliseconds / 1000,
        }.ToString();
    }

    public string DatabasePath { get; }

    public string Description => $"the services database '{DatabasePath}'";

    // Writes hold the file's write lock, so reading the highest number cannot race.
    public string NextSubmissionSequence => "(SELECT COALESCE(MAX(seq), 0) + 1 FROM leaderboard_entries WHERE leaderboard_id = @board)";

    public void Dispose()
    {
        lock (_schemaGate)
        {
            _original?.Dispose();
            _original = null;
            _schemaReady = false;
        }

        using var connection = new SqliteConnection(_connectionString);
        SqliteConnection.ClearPool(connection);
    }

    // A failure thrown by the work disposes the transaction uncommitted, so nothing of the
    // operation stays. A write is reported only when the file it went to is still the database
    // in the data folder.
    public async Task<T> RunAsync<T>(bool write, Func<DbConnection, DbTransaction, Task<T>> work, CancellationToken cancellationToken)
    {
        Sql.RunUnder(cancellationToken);
        for (var attempt = 1; ; attempt++)
        {
            try
            {
                EnsureSchema();
                ThrowIfFileChanged();
                await using var connection = Open(_connectionString);
                await using var transaction = connection.BeginTransaction(deferred: !write);
                var result = await work(connection, transaction).ConfigureAwait(false);
                transaction.Commit();
                if (write)
                {
                    ThrowIfFileChanged();
                }

                return result;
            }
            catch (SqliteException e) when (IsBusy(e) && attempt < MaxBusyAttempts)
            {
                // Another copy of the game holds the database; back off and try again here,
                // so the game never sees a busy database.
                await Task.Delay(50 * attempt, cancellationToken).ConfigureAwait(false);
            }
            catch (SqliteException e)
            {
                throw Unavailable(e);
            }
        }
    }

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private ServiceRequestException Unavailable(SqliteException e)
    {
        _log.Error($"The services database '{DatabasePath}' cannot be used (SQLite error {e.SqliteErrorCode}): {e.Message}");
        return new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
            $"The services database '{DatabasePath}' cannot be used.", e);
    }

    private static SqliteConnection Open(string connectionString)
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
            using var pragmas = connection.CreateCommand();
            pragmas.CommandText = $"PRAGMA busy_timeout = {BusyTimeoutMilliseconds}; PRAGMA synchronous = FULL; PRAGMA foreign_keys = ON;";
            pragmas.ExecuteNonQuery();
            return connection;
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens the file and brings its tables up to date, once; thread-safe. Without <paramref name="report"/>, a
    /// database found unusable is not logged: the call that tries again reports it.</summary>
    internal void EnsureSchema(bool report = true)
    {
        if (_schemaReady)
        {
            return;
        }

        lock (_schemaGate)
        {
            if (_schemaReady)
            {
                return;
            }

            MakeFilesPrivate();
            var connection = Open(_createConnectionString);
            try
            {
                Migrate(connection, report);
            }
            catch
            {
                connection.Dispose();
                throw;
            }

            _original = connection;
            _schemaReady = true;
        }
    }

    /// <summary>
    /// The database holds account names, password hashes and balances: only the user may read it.
    /// SQLite gives its -wal and -shm files the database file's mode, so the file is made here with
    /// the owner's mode before SQLite opens it; files left by older games are narrowed.
    /// </summary>
    private void MakeFilesPrivate()
    {
        if (OperatingSystem.IsWindows())
        {
            return;
        }

        try
        {
            if (!File.Exists(DatabasePath))
            {
                try
                {
                    using var created = new FileStream(DatabasePath, new FileStreamOptions
                    {
                        Mode = FileMode.CreateNew,
                        Access = FileAccess.Write,
                        UnixCreateMode = PrivateFile,
                    });
                }
                catch (IOException) when (File.Exists(DatabasePath))
                {
                    // Another copy of the game made it first.
                }
            }

            foreach (var path in new[] { DatabasePath, DatabasePath + "-wal", DatabasePath + "-shm", DatabasePath + "-journal" })
            {
                if (File.Exists(path) && (File.GetUnixFileMode(path) & Shared) != 0)
                {
                    File.SetUnixFileMode(path, File.GetUnixFileMode(path) & ~Shared);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Opening the database reports what is wrong with it; a mode that cannot be narrowed is only logged.
            _log.Error($"The services database '{DatabasePath}' could not be made private to the user: {e.Message}");
        }
    }

    private void Migrate(SqliteConnection connection, bool report)
    {
        // Reading the version first fails on a file that is not a database, before anything
        // could be written to it. One snapshot, so another copy migrating meanwhile is not
        // taken for a foreign file.
        long version;
        long tables;
        using (var snapshot = connection.BeginTransaction(deferred: true))
        {
            version = UserVersion(connection, snapshot);
            tables = Convert.ToInt64(Scalar(connection, snapshot, "SELECT COUNT(*) FROM sqlite_master;"), System.Globalization.CultureInfo.InvariantCulture);
            snapshot.Commit();
        }

        if (version > SchemaMigrations.LatestVersion)
        {
            if (report)
            {
                _log.Error($"The services database '{DatabasePath}' has schema version {version}, newer than this game knows ({SchemaMigrations.LatestVersion}).");
            }

            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
                $"The services database '{DatabasePath}' was made by a newer version of the game.");
        }

        // Version 0 with tables in it is some other file: adopting it would write into it.
        if (version == 0 && tables > 0)
        {
            if (report)
            {
                _log.Error($"The services database '{DatabasePath}' holds tables but no schema version; it is left as it is.");
            }

            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
                $"The services database '{DatabasePath}' is not a services database.");
        }

        if (version < SchemaMigrations.LatestVersion)
        {
            Execute(connection, null, "PRAGMA journal_mode = WAL;");
            using var transaction = connection.BeginTransaction(deferred: false);
            // Another process may have migrated between our read and our lock.
            for (var v = (int)UserVersion(connection, transaction); v < SchemaMigrations.LatestVersion; v++)
            {
                // SQLite runs its async calls inline, so this wait blocks nothing else.
                SchemaMigrations.Shared[v].ApplyAsync(connection, transaction, SqlDialect.Sqlite, CancellationToken.None).GetAwaiter().GetResult();
                Execute(connection, transaction, $"PRAGMA user_version = {v + 1};");
            }

            transaction.Commit();
        }
    }

    /// <summary>
    /// Fails once the database file found at start-up was deleted or another file took its path:
    /// pooled connections would go on writing to the old file and every write would be lost.
    /// One stat of the path, done by SQLite against the file it holds open.
    /// </summary>
    private void ThrowIfFileChanged()
    {
        if (!_fileChanged)
        {
            lock (_schemaGate)
            {
                if (_original is not null && SqliteFile.HasMoved(_original))
                {
                    _fileChanged = true;
                    _log.Error($"The services database '{DatabasePath}' was deleted or replaced while the game ran; nothing more is stored until the game starts again.");
                }
            }
        }

        if (_fileChanged)
        {
            throw new ServiceRequestException(ServiceErrorCode.ServiceUnavailable,
                $"The services database '{DatabasePath}' was deleted or replaced while the game ran.");
        }
    }

    private static long UserVersion(SqliteConnection connection, SqliteTransaction? transaction) =>
        Convert.ToInt64(Scalar(connection, transaction, "PRAGMA user_version;"), System.Globalization.CultureInfo.InvariantCulture);

    private static int Execute(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, SqliteTransaction? transaction, string sql)
    {
        using var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        return command.ExecuteScalar();
    }
}
