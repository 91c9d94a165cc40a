using System;
using System.Collections.Generic;

namespace Stuntline.Engine.Hosting;

/// <summary>
/// Objects a game keeps with a host or a scene, one per type: what its components share while the host runs
/// (a session, the level being played) without a static of their own, so two hosts in one process never meet.
/// </summary>
/// <remarks>Read on the game thread; a lookup allocates nothing.</remarks>
public sealed class ServiceRegistry
{
    readonly Dictionary<Type, object> _byType = new();

    /// <summary>The object of type <typeparamref name="T"/>, or null when none was set.</summary>
    public T? Get<T>() where T : class => _byType.TryGetValue(typeof(T), out var o) ? (T)o : null;

    /// <summary>The object of type <typeparamref name="T"/>, made with its parameterless constructor on first use.</summary>
    public T GetOrAdd<T>() where T : class, new()
    {
        if (_byType.TryGetValue(typeof(T), out var o)) return (T)o;
        var made = new T();
        _byType[typeof(T)] = made;
        return made;
    }

    /// <summary>Keeps <paramref name="value"/> as the object of type <typeparamref name="T"/>, replacing any before.</summary>
    public void Set<T>(T value) where T : class => _byType[typeof(T)] = value ?? throw new ArgumentNullException(nameof(value));

    /// <summary>Forgets the object of type <typeparamref name="T"/>; true when there was one.</summary>
    public bool Remove<T>() where T : class => _byType.Remove(typeof(T));
}
