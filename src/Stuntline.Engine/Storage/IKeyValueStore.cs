using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Storage;

/// <summary>
/// The persistent store of named 32-bit integers and texts. Keys are case-sensitive; an absent integer
/// reads 0 and an absent text reads empty. A write is durable when the call returns.
/// </summary>
public interface IKeyValueStore : IDisposable
{
    /// <summary>The integer stored under <paramref name="key"/>; 0 when there is none.</summary>
    int GetInt(string key);
    /// <summary>Stores an integer; integers and texts of the same key are separate entries.</summary>
    void SetInt(string key, int value);
    /// <summary>The text stored under <paramref name="key"/>; empty when there is none.</summary>
    string GetString(string key);
    /// <summary>Stores a text (null is stored as empty).</summary>
    void SetString(string key, string value);
}

/// <summary>A store that keeps everything in memory (for tests that need no file).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    public void SetInt(string key, int value) => _ints[key] = value;
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";
    public void SetString(string key, string value) => _texts[key] = value ?? "";
    public void Dispose() { }
}
