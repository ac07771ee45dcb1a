using System.Globalization;
using GrooveSquad.Engine.Core;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Engine.Storage;

/// <summary>
/// The preference store on disk: an SQLite database <c>prefs.db</c> in the data folder, one row per key in
/// <c>prefs(key TEXT PRIMARY KEY, value)</c>, integers stored as INTEGER and strings as TEXT.
/// <para>
/// Reads and writes never wait for the disk: every value lives in memory, a write changes it there at once and is
/// committed by a writer thread, in the order the writes were made (WAL journal, full sync), normally within
/// milliseconds. A database locked by another program is retried on that thread and logged, while the game reads
/// its own values. <see cref="WaitForWrites"/> waits until everything is committed; <see cref="Dispose"/> gives
/// the writer about a second and logs whatever it could not write.
/// </para>
/// A database that cannot be read, has another shape, or is a folder is moved aside, logged, and replaced by a
/// fresh one holding whatever could still be read; a value of a kind the store does not write (a real number, a
/// blob, null) is kept aside under "KEY.corrupt". The game goes on.
/// </summary>
public sealed class SqlitePreferenceStore : IPreferenceStore, IDisposable
{
    public const string FileName = "prefs.db";

    /// <summary>How long quitting waits for the writes still queued.</summary>
    public static readonly TimeSpan QuitWait = TimeSpan.FromSeconds(0.8);

    // How long Flush waits for the queue on a healthy disk. A locked or failing database is not waited for.
    private static readonly TimeSpan FlushWait = TimeSpan.FromMilliseconds(50);

    // Primary result codes that mean the file itself is damaged or not a database at all.
    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADb = 26;
    private const int SqliteBusy = 5, SqliteLocked = 6;

    private enum OpKind { Set, Delete, DeleteAll, Checkpoint }

    private readonly record struct Op(OpKind Kind, string Key, object? Value);

