namespace Stuntline.Engine.Rendering;

/// <summary>A camera. The shown one tagged "MainCamera" draws; failing that the shown camera with the highest depth.</summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 1000f;
    /// <summary>Priority among shown cameras when none is tagged "MainCamera".</summary>
    public float depth;

    /// <summary>The main camera of the running scene: the shown camera tagged "MainCamera", or null.</summary>
    public static Camera? main => GameObject.FindWithTag("MainCamera")?.GetComponent<Camera>();
}
