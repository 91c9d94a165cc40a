/*
 * Wraps the MenuUi primitives for the gameplay and results scenes and adds composite widgets on
 * top. Node, Cover and Box pass straight through to MenuUi; Label and Button build on Node, Gauge
 * combines several boxes, and Loading combines Cover, Label and Gauge. The methods keep no state:
 * each creates objects under the parent given and returns the part a caller needs to change later.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;

namespace Stuntline.Game.Build;

/// <summary>Small builders for the gameplay and results screens' UI.</summary>
internal static class PlayUi
{
    public static readonly Color Panel = new(0.07f, 0.09f, 0.14f, 0.88f);
    public static readonly Color Accent = new(1f, 0.62f, 0.10f);
    public static readonly Color Good = new(0.22f, 0.74f, 0.36f);
    public static readonly Color Bad = new(0.86f, 0.22f, 0.20f);
    public static readonly Color Calm = new(0.20f, 0.50f, 0.90f);

    // The primitives are the menu's; these screens only keep their own argument order and look.
    public static GameObject Canvas(string name, int order = 0) => MenuUi.Canvas(name, order);

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size)
        => MenuUi.Node(parent, name, anchor, position, size);

    public static GameObject Cover(string name, Transform parent, Color color)
    {
        var go = MenuUi.Fill(parent, name);
        MenuUi.Paint(go, color);
        return go;
    }

    /// <summary>
    /// Returns the image so that a caller can go on to set its icon, as Button and Gauge do.
    /// </summary>
    public static Image Box(GameObject go, Color color, float radius = 14f) => MenuUi.Paint(go, color, radius);

    public static Text Label(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color? color = null, bool bold = false)
    {
        var go = Node(name, parent, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.white;
        t.bold = bold;
        t.shadow = true;
        return t;
    }

    /// <summary>
    /// A caption wins over an icon: 'RETRY' with Icon.Retry shows only the text, while an empty
    /// caption with Icon.Pause shows only the icon. The action may be a method that does nothing
    /// when the button's held state is what counts.
    /// </summary>
    public static Button Button(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, string caption, Color color, Action action, Icon icon = Icon.None)
    {
        var go = Node(name, parent, anchor, position, size);
        var img = Box(go, color, 16f);
        // An icon or a caption: drawn together they overlap.
        if (caption.Length == 0) img.icon = icon;
        var b = go.AddComponent<Button>();
        b.onClick = action;
        if (caption.Length > 0)
        {
            // The font is 42% of the button's height, capped at 30: a height of 70 gives 29.4,
            // while 72 would give 30.24 and is held at 30.
            var t = Label("Caption", go.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, size, caption, Math.Min(30f, size.Y * 0.42f), Color.white, true);
            // Makes the label follow the button's rectangle instead of the fixed size just passed.
            t.GetComponent<UIRect>()!.Stretch();
        }
        return b;
    }

    /// <summary>A bar gauge: a dark track with a horizontally filling image on it; returns the fill.</summary>
    public static Image Gauge(string name, Transform parent, Vector2 anchor, Vector2 position, Vector2 size, Color color, Icon icon)
    {
        var track = Node(name, parent, anchor, position, size);
        Box(track, new Color(0f, 0f, 0f, 0.55f), size.Y / 2f);
        // Shifted left by its own width plus 6, so the badge lies outside the track. A gauge near
        // the left edge needs room for it: at height 28 that is 34.
        var badge = Node("Icon", track.transform, new Vector2(0f, 0.5f), new Vector2(-size.Y - 6f, 0f), new Vector2(size.Y, size.Y));
        var bi = Box(badge, new Color(0f, 0f, 0f, 0.55f), size.Y / 2f);
        bi.icon = icon;
        // The corner radius is 3 less than the track's, matching the 3 passed to Fill: at height
        // 28 the track has 14 and the fill 11. The height must therefore stay above 6.
        var fill = Box(MenuUi.Fill(track.transform, "Fill", 3f), color, size.Y / 2f - 3f);
        fill.fillMethod = FillMethod.Horizontal;
        // Keeps the fill from taking pointer hits.
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>The full-screen loading overlay, hidden; returns the panel and its fill.</summary>
    public static (GameObject panel, Image fill) Loading(Transform parent)
    {
        var panel = Cover("Loading", parent, new Color(0.04f, 0.05f, 0.08f, 1f));
        Label("Title", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(700f, 80f), "LOADING", 54f, Accent, true);
        var fill = Gauge("LoadingBar", panel.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(640f, 30f), Accent, Icon.None);
        // Replaces the name 'Fill' that Gauge gave it.
        fill.gameObject.name = "LoadingFill";
        // The bar starts empty; progress is shown by raising fillAmount on the returned image.
        fill.fillAmount = 0f;
        panel.SetActive(false);
        return (panel, fill);
    }
}
