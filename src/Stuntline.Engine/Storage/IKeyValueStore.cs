using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Storage;

/// <summary>
/// The persistent store of named 32-bit integers and texts. Keys are case-sensitive; an absent integer
/// reads 0 and an absent text reads empty. A write is durable when the call returns, or kept pending and
/// retried when the file cannot take it (see <see cref="IStoreHealth"/>).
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

    /// <summary>
    /// A store of its own for data beyond the game's shared keys (records, replays, settings): the same
    /// semantics, kept apart from the shared keys and from every other section, saved with the same care.
    /// </summary>
    /// <remarks>The same name gives the same section; disposing a section does nothing.</remarks>
    /// <exception cref="ArgumentException"><paramref name="name"/> is empty.</exception>
    IKeyValueStore Section(string name);
}

/// <summary>How well a store is keeping its promises; the host turns it into notices for the player.</summary>
public interface IStoreHealth
{
    /// <summary>Why some writes have not reached the file yet, in words ("the disk is full"); null when all are saved.</summary>
    string? saveProblem { get; }
    /// <summary>Writes made but not yet saved.</summary>
    int pendingWrites { get; }
    /// <summary>Where a damaged file was moved to when the store was opened; null when it was sound.</summary>
    string? setAsidePath { get; }
    /// <summary>Entries read from a damaged file and carried into its replacement.</summary>
    int salvagedEntries { get; }
    /// <summary>Retries pending writes when a retry is due; called once a frame with the host's unscaled time.</summary>
    void Tick(double unscaledTime);
}

/// <summary>A store that keeps everything in memory (for tests that need no file).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, MemoryKeyValueStore> _sections = new(StringComparer.Ordinal);
    /// <inheritdoc/>
    public int GetInt(string key) => _ints.TryGetValue(key, out var v) ? v : 0;
    /// <inheritdoc/>
    public void SetInt(string key, int value) => _ints[key] = value;
    /// <inheritdoc/>
    public string GetString(string key) => _texts.TryGetValue(key, out var v) ? v : "";
    /// <inheritdoc/>
    public void SetString(string key, string value) => _texts[key] = value ?? "";

    /// <inheritdoc/>
    public IKeyValueStore Section(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (!_sections.TryGetValue(name, out var s)) _sections[name] = s = new MemoryKeyValueStore();
        return s;
    }

    /// <inheritdoc/>
    public void Dispose() { }
}
