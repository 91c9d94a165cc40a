using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The game's one vocabulary for building UI: every builder takes the parent first, then the name, then what it
/// shows, then where it sits. The menus use the rounded, outlined look; the gameplay and results screens the flat one.
/// </summary>
internal static class Ui
{
    public static readonly Color Navy = Color.FromHex("#16203A");
    public static readonly Color NavyLight = Color.FromHex("#243156");
    public static readonly Color Ink = Color.FromHex("#0B1020");
    public static readonly Color Gold = Color.FromHex("#FFC629");
    public static readonly Color Green = Color.FromHex("#2FBF5B");
    public static readonly Color Orange = Color.FromHex("#FF8A1F");
    public static readonly Color Blue = Color.FromHex("#2F8CFF");
    public static readonly Color Purple = Color.FromHex("#8E5CFF");
    public static readonly Color Red = Color.FromHex("#E8453C");
    public static readonly Color Slate = Color.FromHex("#4A5572");
    public static readonly Color Cream = Color.FromHex("#FFF6E0");

    // The gameplay and results screens' colours.
    public static readonly Color HudPanel = new(0.07f, 0.09f, 0.14f, 0.88f);
    public static readonly Color Accent = new(1f, 0.62f, 0.10f);
    public static readonly Color Good = new(0.22f, 0.74f, 0.36f);
    public static readonly Color Bad = new(0.86f, 0.22f, 0.20f);
    public static readonly Color Calm = new(0.20f, 0.50f, 0.90f);

    public static readonly Vector2 TopLeft = new(0f, 0f), Top = new(0.5f, 0f), TopRight = new(1f, 0f);
    public static readonly Vector2 Left = new(0f, 0.5f), Center = new(0.5f, 0.5f), Right = new(1f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0f, 1f), Bottom = new(0.5f, 1f), BottomRight = new(1f, 1f);

    /// <summary>A UI object under <paramref name="parent"/>, placed by anchor.</summary>
    public static GameObject Node(Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Place(anchor, position, size);
        return go;
    }

