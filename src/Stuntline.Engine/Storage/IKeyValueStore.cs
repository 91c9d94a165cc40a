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

    /// <summary>
    /// Holds writes back from the file under <paramref name="name"/>: they are kept in memory (reads see them at
    /// once) and saved together, in one transaction, when the last hold is released. Holding a held name again
    /// does nothing.
    /// </summary>
    /// <remarks>A change that spans several writes (coins and the car they bought) so is saved whole or not at all.</remarks>
    void Hold(string name) { }

    /// <summary>Ends the hold <paramref name="name"/>; when none is left the held writes are saved. An unheld name does nothing.</summary>
    void Release(string name) { }

    /// <summary>True while <paramref name="name"/> is held.</summary>
    bool IsHeld(string name) => false;
}

/// <summary>A change of several writes that reaches the file whole or not at all.</summary>
public readonly struct StoreChange : IDisposable
{
    readonly IKeyValueStore? _store;
    readonly string _name;

    StoreChange(IKeyValueStore store, string name) { _store = store; _name = name; }

    /// <summary>Holds <paramref name="store"/>'s writes until the change is disposed.</summary>
    public static StoreChange Begin(IKeyValueStore store, string name)
    {
        store.Hold(name);
        return new StoreChange(store, name);
    }

    /// <summary>Saves the change's writes in one transaction.</summary>
    public void Dispose() => _store?.Release(_name);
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
    /// <summary>
    /// The last thing that happened to the file behind the game's back (removed, replaced) and what the store did
    /// about it, in words; null while nothing has. A new event is a new text.
    /// </summary>
    string? fileNote => null;
    /// <summary>Retries pending writes when a retry is due; called once a frame with the host's unscaled time.</summary>
    void Tick(double unscaledTime);
}

/// <summary>A store that keeps everything in memory (for tests that need no file).</summary>
public sealed class MemoryKeyValueStore : IKeyValueStore
{
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);
    readonly Dictionary<string, MemoryKeyValueStore> _sections = new(StringComparer.Ordinal);
    readonly HashSet<string> _holds = new(StringComparer.Ordinal);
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
    public void Hold(string name) => _holds.Add(name);
    /// <inheritdoc/>
    public void Release(string name) => _holds.Remove(name);
    /// <inheritdoc/>
    public bool IsHeld(string name) => _holds.Contains(name);

    /// <inheritdoc/>
    public void Dispose() { }
}
