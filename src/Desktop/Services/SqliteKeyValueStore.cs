/*
 * Keeps integers and strings by key in one SQLite table, a row per key, with a kind that tells
 * which value column counts. The constructor makes the folder and file private, opens the
 * connection, creates the table and prepares four commands that later calls reuse. Setters go
 * through Set, which inserts or overwrites inside a transaction; getters go through Read and fall
 * back to the caller's default when the key is missing or holds the other kind. The commands'
 * parameters are shared state, so calls must not overlap.
 */
using Microsoft.Data.Sqlite;
using Uwolnij.Game.Platform;

namespace Uwolnij.Desktop.Services;

/// <summary>
/// The persistent key-value store in one SQLite file. Every set is its own committed
/// transaction with a full sync, so a value written survives a crash right after. One open
/// connection, used from the main thread only.
/// </summary>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    public const string FileName = "store.db";

    /// <summary>
    /// Stored in the kind column, so renumbering these would make existing files read back as the
    /// wrong type.
    /// </summary>
    const int KindInt = 0, KindText = 1;

    readonly SqliteConnection _connection;
    readonly SqliteCommand _set, _get, _has, _deleteAll;

    public SqliteKeyValueStore(string path)
    {
        // The Path property hides System.IO.Path inside this class, hence the qualified names.
        Path = System.IO.Path.GetFullPath(path);
        string? folder = System.IO.Path.GetDirectoryName(Path);
        if (folder is not null) DataFolder.CreatePrivate(folder);
        // The file must have its narrow mode before SQLite opens it; SQLite takes a zero-length
        // file as a new, empty database.
        CreatePrivateFile(Path);

        _connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        }.ToString());
        _connection.Open();
        // A constructor that throws leaves the caller nothing to dispose, so the connection is
        // closed here before the error goes on.
        try
        {
            Execute("PRAGMA journal_mode=WAL;");
            Execute("PRAGMA synchronous=FULL;");
            Execute("""
                CREATE TABLE IF NOT EXISTS kv (
                    key TEXT PRIMARY KEY NOT NULL,
                    kind INTEGER NOT NULL,
                    int_value INTEGER,
                    text_value TEXT
                );
                """);
            // The journal files hold the same data: keep them private as well.
            foreach (var suffix in new[] { "-wal", "-shm" }) RestrictIfExists(Path + suffix);

            // Overwriting replaces all three columns, so a key that changes from text to integer
            // also loses its old text.
            _set = Prepare("""
                INSERT INTO kv (key, kind, int_value, text_value) VALUES ($key, $kind, $int, $text)
                ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, text_value = excluded.text_value;
                """, "$key", "$kind", "$int", "$text");
            _get = Prepare("SELECT kind, int_value, text_value FROM kv WHERE key = $key;", "$key");
            _has = Prepare("SELECT 1 FROM kv WHERE key = $key;", "$key");
            _deleteAll = Prepare("DELETE FROM kv;");
        }
        catch
        {
            _connection.Dispose();
            throw;
        }
    }

    /// <summary>Opens (or creates) <see cref="FileName"/> in <paramref name="dataFolder"/>.</summary>
    public static SqliteKeyValueStore OpenIn(string dataFolder) => new(System.IO.Path.Combine(dataFolder, FileName));

    public string Path { get; }

    public void SetInt(string key, int value) => Set(key, KindInt, value, DBNull.Value);

    /// <summary>
    /// A null value is stored as an empty string, so the key exists afterwards.
    /// </summary>
    public void SetString(string key, string value) => Set(key, KindText, DBNull.Value, value ?? "");

    /// <summary>
    /// Text is not parsed: after SetString("a", "5"), GetInt("a", 7) finds kind 1 and returns 7.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Read(key, out int kind, out long i, out _) && kind == KindInt ? (int)i : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Read(key, out int kind, out _, out string? s) && kind == KindText ? s ?? "" : defaultValue;

    public bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _has.Parameters["$key"].Value = key;
        return _has.ExecuteScalar() is not null;
    }

    public void DeleteAll()
    {
        // The library refuses a command whose Transaction is not the connection's open one, so it
        // is assigned before the run. Leaving without Commit rolls back.
        using var tx = _connection.BeginTransaction();
        _deleteAll.Transaction = tx;
        _deleteAll.ExecuteNonQuery();
        tx.Commit();
    }

    public void Dispose()
    {
        _set.Dispose();
        _get.Dispose();
        _has.Dispose();
        _deleteAll.Dispose();
        _connection.Dispose();
    }

    /// <summary>
    /// One of the two values is DBNull.Value, which binds SQL NULL; the library rejects a parameter
    /// whose Value is plain null.
    /// </summary>
    void Set(string key, int kind, object intValue, object textValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        using var tx = _connection.BeginTransaction();
        _set.Transaction = tx;
        _set.Parameters["$key"].Value = key;
        _set.Parameters["$kind"].Value = kind;
        _set.Parameters["$int"].Value = intValue;
        _set.Parameters["$text"].Value = textValue;
        _set.ExecuteNonQuery();
        tx.Commit();
    }

    bool Read(string key, out int kind, out long intValue, out string? textValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        _get.Parameters["$key"].Value = key;
        // Disposed on both return paths, so the shared command is free for the next lookup.
        using var reader = _get.ExecuteReader();
        if (!reader.Read())
        {
            kind = -1; intValue = 0; textValue = null;
            return false;
        }
        kind = reader.GetInt32(0);
        intValue = reader.IsDBNull(1) ? 0 : reader.GetInt64(1);
        textValue = reader.IsDBNull(2) ? null : reader.GetString(2);
        return true;
    }

    void Execute(string sql)
    {
        using var command = _connection.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    /// <summary>
    /// Parameters start without a value; callers set each one before running the command.
    /// </summary>
    SqliteCommand Prepare(string sql, params string[] parameters)
    {
        var command = _connection.CreateCommand();
        command.CommandText = sql;
        foreach (var name in parameters) command.Parameters.Add(new SqliteParameter(name, null));
        return command;
    }

    /// <summary>Creates an empty file readable by the user only, before SQLite opens it.</summary>
    static void CreatePrivateFile(string path)
    {
        if (File.Exists(path))
        {
            RestrictIfExists(path);
            return;
        }
        // CreateNew fails on an existing file instead of opening it, which is how a race with
        // another process reaches the catch below.
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using var _ = new FileStream(path, options);
        }
        catch (IOException) when (File.Exists(path))
        {
            // Created meanwhile by another process: fall through to restricting it.
        }
        RestrictIfExists(path);
    }

    static void RestrictIfExists(string path)
    {
        if (!OperatingSystem.IsWindows() && File.Exists(path))
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }
}
