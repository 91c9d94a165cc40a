/*
 * Lays out a static showcase screen in code, with sample texts and values written in place instead
 * of read from game state. Build makes the canvas and backdrop, then calls one method for each
 * region, and these hang their elements off the canvas or off a card of their own. Gauge,
 * WideButton and RoundButton are the shared builders that give repeated elements one look.
 * Positions are hand-set canvas units that grow right and down, so a card's size, its children's
 * offsets and its neighbours' places have to be changed together.
 */
using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Frontend;
using Stuntline.Game.Content;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builds "UIGallery": every kind of UI element the game draws (panels, glossy buttons, gauges, stars,
/// dialogs, wrapped text, every icon) on one screen, to check the look of the UI at a glance.
/// </summary>
public static class UIGalleryScene
{
    public const string Name = "UIGallery";

    /// <summary>
    /// The palette shared by the regions below: Navy lies behind everything, Card backs the panels,
    /// and Well is the dark bed under gauges and the coin pill. It is separate from the colours in
    /// Ui, so a change to Ui.Gold does not reach this screen.
    /// </summary>
    static readonly Color Navy = Color.FromHex("#121a2c");
    static readonly Color Card = Color.FromHex("#202c48");
    static readonly Color Well = Color.FromHex("#0d1322");
    static readonly Color Gold = Color.FromHex("#ffc83d");
    static readonly Color Muted = Color.FromHex("#93a4c8");
    static readonly Color Tile = Color.FromHex("#2c3b5e");

    public static void Build(Scene scene)
    {
        // The centred cards are 420 wide and the side cards end 400 in from their edges, so the
        // columns stay apart only while the canvas is at least 2 * (400 + 210) = 1220 units wide.
        var canvas = new GameObject("Canvas");
        // Laid out for 16:9: fit the width, so narrower windows shrink it rather than overlap the cards.
        canvas.AddComponent<Canvas>().matchWidthOrHeight = 0f;
        canvas.AddComponent<UIRect>().Stretch();
        var bg = Ui.Panel(canvas.transform, "Background", Vector2.Zero, Vector2.Zero, Vector2.Zero, Navy, 0f, outline: false);
        // The panel is made with zero size, so without Stretch the background would cover nothing.
        bg.GetComponent<UIRect>()!.Stretch();
        var band = Ui.Panel(canvas.transform, "Band", Vector2.Zero, Vector2.Zero, new Vector2(0, 92), Color.FromHex("#1a2440"), 0f, outline: false);
        var bandRect = band.GetComponent<UIRect>()!;
        // With the anchors on the left and right ends of the top edge, the width of 0 means "no
        // wider than the parent": the band spans the canvas and keeps its height of 92.
        bandRect.anchorMin = Vector2.Zero; bandRect.anchorMax = new Vector2(1, 0); bandRect.pivot = Vector2.Zero;

        TopBar(canvas);
        // LevelCard hands back its Play button because the focus component added at the end needs
        // it as a target.
        var play = LevelCard(canvas);
        HudCard(canvas);
        Dialog(canvas);
        IconGrid(canvas);

        canvas.AddComponent<GalleryFocus>().target = play;
    }

    static void TopBar(GameObject canvas)
    {
        Ui.Label(canvas.transform, "Title", "UI GALLERY", new Vector2(0, 0), new Vector2(40, 18), new Vector2(500, 56), 42, Color.white, TextAlign.Left, bold: true, shadow: true);
        Ui.Label(canvas.transform, "Subtitle", "Stuntline interface kit", new Vector2(0, 0), new Vector2(42, 62), new Vector2(500, 24), 18, Muted, TextAlign.Left, bold: false, shadow: false);

        // The radius of 28 is half the height of 56, which gives the pill fully round ends. Its
        // right edge sits 110 in from the screen edge, leaving 22 units before the pause button,
        // which reaches 24 + 64 = 88 in.
        var pill = Ui.Panel(canvas.transform, "Coins", new Vector2(1, 0), new Vector2(-110, 18), new Vector2(230, 56), Well.WithAlpha(0.9f), 28, outline: false);
        var pi = pill.GetComponent<Image>()!;
        pi.outlineWidth = 2; pi.outlineColor = Gold.WithAlpha(0.8f);
        var coin = Ui.Panel(pill.transform, "Icon", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(44, 44), Color.clear, 0f, outline: false);
        coin.GetComponent<Image>()!.icon = Icon.Coin;
        coin.GetComponent<Image>()!.iconColor = Gold;
        coin.GetComponent<Image>()!.iconSize = 0.9f;
        Ui.Label(pill.transform, "Amount", "12,450", new Vector2(1, 0.5f), new Vector2(-20, 0), new Vector2(160, 50), 30, Color.white, TextAlign.Right, bold: true, shadow: false);

        var pause = RoundButton(canvas, "Pause", new Vector2(1, 0), new Vector2(-24, 14), 64, Color.FromHex("#ff5a5f"), Icon.Pause);
        pause.GetComponent<Image>()!.iconSize = 0.45f;
    }

    static Button LevelCard(GameObject canvas)
    {
        var card = Ui.Panel(canvas.transform, "LevelCard", Vector2.Zero, new Vector2(40, 116), new Vector2(360, 570), Card, 26, outline: false);
        card.GetComponent<Image>()!.shadow = true;
        Ui.Label(card.transform, "Level", "LEVEL 7", new Vector2(0.5f, 0), new Vector2(0, 22), new Vector2(320, 44), 36, Color.white, TextAlign.Center, bold: true, shadow: true);
        Ui.Label(card.transform, "Name", "Desert Canyon", new Vector2(0.5f, 0), new Vector2(0, 66), new Vector2(320, 26), 20, Muted, TextAlign.Center, bold: false, shadow: false);
        for (int i = 0; i < 3; i++)
        {
            // The middle star is larger and starts higher, yet all three share a bottom line: 100
            // + 64 = 164 for the middle one and 110 + 54 = 164 for the outer ones. Changing a size
            // means changing its offset too.
            var star = Ui.Panel(card.transform, "Star" + (i + 1), new Vector2(0.5f, 0), new Vector2((i - 1) * 66, i == 1 ? 100 : 110), new Vector2(i == 1 ? 64 : 54, i == 1 ? 64 : 54), Color.clear, 0f, outline: false);
            var si = star.GetComponent<Image>()!;
            si.icon = Icon.Star; si.iconSize = 1f;
            // Indexes 0 and 1 are gold and index 2 is dim, so the card shows both star states, as
            // for a two-star result.
            si.iconColor = i < 2 ? Gold : Color.FromHex("#3a4868");
        }
        // The four buttons step down by 90: 72 for the button and 18 of gap. The last ends at 466
        // + 72 = 538 inside the card's 570.
        var play = WideButton(card, "Play", new Vector2(0, 196), "PLAY", Color.FromHex("#2ecc71"), Icon.Play);
        WideButton(card, "Garage", new Vector2(0, 286), "GARAGE", Color.FromHex("#3d8bff"), Icon.Car);
        WideButton(card, "Settings", new Vector2(0, 376), "SETTINGS", Color.FromHex("#8e6cff"), Icon.Gear);
        var locked = WideButton(card, "Locked", new Vector2(0, 466), "500", Color.FromHex("#56617a"), Icon.Lock);
        // Turned off after building, so the gallery also shows a button that cannot be pressed.
        locked.interactable = false;
        return play;
    }

    static void HudCard(GameObject canvas)
    {
        // Ends at 116 + 270 = 386. The dialog's ribbon below starts at 408 - 18 = 390, so this
        // card can grow by only 4 units before the two meet.
        var card = Ui.Panel(canvas.transform, "Hud", new Vector2(0.5f, 0), new Vector2(0, 116), new Vector2(420, 270), Card, 26, outline: false);
        card.GetComponent<Image>()!.shadow = true;
        Gauge(card, "Fuel", new Vector2(24, 28), Icon.Fuel, "FUEL", Color.FromHex("#ffb020"), 0.65f);
        Gauge(card, "Damage", new Vector2(24, 98), Icon.Wrench, "DAMAGE", Color.FromHex("#ff4d4d"), 0.3f);

        var dial = Ui.Panel(card.transform, "Speed", Vector2.Zero, new Vector2(24, 160), new Vector2(96, 96), Well, 48, outline: false);
        var fill = Ui.Panel(dial.transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(96, 96), Color.FromHex("#35d0ff"), 48, outline: false);
        var fi = fill.GetComponent<Image>()!;
        fi.fillMethod = FillMethod.Radial; fi.fillAmount = 0.72f;
        // Added after the fill so that it covers the middle of the radial sweep, leaving a ring
        // (96 - 70) / 2 = 13 units thick.
        Ui.Panel(dial.transform, "Hub", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70), Well, 35, outline: false);
        Ui.Label(dial.transform, "Value", "128", new Vector2(0.5f, 0.5f), new Vector2(0, -6), new Vector2(70, 30), 26, Color.white, TextAlign.Center, bold: true, shadow: false);
        Ui.Label(dial.transform, "Unit", "KM/H", new Vector2(0.5f, 0.5f), new Vector2(0, 16), new Vector2(70, 16), 12, Muted, TextAlign.Center, bold: false, shadow: false);

        var vbar = Ui.Panel(card.transform, "Boost", Vector2.Zero, new Vector2(140, 160), new Vector2(26, 96), Well, 13, outline: false);
        var vf = Ui.Panel(vbar.transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(26, 96), Color.FromHex("#2ecc71"), 13, outline: false).GetComponent<Image>()!;
        // The fill is as large as its bed, and fillAmount alone decides how much shows, so both
        // sizes have to change together.
        vf.fillMethod = FillMethod.Vertical; vf.fillAmount = 0.45f;

        // Hold-to-drive pedals as the touch HUD shows them.
        var brake = RoundButton(card, "Brake", Vector2.Zero, new Vector2(196, 170), 80, Color.FromHex("#e74c3c"), Icon.ArrowDown);
        // Keeps focus navigation from landing on a pedal that is meant to be held down.
        brake.focusable = false;
        var gas = RoundButton(card, "Gas", Vector2.Zero, new Vector2(300, 170), 80, Color.FromHex("#2ecc71"), Icon.ArrowUp);
        gas.focusable = false;
    }

    /// <summary>
    /// Takes value as a fraction from 0 to 1 and uses it for both the percent text and the bar;
    /// nothing here clamps it. The bar ends at 24 + 52 + 320 = 396 in the 420-wide card, matching
    /// the left margin of 24.
    /// </summary>
    static void Gauge(GameObject card, string name, Vector2 at, Icon icon, string label, Color color, float value)
    {
        var ic = Ui.Panel(card.transform, name + "Icon", Vector2.Zero, at, new Vector2(40, 40), color.WithAlpha(0.18f), 12, outline: false);
        var ii = ic.GetComponent<Image>()!;
        ii.icon = icon; ii.iconColor = color; ii.iconSize = 0.62f;
        Ui.Label(card.transform, name + "Label", label, Vector2.Zero, at + new Vector2(52, -4), new Vector2(200, 20), 15, Muted, TextAlign.Left, bold: true, shadow: false);
        // Rounded before the cast because a cast to int truncates, and a product just under a
        // whole number would show one percent too little. The text's right edge, 252 + 120 = 372,
        // lines up with the bar's, 52 + 320.
        Ui.Label(card.transform, name + "Percent", (int)MathF.Round(value * 100) + "%", Vector2.Zero, at + new Vector2(252, -4), new Vector2(120, 20), 15, Color.white, TextAlign.Right, bold: true, shadow: false);
        var bar = Ui.Panel(card.transform, name + "Bar", Vector2.Zero, at + new Vector2(52, 18), new Vector2(320, 20), Well, 10, outline: false);
        var fill = Ui.Panel(bar.transform, "Fill", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(320, 20), color, 10, outline: false).GetComponent<Image>()!;
        fill.fillMethod = FillMethod.Horizontal; fill.fillAmount = value; fill.gloss = 0.6f;
    }

    static void Dialog(GameObject canvas)
    {
        // Ends at 408 + 278 = 686, level with the side cards at 116 + 570.
        var dlg = Ui.Panel(canvas.transform, "Dialog", new Vector2(0.5f, 0), new Vector2(0, 408), new Vector2(420, 278), Color.FromHex("#f4f6fb"), 26, outline: false);
        dlg.GetComponent<Image>()!.shadow = true;
        var ribbon = Ui.Panel(dlg.transform, "Ribbon", new Vector2(0.5f, 0), new Vector2(0, -18), new Vector2(300, 52), Gold, 26, outline: false);
        ribbon.GetComponent<Image>()!.gloss = 0.8f;
        ribbon.GetComponent<Image>()!.shadow = true;
        Ui.Label(ribbon.transform, "Caption", "LEVEL COMPLETE!", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 52), 26, Color.FromHex("#5a3a00"), TextAlign.Center, bold: true, shadow: false);
        var body = Ui.Label(dlg.transform, "Body", "You reached the finish with 1,250 points in 1:42. Your earning of 150 coins has been added to your balance, and level 8 is now open.", new Vector2(0.5f, 0), new Vector2(0, 50), new Vector2(360, 110), 19, Color.FromHex("#38425a"), TextAlign.Top, bold: false, shadow: false);
        // The message is far longer than one 360-wide line, so it needs wrapping. Its box ends at
        // 50 + 110 = 160, and the buttons start at 278 - 24 - 72 = 182.
        body.wrap = true;
        RoundButton(dlg, "Home", new Vector2(0, 1), new Vector2(28, -24), 72, Color.FromHex("#3d8bff"), Icon.Home);
        RoundButton(dlg, "Retry", new Vector2(0, 1), new Vector2(114, -24), 72, Color.FromHex("#8e6cff"), Icon.Retry);
        // Built by hand because WideButton is fixed at 300 wide with its icon on the left. At 190
        // wide it starts at 420 - 28 - 190 = 202, 16 past the Retry button's end at 186.
        var next = Ui.Panel(dlg.transform, "Next", new Vector2(1, 1), new Vector2(-28, -24), new Vector2(190, 72), Color.FromHex("#2ecc71"), 22, outline: false);
        var ni = next.GetComponent<Image>()!;
        ni.gloss = 1f; ni.shadow = true;
        next.AddComponent<Button>();
        Ui.Label(next.transform, "Text", "NEXT", new Vector2(0, 0.5f), new Vector2(26, 0), new Vector2(110, 60), 28, Color.white, TextAlign.Left, bold: true, shadow: true);
        var nic = Ui.Panel(next.transform, "Icon", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(44, 44), Color.clear, 0f, outline: false);
        nic.GetComponent<Image>()!.icon = Icon.Next;
        // Lets pointer hits pass the icon and reach the button beneath it.
        nic.GetComponent<Image>()!.raycastTarget = false;
    }

    static void IconGrid(GameObject canvas)
    {
        var card = Ui.Panel(canvas.transform, "Icons", new Vector2(1, 0), new Vector2(-40, 116), new Vector2(360, 570), Card, 26, outline: false);
        card.GetComponent<Image>()!.shadow = true;
        Ui.Label(card.transform, "Header", "ICONS", new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(320, 34), 26, Color.white, TextAlign.Center, bold: true, shadow: false);
        // Read from the enum, so a new icon gets a tile without a change here. The card holds five
        // rows of five: a sixth row would start at 64 + 500 = 564, almost at the card's bottom
        // edge of 570.
        var icons = Enum.GetValues<Icon>();
        int n = 0;
        foreach (var icon in icons)
        {
            if (icon == Icon.None) continue;
            // n counts only tiles drawn, so skipping None leaves no hole. For n = 7 this gives
            // column 2, row 1, and a tile at (22 + 132, 64 + 100) = (154, 164).
            int col = n % 5, row = n / 5;
            var tile = Ui.Panel(card.transform, icon.ToString(), Vector2.Zero, new Vector2(22 + col * 66, 64 + row * 100), new Vector2(54, 54), Tile, 14, outline: false);
            var ti = tile.GetComponent<Image>()!;
            ti.icon = icon; ti.iconSize = 0.62f;
            ti.iconColor = icon switch { Icon.Coin or Icon.Star or Icon.Trophy => Gold, Icon.Heart => Color.FromHex("#ff5a7a"), Icon.Fuel => Color.FromHex("#ffb020"), _ => Color.white };
            Ui.Label(tile.transform, "Name", icon.ToString(), new Vector2(0.5f, 0), new Vector2(0, 58), new Vector2(66, 18), 12, Muted, TextAlign.Center, bold: false, shadow: false);
            n++;
        }
    }

    /// <summary>
    /// Measures at from the parent's top centre, so an x of 0 centres the button. The Button is
    /// returned so that callers can change its state or pass it on.
    /// </summary>
    static Button WideButton(GameObject parent, string name, Vector2 at, string text, Color color, Icon icon)
    {
        var go = Ui.Panel(parent.transform, name, new Vector2(0.5f, 0), at, new Vector2(300, 72), color, 22, outline: false);
        var img = go.GetComponent<Image>()!;
        img.gloss = 1f; img.shadow = true;
        var b = go.AddComponent<Button>();
        var ic = Ui.Panel(go.transform, "Icon", new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(48, 48), Color.black.WithAlpha(0.18f), 14, outline: false);
        var ii = ic.GetComponent<Image>()!;
        // The icon plate lies over the button's left end and would otherwise catch presses there.
        ii.icon = icon; ii.iconSize = 0.6f; ii.raycastTarget = false;
        Ui.Label(go.transform, "Text", text, new Vector2(0.5f, 0.5f), new Vector2(18, 0), new Vector2(220, 60), 30, Color.white, TextAlign.Center, bold: true, shadow: true);
        return b;
    }

    /// <summary>
    /// A radius of half the size makes the square panel a circle. The icon is drawn by the button's
    /// own Image, not a child, so a caller can adjust it afterwards, as TopBar does with iconSize
    /// for Pause.
    /// </summary>
    static Button RoundButton(GameObject parent, string name, Vector2 anchor, Vector2 at, float size, Color color, Icon icon)
    {
        var go = Ui.Panel(parent.transform, name, anchor, at, new Vector2(size, size), color, size / 2, outline: false);
        var img = go.GetComponent<Image>()!;
        img.icon = icon; img.iconSize = 0.5f; img.gloss = 0.9f; img.shadow = true;
        return go.AddComponent<Button>();
    }


}
