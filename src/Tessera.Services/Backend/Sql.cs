using System.Data.Common;
using System.Globalization;

namespace Tessera.Services.Backend;

/// <summary>Parameterised commands over any ADO.NET provider, for SQL that both databases read.</summary>
internal static class Sql
{
    private static readonly AsyncLocal<CancellationToken> OperationCancellation = new();

    /// <summary>
    /// The cancellation of the database operation running on this flow: the databases' RunAsync
    /// (and the migrations) set it for their work, and every command of the work runs under it,
    /// so a call that is given up stops its statements too, not only the wait for them.
    /// </summary>
    public static CancellationToken Cancellation => OperationCancellation.Value;

    /// <summary>
    /// Makes <paramref name="cancellationToken"/> the one of the operation that the calling
    /// async method runs; its caller keeps its own, since an async method's changes stay in it.
    /// </summary>
    public static void RunUnder(CancellationToken cancellationToken) => OperationCancellation.Value = cancellationToken;

    public static DbCommand Command(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        var command = connection.CreateCommand();
        command.Transaction = transaction;
        command.CommandText = sql;
        foreach (var (name, value) in parameters)
        {
            var parameter = command.CreateParameter();
            parameter.ParameterName = name;
            parameter.Value = value ?? DBNull.Value;
            command.Parameters.Add(parameter);
        }

        return command;
    }

    public static async Task<int> ExecuteAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        return await command.ExecuteNonQueryAsync(Cancellation).ConfigureAwait(false);
    }

    public static async Task<object?> ScalarAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters)
    {
        await using var command = Command(connection, transaction, sql, parameters);
        var value = await command.ExecuteScalarAsync(Cancellation).ConfigureAwait(false);
        return value is DBNull ? null : value;
    }

    public static async Task<long> LongAsync(DbConnection connection, DbTransaction? transaction, string sql, params (string Name, object? Value)[] parameters) =>
        Convert.ToInt64(await ScalarAsync(connection, transaction, sql, parameters).ConfigureAwait(false), CultureInfo.InvariantCulture);
}
