using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Storage;

/// <summary>
/// A store that keeps the writes of some keys to itself: those keys read what was written here (or, until then,
/// what the store under it holds) and never reach it; every other key, and every section, is the store under it.
/// </summary>
/// <remarks>A game plays something apart from its progress (a player's own level) with the same components, and the
/// progress stays exactly as it was.</remarks>
public sealed class KeyOverlay : IKeyValueStore
{
    readonly IKeyValueStore _inner;
    readonly HashSet<string> _kept;
    readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> _texts = new(StringComparer.Ordinal);

    /// <param name="inner">The store every other key goes to.</param>
    /// <param name="kept">The keys whose writes stay here (case-sensitive, as the store's keys are).</param>
    public KeyOverlay(IKeyValueStore inner, IEnumerable<string> kept)
    {
        _inner = inner;
        _kept = new HashSet<string>(kept, StringComparer.Ordinal);
    }

    /// <inheritdoc/>
    public int GetInt(string key) => _kept.Contains(key) && _ints.TryGetValue(key, out var v) ? v : _inner.GetInt(key);

    /// <inheritdoc/>
    public void SetInt(string key, int value)
    {
        if (_kept.Contains(key)) _ints[key] = value;
        else _inner.SetInt(key, value);
    }

    /// <inheritdoc/>
    public string GetString(string key) => _kept.Contains(key) && _texts.TryGetValue(key, out var v) ? v : _inner.GetString(key);

    /// <inheritdoc/>
    public void SetString(string key, string value)
    {
        if (_kept.Contains(key)) _texts[key] = value ?? "";
        else _inner.SetString(key, value);
    }

    /// <inheritdoc/>
    public IKeyValueStore Section(string name) => _inner.Section(name);
    /// <inheritdoc/>
    public void Hold(string name) => _inner.Hold(name);
    /// <inheritdoc/>
    public void Release(string name) => _inner.Release(name);
    /// <inheritdoc/>
    public bool IsHeld(string name) => _inner.IsHeld(name);

    /// <summary>The store under it is not this overlay's to close.</summary>
    public void Dispose() { }
}
