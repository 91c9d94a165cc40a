using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Microsoft.Data.Sqlite;

namespace Stuntline.Engine.Storage;

/// <summary>Another copy of the game holds the data folder; this one must not write to it.</summary>
public sealed class StoreUnavailableException : Exception
{
    /// <summary>The data folder is taken: <paramref name="message"/> says by whom, <paramref name="inner"/> is the cause.</summary>
    public StoreUnavailableException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>
/// The key–value store in a SQLite file. Every value is cached in memory, so reads never touch the file;
/// every write is a committed transaction before the call returns, or, when the file cannot take it, stays
/// pending and is retried on the next write and on a timer until it is saved.
/// </summary>
/// <remarks>
/// Integers and texts are separate namespaces, as the game treats them. Keys compare ordinally (SQLite's
/// BINARY collation), so "RateUs" and "Rateus" are different keys. Opening never fails for what is in the
/// file: bad values read as their defaults (out-of-range integers saturate), a damaged file is moved aside
/// with whatever could be read carried over, and a file that cannot be written leaves the store in memory
/// with its <see cref="saveProblem"/> in words. <see cref="Section"/> keeps other data in tables of its own.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore, IStoreHealth
{
    const int SqlitePerm = 3, SqliteBusy = 5, SqliteLocked = 6, SqliteNoMem = 7, SqliteReadOnly = 8,
        SqliteIoErr = 10, SqliteFull = 13, SqliteCantOpen = 14, SqliteAuth = 23;

    /// <summary>Seconds between retries of pending writes while the file refuses them.</summary>
    public const double RetryInterval = 2.0;

    readonly KeySpace _main;
    readonly Dictionary<string, KeySpace> _sections = new(StringComparer.Ordinal);
    // Pending writes, once each; the value written is the memory copy's at the time of the save.
    readonly List<Pending> _pending = new();
    readonly HashSet<Pending> _pendingSet = new();
    readonly bool _fullSync;
    readonly Func<Action<string>, IDisposable?>? _lockFolder;
    FileIdentity _opened;
    IDisposable? _folderLock;
    SqliteConnection? _db;
    SqliteCommand? _putInt, _putText, _putSectionInt, _putSectionText;
    double _nextRetry;
    readonly HashSet<string> _holds = new(StringComparer.Ordinal);
    /// <summary>
    /// Called before each statement that writes to the file: the seam where fault-injection tests take the files
    /// as a kill at that moment would leave them.
    /// </summary>
    public Action? beforeFileWrite { get; set; }
    string? _lastLoggedProblem;

    /// <summary>The file this store lives in.</summary>
    public string path { get; }

    /// <summary>Where a damaged file was moved to when this store was opened; null when the file was sound.</summary>
    public string? setAsidePath { get; private set; }

    /// <summary>The line that says a damaged file was set aside; null when the file was sound.</summary>
    public string? recoveryNote { get; private set; }

    /// <summary>Entries read from a damaged file and carried into its replacement.</summary>
    public int salvagedEntries { get; private set; }

    /// <inheritdoc/>
    public string? saveProblem { get; private set; }

    /// <inheritdoc/>
    public string? fileNote { get; private set; }

    /// <summary>Milliseconds a statement waits for another program's lock before the write is kept pending instead.</summary>
    public const int BusyWaitMs = 20;

    /// <inheritdoc/>
    public int pendingWrites => _pending.Count;

    /// <summary>
    /// Receives a line when a damaged file is set aside, a value is unusable or a save fails or recovers. Lines
    /// from before one is attached (while the store opened) are kept and handed to it when it is.
    /// </summary>
    public Action<string>? log
    {
        get => _log;
        set
        {
            _log = value;
            if (value is null || _early.Count == 0) return;
            var early = _early.ToArray();
            _early.Clear();
            foreach (var line in early) value(line);
        }
    }

    // Lines a store opened without a log would otherwise lose; a few are enough to say what went wrong.
    const int EarlyLinesKept = 64;
    readonly List<string> _early = new();
    Action<string>? _log;

    void Log(string line)
    {
        if (_log is not null) { _log(line); return; }
        if (_early.Count < EarlyLinesKept) _early.Add(line);
        else if (_early.Count == EarlyLinesKept) _early.Add("(more lines about the store were left out)");
    }

    /// <summary>Opens (or creates) the store at <paramref name="path"/>; see the remarks of the class for what it survives.</summary>
    /// <param name="path">The database file.</param>
    /// <param name="log">Receives one line for each problem found while opening and each change in saving.</param>
    /// <param name="fullSync">Sync the log on every commit (survives power loss). Without it a commit still
    /// survives the process being killed, since it has reached the operating system.</param>
    public SqliteKeyValueStore(string path, Action<string>? log = null, bool fullSync = true)
        : this(path, log, fullSync, null) { }

    /// <param name="path">The database file.</param>
    /// <param name="log">Receives the problems and saving changes, as above.</param>
    /// <param name="fullSync">Sync on every commit, as above.</param>
    /// <param name="lockFolder">Takes the folder's writer lock, null when the folder cannot hold one; throws
    /// <see cref="StoreUnavailableException"/> when another copy has it.</param>
    internal SqliteKeyValueStore(string path, Action<string>? log, bool fullSync, Func<Action<string>, IDisposable?>? lockFolder)
    {
        this.path = System.IO.Path.GetFullPath(path);
        this.log = log;
        _fullSync = fullSync;
        _lockFolder = lockFolder;
        _main = new KeySpace(this, "");
        if (!TryOpen(initial: true, out var problem)) BecomeUnsaved(problem!, readOnlyCopy: true);
    }

    // ---- reading and writing ----

    /// <inheritdoc/>
    public int GetInt(string key) => _main.GetInt(key);
    /// <inheritdoc/>
    public string GetString(string key) => _main.GetString(key);
    /// <inheritdoc/>
    public void SetInt(string key, int value) => _main.SetInt(key, value);
    /// <inheritdoc/>
    public void SetString(string key, string value) => _main.SetString(key, value);

    /// <inheritdoc/>
    public IKeyValueStore Section(string name) => SectionNamed(name);

    KeySpace SectionNamed(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_sections.TryGetValue(name, out var s)) _sections[name] = s = new KeySpace(this, name);
        return s;
    }

