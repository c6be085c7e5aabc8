using System.Runtime.InteropServices;
using Microsoft.Data.Sqlite;

namespace Tessera.Services.Backend;

/// <summary>What SQLite knows of an open database file that the managed API does not show.</summary>
internal static class SqliteFile
{
    private const int SqliteOk = 0;
    private const int FileControlHasMoved = 20;

    private static readonly byte[] MainSchema = "main\0"u8.ToArray();

    /// <summary>
    /// Whether the file the connection holds open is no longer the one at its path (deleted, or
    /// another file renamed over it). False where the platform cannot tell; there an open database
    /// file cannot be deleted or replaced anyway.
    /// </summary>
    public static bool HasMoved(SqliteConnection connection)
    {
        var handle = connection.Handle ?? throw new InvalidOperationException("The connection is not open.");
        var added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            return sqlite3_file_control(handle.DangerousGetHandle(), MainSchema, FileControlHasMoved, out var moved) == SqliteOk && moved != 0;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A provider built on another native library: the check is lost, not the database.
            return false;
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    // The same native library the data provider loads.
    [DllImport("e_sqlite3", CallingConvention = CallingConvention.Cdecl, ExactSpelling = true)]
    private static extern int sqlite3_file_control(IntPtr db, byte[] schema, int op, out int value);
}
