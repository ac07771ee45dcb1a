using System.Globalization;
using GrooveSquad.Engine.Core;
using GrooveSquad.Game.Data.Character;
using Microsoft.Data.Sqlite;

namespace GrooveSquad.Game.Mixes;

/// <summary>
/// The player's saved mixes: an SQLite database <c>mixes.db</c> beside the preference store, one row per mix in
/// <c>mixes(id, name, theme, saved_ms, body)</c>, the schema's version in <c>PRAGMA user_version</c>. Every change
/// is one committed transaction; every statement takes its values as parameters.
/// <para>
/// A row that cannot be read (an unknown theme, a damaged body) is skipped with a log line and left as it is. The
/// table is known by its columns as well as by its version, so a version number that went missing does not cost
/// the mixes. A file that is not a database, fails its integrity check, or holds a table of mixes this game has
/// never written, is moved aside (logged) and a fresh store is made. A database written by a newer version of the
/// game is read, when its columns allow, but not changed.
/// </para>
/// </summary>
public sealed class MixStore : IDisposable
{
    public const string FileName = "mixes.db";
    /// <summary>1: saved_at as ISO-8601 text. 2: saved_ms, milliseconds since 1970 (UTC), so the order is exact.</summary>
    public const int SchemaVersion = 2;

    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADb = 26;
    private const int SqliteBusy = 5, SqliteLocked = 6;

    /// <summary>What the player is told when another program holds the database.</summary>
    public const string BusyMessage = "Not kept: another program is using mixes.db. Close it and try again.";

    /// <summary>Whether <paramref name="e"/>, or what it wraps, is the database being held by another connection.</summary>
    public static bool IsBusy(Exception? e)
    {
        for (; e != null; e = e.InnerException)
        {
            if (e is SqliteException { SqliteErrorCode: SqliteBusy or SqliteLocked }) return true;
            if (e is MixStoreException { Busy: true }) return true;
        }
        return false;
    }

    private readonly TimeProvider _time;
    private SqliteConnection _connection = null!;

    public string DatabasePath { get; }

    /// <summary>Why changes are refused (a database of a newer game), or null.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Where a damaged database was moved, if this store had to start afresh.</summary>
    public string? MovedAsidePath { get; private set; }

    /// <summary>What the player should know about the store as it was found (moved aside, newer), or null.</summary>
    public string? Notice { get; private set; }

    // The columns each schema's table has; extra columns of a newer game do not stop it being read.
    private static readonly string[] Columns2 = ["id", "name", "theme", "saved_ms", "body"];
    private static readonly string[] Columns1 = ["id", "name", "theme", "saved_at", "body"];

    // A newer game's table without the columns this one reads: listed as empty, never changed.
    private bool _unreadable;

