using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Audio;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Stuntline.Game.Frontend;
using Stuntline.Game.Content;
using Stuntline.Game.Sound;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builds the settings screen into a scene: its own canvas above every other, a controller object with the
/// <see cref="SettingsScreen"/> and its sample voices, four pages of rows and the binding table. The menu scene
/// opens it from the main menu's gear, the gameplay scene from the pause menu.
/// </summary>
internal static class SettingsPanel
{
    // Rows start well below the tabs, so the focus moving right along a row reaches the row's + before any tab.
    const float CardW = 1180f, CardH = 660f, RowTop = 180f, RowStep = 46f, BindStep = 40f;
    const int RowsInColumn = 9;

    /// <summary>The screen, hidden; <paramref name="covers"/> are hidden while it is open.</summary>
    public static SettingsScreen Build(params GameObject[] covers)
    {
        var script = new GameObject("SettingsScript");
        var screen = script.AddComponent<SettingsScreen>();
        screen.click = Sounds.Click;
        screen.effectsSample = Sounds.Click;
        screen.engineSample = GameSounds.EngineSample;
        screen.ambientSample = GameSounds.Rotor;
        screen.musicSample = Music.Sample;
        screen.effectsVoice = Voice(script, "EffectsVoice", AudioGroup.Effects);
        screen.engineVoice = Voice(script, "EngineVoice", AudioGroup.Engine);
        screen.ambientVoice = Voice(script, "AmbientVoice", AudioGroup.Ambient);
        screen.musicVoice = Voice(script, "MusicVoice", AudioGroup.Music);
        screen.hideWhileOpen = covers;

        var canvas = Ui.Canvas("SettingsCanvas", 30);
        var root = Ui.Fill(canvas.transform, "SettingsPanel");
        Ui.Paint(root, Ui.Ink.WithAlpha(0.86f));
        var card = Ui.Panel(root.transform, "SettingsCard", Ui.Center, Vector2.Zero, new Vector2(CardW, CardH), Ui.Navy, 32f).transform;
        screen.panel = root;

        Ui.Button(card, "SettingsBack", "", Icon.ArrowLeft, Ui.Slate, screen.Close, Ui.TopLeft, new Vector2(24f, 22f), new Vector2(76f, 76f));
        Ui.Label(card, "Title", "SETTINGS", Ui.TopLeft, new Vector2(116f, 28f), new Vector2(250f, 66f), 40f, Ui.Gold, TextAlign.Left);
        string[] tabNames = { "Display", "Audio", "Camera", "Controls" };
        Action[] tabActions = { screen.ShowDisplay, screen.ShowAudio, screen.ShowCamera, screen.ShowControls };
        screen.tabs = new Image[tabNames.Length];
        for (int i = 0; i < tabNames.Length; i++)
        {
            var tab = Ui.Button(card, "Tab" + tabNames[i], tabNames[i].ToUpperInvariant(), Icon.None, Ui.Slate, tabActions[i],
                Ui.TopLeft, new Vector2(372f + i * 150f, 30f), new Vector2(146f, 60f), 20f);
            screen.tabs[i] = tab.GetComponent<Image>()!;
        }
        Ui.Button(card, "SettingsReset", "RESET", Icon.Retry, Ui.Red, screen.AskReset, Ui.TopRight, new Vector2(-24f, 30f), new Vector2(186f, 60f), 22f);

        screen.pages = new GameObject[4];
        screen.firstButtons = new Button?[4];
        for (int p = 0; p < 4; p++)
        {
            var page = Ui.Fill(card, tabNames[p] + "Page");
            screen.pages[p] = page;
            int row = 0, count = 0;
            foreach (var r in SettingsScreen.Rows) if ((int)r.page == p) count++;
            // A page with more rows than the card holds in one column takes two, the first half on the left.
            int perColumn = count > RowsInColumn ? (count + 1) / 2 : count;
            foreach (var r in SettingsScreen.Rows)
            {
                if ((int)r.page != p) continue;
                var first = p == (int)SettingsScreen.Page.Controls
                    // Two a line under the table, half the page each: a narrower value box and a smaller caption
                    // leave the longest translation room.
                    ? StepRow(screen, page.transform, r, new Vector2(40f + 570f * (row % 2), RowTop + 9 * BindStep + 4f + row / 2 * 40f), 296f, 120f, 24f)
                    : perColumn < count
                        ? StepRow(screen, page.transform, r, new Vector2(30f + 570f * (row / perColumn), RowTop + row % perColumn * RowStep), 250f, 140f, 24f)
                        : StepRow(screen, page.transform, r, new Vector2(80f, RowTop + row * RowStep), 420f);
                screen.firstButtons[p] ??= first;
                row++;
            }
            if (p == (int)SettingsScreen.Page.Controls) screen.firstButtons[p] = BindTable(screen, page.transform);
            page.SetActive(p == 0);
        }

        // RESET wipes every setting and binding: it asks first, with NO focused.
        var ask = Ui.Dialog(root.transform, "ResetDialog", "RESET ALL?", "Every setting and key binding goes back to its default.", Icon.Retry, Ui.Red, out var askCard);
        Ui.Button(askCard, "ResetYes", "YES", Icon.Check, Ui.Red, screen.ResetToDefaults, Ui.Bottom, new Vector2(-150f, -36f), new Vector2(240f, 84f));
        Ui.Button(askCard, "ResetNo", "NO", Icon.Close, Ui.Green, screen.CancelReset, Ui.Bottom, new Vector2(150f, -36f), new Vector2(240f, 84f)).primary = true;
        screen.resetDialog = ask;

        var status = Ui.Label(card, "SettingsStatus", "", Ui.Bottom, new Vector2(0f, -4f), new Vector2(CardW - 80f, 30f), 24f, Ui.Cream, TextAlign.Center, bold: false, shadow: false);
        screen.status = status;
        root.SetActive(false);
        return screen;
    }

