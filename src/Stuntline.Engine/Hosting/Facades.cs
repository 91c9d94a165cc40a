namespace Stuntline.Engine;

/// <summary>The running host's clock, in the words game code uses.</summary>
public static class Time
{
    static GameClock C => GameHost.Current.Clock;
    /// <summary>Global time scale: 0 freezes game time, physics and timed waits.</summary>
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    /// <summary>This frame's duration in scaled game time (seconds, at most 1/3 s × scale).</summary>
    public static float deltaTime => C.deltaTime;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Scaled game time since the game started (seconds).</summary>
    public static float time => (float)C.timeAsDouble;
    public static double timeAsDouble => C.timeAsDouble;
    public static float unscaledTime => (float)C.unscaledTimeAsDouble;
    public static float realtimeSinceStartup => (float)C.unscaledTimeAsDouble;
    public static float fixedDeltaTime => C.fixedDeltaTime;
    public static long frameCount => C.frameCount;
}

/// <summary>Scene loading by name, bound to the running host.</summary>
public static class SceneManager
{
    /// <summary>Replaces the running scene at the next frame.</summary>
    public static void LoadScene(string name) => GameHost.Current.Scenes.LoadScene(name);
    /// <summary>Loads in the background; the running scene goes on until the switch.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => GameHost.Current.Scenes.LoadSceneAsync(name);
    public static Scene? GetActiveScene() => GameHost.Current.ActiveScene;
}

/// <summary>Stored templates by name.</summary>
public static class Resources
{
    /// <summary>The template called <paramref name="name"/>; null (and logged) when there is none.</summary>
    public static GameObject? Load(string name) => GameHost.Current.Templates.Load(name);
}
