using Stuntline.Engine.Hosting;

namespace Stuntline.Engine.Storage;

/// <summary>The game-facing facade of the running host's key–value store (as laid over, see <see cref="GameHost.prefs"/>).</summary>
public static class PlayerPrefs
{
    /// <inheritdoc cref="IKeyValueStore.GetInt"/>
    public static int GetInt(string key) => GameHost.current.prefs.GetInt(key);
    /// <summary>Stores an integer at once; it is durable when the call returns.</summary>
    public static void SetInt(string key, int value) => GameHost.current.prefs.SetInt(key, value);
    /// <inheritdoc cref="IKeyValueStore.GetString"/>
    public static string GetString(string key) => GameHost.current.prefs.GetString(key);
    /// <summary>Stores a text at once; it is durable when the call returns.</summary>
    public static void SetString(string key, string value) => GameHost.current.prefs.SetString(key, value);
}
