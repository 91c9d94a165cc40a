using System.Numerics;
using Stuntline.Engine;

namespace Stuntline.Game.Track;

/// <summary>A guidance arrow that points at the active child of the marker group tagged "circle".</summary>
public sealed class arrow : Behaviour
{
    public GameObject? circle;

    protected override void Update()
    {
        // A destroyed group is looked up again rather than read, so a respawned group is picked up.
        if (!IsAlive(circle))
        {
            circle = GameObject.FindWithTag("circle");
            return;
        }
        var group = circle!.transform;
        // Every active child is visited, so the arrow ends on the last one.
        for (int i = 0; i < group.childCount; i++)
        {
            var child = group.GetChild(i);
            if (child.gameObject.activeInHierarchy) transform.LookAt(child.position, Vector3.UnitY);
        }
    }
}