    /// <summary>A UI object that covers its parent.</summary>
    public static GameObject Fill(Transform? parent, string name, float inset = 0f)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.AddComponent<UIRect>().Stretch(inset);
        return go;
    }

    public static GameObject Canvas(string name, int order = 0)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = order;
        go.AddComponent<UIRect>().Stretch();
        return go;
    }

    /// <summary>A UI object that covers its parent in one colour.</summary>
    public static GameObject Cover(Transform parent, string name, Color color)
    {
        var go = Fill(parent, name);
        Paint(go, color);
        return go;
    }

    public static Image Paint(GameObject go, Color color, float radius = 0f, Icon icon = Icon.None)
    {
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.icon = icon;
        return img;
    }

    public static GameObject Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 24f, bool outline = true)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = Paint(go, color, radius);
        if (outline) { img.outlineWidth = 3f; img.outlineColor = Color.white.WithAlpha(0.18f); }
        return go;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize, Color color, TextAlign align = TextAlign.Center, bool bold = true, bool shadow = true)
    {
        var go = Node(parent, name, anchor, position, size);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        t.bold = bold;
        t.shadow = shadow;
        return t;
    }

    public static Image IconImage(Transform parent, string name, Icon icon, Vector2 anchor, Vector2 position, Vector2 size, Color color)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = Paint(go, Color.clear, 0f, icon);
        img.iconColor = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>A rounded button with an optional icon on the left of its caption (or centred without one).</summary>
    public static Button Button(Transform parent, string name, string caption, Icon icon, Color color, Action onClick,
        Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 34f)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = Paint(go, color, MathF.Min(size.Y * 0.3f, 28f));
        img.outlineWidth = 4f;
        img.outlineColor = Color.white.WithAlpha(0.35f);
        // A darker lip along the bottom gives the button depth.
        var lip = Node(go.transform, "Lip", BottomLeft, Vector2.Zero, new Vector2(size.X, MathF.Min(10f, size.Y * 0.12f)));
        lip.GetComponent<UIRect>()!.anchorMax = BottomRight;
        lip.GetComponent<UIRect>()!.sizeDelta = new Vector2(-size.Y * 0.3f, MathF.Min(10f, size.Y * 0.12f));
        lip.GetComponent<UIRect>()!.pivot = Bottom;
        var lipImg = Paint(lip, color * 0.7f, 4f);
        lipImg.raycastTarget = false;

        bool hasCaption = caption.Length > 0;
        float s = MathF.Min(size.Y * 0.56f, 64f);
        if (icon != Icon.None)
        {
            if (hasCaption) IconImage(go.transform, "Icon", icon, Left, new Vector2(size.Y * 0.3f, 0f), new Vector2(s, s), Color.white);
            else IconImage(go.transform, "Icon", icon, Center, Vector2.Zero, new Vector2(s, s), Color.white);
        }
        if (hasCaption)
        {
            // The caption's box starts after the icon, so a long caption (a translation) is fitted beside it, not over it.
            float start = icon != Icon.None ? size.Y * 0.3f + s + 4f : 8f;
            Label(go.transform, "Caption", caption, Center, new Vector2((start - 8f) * 0.5f, -2f), new Vector2(size.X - 8f - start, size.Y), fontSize, Color.white);
        }
        var b = go.AddComponent<Button>();
        b.onClick = onClick;
        b.focusable = true;
        return b;
    }

    /// <summary>A full-screen dimmer holding a centred card: the modal dialogs.</summary>
    public static GameObject Dialog(Transform parent, string name, string title, string message, Icon icon, Color accent, out Transform card)
    {
        var root = Fill(parent, name);
        Paint(root, Ink.WithAlpha(0.72f));
        var c = Panel(root.transform, "Card", Center, Vector2.Zero, new Vector2(620f, 380f), Navy, 32f);
        var header = Node(c.transform, "Header", Top, Vector2.Zero, new Vector2(620f, 96f));
        Paint(header, accent, 32f).raycastTarget = false;
        IconImage(header.transform, "Icon", icon, Left, new Vector2(28f, 0f), new Vector2(56f, 56f), Color.white);
        Label(header.transform, "Title", title, Center, new Vector2(20f, 0f), new Vector2(460f, 80f), 40f, Color.white);
        var msg = Label(c.transform, "Message", message, Center, new Vector2(0f, -20f), new Vector2(540f, 120f), 28f, Cream, TextAlign.Center, bold: false, shadow: false);
        msg.wrap = true;
        card = c.transform;
        root.SetActive(false);
        return root;
    }

    /// <summary>The loading overlay: a full-screen backdrop with a title, a bar and the bar's fill image.</summary>
    public static GameObject Loading(Transform parent, string name, string tip, bool withFill, out Image? fill)
    {
        var root = Fill(parent, name);
        Paint(root, Ink.WithAlpha(0.94f));
        Label(root.transform, "Title", "LOADING", Center, new Vector2(0f, -90f), new Vector2(800f, 110f), 84f, Gold);
        Label(root.transform, "Tip", tip, Center, new Vector2(0f, 130f), new Vector2(900f, 60f), 28f, Cream, TextAlign.Center, bold: false, shadow: false);
        var bar = Node(root.transform, "Bar", Center, new Vector2(0f, 30f), new Vector2(720f, 44f));
        var barImg = Paint(bar, NavyLight, 22f);
        barImg.outlineWidth = 4f; barImg.outlineColor = Gold.WithAlpha(0.8f);
        fill = null;
        if (withFill)
        {
            var f = Fill(bar.transform, "Fill", 6f);
            fill = Paint(f, Green, 16f);
            fill.fillMethod = FillMethod.Horizontal;
            fill.fillAmount = 0f;
        }
        else
        {
            // No fill of its own: a full stripe keeps the bar from looking empty.
            var f = Fill(bar.transform, "Stripe", 6f);
            Paint(f, Green.WithAlpha(0.75f), 16f);
        }
        root.SetActive(false);
        return root;
    }

    /// <summary>A flat rounded button showing either its caption or its icon: drawn together they overlap.</summary>
    public static Button FlatButton(Transform parent, string name, string caption, Icon icon, Color color, Action onClick,
        Vector2 anchor, Vector2 position, Vector2 size)
    {
        var go = Node(parent, name, anchor, position, size);
        var img = Paint(go, color, 16f);
        if (caption.Length == 0) img.icon = icon;
        var b = go.AddComponent<Button>();
        b.onClick = onClick;
        if (caption.Length > 0)
        {
            var t = Label(go.transform, "Caption", caption, Center, Vector2.Zero, size, MathF.Min(30f, size.Y * 0.42f), Color.white, bold: true);
            t.GetComponent<UIRect>()!.Stretch();
        }
        return b;
    }

    /// <summary>A bar gauge: a dark track with a horizontally filling image on it; returns the fill.</summary>
    public static Image Gauge(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Icon icon)
    {
        var track = Node(parent, name, anchor, position, size);
        Paint(track, new Color(0f, 0f, 0f, 0.55f), size.Y / 2f);
        var badge = Node(track.transform, "Icon", Left, new Vector2(-size.Y - 6f, 0f), new Vector2(size.Y, size.Y));
        Paint(badge, new Color(0f, 0f, 0f, 0.55f), size.Y / 2f, icon);
        var fill = Paint(Fill(track.transform, "Fill", 3f), color, size.Y / 2f - 3f);
        fill.fillMethod = FillMethod.Horizontal;
        fill.raycastTarget = false;
        return fill;
    }

    /// <summary>The gameplay and results screens' full-screen loading overlay, hidden; returns the panel and its fill.</summary>
    public static (GameObject panel, Image fill) Loading(Transform parent)
    {
        var panel = Cover(parent, "Loading", new Color(0.04f, 0.05f, 0.08f, 1f));
        Label(panel.transform, "Title", "LOADING", Center, new Vector2(0f, -60f), new Vector2(700f, 80f), 54f, Accent, bold: true);
        var fill = Gauge(panel.transform, "LoadingBar", Center, new Vector2(0f, 40f), new Vector2(640f, 30f), Accent, Icon.None);
        fill.gameObject.name = "LoadingFill";
        fill.fillAmount = 0f;
        panel.SetActive(false);
        return (panel, fill);
    }
}
