using System.Collections.Generic;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Rendering;

/// <summary>A camera. The shown one tagged "MainCamera" draws; failing that the shown camera with the highest depth.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>Nearest distance drawn, metres.</summary>
    public float nearClipPlane = 0.1f;
    /// <summary>Farthest distance drawn, metres.</summary>
    public float farClipPlane = 1000f;
    /// <summary>Priority among shown cameras when none is tagged "MainCamera".</summary>
    public float depth;

    Scene? _registeredIn;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        _registeredIn = gameObject.scene;
        _registeredIn?.cameras.Add(this);
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        _registeredIn?.cameras.Remove(this);
        _registeredIn = null;
    }

    /// <summary>The tag that marks the main camera.</summary>
    public const string MainCameraTag = "MainCamera";

    /// <summary>The main camera of the running scene: the shown camera tagged "MainCamera", or null.</summary>
    public static Camera? main => GameObject.FindWithTag(MainCameraTag)?.GetComponent<Camera>();

    /// <summary>The camera that draws <paramref name="scene"/> now, or null when no camera is shown.</summary>
    /// <remarks>Walks the scene; the renderer uses <see cref="RenderList"/> instead, which finds it in its own walk.</remarks>
    public static Camera? FindActive(Scene? scene)
    {
        if (scene is null) return null;
        var list = new RenderList();
        list.Collect(scene);
        return list.activeCamera;
    }

    /// <summary>The drawing camera among <paramref name="shown"/>: the first tagged "MainCamera", else the highest depth (the first of equals).</summary>
    public static Camera? Pick(List<Camera> shown)
    {
        Camera? best = null;
        for (int i = 0; i < shown.Count; i++)
        {
            var c = shown[i];
            if (c.gameObject.CompareTag(MainCameraTag)) return c;
            if (best is null || c.depth > best.depth) best = c;
        }
        return best;
    }
}
