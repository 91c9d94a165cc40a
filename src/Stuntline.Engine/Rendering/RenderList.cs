using System.Collections.Generic;
using Stuntline.Engine.Scenes;

namespace Stuntline.Engine.Rendering;

/// <summary>
/// What a frame draws: the shown mesh renderers, particle systems, lights and cameras of a scene, gathered in one walk
/// of its hierarchy. The lists are reused, so collecting every frame allocates nothing once they have grown.
/// </summary>
public sealed class RenderList
{
    /// <summary>Shown mesh renderers, in hierarchy order.</summary>
    public readonly List<MeshRenderer> renderers = new(256);
    /// <summary>Shown particle systems.</summary>
    public readonly List<ParticleSystem> particleSystems = new(16);
    /// <summary>Shown lights.</summary>
    public readonly List<LightSource> lights = new(16);
    /// <summary>Shown cameras.</summary>
    public readonly List<Camera> cameras = new(4);
    /// <summary>The camera that draws, by <see cref="Camera.Pick"/>; null when none is shown.</summary>
    public Camera? activeCamera;
    /// <summary>Set by <see cref="Follow"/>: the scene's render index, which fills <see cref="renderers"/> for each view planned.</summary>
    public RenderIndex? index;

    /// <summary>
    /// Takes the shown cameras, particle systems and lights of <paramref name="scene"/> from its registers, and leaves the
    /// renderers to its <see cref="Scene.renderIndex"/>: <see cref="DrawPlanner.Plan"/> asks it for those near the view.
    /// Nothing here walks the scene, so its cost does not grow with the level.
    /// </summary>
    public void Follow(Scene? scene)
    {
        renderers.Clear(); particleSystems.Clear(); cameras.Clear(); lights.Clear();
        activeCamera = null;
        index = scene?.renderIndex;
        if (scene is null) return;
        cameras.AddRange(scene.cameras);
        particleSystems.AddRange(scene.particleSystems);
        lights.AddRange(scene.lights);
        activeCamera = Camera.Pick(cameras);
    }

    /// <summary>Refills the lists from <paramref name="scene"/>; only enabled components on shown objects count.</summary>
    public void Collect(Scene? scene)
    {
        renderers.Clear(); particleSystems.Clear(); cameras.Clear(); lights.Clear();
        activeCamera = null; index = null;
        if (scene is null) return;
        var roots = scene.roots;
        for (int i = 0; i < roots.Count; i++) Walk(roots[i].transform);
        activeCamera = Camera.Pick(cameras);
    }

    /// <summary>Refills the lists from the shown objects under <paramref name="root"/> (a level being measured).</summary>
    public void Collect(GameObject root)
    {
        renderers.Clear(); particleSystems.Clear(); cameras.Clear(); lights.Clear();
        index = null;
        Walk(root.transform);
        activeCamera = Camera.Pick(cameras);
    }

    void Walk(Transform t)
    {
        var go = t.gameObject;
        if (!go.activeSelf || go.isDestroyed) return;
        var comps = go.components;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case MeshRenderer r when r.enabled && !r.isDestroyed && r.mesh is not null: renderers.Add(r); break;
                case ParticleSystem p when p.enabled && !p.isDestroyed: particleSystems.Add(p); break;
                case Camera c when c.enabled && !c.isDestroyed: cameras.Add(c); break;
                case LightSource l when l.enabled && !l.isDestroyed: lights.Add(l); break;
            }
        }
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Walk(children[i]);
    }
}