    /// <exception cref="IOException">The folder cannot hold the database (not writable, full).</exception>
    public MixStore(string dataFolder, TimeProvider? time = null)
    {
        _time = time ?? TimeProvider.System;
        DatabasePath = Path.Combine(Path.GetFullPath(dataFolder), FileName);
        try
        {
            Directory.CreateDirectory(dataFolder);
            if (Directory.Exists(DatabasePath)) MoveAside("is a folder, not a file");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"Cannot use the folder of the saved mixes '{DatabasePath}': {e.Message}", e);
        }
        try
        {
            Open();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADb or SqliteError)
        {
            _connection?.Dispose();
            try
            {
                MoveAside($"cannot be read ({Plain(e)})");
                Open();
            }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                _connection?.Dispose();
                throw new IOException($"Cannot make a fresh store of saved mixes at '{DatabasePath}': {again.Message}", again);
            }
        }
        catch (SqliteException e)
        {
            _connection?.Dispose();
            throw new IOException($"Cannot open the saved mixes '{DatabasePath}': {e.Message}", e);
        }
    }

    private void Open()
    {
        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = DatabasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // Pooling would keep the file open after Dispose, which blocks moving it aside.
            Pooling = false,
            // A database held by another program is given a second per attempt; the caller retries, off the frame.
            DefaultTimeout = 1,
        }.ToString());
        _connection.Open();
        string check = Scalar("PRAGMA quick_check;") as string ?? "";
        if (check != "ok") throw new SqliteException($"integrity check failed: {check}", SqliteCorrupt);
        Execute("PRAGMA journal_mode=WAL;");
        Execute("PRAGMA synchronous=FULL;");
        Upgrade();
    }

    private void Upgrade()
    {
        long version = (long)(Scalar("PRAGMA user_version;") ?? 0L);
        var columns = TableColumns();
        bool has2 = columns != null && Columns2.All(columns.Contains);
        bool has1 = columns != null && !has2 && Columns1.All(columns.Contains);
        if (version > SchemaVersion)
        {
            ReadOnlyReason = $"the saved mixes were written by a newer version of the game (schema {version}, this one knows {SchemaVersion})";
            Log.Warning($"Mix store: {ReadOnlyReason}; they are shown but not changed.");
            Notice = "These mixes were saved by a newer version of the game: they are shown here but cannot be changed.";
            if (has2) return;
            _unreadable = true;
            string layout = columns == null ? "no table of mixes" : $"the columns {string.Join(", ", columns)}";
            Log.Warning($"Mix store: '{DatabasePath}' has {layout}, which this version cannot read; the file is left as it is.");
            Notice = "Your mixes were saved by a newer version of the game, which keeps them in a way this one cannot read. They are left as they are: open them with the newer version.";
            return;
        }
        if (columns == null)
        {
            using var create = _connection.BeginTransaction();
            Execute("CREATE TABLE mixes(id INTEGER PRIMARY KEY, name TEXT NOT NULL, theme TEXT NOT NULL, saved_ms INTEGER NOT NULL, body TEXT NOT NULL);", create);
            Execute("CREATE INDEX mixes_saved ON mixes(saved_ms);", create);
            Execute($"PRAGMA user_version = {SchemaVersion};", create);
            create.Commit();
            return;
        }
        if (has1)
        {
            UpgradeFrom1();
            return;
        }
        if (!has2)
            throw new SqliteException($"its table of mixes has the columns {string.Join(", ", columns)}, not those of any version of the game", SqliteError);
        if (version < SchemaVersion)
        {
            // The columns are this schema's: only the number was lost (a copy by another tool, say). Keep the mixes.
            Execute($"PRAGMA user_version = {SchemaVersion};");
            Log.Warning($"Mix store: '{DatabasePath}' said schema {version} but its table is that of schema {SchemaVersion}; it is kept and marked {SchemaVersion}.");
        }
    }

    /// <summary>The columns of the mixes table in order, or null when there is no such table.</summary>
    private List<string>? TableColumns()
    {
        if (Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'mixes';") is not long n || n == 0) return null;
        var columns = new List<string>();
        using var command = Command("SELECT name FROM pragma_table_info('mixes') ORDER BY cid;");
        using var reader = command.ExecuteReader();
        while (reader.Read()) columns.Add(reader.GetString(0));
        return columns;
    }

    // SQLite's messages carry a code and quotes ("SQLite Error 26: 'file is not a database'."); the text is enough.
    internal static string Plain(SqliteException e)
    {
        string m = e.Message;
        int colon = m.IndexOf(": '", StringComparison.Ordinal);
        if (m.StartsWith("SQLite Error", StringComparison.Ordinal) && colon > 0) m = m[(colon + 3)..].TrimEnd('.', '\'');
        return m;
    }

    // Version 1 kept the time as text, whose order breaks across offsets and odd spellings: turn it into numbers.
    private void UpgradeFrom1()
    {
        using var transaction = _connection.BeginTransaction();
        var rows = new List<(long Id, long Ms)>();
        using (var read = Command("SELECT id, saved_at FROM mixes;", transaction))
        using (var reader = read.ExecuteReader())
        {
            while (reader.Read())
            {
                long id = reader.GetInt64(0);
                string text = reader.IsDBNull(1) ? "" : Convert.ToString(reader.GetValue(1), CultureInfo.InvariantCulture) ?? "";
                long ms = 0;
                if (DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out var at)) ms = at.ToUnixTimeMilliseconds();
                else Log.Warning($"Mix store: mix {id} has the save time \"{text}\", which is not a time; it is listed as the oldest.");
                rows.Add((id, ms));
            }
        }
        Execute("CREATE TABLE mixes_next(id INTEGER PRIMARY KEY, name TEXT NOT NULL, theme TEXT NOT NULL, saved_ms INTEGER NOT NULL, body TEXT NOT NULL);", transaction);
        Execute("INSERT INTO mixes_next(id, name, theme, saved_ms, body) SELECT id, coalesce(name, ''), coalesce(theme, ''), 0, coalesce(body, '') FROM mixes;", transaction);
        using (var update = Command("UPDATE mixes_next SET saved_ms = $ms WHERE id = $id;", transaction))
        {
            var ms = update.Parameters.Add("$ms", SqliteType.Integer);
            var id = update.Parameters.Add("$id", SqliteType.Integer);
            foreach (var row in rows)
            {
                ms.Value = row.Ms;
                id.Value = row.Id;
                update.ExecuteNonQuery();
            }
        }
        Execute("DROP TABLE mixes;", transaction);
        Execute("ALTER TABLE mixes_next RENAME TO mixes;", transaction);
        Execute("CREATE INDEX mixes_saved ON mixes(saved_ms);", transaction);
        Execute($"PRAGMA user_version = {SchemaVersion};", transaction);
        transaction.Commit();
        Log.Info($"Mix store: {rows.Count} saved mixes brought from schema 1 to {SchemaVersion}.");
    }

    private void MoveAside(string why)
    {
        string stamp = _time.GetUtcNow().UtcDateTime.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{DatabasePath}.corrupt-{stamp}";
        for (int n = 1; File.Exists(target) || Directory.Exists(target); n++) target = $"{DatabasePath}.corrupt-{stamp}-{n}";
        if (Directory.Exists(DatabasePath)) Directory.Move(DatabasePath, target);
        else if (File.Exists(DatabasePath)) File.Move(DatabasePath, target);
        // The journal belongs to the damaged file: left in place it could be replayed into the fresh one.
        if (File.Exists(DatabasePath + "-wal")) File.Move(DatabasePath + "-wal", target + "-wal");
        if (File.Exists(DatabasePath + "-shm")) File.Delete(DatabasePath + "-shm");
        MovedAsidePath = target;
        Log.Error($"Mix store: the saved mixes file '{DatabasePath}' {why}. It was kept as '{target}' and an empty one was made.");
        Notice = $"Your saved mixes could not be read, so the file was kept aside as {Path.GetFileName(target)} and a new, empty list was started.";
    }

    /// <summary>Every readable mix, newest first; a row that cannot be read is logged and skipped.</summary>
    public IReadOnlyList<Mix> List()
    {
        var mixes = new List<Mix>();
        if (_unreadable) return mixes;
        using var command = Command("SELECT id, name, theme, saved_ms, body FROM mixes ORDER BY saved_ms DESC, id DESC;");
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (ReadRow(reader) is { } mix) mixes.Add(mix);
        return mixes;
    }

    /// <summary>The mix stored as <paramref name="id"/>, or null (logged) when it is gone or cannot be read.</summary>
    public Mix? Open(long id)
    {
        if (_unreadable) return null;
        using var command = Command("SELECT id, name, theme, saved_ms, body FROM mixes WHERE id = $id;");
        command.Parameters.AddWithValue("$id", id);
        using var reader = command.ExecuteReader();
        if (reader.Read()) return ReadRow(reader);
        Log.Warning($"Mix store: there is no mix {id}.");
        return null;
    }

    private static Mix? ReadRow(SqliteDataReader reader)
    {
        long id = reader.GetInt64(0);
        try
        {
            string name = reader.GetValue(1) as string ?? throw new MixFileException("the name is not text");
            string themeName = reader.GetValue(2) as string ?? throw new MixFileException("the theme is not text");
            if (!Enum.TryParse<ThemeEnum>(themeName, false, out var theme) || theme == ThemeEnum.none || !Enum.IsDefined(theme) || int.TryParse(themeName, out _))
                throw new MixFileException($"the theme \"{themeName}\" is not one of the game's themes");
            if (reader.GetValue(3) is not long ms) throw new MixFileException("the save time is not a number");
            string body = reader.GetValue(4) as string ?? throw new MixFileException("the arrangement is not text");
            var (slots, solo) = MixJson.ReadBody(body);
            return new Mix { Id = id, Name = Mix.StoredName(name, id), Theme = theme, Slots = slots, SoloIndex = solo, SavedAt = DateTimeOffset.FromUnixTimeMilliseconds(ms) };
        }
        catch (Exception e) when (e is MixFileException or InvalidCastException or ArgumentOutOfRangeException)
        {
            Log.Error($"Mix store: mix {id} cannot be read ({e.Message}); it is skipped and left in the database.");
            return null;
        }
    }

    /// <summary>Stores <paramref name="mix"/> as a new row, saved now; returns it with its id.</summary>
    /// <exception cref="MixStoreException">The store refuses changes or the disk refused the write.</exception>
    public Mix Save(Mix mix)
    {
        string name = CheckName(mix.Name);
        CheckWritable();
        var now = _time.GetUtcNow();
        var saved = mix with { Name = name, SavedAt = DateTimeOffset.FromUnixTimeMilliseconds(now.ToUnixTimeMilliseconds()) };
        long id = Write(transaction =>
        {
            using var insert = Command("INSERT INTO mixes(name, theme, saved_ms, body) VALUES($name, $theme, $ms, $body) RETURNING id;", transaction);
            insert.Parameters.AddWithValue("$name", name);
            insert.Parameters.AddWithValue("$theme", mix.Theme.ToString());
            insert.Parameters.AddWithValue("$ms", saved.SavedAt.ToUnixTimeMilliseconds());
            insert.Parameters.AddWithValue("$body", MixJson.WriteBody(mix));
            return (long)insert.ExecuteScalar()!;
        });
        return saved with { Id = id };
    }

    /// <summary>Gives mix <paramref name="id"/> a new name; false when there is no such mix.</summary>
    /// <exception cref="MixStoreException">The name is empty, the store refuses changes or the disk refused the write.</exception>
    public bool Rename(long id, string newName)
    {
        string name = CheckName(newName);
        CheckWritable();
        return Write(transaction =>
        {
            using var update = Command("UPDATE mixes SET name = $name WHERE id = $id;", transaction);
            update.Parameters.AddWithValue("$name", name);
            update.Parameters.AddWithValue("$id", id);
            return update.ExecuteNonQuery() == 1;
        });
    }

    /// <summary>Removes mix <paramref name="id"/>; false when there is no such mix.</summary>
    /// <exception cref="MixStoreException">The store refuses changes or the disk refused the write.</exception>
    public bool Delete(long id)
    {
        CheckWritable();
        return Write(transaction =>
        {
            using var delete = Command("DELETE FROM mixes WHERE id = $id;", transaction);
            delete.Parameters.AddWithValue("$id", id);
            return delete.ExecuteNonQuery() == 1;
        });
    }

    private static string CheckName(string name)
    {
        string clean = Mix.CleanName(name);
        if (clean.Length == 0) throw new MixStoreException("A mix needs a name.");
        return clean;
    }

    private void CheckWritable()
    {
        if (ReadOnlyReason != null) throw new MixStoreException($"The mix cannot be changed: {ReadOnlyReason}.");
    }

    private T Write<T>(Func<SqliteTransaction, T> work)
    {
        try
        {
            using var transaction = _connection.BeginTransaction();
            var result = work(transaction);
            transaction.Commit();
            return result;
        }
        catch (SqliteException e) when (IsBusy(e))
        {
            // Not logged here: the caller retries, and says so when it gives up.
            throw new MixStoreException(BusyMessage, busy: true);
        }
        catch (SqliteException e)
        {
            Log.Error($"Mix store: a change to '{DatabasePath}' failed: {e.Message}");
            throw new MixStoreException($"The saved mixes could not be changed ({Plain(e)}).");
        }
    }

    private SqliteCommand Command(string sql, SqliteTransaction? transaction = null)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    private void Execute(string sql, SqliteTransaction? transaction = null)
    {
        using var command = Command(sql, transaction);
        command.ExecuteNonQuery();
    }

    private object? Scalar(string sql)
    {
        using var command = Command(sql);
        return command.ExecuteScalar();
    }

    public void Dispose() => _connection?.Dispose();
}
