using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Game.Track;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The edge of a level's world: fail zones just past the ground's edge on every side and under the ground, so a
/// car that leaves the playing field is wrecked as it goes over rather than falling until its fuel runs out.
/// </summary>
internal static class OutOfBounds
{
    /// <summary>Thickness of each wall of the frame; more than a fast car travels in one physics step many times over.</summary>
    const float Thickness = 40f;
    /// <summary>The frame reaches from well under the ground to above any jump's flight.</summary>
    const float Bottom = -60f, Top = 120f;
    /// <summary>Top of the slab under the ground: below the ground's collider, above anything that falls through it.</summary>
    const float UnderTop = -8f;

    /// <summary>Builds the zones round a ground of extent <paramref name="min"/>..<paramref name="max"/> on the plan.</summary>
    public static GameObject Build(Transform parent, Vector2 min, Vector2 max)
    {
        var root = new GameObject("Out Of Bounds");
        root.transform.SetParent(parent, false);
        float w = max.X - min.X, d = max.Y - min.Y, cx = (min.X + max.X) * 0.5f, cz = (min.Y + max.Y) * 0.5f;
        float h = Top - Bottom, cy = (Top + Bottom) * 0.5f, t = Thickness;
        Zone(root.transform, "Edge West", new Vector3(min.X - t * 0.5f, cy, cz), new Vector3(t, h, d + 2f * t));
        Zone(root.transform, "Edge East", new Vector3(max.X + t * 0.5f, cy, cz), new Vector3(t, h, d + 2f * t));
        Zone(root.transform, "Edge South", new Vector3(cx, cy, min.Y - t * 0.5f), new Vector3(w, h, t));
        Zone(root.transform, "Edge North", new Vector3(cx, cy, max.Y + t * 0.5f), new Vector3(w, h, t));
        Zone(root.transform, "Under Ground", new Vector3(cx, (UnderTop + Bottom) * 0.5f, cz), new Vector3(w, UnderTop - Bottom, d));
        return root;
    }

    static void Zone(Transform parent, string name, Vector3 centre, Vector3 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = centre;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = size;
        go.AddComponent<FailLevel>();
    }
}
