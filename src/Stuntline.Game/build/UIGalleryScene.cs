/*
 * Fills an empty scene with one canvas of sample UI whose numbers and texts are all fixed, so
 * nothing in it follows game state. Build makes the canvas and backdrop, then has one method per
 * area add its card, and last hands the Play button to GalleryFocus. The area methods compose
 * Gauge, WideButton and RoundButton, which rest on Img and Label, the two helpers that create,
 * parent and place an element. Offsets are in canvas units with y growing downwards, and later
 * siblings are meant to draw over earlier ones, so the order of creation matters.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Game.Frontend;

namespace Stuntline.Game.Build;

/// <summary>
/// Builds "UIGallery": every kind of UI element the game draws (panels, glossy buttons, gauges, stars,
/// dialogs, wrapped text, every icon) on one screen, to check the look of the UI at a glance.
/// </summary>
public static class UIGalleryScene
{
    public const string Name = "UIGallery";

    static readonly Color Navy = Color.FromHex("#121a2c");
    static readonly Color Card = Color.FromHex("#202c48");
    /// <summary>
    /// Shared by the gauge tracks, the speed dial and its hub; the dial reads as a ring only while
    /// hub and dial have the same colour.
    /// </summary>
    static readonly Color Well = Color.FromHex("#0d1322");
    static readonly Color Gold = Color.FromHex("#ffc83d");
    static readonly Color Muted = Color.FromHex("#93a4c8");
    static readonly Color Tile = Color.FromHex("#2c3b5e");

    /// <summary>
    /// The three columns take 40 + 360 on the left, 420 in the middle and 360 + 40 on the right,
    /// 1220 units in all, so a canvas narrower than that would make them overlap. The level and
    /// icon cards end at 116 + 570 = 686, and the dialog at 408 + 278 = 686, which keeps their
    /// lower edges level; change one height and the others have to follow.
    /// </summary>
    public static void Build(Scene scene)
    {
        var canvas = new GameObject("Canvas");
        // Laid out for 16:9: fit the width, so narrower windows shrink it rather than overlap the cards.
        canvas.AddComponent<Canvas>().matchWidthOrHeight = 0f;
        canvas.AddComponent<UIRect>().Stretch();
        var bg = Img(canvas, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero, Navy);
        bg.GetComponent<UIRect>()!.Stretch();
        var band = Img(canvas, "Band", Vector2.Zero, Vector2.Zero, new Vector2(0, 92), Color.FromHex("#1a2440"));
        var bandRect = band.GetComponent<UIRect>()!;
        // Anchors at x 0 and 1 tie the band to the canvas's full width, so its size adds 0 to that
        // width and only sets the height, 92. The title, coin pill and pause button all end above
        // 92.
        bandRect.anchorMin = Vector2.Zero; bandRect.anchorMax = new Vector2(1, 0); bandRect.pivot = Vector2.Zero;

        TopBar(canvas);
        var play = LevelCard(canvas);
        HudCard(canvas);
        Dialog(canvas);
        IconGrid(canvas);

        canvas.AddComponent<GalleryFocus>().target = play;
    }

    static void TopBar(GameObject canvas)
    {
        Label(canvas, "Title", new Vector2(0, 0), new Vector2(40, 18), new Vector2(500, 56), "UI GALLERY", 42, Color.white, TextAlign.Left, bold: true, shadow: true);
        Label(canvas, "Subtitle", new Vector2(0, 0), new Vector2(42, 62), new Vector2(500, 24), "Stuntline interface kit", 18, Muted, TextAlign.Left);

        // The pill's right edge sits 110 in from the canvas edge because the pause button takes 24
        // + 64 = 88 of that, leaving a gap of 22. A radius of 28, half the height of 56, rounds
        // the ends fully.
        var pill = Img(canvas, "Coins", new Vector2(1, 0), new Vector2(-110, 18), new Vector2(230, 56), Well.WithAlpha(0.9f), 28);
        var pi = pill.GetComponent<Image>()!;
        pi.outlineWidth = 2; pi.outlineColor = Gold.WithAlpha(0.8f);
        // A clear image colour hides the rectangle and leaves just the icon, which has its own
        // colour.
        var coin = Img(pill, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44), Color.clear);
        coin.GetComponent<Image>()!.icon = Icon.Coin;
        coin.GetComponent<Image>()!.iconColor = Gold;
        coin.GetComponent<Image>()!.iconSize = 0.9f;
        Label(pill, "Amount", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(160, 50), "12,450", 30, Color.white, TextAlign.Right, bold: true);

        var pause = RoundButton(canvas, "Pause", new Vector2(1, 0), new Vector2(-24, 14), 64, Color.FromHex("#ff5a5f"), Icon.Pause);
        pause.GetComponent<Image>()!.iconSize = 0.45f;
    }

    /// <summary>
    /// Returns the Play button so that Build can make it the focus target. The four buttons step by
    /// 90 and are 72 high, which leaves 18 between them; the last ends at 466 + 72 = 538 of the
    /// card's 570.
    /// </summary>
    static Button LevelCard(GameObject canvas)
    {
        var card = Img(canvas, "LevelCard", Vector2.Zero, new Vector2(40, 116), new Vector2(360, 570), Card, 26);
        card.GetComponent<Image>()!.shadow = true;
        Label(card, "Level", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(320, 44), "LEVEL 7", 36, Color.white, TextAlign.Center, bold: true, shadow: true);
        Label(card, "Name", new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(320, 26), "Desert Canyon", 20, Muted, TextAlign.Center);
        for (int i = 0; i < 3; i++)
        {
            // The offsets come out as -66, 0 and 66, with the middle star 10 larger and 10 higher.
            // Two gold stars and a dim one show both the earned and the unearned look.
            var star = Img(card, "Star" + (i + 1), new Vector2(0.5f, 0), new Vector2((i - 1) * 66, i == 1 ? 100 : 110), new Vector2(i == 1 ? 64 : 54, i == 1 ? 64 : 54), Color.clear);
            var si = star.GetComponent<Image>()!;
            si.icon = Icon.Star; si.iconSize = 1f;
            si.iconColor = i < 2 ? Gold : Color.FromHex("#3a4868");
        }
        var play = WideButton(card, "Play", new Vector2(0, 196), "PLAY", Color.FromHex("#2ecc71"), Icon.Play);
        WideButton(card, "Garage", new Vector2(0, 286), "GARAGE", Color.FromHex("#3d8bff"), Icon.Car);
        WideButton(card, "Settings", new Vector2(0, 376), "SETTINGS", Color.FromHex("#8e6cff"), Icon.Gear);
        var locked = WideButton(card, "Locked", new Vector2(0, 466), "500", Color.FromHex("#56617a"), Icon.Lock);
        // Shows how a button looks when it can't be pressed.
        locked.interactable = false;
        return play;
    }

    static void HudCard(GameObject canvas)
    {
        var card = Img(canvas, "Hud", new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(420, 270), Card, 26);
        card.GetComponent<Image>()!.shadow = true;
        Gauge(card, "Fuel", new Vector2(24, 28), Icon.Fuel, "FUEL", Color.FromHex("#ffb020"), 0.65f);
        Gauge(card, "Damage", new Vector2(24, 98), Icon.Wrench, "DAMAGE", Color.FromHex("#ff4d4d"), 0.3f);

        var dial = Img(card, "Speed", Vector2.Zero, new Vector2(24, 160), new Vector2(96, 96), Well, 48);
        var fill = Img(dial, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), Color.FromHex("#35d0ff"), 48);
        var fi = fill.GetComponent<Image>()!;
        fi.fillMethod = FillMethod.Radial; fi.fillAmount = 0.72f;
        // Must come after the fill, since it covers the fill's middle: a 70 disc on a 96 one
        // leaves a ring (96 - 70) / 2 = 13 wide.
        Img(dial, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Well, 35);
        Label(dial, "Value", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(70, 30), "128", 26, Color.white, TextAlign.Center, bold: true);
        Label(dial, "Unit", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(70, 16), "KM/H", 12, Muted, TextAlign.Center);

        var vbar = Img(card, "Boost", Vector2.Zero, new Vector2(140, 160), new Vector2(26, 96), Well, 13);
        var vf = Img(vbar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 96), Color.FromHex("#2ecc71"), 13).GetComponent<Image>()!;
        vf.fillMethod = FillMethod.Vertical; vf.fillAmount = 0.45f;

        // Hold-to-drive pedals as the touch HUD shows them.
        var brake = RoundButton(card, "Brake", Vector2.Zero, new Vector2(196, 170), 80, Color.FromHex("#e74c3c"), Icon.ArrowDown);
        brake.focusable = false;
        var gas = RoundButton(card, "Gas", Vector2.Zero, new Vector2(300, 170), 80, Color.FromHex("#2ecc71"), Icon.ArrowUp);
        gas.focusable = false;
    }

    /// <summary>
    /// Expects value as a fraction from 0 to 1, used for both the bar and the percentage. The
    /// percentage's box ends at 252 + 120 = 372, the same as the bar's 52 + 320, so the two line up
    /// on the right.
    /// </summary>
    static void Gauge(GameObject card, string name, Vector2 at, Icon icon, string label, Color color, float value)
    {
        var ic = Img(card, name + "Icon", Vector2.Zero, at, new Vector2(40, 40), color.WithAlpha(0.18f), 12);
        var ii = ic.GetComponent<Image>()!;
        ii.icon = icon; ii.iconColor = color; ii.iconSize = 0.62f;
        Label(card, name + "Label", Vector2.Zero, at + new Vector2(52, -4), new Vector2(200, 20), label, 15, Muted, TextAlign.Left, bold: true);
        // Rounds before the cast because the cast alone drops the fraction: 0.658 gives 66%, not
        // 65%.
        Label(card, name + "Percent", Vector2.Zero, at + new Vector2(252, -4), new Vector2(120, 20), (int)MathF.Round(value * 100) + "%", 15, Color.white, TextAlign.Right, bold: true);
        var bar = Img(card, name + "Bar", Vector2.Zero, at + new Vector2(52, 18), new Vector2(320, 20), Well, 10);
        // The fill has the full size of its track and is cut by fillAmount, so a new value needs
        // no change of width.
        var fill = Img(bar, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 20), color, 10).GetComponent<Image>()!;
        fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = value; fill.gloss = 0.6f;
    }

    /// <summary>
    /// The ribbon starts 18 above the dialog, at 408 - 18 = 390, just under the HUD card's end at
    /// 386. The body ends at 50 + 110 = 160 and the buttons start at 278 - 24 - 72 = 182, so longer
    /// text has little room to grow.
    /// </summary>
    static void Dialog(GameObject canvas)
    {
        var dlg = Img(canvas, "Dialog", new Vector2(0.5f, 0), new Vector2(0, 408), new Vector2(420, 278), Color.FromHex("#f4f6fb"), 26);
        dlg.GetComponent<Image>()!.shadow = true;
        var ribbon = Img(dlg, "Ribbon", new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(300, 52), Gold, 26);
        ribbon.GetComponent<Image>()!.gloss = 0.8f;
        ribbon.GetComponent<Image>()!.shadow = true;
        Label(ribbon, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 52), "LEVEL COMPLETE!", 26, Color.FromHex("#5a3a00"), TextAlign.Center, bold: true);
        var body = Label(dlg, "Body", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 110),
            "You reached the finish with 1,250 points in 1:42. Your earning of 150 coins has been added to your balance, and level 8 is now open.",
            19, Color.FromHex("#38425a"), TextAlign.Top);
        // The message is far longer than one line of the 360 wide box.
        body.wrap = true;
        RoundButton(dlg, "Home", new Vector2(0, 1), new Vector2(28, -24), 72, Color.FromHex("#3d8bff"), Icon.Home);
        RoundButton(dlg, "Retry", new Vector2(0, 1), new Vector2(114, -24), 72, Color.FromHex("#8e6cff"), Icon.Retry);
        // Built by hand because its text stands left and its icon right, the reverse of
        // WideButton.
        var next = Img(dlg, "Next", new Vector2(1, 1), new Vector2(-28, -24), new Vector2(190, 72), Color.FromHex("#2ecc71"), 22);
        var ni = next.GetComponent<Image>()!;
        ni.gloss = 1f; ni.shadow = true;
        next.AddComponent<Button>();
        Label(next, "Text", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(110, 60), "NEXT", 28, Color.white, TextAlign.Left, bold: true, shadow: true);
        var nic = Img(next, "Icon", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(44, 44), Color.clear);
        nic.GetComponent<Image>()!.icon = Icon.Next;
        // Lets a press on the icon reach the button beneath it.
        nic.GetComponent<Image>()!.raycastTarget = false;
    }

    /// <summary>
    /// Lays the icons out five to a row from the enum itself, so a new value appears without a
    /// change here. The card holds five rows: the fifth ends with its captions at 464 + 58 + 18 =
    /// 540 of 570, while a 26th icon would start at 564 and run over the edge.
    /// </summary>
    static void IconGrid(GameObject canvas)
    {
        var card = Img(canvas, "Icons", new Vector2(1, 0), new Vector2(-40, 116), new Vector2(360, 570), Card, 26);
        card.GetComponent<Image>()!.shadow = true;
        Label(card, "Header", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(320, 34), "ICONS", 26, Color.white, TextAlign.Center, bold: true);
        var icons = Enum.GetValues<Icon>();
        int n = 0;
        foreach (var icon in icons)
        {
            if (icon == Icon.None) continue;
            // Counts drawn icons only, so skipping None leaves no hole. For n = 7 this gives
            // column 2, row 1, and a tile at x = 154, y = 164.
            int col = n % 5, row = n / 5;
            var tile = Img(card, icon.ToString(), Vector2.Zero, new Vector2(22 + col * 66, 64 + row * 100), new Vector2(54, 54), Tile, 14);
            var ti = tile.GetComponent<Image>()!;
            ti.icon = icon; ti.iconSize = 0.62f;
            ti.iconColor = icon switch { Icon.Coin or Icon.Star or Icon.Trophy => Gold, Icon.Heart => Color.FromHex("#ff5a7a"), Icon.Fuel => Color.FromHex("#ffb020"), _ => Color.white };
            Label(tile, "Name", new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(66, 18), icon.ToString(), 12, Muted, TextAlign.Center);
            n++;
        }
    }

    /// <summary>
    /// Returns the button so the caller can go on to change it, as LevelCard does for the locked
    /// one.
    /// </summary>
    static Button WideButton(GameObject parent, string name, Vector2 at, string text, Color color, Icon icon)
    {
        var go = Img(parent, name, new Vector2(0.5f, 0), at, new Vector2(300, 72), color, 22);
        var img = go.GetComponent<Image>()!;
        img.gloss = 1f; img.shadow = true;
        var b = go.AddComponent<Button>();
        // Translucent black darkens whatever colour the button has, so the plate suits them all.
        var ic = Img(go, "Icon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48), Color.black.WithAlpha(0.18f), 14);
        var ii = ic.GetComponent<Image>()!;
        ii.icon = icon; ii.iconSize = 0.6f; ii.raycastTarget = false;
        Label(go, "Text", new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(220, 60), text, 30, Color.white, TextAlign.Center, bold: true, shadow: true);
        return b;
    }

    /// <summary>
    /// Half the size as corner radius makes the square a circle. The icon is drawn by the button's
    /// own image, so no child lies over it to take the press, and a caller can still change its
    /// size, as the pause button does.
    /// </summary>
    static Button RoundButton(GameObject parent, string name, Vector2 anchor, Vector2 at, float size, Color color, Icon icon)
    {
        var go = Img(parent, name, anchor, at, new Vector2(size, size), color, size / 2);
        var img = go.GetComponent<Image>()!;
        img.icon = icon; img.iconSize = 0.5f; img.gloss = 0.9f; img.shadow = true;
        return go.AddComponent<Button>();
    }

    /// <summary>
    /// Adds both a UIRect and an Image, which is what the callers' null-forgiving GetComponent
    /// calls rely on. The parent is set before placing, as the anchor is a fraction of the parent's
    /// rectangle: (1, 0) is its top right corner.
    /// </summary>
    static GameObject Img(GameObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, Color color, float radius = 0f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(anchor, at, size);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return go;
    }

    static Text Label(GameObject parent, string name, Vector2 anchor, Vector2 at, Vector2 size, string text, float fontSize, Color color, TextAlign align, bool bold = false, bool shadow = false)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        go.AddComponent<UIRect>().Place(anchor, at, size);
        var t = go.AddComponent<Text>();
        t.text = text; t.fontSize = fontSize; t.color = color; t.alignment = align; t.bold = bold; t.shadow = shadow;
        return t;
    }
}
