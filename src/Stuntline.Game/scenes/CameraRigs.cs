using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.Ambient;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>Ready-made camera set-ups that scene builders can call.</summary>
public static class CameraRigs
{
    /// <summary>
    /// Makes <paramref name="camera"/> circle <paramref name="target"/> at its present distance: a slow idle turn,
    /// or the player's drags anywhere on the screen that no other UI element takes.
    /// </summary>
    /// <remarks>Call while building the scene. The drag area sits on its own canvas below every other one, so buttons keep their clicks.</remarks>
    public static MouseOrbitScript OrbitUnderDrags(GameObject camera, Vector3 target, float lowestElevation = 2f, float highestElevation = 40f)
    {
        var pivot = new GameObject("Orbit Target");
        pivot.transform.position = target;

        var canvas = new GameObject("Drag Canvas");
        canvas.AddComponent<Canvas>().sortingOrder = -100;
        canvas.AddComponent<UIRect>().Stretch();
        var area = new GameObject("Drag Area");
        area.transform.SetParent(canvas.transform, false);
        area.AddComponent<UIRect>().Stretch();
        var image = area.AddComponent<Image>();
        image.visible = false;
        area.AddComponent<EventTrigger>();

        var orbit = camera.AddComponent<MouseOrbitScript>();
        orbit.target = pivot.transform;
        orbit.distance = Vector3.Distance(camera.transform.position, target);
        orbit.yMinLimit = lowestElevation;
        orbit.yMaxLimit = highestElevation;
        orbit.mouseEvent = area;
        return orbit;
    }
}
