using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Hosting;

/// <summary>The running host's clock, in the words game code uses.</summary>
public static class Time
{
    static GameClock C => GameHost.current.clock;
    /// <summary>Global time scale: 0 freezes game time, physics and timed waits.</summary>
    public static float timeScale { get => C.timeScale; set => C.timeScale = value; }
    /// <summary>This frame's duration in scaled game time (seconds, at most 1/3 s × scale).</summary>
    public static float deltaTime => C.deltaTime;
    /// <summary>This frame's real duration in seconds, whatever the time scale.</summary>
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    /// <summary>Scaled game time since the game started (seconds).</summary>
    public static float time => (float)C.timeAsDouble;
    /// <summary><see cref="time"/> in double precision.</summary>
    public static double timeAsDouble => C.timeAsDouble;
    /// <summary>Real seconds the host's frames have covered, whatever the time scale.</summary>
    public static float unscaledTime => (float)C.unscaledTimeAsDouble;
    /// <summary>The same real-time clock as <see cref="unscaledTime"/> (frame time, not the wall clock).</summary>
    public static float realtimeSinceStartup => (float)C.unscaledTimeAsDouble;
    /// <summary>Scaled game seconds each physics step and <c>FixedUpdate</c> cover.</summary>
    public static float fixedDeltaTime => C.fixedDeltaTime;
    /// <summary>Frames run since the host started.</summary>
    public static long frameCount => C.frameCount;
}

/// <summary>Scene loading by name, bound to the running host.</summary>
public static class SceneManager
{
    /// <summary>Replaces the running scene at the next frame.</summary>
    public static void LoadScene(string name) => GameHost.current.scenes.LoadScene(name);
    /// <summary>Loads in the background; the running scene goes on until the switch.</summary>
    public static AsyncOperation LoadSceneAsync(string name) => GameHost.current.scenes.LoadSceneAsync(name);
    /// <summary>The running scene; null before the first one.</summary>
    public static Scene? GetActiveScene() => GameHost.current.activeScene;
    /// <summary>Builds a scene ahead, a little each frame, so that loading it later costs no build.</summary>
    public static void PrepareScene(string name) => GameHost.current.scenes.Prepare(name);
}

/// <summary>Stored templates by name.</summary>
public static class Resources
{
    /// <summary>The template called <paramref name="name"/>; null (and logged) when there is none.</summary>
    public static GameObject? Load(string name) => GameHost.current.templates.Load(name);
    /// <summary>Builds the template in steps, for a scene builder that yields between them; <see cref="Load"/> then finds it.</summary>
    public static System.Collections.Generic.IEnumerable<object?> LoadSteps(string name) => GameHost.current.templates.LoadSteps(name);
}
