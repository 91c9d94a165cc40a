/*
 * Composes the opening screen in code: one object carries the splash behaviour, a tagged camera is
 * handed to the backdrop builder, and a canvas parents two lines of text. A second builder makes a
 * menu scene that holds nothing but a camera.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Frontend;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>Builds "Splash": the splash behaviour, the main camera and the title.</summary>
public static class SplashScene
{
    /// <summary>
    /// The object made in Build repeats this text as its own literal, so changing the constant does
    /// not rename that object.
    /// </summary>
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        new GameObject("Splash").AddComponent<splash>();

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
        cam.transform.position = new Vector3(0f, 2f, -8f);
        // Runs after the camera has its component and position, so the backdrop builder receives
        // it already set up.
        SplashBackdrop.Build(scene, cam);

        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<UIRect>().Stretch();
        var title = new GameObject("Title");
        title.transform.SetParent(canvas.transform, false);
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.12f), Vector2.Zero, new Vector2(900f, 160f));
        var text = title.AddComponent<Text>();
        text.text = "STUNTLINE";
        text.fontSize = 96f;
        text.bold = true;
        text.shadow = true;

        var tagline = new GameObject("Tagline");
        tagline.transform.SetParent(canvas.transform, false);
        // Shares the title's 0.5 and 900 width, so only 0.3 against 0.12 keeps the two lines
        // apart.
        tagline.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.3f), Vector2.Zero, new Vector2(900f, 50f));
        var line = tagline.AddComponent<Text>();
        line.text = "RAMPS  \u2022  RINGS  \u2022  FULL THROTTLE";
        line.fontSize = 30f;
        line.bold = true;
        line.shadow = true;
        line.color = Color.FromHex("#FFD45C");
    }

    /// <summary>A stand-in "Mainmenu" for builds that do not have the real menu yet.</summary>
    internal static void BuildMenuPlaceholder(Scene scene)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.AddComponent<Camera>();
    }
}
