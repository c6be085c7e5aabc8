using Tessera.Tests.Shared;

namespace Tessera.Server.Tests.Support;

/// <summary>One fresh database of the shared test cluster for a test class; skips its tests without PostgreSQL.</summary>
public sealed class TestDatabase
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private string? _connectionString;

    public async Task<string> ConnectionStringAsync()
    {
        await _gate.WaitAsync();
        try
        {
            return _connectionString ??= await (await PostgresTestCluster.SharedAsync()).CreateDatabaseAsync();
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>A database of its own, for a test that must start from nothing.</summary>
    public static async Task<string> FreshAsync() => await (await PostgresTestCluster.SharedAsync()).CreateDatabaseAsync();
}
