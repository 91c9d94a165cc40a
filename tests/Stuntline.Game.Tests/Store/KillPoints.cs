using System;
using System.Collections.Generic;
using System.IO;
using Stuntline.Engine.Storage;

namespace Stuntline.Game.Tests.Store;

/// <summary>
/// The store's files as a kill at every disk write of a change would leave them. The file is taken before each
/// statement the store sends; between two statements the write-ahead log grows by whole commits, and a kill during
/// one leaves a prefix of what it appended, so every prefix (in small steps) is a kill point too.
/// </summary>
sealed class KillPoints : IDisposable
{
    const int Step = 256;
    readonly SqliteKeyValueStore _store;
    readonly string _root = Path.Combine(Path.GetTempPath(), "stuntline-kill-" + Guid.NewGuid().ToString("N"));
    readonly byte[] _mainBefore;
    readonly List<long> _walLengths = new();
    readonly List<string> _points = new();

    public KillPoints(SqliteKeyValueStore store)
    {
        _store = store;
        Directory.CreateDirectory(_root);
        _mainBefore = File.ReadAllBytes(store.path);
        Take();
        store.beforeFileWrite = Take;
    }

    string Wal => _store.path + "-wal";

    void Take()
    {
        string dir = Path.Combine(_root, "p" + _points.Count);
        Directory.CreateDirectory(dir);
        File.Copy(_store.path, Path.Combine(dir, StoreFactory.FileName));
        long wal = File.Exists(Wal) ? new FileInfo(Wal).Length : 0;
        if (wal > 0) File.Copy(Wal, Path.Combine(dir, StoreFactory.FileName + "-wal"));
        _walLengths.Add(wal);
        _points.Add(dir);
    }

    /// <summary>Every kill point of what was done since the start, in order: each a folder holding a store file.</summary>
    public IReadOnlyList<string> Finish()
    {
        _store.beforeFileWrite = null;
        Take();
        // The prefixes are cut from the log as it ends; that holds only while nothing was copied back into the main file.
        if (!File.ReadAllBytes(_store.path).AsSpan().SequenceEqual(_mainBefore))
            throw new InvalidOperationException("the store checkpointed during the change; the log's prefixes are not kill points then");
        var wal = File.Exists(Wal) ? File.ReadAllBytes(Wal) : Array.Empty<byte>();
        var all = new List<string>(_points);
        for (int i = 1; i < _walLengths.Count; i++)
        {
            for (long cut = _walLengths[i - 1] + 1; cut < _walLengths[i]; cut += Step)
            {
                string dir = Path.Combine(_root, $"w{i}-{cut}");
                Directory.CreateDirectory(dir);
                File.Copy(_store.path, Path.Combine(dir, StoreFactory.FileName));
                File.WriteAllBytes(Path.Combine(dir, StoreFactory.FileName + "-wal"), wal.AsSpan(0, (int)cut).ToArray());
                all.Insert(all.IndexOf(_points[i]), dir);
            }
        }
        return all;
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
