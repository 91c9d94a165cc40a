namespace Stuntline.Engine;

/// <summary>The game-facing facade of the running host's key–value store.</summary>
public static class PlayerPrefs
{
    public static int GetInt(string key) => GameHost.Current.Store.GetInt(key);
    public static void SetInt(string key, int value) => GameHost.Current.Store.SetInt(key, value);
    public static string GetString(string key) => GameHost.Current.Store.GetString(key);
    public static void SetString(string key, string value) => GameHost.Current.Store.SetString(key, value);
}