    void Queue(KeySpace section, string key, bool text)
    {
        var p = new Pending(section, key, text);
        if (_pendingSet.Add(p)) _pending.Add(p);
        if (_holds.Count == 0) Flush();
    }

    /// <inheritdoc/>
    public void Hold(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _holds.Add(name);
    }

    /// <inheritdoc/>
    public void Release(string name)
    {
        if (!_holds.Remove(name) || _holds.Count > 0) return;
        Flush();
    }

    /// <inheritdoc/>
    public bool IsHeld(string name) => _holds.Contains(name);

    /// <inheritdoc/>
    public void Tick(double unscaledTime)
    {
        if ((_pending.Count == 0 && saveProblem is null) || _holds.Count > 0 || unscaledTime < _nextRetry) return;
        _nextRetry = unscaledTime + RetryInterval;
        if (_pending.Count > 0) { Flush(); return; }
        // Nothing waits, but the file could not be opened: try again, so the notice goes once it can.
        if (_db is not null) return;
        if (TryOpen(initial: false, out var problem)) Recovered();
        else NoteProblem(problem!);
    }

    /// <summary>Tries to save every pending write now; true when none is left.</summary>
    public bool Flush()
    {
        if (_pending.Count == 0) return true;
        if (_holds.Count > 0) return false;
        if (_db is not null && !FileIdentity.Of(path).SameAs(_opened)) FileLost();
        if (_db is null)
        {
            if (!TryOpen(initial: false, out var problem)) { NoteProblem(problem!); return false; }
            if (_pending.Count == 0) return true;
        }
        SqliteTransaction? tx = null;
        try
        {
            // One write is one statement; several (a retry) are one transaction, all or nothing.
            if (_pending.Count > 1)
            {
                beforeFileWrite?.Invoke();
                tx = _db!.BeginTransaction();
            }
            foreach (var p in _pending)
            {
                beforeFileWrite?.Invoke();
                Bind(p, tx).ExecuteNonQuery();
            }
            beforeFileWrite?.Invoke();
            tx?.Commit();
        }
        catch (SqliteException e)
        {
            try { tx?.Rollback(); } catch (SqliteException) { }
            NoteProblem(Describe(e));
            return false;
        }
        catch (InvalidOperationException e)
        {
            NoteProblem("the store could not be written (" + e.Message.TrimEnd('.') + ")");
            return false;
        }
        finally
        {
            tx?.Dispose();
        }
        _pending.Clear();
        _pendingSet.Clear();
        Recovered();
        return true;
    }

