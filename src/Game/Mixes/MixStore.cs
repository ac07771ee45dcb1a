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
/// A row that cannot be read (an unknown theme, a damaged body) is skipped with a log line and left as it is. A file
/// that is not a database, or fails its integrity check, is moved aside (logged) and a fresh store is made. A
/// database written by a newer version of the game is read but not changed.
/// </para>
/// </summary>
public sealed class MixStore : IDisposable
{
    public const string FileName = "mixes.db";
    /// <summary>1: saved_at as ISO-8601 text. 2: saved_ms, milliseconds since 1970 (UTC), so the order is exact.</summary>
    public const int SchemaVersion = 2;

    private const int SqliteError = 1, SqliteCorrupt = 11, SqliteNotADb = 26;

    private readonly TimeProvider _time;
    private SqliteConnection _connection = null!;

    public string DatabasePath { get; }

    /// <summary>Why changes are refused (a database of a newer game), or null.</summary>
    public string? ReadOnlyReason { get; private set; }

    /// <summary>Where a damaged database was moved, if this store had to start afresh.</summary>
    public string? MovedAsidePath { get; private set; }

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
                MoveAside($"it cannot be read ({e.Message})");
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
            DefaultTimeout = 2,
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
        bool hasTable = Scalar("SELECT count(*) FROM sqlite_schema WHERE type = 'table' AND name = 'mixes';") is long n && n > 0;
        if (version > SchemaVersion)
        {
            ReadOnlyReason = $"the saved mixes were written by a newer version of the game (schema {version}, this one knows {SchemaVersion})";
            Log.Warning($"Mix store: {ReadOnlyReason}; they are shown but not changed.");
            return;
        }
        if (!hasTable)
        {
            using var create = _connection.BeginTransaction();
            Execute("CREATE TABLE mixes(id INTEGER PRIMARY KEY, name TEXT NOT NULL, theme TEXT NOT NULL, saved_ms INTEGER NOT NULL, body TEXT NOT NULL);", create);
            Execute("CREATE INDEX mixes_saved ON mixes(saved_ms);", create);
            Execute($"PRAGMA user_version = {SchemaVersion};", create);
            create.Commit();
            return;
        }
        if (version <= 1) UpgradeFrom1();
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
        Log.Error($"Mix store: '{DatabasePath}' {why}; it was kept as '{target}' and a fresh store is made.");
    }

    /// <summary>Every readable mix, newest first; a row that cannot be read is logged and skipped.</summary>
    public IReadOnlyList<Mix> List()
    {
        var mixes = new List<Mix>();
        using var command = Command("SELECT id, name, theme, saved_ms, body FROM mixes ORDER BY saved_ms DESC, id DESC;");
        using var reader = command.ExecuteReader();
        while (reader.Read())
            if (ReadRow(reader) is { } mix) mixes.Add(mix);
        return mixes;
    }

    /// <summary>The mix stored as <paramref name="id"/>, or null (logged) when it is gone or cannot be read.</summary>
    public Mix? Open(long id)
    {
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
        catch (SqliteException e)
        {
            Log.Error($"Mix store: a change to '{DatabasePath}' failed: {e.Message}");
            throw new MixStoreException($"The saved mixes could not be changed ({e.Message}).");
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

/// <summary>A change to the saved mixes that did not happen; the message is for the player.</summary>
public sealed class MixStoreException(string message) : Exception(message);
