using Microsoft.Data.Sqlite;
using SQLitePCL;

namespace Pegfall.Server.Storage;

/// <summary>
/// A statement prepared once on its connection and stepped directly: binding by position and reading columns by
/// index cost a fraction of a data reader's round, which counts on the single writer. Parameters are named $p0, $p1,
/// … in the SQL text; a name may appear more than once.
/// </summary>
internal sealed class SqliteStatement : IDisposable
{
    private readonly sqlite3 _db;
    private readonly sqlite3_stmt _stmt;
    private readonly int[] _slots;

    public SqliteStatement(sqlite3 db, string sql)
    {
        _db = db;
        var rc = raw.sqlite3_prepare_v2(db, sql, out var stmt, out var tail);
        if (rc != raw.SQLITE_OK) throw Error(db, rc);
        if (!string.IsNullOrWhiteSpace(tail))
        {
            stmt.Dispose();
            throw new ArgumentException("One statement at a time: " + sql, nameof(sql));
        }
        _stmt = stmt;
        var count = raw.sqlite3_bind_parameter_count(stmt);
        _slots = new int[count];
        for (var i = 0; i < count; i++)
        {
            _slots[i] = raw.sqlite3_bind_parameter_index(stmt, "$p" + i);
            if (_slots[i] == 0) throw new ArgumentException($"Parameters must be $p0…$p{count - 1}: " + sql, nameof(sql));
        }
    }

    public SqliteStatement Bind(int p, string? value)
    {
        Check(value is null ? raw.sqlite3_bind_null(_stmt, _slots[p]) : raw.sqlite3_bind_text(_stmt, _slots[p], value));
        return this;
    }

    public SqliteStatement Bind(int p, long value)
    {
        Check(raw.sqlite3_bind_int64(_stmt, _slots[p], value));
        return this;
    }

    public SqliteStatement Bind(int p, int value) => Bind(p, (long)value);

    public SqliteStatement Bind(int p, int? value)
    {
        Check(value is { } v ? raw.sqlite3_bind_int64(_stmt, _slots[p], v) : raw.sqlite3_bind_null(_stmt, _slots[p]));
        return this;
    }

    public SqliteStatement Bind(int p, double value)
    {
        Check(raw.sqlite3_bind_double(_stmt, _slots[p], value));
        return this;
    }

    public SqliteStatement Bind(int p, byte[]? value)
    {
        Check(value is null ? raw.sqlite3_bind_null(_stmt, _slots[p]) : raw.sqlite3_bind_blob(_stmt, _slots[p], value));
        return this;
    }

    /// <summary>Runs to the end and resets; the number of rows changed.</summary>
    public int Execute()
    {
        try
        {
            while (Step())
            {
            }
            return raw.sqlite3_changes(_db);
        }
        finally
        {
            Reset();
        }
    }

    /// <summary>True while there is a row to read. After the last row, or on failure, the caller resets.</summary>
    public bool Step()
    {
        var rc = raw.sqlite3_step(_stmt);
        if (rc == raw.SQLITE_ROW) return true;
        if (rc == raw.SQLITE_DONE) return false;
        throw Error(_db, rc);
    }

    /// <summary>Ready for the next use: the bindings go too, so no value outlives its use.</summary>
    public void Reset()
    {
        raw.sqlite3_reset(_stmt);
        raw.sqlite3_clear_bindings(_stmt);
    }

    public bool IsNull(int column) => raw.sqlite3_column_type(_stmt, column) == raw.SQLITE_NULL;
    public long Int64(int column) => raw.sqlite3_column_int64(_stmt, column);
    public int Int32(int column) => raw.sqlite3_column_int(_stmt, column);
    public double Double(int column) => raw.sqlite3_column_double(_stmt, column);
    public string Text(int column) => raw.sqlite3_column_text(_stmt, column).utf8_to_string() ?? "";
    public string? TextOrNull(int column) => IsNull(column) ? null : Text(column);

    public void Dispose() => _stmt.Dispose();

    private void Check(int rc)
    {
        if (rc != raw.SQLITE_OK) throw Error(_db, rc);
    }

    /// <summary>The same exception the rest of the store sees from the provider, with the primary code SQLite reported.</summary>
    private static SqliteException Error(sqlite3 db, int rc) =>
        new(raw.sqlite3_errmsg(db).utf8_to_string(), rc & 0xFF, raw.sqlite3_extended_errcode(db));
}