    /// <summary>
    /// The open file is no longer the one at the path (the file or its folder was removed, or another file put in
    /// its place): writing on would go nowhere, so the store starts a new file there from what it holds.
    /// </summary>
    void FileLost()
    {
        bool replaced = FileIdentity.Of(path).exists;
        CloseDb();
        // The lock went with a removed folder; it is taken again with the new file.
        _folderLock?.Dispose();
        _folderLock = null;
        string? aside = null;
        if (replaced)
        {
            aside = path + ".replaced-" + Stamp();
            try { File.Move(path, aside); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { aside = null; }
        }
        PendAll();
        fileNote = replaced
            ? $"The progress file {path} was replaced while the game ran; " + (aside is null ? "" : $"that file is now {aside}, and ") + "progress is written anew from what the game holds"
            : $"The progress file {path} was removed while the game ran; it is written anew from what the game holds";
        Log(fileNote);
    }

    /// <summary>Every entry in memory becomes a pending write (a new file gets the whole store).</summary>
    void PendAll()
    {
        foreach (var space in AllSpaces())
        {
            foreach (var key in space.ints.Keys) { var p = new Pending(space, key, false); if (_pendingSet.Add(p)) _pending.Add(p); }
            foreach (var key in space.texts.Keys) { var p = new Pending(space, key, true); if (_pendingSet.Add(p)) _pending.Add(p); }
        }
    }

    IEnumerable<KeySpace> AllSpaces()
    {
        yield return _main;
        foreach (var s in _sections.Values) yield return s;
    }

    static string Stamp()
    {
#pragma warning disable RS0030 // a set-aside file is named for when it happened, for the player to find
        return DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
#pragma warning restore RS0030
    }

    void Recovered()
    {
        if (saveProblem is null) return;
        saveProblem = null;
        _lastLoggedProblem = null;
        Log($"Progress is saved again to {path}");
    }

    SqliteCommand Bind(Pending p, SqliteTransaction? tx)
    {
        SqliteCommand cmd;
        if (p.section.name.Length == 0) cmd = p.text ? _putText! : _putInt!;
        else
        {
            cmd = p.text ? _putSectionText! : _putSectionInt!;
            cmd.Parameters[2].Value = p.section.name;
        }
        cmd.Transaction = tx;
        cmd.Parameters[0].Value = p.key;
        cmd.Parameters[1].Value = p.text ? p.section.GetString(p.key) : p.section.GetInt(p.key);
        return cmd;
    }

    void NoteProblem(string problem)
    {
        saveProblem = problem;
        if (problem == _lastLoggedProblem) return;
        _lastLoggedProblem = problem;
        Log(_pending.Count == 0
            ? $"Progress is not being saved to {path}: {problem}; changes are kept and retried"
            : $"Progress is not being saved to {path}: {problem}; {_pending.Count.ToString(CultureInfo.InvariantCulture)} change(s) kept and retried");
    }

    /// <summary>Runs a pragma on the open file (tests limit its size with max_page_count to make the disk "full").</summary>
    internal void Pragma(string pragma)
    {
        if (_db is null) throw new InvalidOperationException("the store has no open file");
        Exec("PRAGMA " + pragma + ";");
    }

    // ---- opening ----

    bool TryOpen(bool initial, out string? problem)
    {
        problem = null;
        string dir = System.IO.Path.GetDirectoryName(path)!;
        try
        {
            Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = StoreProblems.Describe(dir, path, e);
            return false;
        }
        if (_folderLock is null && _lockFolder is not null)
        {
            try
            {
                _folderLock = _lockFolder(Log);
            }
            catch (StoreUnavailableException) when (!initial)
            {
                problem = "another copy of the game is using the data folder";
                return false;
            }
        }
        Found found;
        string? damage;
        // Read before SQLite opens the file: its recovery replays the log and removes it.
        int dropped = initial ? WalCheck.DroppedCommits(path + "-wal") : 0;
        if (dropped > 0)
        {
            fileNote = $"The last {(dropped == 1 ? "save" : dropped.ToString(CultureInfo.InvariantCulture) + " saves")} before the game stopped could not be read back (the store's log {System.IO.Path.GetFileName(path)}-wal is damaged): progress is as it was before {(dropped == 1 ? "it" : "them")}";
            Log(fileNote);
        }
        try
        {
            try
            {
                OpenDb();
                found = Load(out damage);
            }
            catch (DamagedFileException e)
            {
                // Too damaged to open for writing, but perhaps not for reading.
                CloseDb();
                found = ReadOnlyCopy() ?? new Found();
                damage = e.Message;
            }
        }
        catch (SqliteException e)
        {
            CloseDb();
            problem = Describe(e);
            return false;
        }
        if (damage is null)
        {
            Adopt(found, pendingAll: false);
            return true;
        }
        CloseDb();
        TakeFromPages(found);
        // What could be read goes into the new file; until it is there it waits in memory like any other write.
        Adopt(found, pendingAll: true);
        if (!SetAside(damage, found, out problem)) return false;
        try
        {
            OpenDb();
        }
        catch (SqliteException e)
        {
            CloseDb();
            problem = Describe(e);
            return false;
        }
        Flush();
        return true;
    }

    void OpenDb()
    {
        var cs = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            // The pool would keep the file open after Dispose; a reopened or set-aside file must really be closed.
            Pooling = false,
            // A backstop only: the lock is taken below without the library's own retries, which wait whole seconds.
            DefaultTimeout = 1,
        }.ToString();
        _db = new SqliteConnection(cs);
        try
        {
            _db.Open();
            TakeFileLock();
            // One writer holds the file (taken above), so the log's index lives in memory: no shared-memory file
            // to create, which a full disk may refuse.
            Exec("PRAGMA journal_mode=WAL;");
            Exec(_fullSync ? "PRAGMA synchronous=FULL;" : "PRAGMA synchronous=NORMAL;");
            Exec("CREATE TABLE IF NOT EXISTS ints (key TEXT PRIMARY KEY NOT NULL, value INTEGER NOT NULL) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS texts (key TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS section_ints (section TEXT NOT NULL, key TEXT NOT NULL, value INTEGER NOT NULL, PRIMARY KEY (section, key)) WITHOUT ROWID;");
            Exec("CREATE TABLE IF NOT EXISTS section_texts (section TEXT NOT NULL, key TEXT NOT NULL, value TEXT NOT NULL, PRIMARY KEY (section, key)) WITHOUT ROWID;");
            // A header that forbids writing only shows at the first write; find out now, while it can still be set aside.
            long version;
            using (var q = _db.CreateCommand()) { q.CommandText = "PRAGMA user_version;"; version = (long)q.ExecuteScalar()!; }
            Exec("PRAGMA user_version = " + version.ToString(CultureInfo.InvariantCulture) + ";");
            _putInt = Prepare("INSERT INTO ints (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", SqliteType.Integer, false);
            _putText = Prepare("INSERT INTO texts (key, value) VALUES ($k, $v) ON CONFLICT(key) DO UPDATE SET value = excluded.value;", SqliteType.Text, false);
            _putSectionInt = Prepare("INSERT INTO section_ints (section, key, value) VALUES ($s, $k, $v) ON CONFLICT(section, key) DO UPDATE SET value = excluded.value;", SqliteType.Integer, true);
            _putSectionText = Prepare("INSERT INTO section_texts (section, key, value) VALUES ($s, $k, $v) ON CONFLICT(section, key) DO UPDATE SET value = excluded.value;", SqliteType.Text, true);
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xff) == SqliteReadOnly && StoreProblems.CanWrite(System.IO.Path.GetDirectoryName(path)!, path))
        {
            // The folder and the file take writes, so it is the file's header that forbids them: a damaged header.
            throw new DamagedFileException("the file refuses writes although the disk takes them: " + e.Message);
        }
        catch (SqliteException e) when (StoreProblems.IsContentError(e.SqliteErrorCode))
        {
            // A file SQLite cannot make sense of, or whose tables are not ours, reads as damaged with nothing in it.
            throw new DamagedFileException(e.Message);
        }
    }

    /// <summary>
    /// Takes the file for this connection alone, waiting <see cref="BusyWaitMs"/> at most for another program
    /// that holds it; once taken no other program can lock it, so no later write waits either.
    /// </summary>
    void TakeFileLock()
    {
        var handle = _db!.Handle!;
        SQLitePCL.raw.sqlite3_busy_timeout(handle, BusyWaitMs);
        int rc = SQLitePCL.raw.sqlite3_exec(handle, "PRAGMA locking_mode=EXCLUSIVE; BEGIN EXCLUSIVE; COMMIT;");
        if (rc == 0) { _opened = FileIdentity.Of(path); return; }
        string message = SQLitePCL.raw.sqlite3_errmsg(handle).utf8_to_string() ?? "";
        if ((rc & 0xff) is SqliteBusy or SqliteLocked) throw new SqliteException(message, rc);
        if (StoreProblems.IsContentError(rc)) throw new DamagedFileException(message);
        throw new SqliteException(message, rc);
    }

    SqliteCommand Prepare(string sql, SqliteType valueType, bool sectioned)
    {
        var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.Parameters.Add("$k", SqliteType.Text);
        c.Parameters.Add("$v", valueType);
        if (sectioned) c.Parameters.Add("$s", SqliteType.Text);
        c.Prepare();
        return c;
    }

    void Exec(string sql)
    {
        using var c = _db!.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>The largest file checked in full at start; the store is a few kilobytes.</summary>
    internal const long FullCheckBytes = 4L << 20;

    /// <summary>Everything in the file that can be read; <paramref name="damage"/> says why the file is not sound, or is null.</summary>
    Found Load(out string? damage)
    {
        var found = new Found();
        var problems = new List<string>();
        ScanTable("ints", false, false, found, problems);
        ScanTable("texts", true, false, found, problems);
        ScanTable("section_ints", false, true, found, problems);
        ScanTable("section_texts", true, true, found, problems);
        if (problems.Count == 0)
        {
            // The scans only touch what they read; make sure the rest of the file is sound too.
            try
            {
                using var q = _db!.CreateCommand();
                // The quick check misses rows out of key order (a lookup then misses them and a write adds a twin);
                // the full one costs milliseconds on a store of this size, so only a huge file gets the quick one.
                long size = 0;
                try { size = new FileInfo(path).Length; } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                q.CommandText = size <= FullCheckBytes ? "PRAGMA integrity_check(1);" : "PRAGMA quick_check(1);";
                var verdict = q.ExecuteScalar() as string;
                if (verdict != "ok") problems.Add("integrity check failed: " + verdict);
            }
            catch (SqliteException e) when (StoreProblems.IsContentError(e.SqliteErrorCode)) { problems.Add(e.Message); }
        }
        damage = problems.Count == 0 ? null : problems[0];
        return found;
    }

    /// <summary>
    /// Reads one table in key order; when a damaged page stops the scan, reads again from the other end so the
    /// rows beyond the damage are kept too.
    /// </summary>
    void ScanTable(string table, bool text, bool sectioned, Found found, List<string> problems)
    {
        string cols = sectioned ? "section, key, value" : "key, value";
        string order = sectioned ? "section, key" : "key";
        string? firstError = null;
        foreach (var dir in new[] { "ASC", "DESC" })
        {
            try
            {
                using var q = _db!.CreateCommand();
                q.CommandText = $"SELECT {cols} FROM {table} ORDER BY {order.Replace(",", " " + dir + ",", StringComparison.Ordinal)} {dir};";
                using var r = q.ExecuteReader();
                while (r.Read()) Take(r, text, sectioned, found);
                if (firstError is null) return;
                break;
            }
            catch (SqliteException e) when (StoreProblems.IsContentError(e.SqliteErrorCode))
            {
                firstError ??= $"{table}: {e.Message}";
            }
        }
        problems.Add(firstError!);
    }

    void Take(SqliteDataReader r, bool text, bool sectioned, Found found)
    {
        int k = sectioned ? 1 : 0;
        string section = "";
        if (sectioned)
        {
            if (r.GetValue(0) is not string s || s.Length == 0) { Warn($"a section entry with no usable section name was skipped"); return; }
            section = s;
        }
        if (r.GetValue(k) is not string key) { Warn($"an entry with no usable key was skipped"); return; }
        string where = section.Length == 0 ? $"'{key}'" : $"'{key}' of section '{section}'";
        object value = r.GetValue(k + 1);
        if (text)
        {
            if (value is string t) found.texts[(section, key)] = t;
            else Warn($"the text {where} holds {Describe(value)}; it reads as empty");
            return;
        }
        switch (value)
        {
            case long v when v is >= int.MinValue and <= int.MaxValue:
                found.ints[(section, key)] = (int)v;
                break;
            case long v:
                int sat = v < 0 ? int.MinValue : int.MaxValue;
                found.ints[(section, key)] = sat;
                Warn($"the integer {where} holds {v.ToString(CultureInfo.InvariantCulture)}, beyond 32 bits; it reads as {sat.ToString(CultureInfo.InvariantCulture)}");
                break;
            default:
                Warn($"the integer {where} holds {Describe(value)}; it reads as 0");
                break;
        }
    }

    static string Describe(object value) => value switch
    {
        DBNull => "nothing (NULL)",
        string => "a text",
        double d => "the fraction " + d.ToString("R", CultureInfo.InvariantCulture),
        byte[] b => $"{b.Length.ToString(CultureInfo.InvariantCulture)} bytes of binary data",
        long => "an integer",
        _ => "a value of another kind",
    };

    void Warn(string line) => Log($"In {path}, {line}");

    /// <summary>
    /// Adds to <paramref name="found"/> the entries the file's own pages hold that SQLite could not reach (a damaged
    /// schema page hides every table); what SQLite read stays as read.
    /// </summary>
    void TakeFromPages(Found found)
    {
        int added = 0;
        foreach (var e in PageSalvage.Read(path))
        {
            var at = (e.section, e.key);
            if (e.text ? !found.texts.TryAdd(at, e.value!) : !found.ints.TryAdd(at, (int)Math.Clamp(e.number, int.MinValue, int.MaxValue))) continue;
            added++;
        }
        if (added > 0) Log($"In {path}, {added.ToString(CultureInfo.InvariantCulture)} entries were read from the file's own pages, past the damage");
    }

    /// <summary>Makes <paramref name="found"/> the memory copy, except where a write made meanwhile is still pending.</summary>
    void Adopt(Found found, bool pendingAll)
    {
        foreach (var ((section, key), v) in found.ints)
        {
            var s = section.Length == 0 ? _main : SectionNamed(section);
            var p = new Pending(s, key, false);
            if (_pendingSet.Contains(p)) continue;
            s.ints[key] = v;
            if (pendingAll && _pendingSet.Add(p)) _pending.Add(p);
        }
        foreach (var ((section, key), v) in found.texts)
        {
            var s = section.Length == 0 ? _main : SectionNamed(section);
            var p = new Pending(s, key, true);
            if (_pendingSet.Contains(p)) continue;
            s.texts[key] = v;
            if (pendingAll && _pendingSet.Add(p)) _pending.Add(p);
        }
        salvagedEntries = pendingAll ? found.ints.Count + found.texts.Count : salvagedEntries;
    }

    bool SetAside(string reason, Found found, out string? problem)
    {
        problem = null;
        string stamp = Stamp();
        string target = path + ".damaged-" + stamp;
        for (int n = 2; File.Exists(target); n++) target = path + ".damaged-" + stamp + "-" + n.ToString(CultureInfo.InvariantCulture);
        try
        {
            File.Move(path, target);
            // A stale log beside the old file must not be replayed into the new one.
            foreach (var suffix in new[] { "-wal", "-shm", "-journal" })
                if (File.Exists(path + suffix)) File.Move(path + suffix, target + suffix, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "the damaged store cannot be moved aside (" + StoreProblems.Describe(System.IO.Path.GetDirectoryName(path)!, path, e) + ")";
            Log($"The store {path} is damaged ({reason.TrimEnd('.')}) and cannot be moved aside: {e.Message}");
            return false;
        }
        setAsidePath = target;
        int kept = found.ints.Count + found.texts.Count;
        recoveryNote = $"The store {path} was damaged ({reason.TrimEnd('.')}); moved it to {target} and started a new store with the {kept.ToString(CultureInfo.InvariantCulture)} entries that could be read";
        Log(recoveryNote);
        return true;
    }

    /// <summary>Leaves the store in memory: what the file holds is read from a copy where possible, writes wait.</summary>
    void BecomeUnsaved(string problem, bool readOnlyCopy)
    {
        if (readOnlyCopy && File.Exists(path))
        {
            var found = ReadOnlyCopy();
            if (found is not null) Adopt(found, pendingAll: false);
        }
        NoteProblem(problem);
    }

    /// <summary>What a file that cannot be opened for writing holds, read without writing anything beside it.</summary>
    Found? ReadOnlyCopy()
    {
        try
        {
            // Immutable: no lock, no log file, nothing created next to it (the folder may be full or read-only).
            var uri = new Uri(path).AbsoluteUri + "?immutable=1";
            using var db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = uri, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
            db.Open();
            _db = db;
            try { return Load(out _); }
            finally { _db = null; }
        }
        catch (Exception e) when (e is SqliteException or DamagedFileException or InvalidOperationException or ArgumentException or UriFormatException)
        {
            Log($"The store {path} could not be read either: {e.Message}");
            return null;
        }
    }

    string Describe(SqliteException e)
    {
        if (e is DamagedFileException) return "the store is damaged (" + e.Message.TrimEnd('.') + ")";
        string dir = System.IO.Path.GetDirectoryName(path)!;
        return e.SqliteErrorCode switch
        {
            SqliteFull => "the disk is full",
            SqliteBusy or SqliteLocked => "another program is using " + System.IO.Path.GetFileName(path),
            SqliteNoMem => "the computer is out of memory",
            SqliteReadOnly or SqliteCantOpen or SqlitePerm or SqliteAuth or SqliteIoErr => StoreProblems.Describe(dir, path, e),
            _ => "the store could not be written (" + e.Message.TrimEnd('.') + ")",
        };
    }

    void CloseDb()
    {
        _putInt?.Dispose(); _putInt = null;
        _putText?.Dispose(); _putText = null;
        _putSectionInt?.Dispose(); _putSectionInt = null;
        _putSectionText?.Dispose(); _putSectionText = null;
        _db?.Dispose(); _db = null;
    }

    /// <summary>Makes a last attempt at pending writes, then closes the file and releases the folder.</summary>
    public void Dispose()
    {
        if (_holds.Count > 0 && _pending.Count > 0)
        {
            // Half a change must not reach the file: what the holds kept back is given up whole.
            Log($"{_pending.Count.ToString(CultureInfo.InvariantCulture)} change(s) held for '{string.Join("', '", _holds)}' were not saved to {path}: the game closed before they were complete");
            _pending.Clear();
            _pendingSet.Clear();
            _holds.Clear();
        }
        if (_pending.Count > 0 && !Flush())
            Log($"{_pending.Count.ToString(CultureInfo.InvariantCulture)} change(s) could not be saved to {path}: {saveProblem}");
        CloseDb();
        _folderLock?.Dispose();
        _folderLock = null;
    }

    // ---- parts ----

    /// <summary>A damaged file: thrown inside opening only, so the damage path takes it.</summary>
    sealed class DamagedFileException : SqliteException
    {
        public DamagedFileException(string message) : base(message, 11) { }
    }

    sealed class Found
    {
        public readonly Dictionary<(string section, string key), int> ints = new();
        public readonly Dictionary<(string section, string key), string> texts = new();
    }

    readonly record struct Pending(KeySpace section, string key, bool text);

    /// <summary>One namespace of keys: the shared one (empty name) or a named section.</summary>
    sealed class KeySpace : IKeyValueStore
    {
        readonly SqliteKeyValueStore _store;
        public readonly string name;
        public readonly Dictionary<string, int> ints = new(StringComparer.Ordinal);
        public readonly Dictionary<string, string> texts = new(StringComparer.Ordinal);

        public KeySpace(SqliteKeyValueStore store, string name) { _store = store; this.name = name; }

        public int GetInt(string key) => ints.TryGetValue(key, out var v) ? v : 0;
        public string GetString(string key) => texts.TryGetValue(key, out var v) ? v : "";

        public void SetInt(string key, int value)
        {
            ArgumentNullException.ThrowIfNull(key);
            // An equal value needs no write, unless an earlier one has not reached the file: then this is a retry.
            if (ints.TryGetValue(key, out var old) && old == value && _store._pending.Count == 0) return;
            ints[key] = value;
            _store.Queue(this, key, false);
        }

        public void SetString(string key, string value)
        {
            ArgumentNullException.ThrowIfNull(key);
            value ??= "";
            if (texts.TryGetValue(key, out var old) && old == value && _store._pending.Count == 0) return;
            texts[key] = value;
            _store.Queue(this, key, true);
        }

        public IKeyValueStore Section(string sectionName) => _store.SectionNamed(sectionName);
        public void Hold(string holdName) => _store.Hold(holdName);
        public void Release(string holdName) => _store.Release(holdName);
        public bool IsHeld(string holdName) => _store.IsHeld(holdName);

        public void Dispose() { }
    }
}
