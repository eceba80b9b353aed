using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Portal.Storage;

/// <summary>What a database error means, in one line that quotes no value of a request.</summary>
public static class StoreErrors
{
    /// <summary>
    /// One line for <paramref name="error"/>: what is wrong, then the database's own code. <paramref name="folder"/>, the SQLite
    /// file's folder, lets an I/O error that a full disk caused say so.
    /// </summary>
    public static string Describe(DbException error, string? folder = null) => error switch
    {
        SqliteException { SqliteErrorCode: 10 } e when folder is not null && IsFull(folder) => $"the disk is full (SQLite error {e.SqliteExtendedErrorCode})",
        SqliteException e => (e.SqliteErrorCode & 0xff) switch
        {
            13 => "the disk is full (SQLite error 13)",
            8 => "the database file or its folder is read-only (SQLite error 8)",
            10 => $"the disk could not be read or written, often because it is full or read-only (SQLite error {e.SqliteExtendedErrorCode})",
            14 => "the database file cannot be opened: its folder is missing or not writable (SQLite error 14)",
            5 or 6 => "another process holds the database locked (SQLite error 5)",
            11 or 26 => "the database file is damaged or not a database (SQLite error 11)",
            _ => $"SQLite error {e.SqliteErrorCode}",
        },
        PostgresException e => $"PostgreSQL {e.SqlState}: {e.MessageText}",
        NpgsqlException e => $"PostgreSQL cannot be reached: {e.InnerException?.Message ?? e.Message}",
        _ => error.GetType().Name,
    };

    private static bool IsFull(string folder)
    {
        try
        {
            return new DriveInfo(folder).AvailableFreeSpace < 64 * 1024;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>
    /// Whether <paramref name="error"/> means that the database cannot be reached or does not answer now: PostgreSQL down,
    /// restarting, out of connections or past the call's timeout; SQLite held locked by another process past its timeout.
    /// </summary>
    public static bool IsUnavailable(Exception error) => error switch
    {
        PostgresException p => p.SqlState.StartsWith("08", StringComparison.Ordinal) || p.SqlState.StartsWith("53", StringComparison.Ordinal)
            || p.SqlState.StartsWith("57P", StringComparison.Ordinal) || p.SqlState.StartsWith("58", StringComparison.Ordinal)
            || p.SqlState == PostgresErrorCodes.QueryCanceled,
        NpgsqlException => true,
        SqliteException e => (e.SqliteErrorCode & 0xff) is 5 or 6,
        TimeoutException => true,
        _ => false,
    };

    /// <summary>Whether <paramref name="error"/> means that writes cannot succeed now (full, read-only, failing disk).</summary>
    public static bool IsDiskFault(DbException error) =>
        error is SqliteException e && (e.SqliteErrorCode & 0xff) is 8 or 10 or 13 or 14
        || error is PostgresException p && p.SqlState is PostgresErrorCodes.DiskFull or PostgresErrorCodes.ReadOnlySqlTransaction or PostgresErrorCodes.IoError;
}