    private readonly object _gate = new();
    private readonly TimeProvider _time;
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);
    private readonly List<Op> _queue = [];
    private readonly Thread _writer;
    private SqliteConnection _connection = null!;
    private SqliteCommand _upsert = null!, _delete = null!, _deleteAll = null!;
    private SqliteParameter _upsertKey = null!, _upsertValue = null!, _deleteKey = null!;
    private bool _disposed, _closing, _failing;
    private DateTime _closeBy;

    public string DatabasePath { get; }

    /// <summary>Where the last damaged database was moved, if this store had to start afresh.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>Writes made but not yet committed.</summary>
    public int PendingWrites { get { lock (_gate) return _queue.Count(o => o.Kind != OpKind.Checkpoint); } }

    /// <exception cref="IOException">The folder cannot hold a database at all (not writable, not a folder, full).</exception>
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

        try
        {
            MoveFoldersAside();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot move a folder in the way of the preference store '{DatabasePath}' aside: {e.Message}", e);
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
                Restore(salvaged);
            }
            catch (SqliteException again)
            {
                CloseQuietly();
                throw new IOException($"Cannot create the preference store '{DatabasePath}': {again.Message}", again);
            }
        }
        catch (SqliteException e)
        {
            CloseQuietly();
            throw new IOException($"Cannot open the preference store '{DatabasePath}': {e.Message}", e);
        }

        try
        {
            LoadValues();
        }
        catch (SqliteException e)
        {
            CloseQuietly();
            throw new IOException($"Cannot read the preference store '{DatabasePath}': {e.Message}", e);
        }

        _writer = new Thread(WriterLoop) { IsBackground = true, Name = "Preference store writer" };
        _writer.Start();
    }

    private static bool IsDamage(SqliteException e) =>
        e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteError;

    private static bool IsBusy(SqliteException e) => e.SqliteErrorCode is SqliteBusy or SqliteLocked;

    private string Stamp() => _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);

    private static string FreeName(string path)
    {
        string target = path;
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{path}-{n}";
        return target;
    }

    // A folder where the database or one of its side files belongs makes SQLite fail on open or on every write.
    private void MoveFoldersAside()
    {
        foreach (var suffix in new[] { "", "-wal", "-shm" })
        {
            string path = DatabasePath + suffix;
            if (!Directory.Exists(path)) continue;
            string target = FreeName($"{path}.corrupt-{Stamp()}");
            Directory.Move(path, target);
            Log.Error($"Preference store: '{path}' is a folder, not a file; it was moved aside as '{target}'"
                + (suffix == "" ? " and a fresh store is made." : "."));
            if (suffix == "") MovedAsidePath = target;
        }
    }

    private void Open(List<(string Key, object Value)>? salvage)
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside and reopening it.
            Pooling = false,
            // Each attempt on a database locked by another program gives up after a second; the writer retries.
            DefaultTimeout = 1,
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
        if (ShapeProblem() is { } problem)
        {
            if (salvage is not null) TrySalvage(salvage);
            throw new SqliteException($"the prefs table has another shape ({problem})", SqliteError);
        }

        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Execute("CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY, value);");

        _upsert = Prepare("INSERT INTO prefs(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", out _upsertKey);
        _upsertValue = _upsert.Parameters.Add("$value", SqliteType.Text);
        _upsert.Prepare();
        _delete = Prepare("DELETE FROM prefs WHERE key = $key;", out _deleteKey);
        _deleteAll = _connection.CreateCommand();
        _deleteAll.CommandText = "DELETE FROM prefs;";
    }

    // The store relies on exactly prefs(key TEXT PRIMARY KEY, value): without the key, upserts fail; a view or
    // other columns are not ours to write.
    private string? ShapeProblem()
    {
        using var command = _connection.CreateCommand();
        command.CommandText = "SELECT type FROM sqlite_schema WHERE name = 'prefs' AND type IN ('table', 'view');";
        var type = command.ExecuteScalar() as string;
        if (type == null) return null;
        if (type != "table") return $"it is a {type}";
        command.CommandText = "SELECT name, upper(type), pk FROM pragma_table_info('prefs') ORDER BY cid;";
        var columns = new List<(string Name, string Type, long Pk)>();
        using (var reader = command.ExecuteReader())
            while (reader.Read()) columns.Add((reader.GetString(0), reader.GetString(1), reader.GetInt64(2)));
        bool right = columns.Count == 2
            && columns[0] is { Name: "key", Type: "TEXT", Pk: 1 }
            && columns[1] is { Name: "value", Pk: 0 };
        return right ? null : $"columns {string.Join(", ", columns.Select(c => c.Pk > 0 ? $"{c.Name} (key)" : c.Name))}";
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
                if (reader.IsDBNull(0)) continue;
                string key = Convert.ToString(reader.GetValue(0), CultureInfo.InvariantCulture) ?? "";
                salvage.Add((key, reader.GetValue(1)));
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
        using var insert = _connection.CreateCommand();
        insert.Transaction = transaction;
        // Raw values, whatever their kind: the load that follows keeps the odd ones aside with everything else.
        insert.CommandText = "INSERT INTO prefs(key, value) VALUES($key, $value) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        var key = insert.Parameters.Add("$key", SqliteType.Text);
        var value = insert.Parameters.Add(new SqliteParameter { ParameterName = "$value" });
        foreach (var (k, v) in salvaged)
        {
            key.Value = k;
            value.Value = v;
            insert.ExecuteNonQuery();
        }
        transaction.Commit();
        Log.Warning($"Preference store: {salvaged.Count} entries recovered from the damaged database.");
    }

    // Reads every value into memory. A value of a kind the store never writes is renamed to "KEY.corrupt" (or
    // "KEY.corrupt-2" …) with its value untouched, so it reads as missing and nothing of it is lost.
    private void LoadValues()
    {
        var odd = new List<(string Key, string Kind)>();
        using (var all = _connection.CreateCommand())
        {
            all.CommandText = "SELECT key, value, typeof(value) FROM prefs;";
            using var reader = all.ExecuteReader();
            while (reader.Read())
            {
                string key = reader.GetString(0);
                switch (reader.GetString(2))
                {
                    case "integer": _values[key] = reader.GetInt64(1); break;
                    case "text": _values[key] = reader.GetString(1); break;
                    case var kind: odd.Add((key, kind)); break;
                }
            }
        }
        if (odd.Count == 0) return;

        using var transaction = _connection.BeginTransaction();
        using var rename = _connection.CreateCommand();
        rename.Transaction = transaction;
        rename.CommandText = "UPDATE prefs SET key = $aside WHERE key = $key;";
        var asideParameter = rename.Parameters.Add("$aside", SqliteType.Text);
        var keyParameter = rename.Parameters.Add("$key", SqliteType.Text);
        var taken = new HashSet<string>(_values.Keys, StringComparer.Ordinal);
        foreach (var (key, _) in odd) taken.Add(key);
        var lines = new List<string>();
        foreach (var (key, kind) in odd)
        {
            string aside = key + ".corrupt";
            for (int n = 2; taken.Contains(aside); n++) aside = $"{key}.corrupt-{n}";
            taken.Add(aside);
            asideParameter.Value = aside;
            keyParameter.Value = key;
            rename.ExecuteNonQuery();
            lines.Add($"Preference store: '{key}' holds {Describe(kind)}, which the game never stores; it was kept under '{aside}' and '{key}' reads as missing.");
        }
        transaction.Commit();
        foreach (var line in lines) Log.Error(line);
    }

    private void MoveAside()
    {
        string target = FreeName($"{DatabasePath}.corrupt-{Stamp()}");
        if (File.Exists(DatabasePath)) File.Move(DatabasePath, target);
        // The journal belongs to the damaged file: left in place it could be replayed into the fresh database.
        if (File.Exists(DatabasePath + "-wal")) File.Move(DatabasePath + "-wal", target + "-wal");
        if (File.Exists(DatabasePath + "-shm")) File.Delete(DatabasePath + "-shm");
        MovedAsidePath = target;
        Log.Error($"Preference store: the damaged database was kept as '{target}'.");
    }

    private void CloseQuietly()
    {
        foreach (var c in new[] { _upsert, _delete, _deleteAll }) c?.Dispose();
        _connection?.Dispose();
    }

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.ContainsKey(key);
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        switch (Read(key))
        {
            case null: return defaultValue;
            case long l when l is >= int.MinValue and <= int.MaxValue: return (int)l;
            case long l:
                Log.Warning($"Preference '{key}' holds {l}, outside the integer range; reading the default {defaultValue}.");
                return defaultValue;
            default:
                Log.Warning($"Preference '{key}' is not an integer (text); reading the default {defaultValue}.");
                return defaultValue;
        }
    }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        var value = Read(key);
        if (value is null) return defaultValue;
        if (value is string s) return s;
        Log.Warning($"Preference '{key}' is not a string (an integer); reading the default.");
        return defaultValue;
    }

    private object? Read(string key)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            return _values.GetValueOrDefault(key);
        }
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Enqueue(new Op(OpKind.Set, key, (long)value));
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        Enqueue(new Op(OpKind.Set, key, value));
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Enqueue(new Op(OpKind.Delete, key, null));
    }

    public void DeleteAll() => Enqueue(new Op(OpKind.DeleteAll, "*", null));

    /// <summary>
    /// Asks for the committed writes to be copied from the journal into the database file, and gives a healthy
    /// disk a moment to commit what is queued. A locked or failing database is not waited for.
    /// </summary>
    public void Flush()
    {
        bool wait;
        lock (_gate)
        {
            wait = !_failing;
            if (_queue.Count == 0 || _queue[^1].Kind != OpKind.Checkpoint) Enqueue(new Op(OpKind.Checkpoint, "*", null));
        }
        if (wait) WaitForWrites(FlushWait);
    }

    /// <summary>Waits until every write made so far is committed; false if that took longer than <paramref name="timeout"/>.</summary>
    public bool WaitForWrites(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (HasWritesQueued())
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || _disposed) return false;
                Monitor.Wait(_gate, left);
            }
            return true;
        }
    }

    // A plain loop: the generic query over the queue's entries would be compiled on the first save of a run.
    private bool HasWritesQueued()
    {
        foreach (var op in _queue)
            if (op.Kind != OpKind.Checkpoint) return true;
        return false;
    }

    private void Enqueue(Op op)
    {
        lock (_gate)
        {
            ThrowIfDisposed();
            switch (op.Kind)
            {
                case OpKind.Set: _values[op.Key] = op.Value!; break;
                case OpKind.Delete: _values.Remove(op.Key); break;
                case OpKind.DeleteAll: _values.Clear(); break;
            }
            _queue.Add(op);
            Monitor.PulseAll(_gate);
        }
    }

    // The only thread that touches the connection once the store is open. It commits the queue in order, a batch
    // per transaction (so a crash keeps a whole prefix of the writes, never a torn one), and retries what fails.
    private void WriterLoop()
    {
        var batch = new List<Op>();
        DateTime? troubleSince = null;
        var backoff = TimeSpan.FromMilliseconds(100);
        while (true)
        {
            lock (_gate)
            {
                while (_queue.Count == 0 && !_closing) Monitor.Wait(_gate);
                if (_queue.Count == 0) break;
                if (_closing && DateTime.UtcNow >= _closeBy) break;
                batch.Clear();
                batch.AddRange(_queue.Take(256));
            }

            var failure = TryCommit(batch);
            lock (_gate)
            {
                if (failure == null)
                {
                    _queue.RemoveRange(0, batch.Count);
                    _failing = false;
                    Monitor.PulseAll(_gate);
                }
                else _failing = true;
            }

            if (failure == null)
            {
                if (troubleSince is { } since)
                    Log.Info($"Preference store: the waiting writes are committed to '{DatabasePath}' after {(DateTime.UtcNow - since).TotalSeconds:0.0} s.");
                troubleSince = null;
                backoff = TimeSpan.FromMilliseconds(100);
                continue;
            }
            if (troubleSince == null)
            {
                troubleSince = DateTime.UtcNow;
                Log.Warning($"Preference store: cannot write to '{DatabasePath}' ({failure}); {PendingWrites} writes are kept in memory and retried.");
            }
            lock (_gate)
            {
                if (_closing && DateTime.UtcNow >= _closeBy) break;
                Monitor.Wait(_gate, backoff);
            }
            backoff = TimeSpan.FromMilliseconds(Math.Min(backoff.TotalMilliseconds * 2, 2000));
        }

        lock (_gate)
        {
            if (_queue.Any(o => o.Kind != OpKind.Checkpoint))
            {
                var keys = _queue.Where(o => o.Kind != OpKind.Checkpoint).Select(o => o.Kind == OpKind.DeleteAll ? "(delete all)" : o.Key).Distinct();
                Log.Error($"Preference store: quitting before these writes could be committed to '{DatabasePath}': {string.Join(", ", keys)}.");
            }
            _queue.Clear();
            Monitor.PulseAll(_gate);
        }
        CloseQuietly();
    }

    /// <summary>Commits the batch in one transaction; the reason it failed, or null.</summary>
    private string? TryCommit(List<Op> batch)
    {
        bool checkpoint = false;
        try
        {
            using (var transaction = _connection.BeginTransaction())
            {
                foreach (var op in batch)
                {
                    switch (op.Kind)
                    {
                        case OpKind.Set:
                            _upsert.Transaction = transaction;
                            _upsertKey.Value = op.Key;
                            _upsertValue.SqliteType = op.Value is long ? SqliteType.Integer : SqliteType.Text;
                            _upsertValue.Value = op.Value;
                            _upsert.ExecuteNonQuery();
                            break;
                        case OpKind.Delete:
                            _delete.Transaction = transaction;
                            _deleteKey.Value = op.Key;
                            _delete.ExecuteNonQuery();
                            break;
                        case OpKind.DeleteAll:
                            _deleteAll.Transaction = transaction;
                            _deleteAll.ExecuteNonQuery();
                            break;
                        case OpKind.Checkpoint:
                            checkpoint = true;
                            break;
                    }
                }
                transaction.Commit();
            }
        }
        catch (SqliteException e)
        {
            return IsBusy(e) ? $"it is locked by another program: {e.Message}" : e.Message;
        }
        finally
        {
            _upsert.Transaction = null;
            _delete.Transaction = null;
            _deleteAll.Transaction = null;
        }

        if (checkpoint)
        {
            try
            {
                using var command = _connection.CreateCommand();
                command.CommandText = "PRAGMA wal_checkpoint(TRUNCATE);";
                command.ExecuteNonQuery();
            }
            catch (SqliteException e)
            {
                // The writes are committed in the journal; copying them into the file can wait for the next time.
                Log.Debug($"Preference store: checkpoint of '{DatabasePath}' postponed ({e.Message}).");
            }
        }
        return null;
    }

    private static string Describe(string sqliteType) => sqliteType switch
    {
        "real" => "a real number",
        "blob" => "a blob",
        "null" => "null",
        _ => sqliteType,
    };

    private void ThrowIfDisposed() => ObjectDisposedException.ThrowIf(_disposed, this);

    /// <summary>
    /// Gives the writer up to <see cref="QuitWait"/> to commit what is queued, then lets go: whatever could not be
    /// written is logged by key. Never waits much longer than that, however the database is held.
    /// </summary>
    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed) return;
            _disposed = true;
            _closing = true;
            _closeBy = DateTime.UtcNow + QuitWait;
            Monitor.PulseAll(_gate);
        }
        // An attempt under way may run on for its own timeout; the thread is a background one and ends with the
        // process, and a transaction cut short commits nothing.
        if (!_writer.Join(QuitWait + TimeSpan.FromMilliseconds(200)))
            Log.Error($"Preference store: '{DatabasePath}' is still held by another program; the last writes were not committed.");
    }
}
