namespace Stuntline.Engine;

/// <summary>The game-facing facade of the running host's key–value store.</summary>
public static class PlayerPrefs
{
    /// <inheritdoc cref="Storage.IKeyValueStore.GetInt"/>
    public static int GetInt(string key) => GameHost.current.store.GetInt(key);
    /// <summary>Stores an integer at once; it is durable when the call returns.</summary>
    public static void SetInt(string key, int value) => GameHost.current.store.SetInt(key, value);
    /// <inheritdoc cref="Storage.IKeyValueStore.GetString"/>
    public static string GetString(string key) => GameHost.current.store.GetString(key);
    /// <summary>Stores a text at once; it is durable when the call returns.</summary>
    public static void SetString(string key, string value) => GameHost.current.store.SetString(key, value);
}
