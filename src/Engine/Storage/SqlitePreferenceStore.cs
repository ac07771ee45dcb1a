using GrooveSquad.Engine.Core;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// The preference store on disk: an SQLite database <c>prefs.db</c> in the data folder, one row per key in
/// <c>prefs(key TEXT PRIMARY KEY, value)</c>, integers stored as INTEGER and strings as TEXT. Every write is
/// committed (WAL journal, full sync) before it returns, so a crash right after a setter keeps the change.
/// A database that cannot be read is moved aside, logged, and replaced by a fresh one; the game goes on.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    // Primary result codes that mean the file itself is damaged or not a database at all.
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADb = 26;

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private SqliteConnection _connection = null!;
    private SqliteCommand _select = null!, _upsert = null!, _delete = null!, _deleteAll = null!;
    private SqliteParameter _selectKey = null!, _upsertKey = null!, _upsertValue = null!, _deleteKey = null!;
    private bool _disposed;

    public string DatabasePath { get; }

    /// <summary>Where the last damaged database was moved, if this store had to start afresh.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <exception cref="IOException">The folder cannot hold a database at all (not writable, not a folder).</exception>
    public SqlitePreferenceStore(string dataFolder, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        DatabasePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot create the folder of the preference store '{DatabasePath}': {e.Message}", e);
        }

        var salvaged = new List<(string Key, object Value)>();
        try
        {
            Open(salvaged);
        }
        catch (SqliteException e) when (IsDamage(e))
        {
            CloseQuietly();
            Log.Error($"Preference store '{DatabasePath}' cannot be read ({e.Message}); moving it aside and starting a fresh one.");
            try
            {
                MoveAside();
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                throw new IOException($"Cannot move the damaged preference store '{DatabasePath}' aside: {move.Message}", move);
            }
            try
            {
                Open(null);
            }
            catch (SqliteException again)
            {
                CloseQuietly();
                throw new IOException($"Cannot create the preference store '{DatabasePath}': {again.Message}", again);
            }
            Restore(salvaged);
        }
        catch (SqliteException e)
        {
            CloseQuietly();
            throw new IOException($"Cannot open the preference store '{DatabasePath}': {e.Message}", e);
        }
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteError;

    private void Open(List<(string Key, object Value)>? salvage)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside and reopening it.
            Pooling = false,
        }.ToString());
        _connection.Open();

        // Check before changing anything, so that a file moved aside is exactly the file that was found.
        using (var check = _connection.CreateCommand())
        {
            check.CommandText = "PRAGMA quick_check;";
            var result = check.ExecuteScalar() as string;
            if (result != "ok")
            {
                // Keep what can still be read so that a damaged page costs as little as possible.
                if (salvage is not null) TrySalvage(salvage);
                throw new SqliteException($"integrity check failed: {result}", SqliteCorrupt);
            }
        }
        using (var shape = _connection.CreateCommand())
        {
            shape.CommandText = "SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'prefs';";
            if (Convert.ToInt64(shape.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture) > 0)
            {
                shape.CommandText = "SELECT key, value FROM prefs LIMIT 0;";
                shape.ExecuteNonQuery();
            }
        }

        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value);");

        _select = Prepare("SELECT value FROM prefs WHERE key = $key;", out _selectKey);
        _upsert = Prepare("INSERT INTO prefs(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", out _upsertKey);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsert.Prepare();
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", out _deleteKey);
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs;";
    }

    private SqliteCommand Prepare(string sql, out SqliteParameter key)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        key = command.Parameters.Add("$key", SqliteType.Text);
        command.Prepare();
        return command;
    }

    private void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private void TrySalvage(List<(string Key, object Value)> salvage)
    {
        try
        {
            using var all = _connection.CreateCommand();
            all.CommandText = "SELECT key, value FROM prefs;";
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                if (reader.IsDBNull(0) || reader.IsDBNull(1)) continue;
                object value = reader.GetFieldType(1) == typeof(long) ? reader.GetInt64(1) : reader.GetString(1);
                salvage.Add((reader.GetString(0), value));
            }
        }
        catch (SqliteException e)
        {
            Log.Warning($"Preference store: only {salvage.Count} entries could be read from the damaged database ({e.Message}).");
        }
    }

    private void Restore(List<(string Key, object Value)> salvaged)
    {
        if (salvaged.Count == 0) return;
        using var transaction = _connection.BeginTransaction();
        foreach (var (key, value) in salvaged) Write(key, value, transaction);
        transaction.Commit();
        Log.Warning($"Preference store: {salvaged.Count} entries recovered from the damaged database.");
    }

    private void MoveAside()
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        string target = $"{DatabasePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{DatabasePath}.corrupt-{stamp}-{n}";

        if (File.Exists(DatabasePath)) File.Move(DatabasePath, target);
        // The journal belongs to the damaged file: left in place it could be replayed into the fresh database.
        if (File.Exists(DatabasePath + "-wal")) File.Move(DatabasePath + "-wal", target + "-wal");
        if (File.Exists(DatabasePath + "-shm")) File.Delete(DatabasePath + "-shm");
        MovedAsidePath = target;
        Log.Error($"Preference store: the damaged database was kept as '{target}'.");
    }

    private void CloseQuietly()
    {
        foreach (var c in new[] { _select, _upsert, _delete, _deleteAll }) c?.Dispose();
        _connection?.Dispose();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return Run(key, "read", false, () =>
            {
                _selectKey.Value = key;
                using var reader = _select.ExecuteReader();
                return reader.Read();
            });
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        var value = Read(key);
        switch (value)
        {
            case null: return defaultValue;
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case long l:
                Log.Warning($"Preference '{key}' holds {l}, outside the integer range; reading the default {defaultValue}.");
                return defaultValue;
            default:
                Log.Warning($"Preference '{key}' is not an integer ({Describe(value)}); reading the default {defaultValue}.");
                return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        var value = Read(key);
        if (value is null) return defaultValue;
        if (value is string s) return s;
        Log.Warning($"Preference '{key}' is not a string ({Describe(value)}); reading the default.");
        return defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            Run(key, "write", 0, () => { Write(key, (long)value, null); return 0; });
        }
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate)
        {
            ThrowIfDisposed();
            Run(key, "write", 0, () => { Write(key, value, null); return 0; });
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            Run(key, "delete", 0, () =>
            {
                _deleteKey.Value = key;
                return _delete.ExecuteNonQuery();
            });
        }
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Run("*", "delete", 0, () => _deleteAll.ExecuteNonQuery());
        }
    }

    /// <summary>Copies the committed writes from the journal into the database file itself.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            Run("*", "flush", 0, () =>
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                return command.ExecuteNonQuery();
            });
        }
    }

    private object? Read(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return Run<object?>(key, "read", null, () =>
            {
                _selectKey.Value = key;
                using var reader = _select.ExecuteReader();
                if (!reader.Read()) return null;
                if (reader.IsDBNull(0)) return DBNull.Value;
                var type = reader.GetFieldType(0);
                if (type == typeof(long)) return reader.GetInt64(0);
                if (type == typeof(string)) return reader.GetString(0);
                if (type == typeof(double)) return reader.GetDouble(0);
                return reader.GetValue(0);
            });
        }
    }

    // Each statement outside a transaction is its own committed transaction: it is on disk when this returns.
    private void Write(string key, object value, SqliteTransaction? transaction)
    {
        _upsert.Transaction = transaction;
        _upsertKey.Value = key;
        _upsertValue.SqliteType = value is long ? SqliteType.Integer : SqliteType.Text;
        _upsertValue.Value = value;
        _upsert.ExecuteNonQuery();
        _upsert.Transaction = null;
    }

    // The store must never take the game down: a disk failure is logged with the key and the call reads as the default.
    private T Run<T>(string key, string action, T fallback, Func<T> body)
    {
        try
        {
            return body();
        }
        catch (SqliteException e)
        {
            Log.Error($"Preference store: cannot {action} '{key}' in '{DatabasePath}': {e.Message}");
            return fallback;
        }
    }

    private static string Describe(object value) => value switch
    {
        string => "text",
        long => "an integer",
        double => "a real number",
        DBNull => "null",
        byte[] => "a blob",
        _ => value.GetType().Name,
    };

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            CloseQuietly();
        }
    }
}
