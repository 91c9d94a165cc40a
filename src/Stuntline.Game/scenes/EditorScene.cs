/*
 * Puts the level editor's scene together in code, and the level selection's page of the player's
 * own levels. Build creates one LevelEditor, then hands it each label, button and panel it has to
 * update, while the buttons call back into the editor when clicked. It also gives the editor two
 * functions: Lay, which lays a level over several steps, and MakeCar, which supplies the vehicle
 * for a test drive. BuildMyLevels stands apart from that: it makes a page around a MyLevels
 * component, whose show function refills a fixed set of cards from the list it is given. Positions
 * are worked out from running offsets and grid arithmetic, so a changed size or count moves what
 * comes after it.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;
using Stuntline.Game.Frontend;

namespace Stuntline.Game.Scenes;

/// <summary>
/// Builds "Editor": the level laid as the game lays it, an orbit camera over it, the palette on the left, the
/// selected entry's fields on the right, the checks' findings along the bottom, and a start dialog (a new level
/// on a theme, or a copy of a shipped one) when no level is open yet.
/// </summary>
public static class EditorScene
{
    /// <summary>
    /// Taken from LevelEditor so that the scene's name has a single source; EditorProof starts the
    /// scene by it.
    /// </summary>
    public const string Name = LevelEditor.SceneName;

    static readonly Color Panel = new(0.06f, 0.08f, 0.13f, 0.86f);
    static readonly Color Key = new(0.16f, 0.2f, 0.3f);

    /// <summary>
    /// The LevelEditor is made first because everything after it either fills one of its fields or
    /// captures it in a click handler. A field left unset here stays null in the editor.
    /// </summary>
    public static void Build(Scene scene)
    {
        var root = new GameObject("Editor");
        var editor = root.AddComponent<LevelEditor>();
        editor.folder = UserLevelFiles.Folder(GameHost.current.dataDirectory);
        // The editor gets its level and its cars through these two functions. Lay is an iterator,
        // so calling it does nothing until its steps are run.
        editor.layLevel = Lay;
        editor.makeCar = MakeCar;

        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        var camera = cam.AddComponent<Camera>();
        camera.farClipPlane = 3000f;
        editor.cameraRig = cam.transform;
        var chase = cam.AddComponent<ChaseCamera>();
        // The chase camera shares its object with the editor's orbit rig, so it starts disabled:
        // two scripts moving one transform would fight over it. The editor keeps the reference, to
        // switch it on for a drive.
        chase.enabled = false;
        editor.chase = chase;

        var canvas = Ui.Canvas("EditorCanvas");
        var panels = Ui.Fill(canvas.transform, "EditPanels");
        editor.editPanels = panels;

        // Top bar: the level, then the actions.
        var top = Ui.Panel(panels.transform, "TopBar", Ui.TopLeft, Vector2.Zero, new Vector2(1280f, 52f), Panel, 0f, false);
        // The right-hand anchor moves to the other corner, so the bar spans the canvas. The width
        // in sizeDelta then counts as an addition to that span, which is why the 1280 given above
        // is replaced by 0 while the height of 52 stays.
        top.GetComponent<UIRect>()!.anchorMax = Ui.TopRight;
        top.GetComponent<UIRect>()!.sizeDelta = new Vector2(0f, 52f);
        Ui.FlatButton(top.transform, "EditorBack", "", Icon.Home, Ui.Slate, () => SceneManager.LoadScene("Mainmenu"), Ui.Left, new Vector2(8f, 0f), new Vector2(44f, 40f));
        editor.title = Ui.Label(top.transform, "LevelTitle", "", Ui.Left, new Vector2(62f, 0f), new Vector2(420f, 40f), 20f, Ui.Gold, TextAlign.Left);
        // Running offset from the bar's right edge. Each Action call places its button here and
        // then moves left by the width plus a gap of 6, so the first call is the rightmost button:
        // DRIVE HERE at -8, TEST DRIVE at -134, PROVE at -260.
        float x = -8f;
        Button Action(string name, string caption, Color color, Action act, float width)
        {
            var b = Ui.FlatButton(top.transform, name, caption, Icon.None, color, act, Ui.Right, new Vector2(x, 0f), new Vector2(width, 40f));
            x -= width + 6f;
            return b;
        }
        Action("EditorDriveHere", "DRIVE HERE", Ui.Blue, () => editor.Drive(true), 120f);
        Action("EditorDrive", "TEST DRIVE", Ui.Green, () => editor.Drive(false), 120f);
        Action("EditorProve", "PROVE", Ui.Purple, editor.Prove, 90f);
        editor.redoButton = Action("EditorRedo", "REDO", Ui.Slate, editor.Redo, 70f);
        editor.undoButton = Action("EditorUndo", "UNDO", Ui.Slate, editor.Undo, 70f);
        Action("EditorView", "CAR VIEW", Ui.Slate, editor.ToggleCarView, 100f);
        // The start dialog is built only at the end of this method. The handler reads
        // editor.startDialog at the click, not now, so the order does no harm; passing its value
        // here would pass null.
        Action("EditorNew", "NEW", Ui.Orange, () => editor.startDialog.SetActive(true), 64f);

        BuildPalette(panels.transform, editor);
        BuildInspector(panels.transform, editor);

        // Starts at 258, a gap of 6 past the palette, which runs from 6 to 252. Widening the
        // palette means moving this panel too.
        var bottom = Ui.Panel(panels.transform, "Checks", Ui.BottomLeft, new Vector2(258f, -6f), new Vector2(714f, 96f), Panel, 10f, false);
        editor.status = Ui.Label(bottom.transform, "Status", "", Ui.TopLeft, new Vector2(10f, 4f), new Vector2(694f, 22f), 16f, Color.white, TextAlign.Left);
        editor.faultList = Ui.Label(bottom.transform, "Faults", "", Ui.TopLeft, new Vector2(10f, 26f), new Vector2(694f, 68f), 13f, Color.white, TextAlign.Left, bold: false);
        editor.faultList.wrap = true;

        BuildProofPanel(panels.transform, editor);

        // A sibling of EditPanels rather than a child, so the drive strip can show while the
        // editing panels are hidden. It starts hidden, as the scene opens for editing.
        var drive = Ui.Fill(canvas.transform, "DrivePanel");
        var strip = Ui.Panel(drive.transform, "DriveStrip", Ui.Top, new Vector2(0f, 8f), new Vector2(860f, 40f), Panel, 12f, false);
        editor.driveInfo = Ui.Label(strip.transform, "DriveInfo", "", Ui.Center, Vector2.Zero, new Vector2(840f, 36f), 18f, Color.white);
        drive.SetActive(false);
        editor.drivePanel = drive;

        // Hangs on the canvas itself, so hiding EditPanels does not hide it, and comes last among
        // the canvas's children so that it lies over the others.
        editor.startDialog = BuildStartDialog(canvas.transform, editor);
    }

    /// <summary>The palette: every word of the level format, grouped, two to a row, then the level's time of day.</summary>
    static void BuildPalette(Transform parent, LevelEditor editor)
    {
        // Rows as tall as the panel allows for every word the registry holds, at most a comfortable 27.
        const float height = 656f, title = 16f;
        // The palette is laid in two passes: this one counts rows and titles to find a row height
        // that fits, the next places the buttons. The counts start at 2 and 1 for the block at the
        // end, which has a theme row, a time-of-day row and one title. Both passes must break rows
        // and groups alike, or the last rows run off the panel.
        int rows = 2, titles = 1;
        PaletteGroup? seen = null;
        int inRow = 0;
        foreach (var e in EditorPalette.All)
        {
            if (seen != e.group) { seen = e.group; titles++; inRow = 0; }
            // Counts a row at the first button of each pair, so a group of five adds three rows.
            // The count restarts with each group, as a new group never shares a row with the one
            // before.
            if (inRow++ % 2 == 0) rows++;
        }
        // What the titles and a margin of 10 leave is shared among the rows, rounded down to whole
        // units and capped at 27. With 7 titles, 534 is left: 20 rows give 26.7, so 26, while 19
        // rows give 28, so 27. Buttons are 3 lower than the pitch, which makes the gap between
        // rows.
        float pitch = MathF.Min(27f, MathF.Floor((height - 10f - titles * title) / rows)), high = pitch - 3f;
        var panel = Ui.Panel(parent, "Palette", Ui.TopLeft, new Vector2(6f, 58f), new Vector2(246f, height), Panel, 10f, false);
        float y = 5f;
        PaletteGroup? group = null;
        int col = 0;
        // Writes a heading at the current y and moves y below it, so it must be called only when
        // the row above is closed.
        void Title(string name, string text)
        {
            Ui.Label(panel.transform, name, text, Ui.TopLeft, new Vector2(10f, y), new Vector2(226f, title), 12f, Ui.Gold, TextAlign.Left);
            y += title;
        }
        foreach (var e in EditorPalette.All)
        {
            if (group != e.group)
            {
                // A group with an odd number of entries leaves its last row half full. That row is
                // closed here, or the next title would be drawn over its button.
                if (col != 0) { y += pitch; col = 0; }
                group = e.group;
                Title("Group" + e.group, GroupTitle(e.group));
            }
            // The word serves both as the argument the click passes to the editor and as the end
            // of the button's object name, so renaming a word renames its button.
            string word = e.word;
            var color = e.group switch
            {
                PaletteGroup.Piece => new Color(0.22f, 0.36f, 0.62f),
                PaletteGroup.Stunt => new Color(0.55f, 0.28f, 0.62f),
                PaletteGroup.Marker => new Color(0.16f, 0.55f, 0.62f),
                PaletteGroup.Pickup => new Color(0.72f, 0.5f, 0.12f),
                PaletteGroup.Scenery => new Color(0.25f, 0.5f, 0.28f),
                _ => new Color(0.66f, 0.24f, 0.22f),
            };
            Ui.FlatButton(panel.transform, "Add " + word, e.label.ToUpperInvariant(), Icon.None, color, () => editor.Add(word), Ui.TopLeft, new Vector2(8f + col * 117f, y), new Vector2(112f, high));
            col++;
            if (col == 2) { col = 0; y += pitch; }
        }
        // Closes a half-filled last row, as at a change of group, before the level's own block
        // begins.
        if (col != 0) y += pitch;
        Title("GroupLevel", "THEME AND TIME OF DAY");
        Ui.FlatButton(panel.transform, "ThemePrev", "<", Icon.None, Key, () => editor.StepTheme(-1), Ui.TopLeft, new Vector2(8f, y), new Vector2(40f, high));
        editor.themeLabel = Ui.Label(panel.transform, "Theme", "", Ui.TopLeft, new Vector2(52f, y), new Vector2(138f, high), 13f, Color.white);
        Ui.FlatButton(panel.transform, "ThemeNext", ">", Icon.None, Key, () => editor.StepTheme(1), Ui.TopLeft, new Vector2(194f, y), new Vector2(40f, high));
        y += pitch;
        // Buttons step by 78 in a panel 246 wide, so three fit, the third ending at 238. A fourth
        // would start at 242 and need narrower buttons.
        for (int i = 0; i < EditorPalette.TimesOfDay.Length; i++)
        {
            string t = EditorPalette.TimesOfDay[i].name;
            Ui.FlatButton(panel.transform, "Time " + t, t.ToUpperInvariant(), Icon.None, Key, () => editor.SetTimeOfDay(t), Ui.TopLeft, new Vector2(8f + i * 78f, y), new Vector2(74f, high));
        }
    }

    /// <summary>The proof's progress and its table, a line a vehicle; shown from the first proof on.</summary>
    static void BuildProofPanel(Transform parent, LevelEditor editor)
    {
        // The right edge at -312 stays 6 clear of the inspector, whose left edge is at -306, so
        // both can be open together.
        var panel = Ui.Panel(parent, "ProofPanel", Ui.TopRight, new Vector2(-312f, 58f), new Vector2(290f, 262f), Panel, 10f, false);
        var t = panel.transform;
        editor.proofTitle = Ui.Label(t, "ProofTitle", "", Ui.TopLeft, new Vector2(12f, 6f), new Vector2(266f, 24f), 16f, Ui.Gold, TextAlign.Left);
        var bar = Ui.Node(t, "ProofBar", Ui.TopLeft, new Vector2(12f, 34f), new Vector2(266f, 10f));
        Ui.Paint(bar, Key, 5f);
        var fill = Ui.Fill(bar.transform, "Fill");
        editor.proofFill = Ui.Paint(fill, Ui.Purple, 5f);
        // The bar is a full-width image revealed from one side by fillAmount, so progress is set
        // as a fraction from 0 to 1 without resizing anything.
        editor.proofFill.fillMethod = FillMethod.Horizontal;
        editor.proofFill.fillAmount = 0f;
        // One row for each vehicle in the catalogue, 25 apart from 52 down. Eight fit the panel's
        // 262, the eighth ending at 249; a ninth would end at 274, so a longer catalogue needs a
        // taller panel.
        int n = VehicleCatalog.Count;
        editor.proofRows = new Text[n];
        editor.proofTimes = new Text[n];
        for (int i = 0; i < n; i++)
        {
            editor.proofRows[i] = Ui.Label(t, "Vehicle" + (i + 1), "", Ui.TopLeft, new Vector2(12f, 52f + i * 25f), new Vector2(170f, 22f), 14f, Color.white, TextAlign.Left, bold: false);
            // This box begins at 150 while the name's box runs to 182. They share that stretch
            // because the name is aligned left and the time right, so only a long name would meet
            // the time.
            editor.proofTimes[i] = Ui.Label(t, "Time" + (i + 1), "", Ui.TopLeft, new Vector2(150f, 52f + i * 25f), new Vector2(128f, 22f), 14f, Color.white, TextAlign.Right);
        }
        panel.SetActive(false);
        editor.proofPanel = panel;
    }

    /// <summary>
    /// The last arm takes every group not listed, as does the colour choice in BuildPalette. A new
    /// group therefore appears as ZONES in red until both get an arm for it.
    /// </summary>
    static string GroupTitle(PaletteGroup g) => g switch
    {
        PaletteGroup.Piece => "ROAD",
        PaletteGroup.Stunt => "STUNTS",
        PaletteGroup.Marker => "MARKERS",
        PaletteGroup.Pickup => "PICKUPS AND PADS",
        PaletteGroup.Scenery => "SCENERY",
        _ => "ZONES",
    };

    /// <summary>The selected entry: its fields with − and + (held within the format's bounds), move, delete.</summary>
    static void BuildInspector(Transform parent, LevelEditor editor)
    {
        var panel = Ui.Panel(parent, "Inspector", Ui.TopRight, new Vector2(-6f, 58f), new Vector2(300f, 656f), Panel, 10f, false);
        var t = panel.transform;
        editor.selectionTitle = Ui.Label(t, "SelectionTitle", "", Ui.TopLeft, new Vector2(12f, 8f), new Vector2(276f, 26f), 19f, Ui.Gold, TextAlign.Left);
        // The number of field rows the inspector has. They are made once and start hidden; a row's
        // index is what its buttons pass to Nudge, so the order of fieldRows and fieldLabels must
        // match it.
        const int rows = 6;
        editor.fieldRows = new GameObject[rows];
        editor.fieldLabels = new Text[rows];
        for (int r = 0; r < rows; r++)
        {
            // A for loop has one r shared by all the handlers made in it. Without this copy each
            // button would pass the final value, 6, which is no row at all.
            int row = r;
            var node = Ui.Node(t, "Field" + r, Ui.TopLeft, new Vector2(8f, 42f + r * 40f), new Vector2(284f, 36f));
            Ui.Paint(node, Key, 8f);
            editor.fieldLabels[r] = Ui.Label(node.transform, "Value", "", Ui.Left, new Vector2(10f, 0f), new Vector2(170f, 32f), 17f, Color.white, TextAlign.Left);
            Ui.FlatButton(node.transform, "Less", "-", Icon.None, Ui.Slate, () => editor.Nudge(row, -1), Ui.Right, new Vector2(-52f, 0f), new Vector2(44f, 30f));
            Ui.FlatButton(node.transform, "More", "+", Icon.None, Ui.Slate, () => editor.Nudge(row, 1), Ui.Right, new Vector2(-4f, 0f), new Vector2(44f, 30f));
            node.SetActive(false);
            editor.fieldRows[r] = node;
        }
        // Below the field rows, 288 with six of them. The buttons and labels that follow are
        // placed from y and move with the row count, while the key help is fixed to the panel's
        // bottom, so more rows use up the space between.
        float y = 42f + rows * 40f + 6f;
        Ui.FlatButton(t, "EditorEarlier", "< EARLIER", Icon.None, Ui.Slate, () => editor.MoveSelected(-1), Ui.TopLeft, new Vector2(8f, y), new Vector2(138f, 34f));
        Ui.FlatButton(t, "EditorLater", "LATER >", Icon.None, Ui.Slate, () => editor.MoveSelected(1), Ui.TopLeft, new Vector2(154f, y), new Vector2(138f, 34f));
        y += 40f;
        Ui.FlatButton(t, "EditorPrev", "< PREVIOUS", Icon.None, Key, () => editor.SelectNext(-1), Ui.TopLeft, new Vector2(8f, y), new Vector2(138f, 34f));
        Ui.FlatButton(t, "EditorNext", "NEXT >", Icon.None, Key, () => editor.SelectNext(1), Ui.TopLeft, new Vector2(154f, y), new Vector2(138f, 34f));
        y += 40f;
        Ui.FlatButton(t, "EditorDelete", "DELETE", Icon.None, Ui.Red, editor.DeleteSelected, Ui.TopLeft, new Vector2(8f, y), new Vector2(138f, 34f));
        var insert = Ui.FlatButton(t, "EditorInsert", "JOIN / INSERT", Icon.None, Key, editor.ToggleInsert, Ui.TopLeft, new Vector2(154f, y), new Vector2(138f, 34f));
        y += 40f;
        editor.modeLabel = Ui.Label(t, "InsertMode", "", Ui.TopLeft, new Vector2(12f, y), new Vector2(276f, 20f), 13f, Ui.Cream, TextAlign.Left, bold: false);
        y += 24f;
        editor.selectionFaults = Ui.Label(t, "SelectionFaults", "", Ui.TopLeft, new Vector2(12f, y), new Vector2(276f, 120f), 14f, new Color(1f, 0.55f, 0.5f), TextAlign.Left, bold: false);
        editor.selectionFaults.wrap = true;
        // Only text: no key is bound here, so a change to the editor's controls has to be repeated
        // in it by hand.
        Ui.Label(t, "Keys", "Mouse: left picks (drag a placement to move it), right orbits, middle pans, wheel zooms.  Keys: arrows orbit, WASD pan, Q/E zoom, Tab next entry, Enter next field, , and . change it (Shift ×5, Alt moves), Del deletes, Ctrl+Z / Ctrl+Y, T drive, V car view.",
            Ui.BottomLeft, new Vector2(12f, -8f), new Vector2(276f, 110f), 12f, Ui0Muted, TextAlign.Left, bold: false).wrap = true;
        editor.insertButton = insert;
    }

    static readonly Color Ui0Muted = new(0.7f, 0.74f, 0.82f);

    /// <summary>Where a session starts: a theme for an empty level, a copy of a shipped one, or the level left open.</summary>
    static GameObject BuildStartDialog(Transform parent, LevelEditor editor)
    {
        var cover = Ui.Cover(parent, "EditorStart", new Color(0.02f, 0.03f, 0.06f, 0.82f));
        var card = Ui.Panel(cover.transform, "Card", Ui.Center, Vector2.Zero, new Vector2(980f, 600f), Ui.Navy, 22f);
        var t = card.transform;
        Ui.Label(t, "Title", "CREATE A LEVEL", Ui.Top, new Vector2(0f, 18f), new Vector2(900f, 54f), 42f, Ui.Gold);
        Ui.Label(t, "ThemeCaption", "Start empty on a theme", Ui.TopLeft, new Vector2(36f, 86f), new Vector2(600f, 28f), 20f, Color.white, TextAlign.Left);
        // Six to a row: index 7 is column 1 of row 1, at (188, 172). Two rows end at 216, above
        // the next caption at 236, so more than twelve themes would run into it.
        for (int i = 0; i < Themes.All.Length; i++)
        {
            string theme = Themes.All[i];
            Ui.FlatButton(t, "Theme " + theme, theme.ToUpperInvariant(), Icon.None, new Color(0.2f, 0.45f, 0.3f), () => editor.NewLevel(theme),
                Ui.TopLeft, new Vector2(36f + (i % 6) * 152f, 120f + (i / 6) * 52f), new Vector2(144f, 44f));
        }
        Ui.Label(t, "CopyCaption", "Or start from a copy of a level (the original stays as it is)", Ui.TopLeft, new Vector2(36f, 236f), new Vector2(900f, 28f), 20f, Color.white, TextAlign.Left);
        // Level numbers start at 1, hence n - 1 in the grid of four columns: level 6 lands in
        // column 1 of row 1, at (264, 318). Five rows end at 502, above the buttons along the
        // bottom, which begin at 530.
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            int level = n;
            // A level that fails to load still gets its button, captioned by its number instead of
            // its name.
            string name = LevelLibrary.TryLoad(n, out var data, out _) ? data!.name : "Level " + n;
            Ui.FlatButton(t, "Copy " + n, $"{n}  {name}".ToUpperInvariant(), Icon.None, new Color(0.22f, 0.3f, 0.5f), () => editor.CopyShipped(level),
                Ui.TopLeft, new Vector2(36f + ((n - 1) % 4) * 228f, 270f + ((n - 1) / 4) * 48f), new Vector2(220f, 40f));
        }
        editor.continueButton = Ui.FlatButton(t, "EditorContinue", "CONTINUE EDITING", Icon.None, Ui.Green, () =>
        {
            // The session is static, so it outlives this scene's objects and can be opened again
            // after the scene is rebuilt. With no session the click does nothing.
            if (LevelEditor.session is { } s) editor.Open(s);
        }, Ui.Bottom, new Vector2(-130f, -22f), new Vector2(240f, 48f)).gameObject;
        var back = Ui.FlatButton(t, "EditorStartBack", "MAIN MENU", Icon.None, Ui.Slate, () => SceneManager.LoadScene("Mainmenu"), Ui.Bottom, new Vector2(130f, -22f), new Vector2(240f, 48f));
        editor.startBack = back.GetComponent<UIRect>();
        return cover;
    }

    /// <summary>Cards the MY LEVELS page shows at once: three rows of three.</summary>
    public const int MyLevelsShown = 9;

    /// <summary>
    /// The level selection's MY LEVELS page, hidden until opened: a card per level file (its ground's colour, name,
    /// theme, size and whether the checks pass) with EDIT and DRIVE, a NEW LEVEL button and a way back.
    /// </summary>
    public static GameObject BuildMyLevels(Transform parent)
    {
        var page = Ui.Cover(parent, "MyLevelsPage", new Color(0.03f, 0.05f, 0.1f, 0.94f));
        // Switched off before MyLevels and the cards are attached, so the page is not active while
        // its folders and its show and tell functions are still unset.
        page.SetActive(false);
        var list = page.AddComponent<MyLevels>();
        list.folder = UserLevelFiles.Folder(GameHost.current.dataDirectory);
        var t = page.transform;
        Ui.Button(t, "MyLevelsBack", "", Icon.Home, Ui.Slate, () => page.SetActive(false), Ui.TopLeft, new Vector2(36f, 30f), new Vector2(96f, 96f));
        Ui.Label(t, "Title", "MY LEVELS", Ui.Top, new Vector2(0f, 34f), new Vector2(700f, 90f), 72f, Ui.Gold);
        list.importFolder = UserLevelFiles.ImportFolder(GameHost.current.dataDirectory);
        list.exportFolder = UserLevelFiles.ExportFolder(GameHost.current.dataDirectory);
        Ui.Button(t, "MyLevelsNew", "NEW LEVEL", Icon.Wrench, Ui.Green, list.NewLevel, Ui.TopRight, new Vector2(-36f, 40f), new Vector2(250f, 76f), 28f);
        Ui.FlatButton(t, "MyLevelsImport", "IMPORT", Icon.None, Ui.Blue, list.Import, Ui.BottomRight, new Vector2(-40f, -14f), new Vector2(160f, 44f));
        Ui.FlatButton(t, "MyLevelsExport", "EXPORT", Icon.None, Ui.Slate, list.ExportAll, Ui.BottomRight, new Vector2(-210f, -14f), new Vector2(160f, 44f));
        var told = Ui.Label(t, "MyLevelsTold", "", Ui.BottomLeft, new Vector2(40f, -10f), new Vector2(810f, 66f), 15f, Ui.Cream, TextAlign.Left, bold: false);
        told.wrap = true;
        // Messages from the list go through this function: the text replaces the last one, green
        // for success and light red otherwise.
        list.tell = (text, ok) => { told.text = text; told.color = ok ? Ui.Green : new Color(1f, 0.6f, 0.5f); };
        var empty = Ui.Label(t, "MyLevelsEmpty", "No levels of your own yet: NEW LEVEL opens the editor.", Ui.Center, Vector2.Zero, new Vector2(900f, 60f), 30f, Ui.Cream);
        var more = Ui.Label(t, "MyLevelsMore", "", Ui.Bottom, new Vector2(0f, -92f), new Vector2(520f, 26f), 17f, Ui.Cream, bold: false);
        var cards = new GameObject[MyLevelsShown];
        var names = new Text[MyLevelsShown];
        var infos = new Text[MyLevelsShown];
        var states = new Text[MyLevelsShown];
        var pictures = new TrackPicture[MyLevelsShown];
        var removes = new (GameObject ask, GameObject confirm)[MyLevelsShown];
        const float w = 380f, h = 140f;
        for (int k = 0; k < MyLevelsShown; k++)
        {
            // A copy for the handlers, as the shared k ends at 9. They add it to list.first at the
            // click, so the same card serves every page: with first at 9, the card of index 2 acts
            // on level 11 of the list, counted from 0.
            int index = k;
            var card = Ui.Panel(t, "MyLevel" + (k + 1), Ui.TopLeft, new Vector2(40f + (k % 3) * (w + 20f), 140f + (k / 3) * (h + 14f)), new Vector2(w, h), Ui.Navy, 20f);
            pictures[k] = TrackPicture.Build(card.transform, "Ground", Ui.Left, new Vector2(14f, 0f), new Vector2(96f, 112f), 14f, 6f);
            names[k] = Ui.Label(card.transform, "Name", "", Ui.TopLeft, new Vector2(124f, 10f), new Vector2(212f, 30f), 22f, Color.white, TextAlign.Left);
            infos[k] = Ui.Label(card.transform, "Info", "", Ui.TopLeft, new Vector2(124f, 42f), new Vector2(246f, 24f), 15f, Ui.Cream, TextAlign.Left, bold: false);
            states[k] = Ui.Label(card.transform, "State", "", Ui.TopLeft, new Vector2(124f, 66f), new Vector2(246f, 24f), 16f, Ui.Green, TextAlign.Left);
            Ui.FlatButton(card.transform, "Edit", "EDIT", Icon.Wrench, Ui.Blue, () => list.Edit(list.first + index), Ui.BottomLeft, new Vector2(124f, -12f), new Vector2(116f, 42f));
            Ui.FlatButton(card.transform, "Drive", "DRIVE", Icon.Play, Ui.Green, () => list.Drive(list.first + index), Ui.BottomLeft, new Vector2(250f, -12f), new Vector2(116f, 42f));
            // Removing asks once: the X turns into a red REMOVE? that does it.
            var confirm = Ui.FlatButton(card.transform, "RemoveYes", "REMOVE?", Icon.None, Ui.Red, () => list.Remove(list.first + index), Ui.TopRight, new Vector2(-8f, 8f), new Vector2(92f, 26f)).gameObject;
            // Made with an empty handler because the real one has to hide this very button, and a
            // variable cannot be used inside its own initialiser.
            var remove = Ui.FlatButton(card.transform, "Remove", "X", Icon.None, Ui.Slate, () => { }, Ui.TopRight, new Vector2(-8f, 8f), new Vector2(26f, 26f));
            remove.onClick = () => { confirm.SetActive(true); remove.gameObject.SetActive(false); };
            // The X and REMOVE? sit in the same corner, so just one of them may be showing at a
            // time.
            confirm.SetActive(false);
            removes[k] = (remove.gameObject, confirm);
            cards[k] = card;
        }
        list.perPage = MyLevelsShown;
        var prev = Ui.FlatButton(t, "MyLevelsPrev", "<", Icon.None, Ui.Slate, () => list.Page(-1), Ui.Bottom, new Vector2(-300f, -88f), new Vector2(56f, 34f)).gameObject;
        var next = Ui.FlatButton(t, "MyLevelsNext", ">", Icon.None, Ui.Slate, () => list.Page(1), Ui.Bottom, new Vector2(300f, -88f), new Vector2(56f, 34f)).gameObject;
        // Refills the page from the whole list, of which the cards show nine from list.first on.
        // With 20 levels and first at 9 the caption reads 10-18 of 20 and both arrows show; with
        // first at 18 it reads 19-20 of 20, the next arrow goes and seven cards are hidden.
        list.show = levels =>
        {
            empty.gameObject.SetActive(levels.Count == 0);
            int first = list.first;
            bool paged = levels.Count > MyLevelsShown;
            prev.SetActive(paged && first > 0);
            next.SetActive(paged && first + MyLevelsShown < levels.Count);
            // When all levels fit on one page there is no range to tell, so the line gives the
            // folder they are in, or nothing when the list is empty.
            more.text = paged ? $"{first + 1}-{Math.Min(levels.Count, first + MyLevelsShown)} of {levels.Count}" : levels.Count > 0 ? list.folder : "";
            for (int k = 0; k < MyLevelsShown; k++)
            {
                cards[k].SetActive(first + k < levels.Count);
                // Each refill takes back a waiting REMOVE?. Otherwise it would stay on the card
                // after paging or a removal and apply to whichever level the card shows next.
                removes[k].ask.SetActive(true);
                removes[k].confirm.SetActive(false);
                // A card past the end of the list is already hidden and keeps its old text; going
                // on would index beyond the list.
                if (first + k >= levels.Count) continue;
                var l = levels[first + k];
                names[k].text = l.name;
                infos[k].text = l.theme.Length > 0 ? $"{l.theme}  ·  {l.pieces} pieces  ·  {l.checkpoints} checkpoints" : l.fileName;
                // Not ready has two meanings: no faults but still no proof, in gold, or a number
                // of faults, in red. The colour below tests the same conditions in the same order,
                // so the two must change together.
                states[k].text = l.ready ? "READY" : l.faults.Count == 0 ? "NOT PROVED YET" : l.faults.Count == 1 ? "1 FAULT" : $"{l.faults.Count} FAULTS";
                states[k].color = l.ready ? Ui.Green : l.faults.Count == 0 ? Ui.Gold : Ui.Red;
                // The best time is looked up by file name and track hash together, and is appended
                // to the state text, so it has to come after that text is set.
                var best = State.MyLevelRecords.Get(l.fileName, l.trackHash);
                if (!best.isEmpty) states[k].text += "  ·  BEST " + State.Records.FormatTime(best.timeMs);
                pictures[k].Show(l.ground, l.plan);
            }
        };
        return page;
    }

    /// <summary>The level as the game lays it, with its markers shown for editing (the test drive shows them one at a time).</summary>
    static IEnumerable<object?> Lay(LevelData level, Action<GameObject> started, Action<EditorView> done)
    {
        var root = new GameObject("Edited Level");
        // Built hidden and shown once whole, as a spawned template is: colliders join the physics with their meshes set.
        root.SetActive(false);
        // The caller gets the root while it is still empty and hidden, and the finished view only
        // through done. If the steps are abandoned midway, done is never called, and this
        // reference is how the caller can still remove the half-built level.
        started(root);
        // Passes on each pause of the template builder, so the work is spread over the caller's
        // steps. What it builds goes under the hidden root.
        foreach (var step in LevelTemplates.BuildSteps(level, r => r.transform.SetParent(root.transform, false))) yield return step;
        // The pickups and props, laid in the template's last step, are a step's worth apart from the markers.
        yield return null;
        var markers = LevelMarkers.Build(level, root.transform);
        markers.LevelNo.SetActive(true);
        foreach (var cp in markers.checkPoints) cp.gameObject.SetActive(true);
        markers.EndPoint.gameObject.SetActive(true);
        // An obstacle restarts the gameplay scene on contact: in the editor's test drive it is only a wall.
        foreach (var stop in root.GetComponentsInChildren<Track.GameOver>(includeInactive: true)) stop.enabled = false;
        yield return null;
        // Shown only after the obstacles' restart scripts have been disabled, so none of them is
        // active for even one step.
        root.SetActive(true);
        done(new EditorView { root = root, checkpoints = markers.checkPoints, end = markers.EndPoint, start = markers.startPoint });
    }

    /// <summary>A showroom vehicle to test-drive: the player's input drives it, or the autopilot.</summary>
    static VehicleController MakeCar(int index, Vector3 position, Quaternion rotation, bool autopilot)
    {
        // The index counts from 0, as in EditorProof's loop, which adds 1 only for its report.
        var entry = VehicleCatalog.Get(index);
        var car = VehicleController.CreateVehicle(entry.name, VehicleCatalog.Parameters(index), position, rotation);
        // The stunt assists and boost pads look for the player's car by this tag.
        car.gameObject.tag = "Player";
        var model = VehicleModels.Build(index, VehicleMaterials.For(index));
        model.transform.SetParent(car.transform, false);
        // Reuses an input component the new vehicle already has, and adds one only if there is
        // none, so the car never ends up with two from here.
        var input = car.GetComponent<VehicleInput>() ?? car.gameObject.AddComponent<VehicleInput>();
        // The car obeys whatever its driver field holds. Under the autopilot the input component
        // stays on the car but is not its driver.
        if (autopilot) car.driver = PlayWorld.AddAutopilot(car);
        else car.driver = input;
        return car;
    }
}