    static AudioSource Voice(GameObject on, string name, AudioGroup group)
    {
        var go = new GameObject(name);
        go.transform.SetParent(on.transform, false);
        var src = go.AddComponent<AudioSource>();
        src.group = group;
        // The pause menu mutes the game; a volume's sample must still be heard there.
        src.bypassListenerVolume = true;
        return src;
    }

    /// <summary>Caption, −, value (with a bar for volumes), +. Returns the − button.</summary>
    static Button StepRow(SettingsScreen screen, Transform page, SettingsScreen.Row r, Vector2 at, float captionWidth, float valueWidth = 200f, float captionSize = 28f)
    {
        Ui.Label(page, r.name + "Caption", r.caption, Ui.TopLeft, at, new Vector2(captionWidth, 40f), captionSize, Color.white, TextAlign.Left, bold: false);
        float x = at.X + captionWidth + 20f;
        string name = r.name;
        var minus = Ui.Button(page, name + "Minus", "-", Icon.None, Ui.Slate, () => screen.Step(name, -1), Ui.TopLeft, new Vector2(x, at.Y), new Vector2(56f, 40f), 30f);
        var valueBox = Ui.Panel(page, name + "Box", Ui.TopLeft, new Vector2(x + 66f, at.Y), new Vector2(valueWidth, 40f), Ui.NavyLight, 12f, outline: false);
        valueBox.GetComponent<Image>()!.raycastTarget = false;
        if (r.bar is not null)
        {
            var bar = Ui.Fill(valueBox.transform, "Bar", 4f);
            var fill = Ui.Paint(bar, Ui.Green.WithAlpha(0.8f), 8f);
            fill.fillMethod = FillMethod.Horizontal;
            fill.raycastTarget = false;
            screen.bars[name] = fill;
        }
        var value = Ui.Label(valueBox.transform, "Value", "", Ui.Center, Vector2.Zero, new Vector2(valueWidth - 4f, 40f), 26f, Color.white);
        screen.values[name] = value;
        var plus = Ui.Button(page, name + "Plus", "+", Icon.None, Ui.Slate, () => screen.Step(name, +1), Ui.TopLeft, new Vector2(x + valueWidth + 76f, at.Y), new Vector2(56f, 40f), 30f);
        // Left and Right on either end of the row change its value.
        minus.onAdjust = plus.onAdjust = d => screen.Step(name, d);
        return minus;
    }

    /// <summary>The controls page's table: driving actions on the left, menu actions on the right, each with two
    /// keys and a pad button. Returns the first binding button.</summary>
    static Button BindTable(SettingsScreen screen, Transform page)
    {
        Button? first = null;
        for (int col = 0; col < 2; col++)
        {
            float x0 = 40f + col * 570f;
            Ui.Label(page, "KeyHeader" + col, "KEYS", Ui.TopLeft, new Vector2(x0 + 180f, RowTop - 30f), new Vector2(230f, 26f), 20f, Ui.Cream);
            Ui.Label(page, "PadHeader" + col, "PAD", Ui.TopLeft, new Vector2(x0 + 420f, RowTop - 30f), new Vector2(130f, 26f), 20f, Ui.Cream);
        }
        int driving = 0, menu = 0;
        foreach (var a in SettingsScreen.BoundActions)
        {
            bool isMenu = InputBindings.IsMenuAction(a);
            int row = isMenu ? menu++ : driving++;
            int col = isMenu || row >= 8 ? 1 : 0;
            var at = new Vector2(40f + col * 570f, RowTop + Line(isMenu, row) * BindStep);
            Ui.Label(page, "Bind" + a + "Caption", SettingsScreen.ActionName(a), Ui.TopLeft, at, new Vector2(170f, 36f), 24f, Color.white, TextAlign.Left, bold: false);
            var k1 = BindButton(screen, page, a, false, 0, new Vector2(at.X + 180f, at.Y), 110f);
            BindButton(screen, page, a, false, 1, new Vector2(at.X + 300f, at.Y), 110f);
            BindButton(screen, page, a, true, 0, new Vector2(at.X + 420f, at.Y), 130f);
            first ??= k1;
        }
        return first!;
    }

    // Column rows: driving actions fill the left column (8) and spill two onto the right, after the six menu actions.
    static int Line(bool isMenu, int row) => isMenu ? row : row < 8 ? row : row - 8 + 6;

    static Button BindButton(SettingsScreen screen, Transform page, InputAction a, bool pad, int slot, Vector2 at, float width)
    {
        string name = SettingsScreen.BindName(a, pad, slot);
        var b = Ui.Button(page, name, "-", Icon.None, pad ? Ui.Purple : Ui.Blue, () => screen.Listen(a, pad, slot), Ui.TopLeft, at, new Vector2(width, 36f), 17f);
        screen.bindLabels[name] = b.transform.Find("Caption")!.GetComponent<Text>()!;
        return b;
    }
}
