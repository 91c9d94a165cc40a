using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine.Storage;

/// <summary>The data directory cannot hold the store (missing, not creatable, or not writable).</summary>
public sealed class StoreUnavailableException : Exception
{
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The key–value store in a SQLite file. Every value is cached in memory, so reads never touch the file;
/// every write is a committed transaction before the call returns.
/// </summary>
/// <remarks>
/// Integers and texts are separate namespaces, as the game treats them. Keys compare ordinally (SQLite's
/// BINARY collation), so "RateUs" and "Rateus" are different keys.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore
{
    const int SqliteCorrupt = 11, SqliteNotADatabase = 26;

    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    SqliteConnection? _db;
    SqliteCommand? _putInt, _putText;
    SqliteParameter? _intKey, _intValue, _textKey, _textValue;

    /// <summary>The file this store lives in.</summary>
    public string path { get; }

    /// <summary>Where a damaged file was moved to when this store was opened; null when the file was sound.</summary>
    public string? setAsidePath { get; private set; }

    /// <summary>The line that says a damaged file was set aside; null when the file was sound.</summary>
    public string? recoveryNote { get; private set; }

    /// <summary>Receives a line when a damaged file is set aside or a write fails (the host points it at its log).</summary>
    public Action<string>? log { get; set; }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>.</summary>
    /// <param name="log">Receives one line when a damaged file is set aside or a write fails.</param>
    /// <param name="fullSync">Sync the log on every commit (survives power loss). Without it a commit still
    /// survives the process being killed, since it has reached the operating system.</param>
    /// <exception cref="StoreUnavailableException">The file's folder cannot be written.</exception>
    public SqliteKeyValueStore(string path, Action<string>? log = null, bool fullSync = true)
    {
        this.path = System.IO.Path.GetFullPath(path);
        this.log = log;
        try
        {
            Open(fullSync);
        }
        catch (SqliteException e) when (e.SqliteErrorCode is SqliteCorrupt or SqliteNotADatabase)
        {
            CloseDb();
            SetAside(e.Message);
            Open(fullSync);
        }
    }

    void Open(bool fullSync)
    {
        _ints.Clear();
        _texts.Clear();
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The pool would keep the file open after Dispose; a reopened or set-aside file must really be closed.
            Pooling = false,
        }.ToString();
        try
        {
            _db = new SqliteConnection(cs);
            _db.Open();
            Exec("PRAGMA journal_mode=WAL;");
            Exec(fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS texts (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            CloseDb();
            throw new StoreUnavailableException($"cannot write the store {path}: {e.Message.TrimEnd('.')}", e);
        }
        try
        {
            Load();
            Prepare();
        }
        catch (SqliteException e) when (e.SqliteErrorCode is not (SqliteCorrupt or SqliteNotADatabase))
        {
            // A SQLite file whose tables are not ours (wrong columns, wrong types) is no store of ours either.
            throw new SqliteException(e.Message, SqliteCorrupt);
        }
    }

    void Prepare()
    {
        _putInt = _db!.CreateCommand();
        _putInt.CommandText = "INSERT INTO ints (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _intKey = _putInt.Parameters.Add("$k", SqliteType.Text);
        _intValue = _putInt.Parameters.Add("$v", SqliteType.Integer);
        _putInt.Prepare();
        _putText = _db.CreateCommand();
        _putText.CommandText = "INSERT INTO texts (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;";
        _textKey = _putText.Parameters.Add("$k", SqliteType.Text);
        _textValue = _putText.Parameters.Add("$v", SqliteType.Text);
        _putText.Prepare();
    }

    void Load()
    {
        using (var q = _db!.CreateCommand())
        {
            q.CommandText = "SELECT key, value FROM ints;";
            using var r = q.ExecuteReader();
            // A value that does not fit 32 bits was not written by this store: treat the file as damaged.
            while (r.Read())
            {
                long v = r.GetInt64(1);
                if (v < int.MinValue || v > int.MaxValue) throw new SqliteException($"'{r.GetString(0)}' holds {v}, not a 32-bit integer", SqliteCorrupt);
                _ints[r.GetString(0)] = (int)v;
            }
        }
        using (var q = _db.CreateCommand())
        {
            q.CommandText = "SELECT key, value FROM texts;";
            using var r = q.ExecuteReader();
            while (r.Read()) _texts[r.GetString(0)] = r.GetString(1);
        }
        // The checks above only touch what they read; make sure the rest of the file is sound too.
        using (var q = _db.CreateCommand())
        {
            q.CommandText = "PRAGMA quick_check;";
            var verdict = q.ExecuteScalar() as string;
            if (verdict != "ok") throw new SqliteException("integrity check failed: " + verdict, SqliteCorrupt);
        }
    }

    void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    void SetAside(string reason)
    {
        string stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            // A stale log beside the old file must not be replayed into the new one.
            foreach (var suffix in new[] { "-wal", "-shm" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnavailableException($"the store {path} is damaged and cannot be moved aside: {e.Message}", e);
        }
        setAsidePath = target;
        recoveryNote = $"The store {path} was not a valid store ({reason.TrimEnd('.')}); moved it to {target} and started with an empty store";
        log?.Invoke(recoveryNote);
    }

    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;

    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_ints.TryGetValue(key, out var old) && old == value) return;
        _ints[key] = value;
        _intKey!.Value = key;
        _intValue!.Value = value;
        Write(_putInt!, key);
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        value ??= "";
        if (_texts.TryGetValue(key, out var old) && old == value) return;
        _texts[key] = value;
        _textKey!.Value = key;
        _textValue!.Value = value;
        Write(_putText!, key);
    }

    void Write(SqliteCommand cmd, string key)
    {
        try
        {
            cmd.ExecuteNonQuery();
        }
        catch (SqliteException e)
        {
            // The game goes on with the value in memory; losing it at exit is better than stopping play.
            log?.Invoke($"Could not save '{key}' to {path}: {e.Message}");
        }
    }

    void CloseDb()
    {
        _putInt?.Dispose(); _putInt = null;
        _putText?.Dispose(); _putText = null;
        _db?.Dispose(); _db = null;
    }

    public void Dispose() => CloseDb();
}
