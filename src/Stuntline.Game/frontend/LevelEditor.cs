using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Threading.Tasks;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Placements;
using Stuntline.Game.State;

namespace Stuntline.Game.Frontend;

/// <summary>What the editor's scene builder lays for a level: its root, and the gates the test drive leads through.</summary>
public sealed class EditorView
{
    public GameObject root = null!;
    public Transform[] checkpoints = Array.Empty<Transform>();
    public Transform? end;
    public Transform? start;
}

/// <summary>
/// The level editor: holds the session being edited, re-lays the track after every change, runs the checks in the
/// background and marks the faulty entries, moves the camera (orbit, pan, zoom, a view from the car's height) and
/// runs the test drive in the same scene, so it starts at once and returns to the same view.
/// </summary>
public sealed class LevelEditor : Behaviour
{
    /// <summary>The session the editor works on; it outlives the scene, so leaving and coming back keeps the level and its history (the host's <see cref="GameSession.levelEdit"/>).</summary>
    public static LevelEditSession? session
    {
        get => GameSession.current.levelEdit;
        set => GameSession.current.levelEdit = value;
    }
    /// <summary>The editor's scene, as the scene builders register it.</summary>
    public const string SceneName = "Editor";

    // Set by the scene's builder.
    /// <summary>Lays a level in steps: the root (built hidden) is handed out first, the finished view last.</summary>
    public Func<LevelData, Action<GameObject>, Action<EditorView>, IEnumerable<object?>> layLevel = null!;
    /// <summary>Build steps of the changed track run a frame: the old track stays shown until the new one is whole, so a change never stalls a frame on the whole re-lay.</summary>
    public const int LayStepsPerFrame = 1;
    public Func<int, Vector3, Quaternion, bool, VehicleController> makeCar = null!;
    public Transform cameraRig = null!;
    public ChaseCamera chase = null!;
    public Text title = null!, status = null!, faultList = null!, selectionTitle = null!, selectionFaults = null!, modeLabel = null!;
    public Text[] fieldLabels = Array.Empty<Text>();
    /// <summary>Shown as they can act: undo and redo only with a step to take, join/insert lit while it inserts.</summary>
    public Button? undoButton, redoButton, insertButton;
    /// <summary>The level's theme, between the palette's theme arrows.</summary>
    public Text? themeLabel;
    public GameObject[] fieldRows = Array.Empty<GameObject>();
    public GameObject editPanels = null!, drivePanel = null!, startDialog = null!;
    /// <summary>The start dialog's way back to the level left open; shown only when there is one.</summary>
    public GameObject? continueButton;
    /// <summary>The start dialog's way back to the main menu: beside CONTINUE, or alone in the middle.</summary>
    public UIRect? startBack;
    public Text driveInfo = null!;
    /// <summary>The proof's panel: a progress bar, a line a vehicle.</summary>
    public GameObject proofPanel = null!;
    public Text proofTitle = null!;
    public Image proofFill = null!;
    public Text[] proofRows = Array.Empty<Text>(), proofTimes = Array.Empty<Text>();
    /// <summary>Where user levels are saved; set from the host's data folder.</summary>
    public string folder = "";

    /// <summary>The selected line of the document, or -1.</summary>
    public int selected { get; private set; } = -1;
    /// <summary>The selected field of the selected line (an index into its palette fields).</summary>
    public int field { get; private set; }
    /// <summary>True while new pieces go in after the selected one rather than at the track's end.</summary>
    public bool insertMode { get; private set; }
    /// <summary>The checks' findings for the current revision (empty until they have run).</summary>
    public IReadOnlyList<LevelFault> faults => _faults;
    /// <summary>True once the checks have run on the current revision.</summary>
    public bool checksCurrent => _checkedRevision == session?.revision && _checkTask is null;
    /// <summary>True during a test drive.</summary>
    public bool driving => _car is not null;
    /// <summary>The last test drive's path, sampled every tenth of a second.</summary>
    public IReadOnlyList<Vector3> lastPath => _path;
    /// <summary>How the last test drive ended ("finished", "left"), or empty before the first.</summary>
    public string lastDriveOutcome { get; private set; } = "";
    /// <summary>Game seconds the last test drive lasted.</summary>
    public float lastDriveSeconds { get; private set; }
    /// <summary>True in the view from the car's height.</summary>
    public bool carView { get; private set; }
    /// <summary>The proof running or last run, or null before the first.</summary>
    public ProofProcess? proof { get; private set; }
    /// <summary>True while a proof runs beside the editor.</summary>
    public bool proving => proof is not null && !_proofCollected;
    /// <summary>The last proof's runs once it has ended.</summary>
    public IReadOnlyList<ProofRun> lastProof => _lastProof;
    bool _proofCollected;
    List<ProofRun> _lastProof = new();

    /// <summary>Logged when a proof ends: "Editor: proved N of 8".</summary>
    public const string ProvedLine = "Editor: proved";

    EditorView? _view;
    // The track being laid for the newest change, beside the one shown.
    IEnumerator<object?>? _laying;
    GameObject? _layingRoot;
    EditorView? _laid;
    int _layingRevision = -1;
    int _pathRevision = -1, _checkedRevision = -1;
    Task? _checkTask;
    List<LevelFault>? _checkResult;
    int _checkTaskRevision;
    List<LevelFault> _faults = new();
    TrackPath? _trackPath;
    float _lowestRoad;
    GameObject? _marks, _pathLine;

    // Orbit camera: about a focus point, by yaw and pitch, at a distance.
    Vector3 _focus;
    float _yaw = 35f, _pitch = 38f, _distance = 120f;
    float _carViewS;
    Vector2 _lastPointer;
    int _dragLine = -1;
    Vector2 _dragFrom;
    float _dragTo = float.NaN;

    VehicleController? _car;
    Autopilot? _autopilot;
    int _nextGate;
    /// <summary>Whether the autopilot's drive from the start keeps to the designed route; what a proof counts.</summary>
    RouteWatch? _route;
    float _driveTime, _sampleTimer;
    readonly List<Vector3> _path = new();
    Vector3 _savedFocus;
    float _savedYaw, _savedPitch, _savedDistance;

    /// <summary>Logged after a change once the file on disk holds it.</summary>
    public const string SavedLine = "Editor: saved";
    /// <summary>Logged when a test drive reaches the end point.</summary>
    public const string DriveFinishedLine = "Editor: test drive finished";

    protected override void Start()
    {
        if (session is not null) startDialog.SetActive(false);
        Relay();
    }

    /// <summary>Opens <paramref name="s"/> in the editor (a new level, a copy, or one from the folder).</summary>
    public void Open(LevelEditSession s)
    {
        session = s;
        selected = -1;
        field = 0;
        startDialog.SetActive(false);
        _pathRevision = -1;
        Relay();
        // Another level: no use showing the old one meanwhile.
        FinishLay();
        FrameTrack();
    }

    /// <summary>A new level on <paramref name="theme"/>, saved at once under a name no other user level has.</summary>
    public void NewLevel(string theme, string? name = null)
    {
        name ??= "My " + char.ToUpperInvariant(theme[0]) + theme[1..] + " Track";
        Open(new LevelEditSession(LevelEditSession.NewLevel(name, theme), FreePath(name)));
        status.text = $"New level on {theme}: pick pieces on the left";
    }

    /// <summary>A copy of shipped level <paramref name="n"/>; the shipped file is only read.</summary>
    public void CopyShipped(int n)
    {
        var doc = LevelDocument.Parse(LevelLibrary.ReadText(n));
        string name = LevelLibrary.Load(n).name;
        Open(new LevelEditSession(doc, FreePath(name + " copy")));
        status.text = $"Copy of level {n}, {name}";
    }

    string FreePath(string name) => UserLevelFiles.FreePath(folder, LevelEditSession.Slug(name));

    // ------------------------------------------------------------------ edits

    /// <summary>Adds <paramref name="word"/> from the palette: a piece at the end or after the selection, a placement by the selection.</summary>
    public bool Add(string word, IReadOnlyList<KeyValuePair<string, string>>? fields = null)
    {
        if (session is null || driving) return false;
        fields ??= Array.Empty<KeyValuePair<string, string>>();
        bool ok;
        int linesBefore = session.document.lines.Count;
        if (EditorPalette.IsPiece(word))
        {
            int after = insertMode && selected >= 0 && EditorPalette.IsPiece(session.document.lines[selected].keyword) ? selected : -1;
            ok = session.AddPiece(word, fields, after);
            if (ok) selected = after >= 0 ? after + 1 : session.document.PieceLines()[^1];
            // The view follows the road as it grows, so the new piece is always in sight.
            if (ok) { Relay(); FocusSelection(); }
        }
        else
        {
            float at = PlacementSpot();
            foreach (var kv in fields) if (kv.Key == "at") float.TryParse(kv.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out at);
            var given = new List<KeyValuePair<string, string>>();
            foreach (var kv in fields) if (kv.Key != "at") given.Add(kv);
            var before = session.document;
            ok = session.AddPlacement(word, given, at);
            if (ok) selected = FirstNewLine(before, session.document);
        }
        Report(ok, ok ? $"Added {word}" : null);
        return ok;
    }

    static int FirstNewLine(LevelDocument before, LevelDocument after)
    {
        for (int i = 0; i < after.lines.Count; i++)
            if (i >= before.lines.Count || !ReferenceEquals(before.lines[i], after.lines[i])) return i;
        return after.lines.Count - 1;
    }

    /// <summary>Where a new placement goes: on the selected piece's middle, at the selected placement, or near the track's end.</summary>
    float PlacementSpot()
    {
        if (session is null) return 0f;
        if (selected >= 0 && selected < session.document.lines.Count)
        {
            var l = session.document.lines[selected];
            if (EditorPalette.IsPiece(l.keyword)) { var (a, b) = session.PieceSpan(selected); return (a + b) * 0.5f; }
            if (l.Get("at") is not null) return l.GetFloat("at", 0f) + 6f;
        }
        return MathF.Max(0f, session.TrackLength - 10f);
    }

    public void Undo() { if (session is not null && !driving) Report(session.Undo(), "Undone", "nothing to undo"); }
    public void Redo() { if (session is not null && !driving) Report(session.Redo(), "Redone", "nothing to redo"); }

    public void DeleteSelected()
    {
        if (session is null || selected < 0 || driving) return;
        bool ok = session.Delete(selected);
        if (ok) selected = Math.Min(selected, session.document.lines.Count - 1);
        Report(ok, "Deleted");
    }

    /// <summary>Steps the selected field by <paramref name="steps"/> of its palette step.</summary>
    public void Nudge(int row, int steps)
    {
        if (session is null || driving) return;
        if (selected < 0)
        {
            // Nothing selected: the rows are the level's own settings.
            if (row >= EditorPalette.LevelFields.Length) return;
            field = row;
            var key = EditorPalette.LevelFields[row].name;
            Report(session.NudgeLevel(key, steps), $"{key}: {LevelLine.Number(session.LevelValue(key))}");
            return;
        }
        var entry = EditorPalette.Get(session.document.lines[selected].keyword);
        if (entry is null || row >= entry.fields.Length) return;
        field = row;
        var line = session.document.lines[selected];
        var pf = entry.fields[row];
        bool ok = session.Nudge(selected, pf.name, steps);
        // A checkpoint moved past another takes its place in the chain, and its line moves with it.
        if (ok && line.keyword == "checkpoint" && pf.name == "at")
        {
            float want = pf.Clamp(line.GetFloat("at", 0f) + steps * pf.step);
            foreach (int i in session.document.Lines("checkpoint"))
                if (MathF.Abs(session.document.lines[i].GetFloat("at", float.NaN) - want) < 0.001f) { selected = i; break; }
        }
        Report(ok, null);
    }

    /// <summary>Swaps the selected piece with its neighbour, or the selected checkpoint with the next or previous in the chain.</summary>
    public void MoveSelected(int direction)
    {
        if (session is null || selected < 0 || driving) return;
        var kw = session.document.lines[selected].keyword;
        bool ok;
        if (kw == "checkpoint")
        {
            var cps = session.document.Lines("checkpoint");
            int k = cps.IndexOf(selected);
            ok = session.ReorderCheckpoint(selected, direction);
            if (ok) selected = session.document.Lines("checkpoint")[k + Math.Sign(direction)];
        }
        else if (EditorPalette.IsPiece(kw))
        {
            var pieces = session.document.PieceLines();
            int k = pieces.IndexOf(selected);
            ok = session.MovePiece(selected, direction);
            if (ok) selected = pieces[k + Math.Sign(direction)];
        }
        else ok = session.Nudge(selected, "at", direction * 2);
        Report(ok, null);
    }

    public void SetTheme(string theme) { if (session is not null && !driving) Report(session.SetTheme(theme), $"Theme: {theme}"); }

    /// <summary>The next (+1) or previous (-1) theme of <see cref="Themes.All"/> for the level's scenery, sky and ground.</summary>
    public void StepTheme(int direction)
    {
        if (session is null) return;
        int at = Array.IndexOf(Themes.All, session.level.environment.theme);
        SetTheme(Themes.All[((at < 0 ? 0 : at) + direction + Themes.All.Length) % Themes.All.Length]);
    }
    public void SetTimeOfDay(string name) { if (session is not null && !driving) Report(session.SetTimeOfDay(name), $"Time of day: {name}"); }
    public void ToggleInsert() { insertMode = !insertMode; UpdatePanels(); }

    /// <summary>Selects the next (+1) or previous (-1) entry of the level.</summary>
    public void SelectNext(int direction)
    {
        if (session is null) return;
        var lines = session.document.lines;
        int i = selected;
        for (int k = 0; k < lines.Count; k++)
        {
            i = (i + direction + lines.Count) % lines.Count;
            if (EditorPalette.IsPiece(lines[i].keyword) || EditorPalette.IsPlacement(lines[i].keyword)) { Select(i); return; }
        }
    }

    public void Select(int line)
    {
        selected = line;
        field = 0;
        FocusSelection();
        UpdatePanels();
        UpdateMarks();
    }

    /// <summary>
    /// Saves the level under <paramref name="name"/> (its name line too); the history goes with it. The file it was
    /// kept in until now, the editor's own in the levels folder, goes once the new one is whole, so a rename leaves
    /// no second copy on MY LEVELS.
    /// </summary>
    public bool SaveAs(string name)
    {
        if (session is null) return false;
        var path = System.IO.Path.Combine(folder, LevelEditSession.Slug(name) + ".level");
        string? before = session.path;
        session.SaveAs(path);
        if (!session.SetName(name) && session.lastRefusal != "nothing changed") { Report(false, null); return false; }
        bool saved = session.saveProblem is null;
        if (saved && before is not null && !SamePath(before, path) && SamePath(System.IO.Path.GetDirectoryName(before)!, folder))
        {
            try { System.IO.File.Delete(before); }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { Debug.LogWarning($"Editor: {System.IO.Path.GetFileName(before)} stays: {e.Message}"); }
        }
        Report(saved, $"Saved as {session.fileName}", session.saveProblem);
        return saved;
    }

    static bool SamePath(string a, string b)
        => string.Equals(System.IO.Path.GetFullPath(a).TrimEnd(System.IO.Path.DirectorySeparatorChar), System.IO.Path.GetFullPath(b).TrimEnd(System.IO.Path.DirectorySeparatorChar), StringComparison.Ordinal);

    void Report(bool ok, string? done, string? refused = null)
    {
        if (session is null) return;
        if (ok && session.saveProblem is null && session.path is not null) Debug.Log($"{SavedLine} {session.fileName} at change {session.revision}");
        status.text = ok ? done ?? "" : refused ?? session.lastRefusal ?? "";
        status.color = ok ? Color.white : new Color(1f, 0.55f, 0.5f);
        if (session.saveProblem is { } p) { status.text = p; status.color = new Color(1f, 0.55f, 0.5f); }
        Relay();
    }

    // ------------------------------------------------------------------ the track and its marks

    void Relay()
    {
        if (session is null) return;
        if (_pathRevision != session.revision)
        {
            _pathRevision = session.revision;
            // The centre line is cheap and the marks and selection follow it at once; the track's objects follow in steps.
            _trackPath = new TrackPath(session.level);
            _lowestRoad = float.MaxValue;
            foreach (var sample in _trackPath.samples) _lowestRoad = MathF.Min(_lowestRoad, sample.position.Y);
            if (_focus == Vector3.Zero) FrameTrack();
            StartLay();
        }
        if (_checkTask is null && _checkedRevision != session.revision)
        {
            // The checks take longer than a frame on long tracks: they run beside the game and land when done.
            string text = session.document.Text, file = session.fileName;
            _checkTaskRevision = session.revision;
            _checkResult = null;
            _checkTask = Task.Run(() => { _checkResult = LevelValidator.CheckText(text, file); });
        }
        UpdatePanels();
        UpdateMarks();
    }

    void StartLay()
    {
        if (session is null) return;
        DropLay();
        _layingRevision = session.revision;
        _laying = layLevel(session.level, r => _layingRoot = r, v => _laid = v).GetEnumerator();
        // The first view is laid whole: there is no old track to show meanwhile.
        if (_view is null) FinishLay();
    }

    void DropLay()
    {
        _laying?.Dispose();
        _laying = null;
        if (_layingRoot is not null) Destroy(_layingRoot);
        _layingRoot = null;
        _laid = null;
    }

    /// <summary>Runs at most <paramref name="steps"/> build steps of the track being laid; swaps it in when whole.</summary>
    void AdvanceLay(int steps)
    {
        if (_laying is null) return;
        for (int i = 0; i < steps; i++)
        {
            bool more = _laying.MoveNext();
            layStepsRun++;
            if (more) continue;
            _laying.Dispose();
            _laying = null;
            if (_view is not null) Destroy(_view.root);
            _view = _laid;
            _layingRoot = null;
            _laid = null;
            laidRevision = _layingRevision;
            if (driving) return;
            ShowGates();
            return;
        }
    }

    /// <summary>Lays the rest of the newest change's track now: a test drive needs the track as it stands.</summary>
    public void FinishLay() => AdvanceLay(int.MaxValue);

    /// <summary>The change whose track is shown; behind the session's while its track is being laid.</summary>
    public int laidRevision { get; private set; } = -1;

    /// <summary>Build steps run since the editor started: what a change costs, in steps, for the tests.</summary>
    public int layStepsRun { get; private set; }

    /// <summary>The track shown (for the tests).</summary>
    public GameObject? trackRoot => _view?.root;

    /// <summary>
    /// Between frames only (a play script's step, a test): waits at most <paramref name="timeout"/> for the checks
    /// running beside the game. Those frames run faster than the clock, so counting frames alone would give up on a
    /// busy machine.
    /// </summary>
    public void WaitForChecks(TimeSpan timeout)
    {
#pragma warning disable RS0030 // no frame is running while a script step waits
        try { _checkTask?.Wait(timeout); }
#pragma warning restore RS0030
        catch (AggregateException) { /* the next frame collects it as a fault line */ }
    }

    void CollectChecks()
    {
        if (_checkTask is null || !_checkTask.IsCompleted) return;
        var done = _checkTask;
        _checkTask = null;
        _faults = done.IsCompletedSuccessfully && _checkResult is not null ? _checkResult : new List<LevelFault> { new(session?.fileName ?? "", 0, "format", "the checks failed: " + done.Exception?.InnerException?.Message) };
        _checkedRevision = _checkTaskRevision;
        if (session is not null && _checkedRevision != session.revision) { Relay(); return; }
        UpdatePanels();
        UpdateMarks();
    }

    /// <summary>The fault lines that name line <paramref name="line"/> of the document.</summary>
    public List<LevelFault> FaultsOn(int line)
    {
        var list = new List<LevelFault>();
        foreach (var f in _faults) if (f.line == line + 1) list.Add(f);
        return list;
    }

    void UpdatePanels()
    {
        if (session is null) return;
        var doc = session.document;
        string name = session.level.name.Length > 0 ? session.level.name : "Untitled";
        title.text = $"{name}  ·  {session.fileName}";
        if (themeLabel is not null) themeLabel.text = session.level.environment.theme.ToUpperInvariant();
        modeLabel.text = insertMode ? "NEW PIECES: AFTER SELECTED" : "NEW PIECES: AT THE END";
        if (undoButton is not null) undoButton.interactable = session.undoCount > 0;
        if (redoButton is not null) redoButton.interactable = session.redoCount > 0;
        if (insertButton?.GetComponent<Image>() is { } lit) lit.color = insertMode ? new Color(0.85f, 0.6f, 0.1f) : new Color(0.16f, 0.2f, 0.3f);
        if (!checksCurrent) { faultList.text = "Checking..."; faultList.color = Ui0.Muted; }
        else if (_faults.Count == 0) { faultList.text = "All checks pass: ready to drive and prove."; faultList.color = new Color(0.5f, 0.95f, 0.55f); }
        else
        {
            var lines = new List<string>();
            for (int i = 0; i < _faults.Count && i < 4; i++) lines.Add(_faults[i].ToString());
            if (_faults.Count > 4) lines.Add($"... and {_faults.Count - 4} more");
            faultList.text = string.Join("\n", lines);
            faultList.color = new Color(1f, 0.5f, 0.45f);
        }

        if (selected < 0 || selected >= doc.lines.Count || !doc.lines[selected].isEntry)
        {
            selectionTitle.text = "The level";
            selectionFaults.text = "Click the track, or press Tab, to pick an entry.";
            var settings = EditorPalette.LevelFields;
            for (int r = 0; r < fieldRows.Length; r++)
            {
                fieldRows[r].SetActive(r < settings.Length);
                if (r >= settings.Length) continue;
                fieldLabels[r].text = $"{settings[r].name}  {LevelLine.Number(session.LevelValue(settings[r].name))}";
                fieldLabels[r].color = r == field ? Ui0.Gold : Color.white;
            }
            // Faults of the level as a whole (line 0) belong here.
            var whole = FaultsOn(-1);
            if (whole.Count > 0) selectionFaults.text = string.Join("\n", whole.ConvertAll(f => $"{f.rule}: {f.message}"));
            return;
        }
        var line = doc.lines[selected];
        var entry = EditorPalette.Get(line.keyword);
        int order = EditorPalette.IsPiece(line.keyword) ? doc.PieceLines().IndexOf(selected) + 1 : doc.Lines(line.keyword).IndexOf(selected) + 1;
        selectionTitle.text = $"{entry?.label ?? line.keyword} {order}  (line {selected + 1})";
        var own = FaultsOn(selected);
        selectionFaults.text = own.Count == 0 ? "" : string.Join("\n", own.ConvertAll(f => $"{f.rule}: {f.message}"));
        for (int r = 0; r < fieldRows.Length; r++)
        {
            bool shown = entry is not null && r < entry.fields.Length;
            fieldRows[r].SetActive(shown);
            if (!shown) continue;
            var pf = entry!.fields[r];
            string value = line.Get(pf.name) ?? (pf.isChoice ? pf.choices![0] : pf.automatic ? "auto" : LevelLine.Number(pf.fallback));
            fieldLabels[r].text = $"{pf.name}  {value}";
            fieldLabels[r].color = r == field ? Ui0.Gold : Color.white;
        }
    }

    /// <summary>Bands over the road: red under each faulty entry, gold under the selection.</summary>
    void UpdateMarks()
    {
        if (session is null || _trackPath is null) return;
        if (_marks is not null) Destroy(_marks);
        _marks = new GameObject("Editor Marks");
        var b = new MeshBuilder();
        var red = new Color(0.95f, 0.12f, 0.1f);
        foreach (var f in _faults)
            if (f.line > 0 && f.line - 1 < session.document.lines.Count) Band(b, f.line - 1, red, 0.35f, 1f);
        // The selection's gold runs outside the red, so a faulty selected entry shows both.
        if (selected >= 0 && selected < session.document.lines.Count) Band(b, selected, new Color(1f, 0.8f, 0.15f), 0.5f, 0f);
        if (b.vertexCount > 0) _marks.AddComponent<MeshRenderer>().mesh = b.ToMesh("Editor Marks");
    }

    void Band(MeshBuilder b, int line, Color color, float lift, float inset)
    {
        if (session is null || _trackPath is null) return;
        var l = session.document.lines[line];
        float from, to;
        if (EditorPalette.IsPiece(l.keyword)) (from, to) = session.PieceSpan(line);
        else if (l.Get("at") is not null) { float at = l.GetFloat("at", 0f); from = at - 2f; to = at + 2f; }
        else return;
        from = Math.Clamp(from, 0f, _trackPath.length);
        to = Math.Clamp(to, from, _trackPath.length);
        float half = session.level.width * 0.5f + 1.2f - inset, x = EditorPalette.IsPiece(l.keyword) ? 0f : l.GetFloat("x", 0f);
        for (float s = from; s < to; s += 1f)
        {
            var a = _trackPath.At(s);
            var c = _trackPath.At(MathF.Min(s + 1f, to));
            Vector3 A(TrackSample t, float side) => t.position + t.right * (x + side * half) + t.up * lift;
            // Only the edges: the road stays visible between them.
            b.AddQuad(A(a, -1f), A(c, -1f), A(c, -1f) + c.right * 0.8f, A(a, -1f) + a.right * 0.8f, color);
            b.AddQuad(A(a, 1f) - a.right * 0.8f, A(c, 1f) - c.right * 0.8f, A(c, 1f), A(a, 1f), color);
        }
    }

    void DrawPath()
    {
        if (_pathLine is not null) Destroy(_pathLine);
        _pathLine = null;
        if (_path.Count < 2) return;
        var b = new MeshBuilder();
        var color = new Color(0.2f, 0.9f, 1f);
        for (int i = 1; i < _path.Count; i++)
        {
            var a = _path[i - 1]; var c = _path[i];
            var d = c - a;
            if (d.LengthSquared() < 1e-4f) continue;
            var side = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, d)) * 0.35f;
            var up = Vector3.UnitY * 0.6f;
            b.AddQuad(a - side + up, c - side + up, c + side + up, a + side + up, color);
            b.AddQuad(a + side + up, c + side + up, c - side + up, a - side + up, color);
        }
        _pathLine = new GameObject("Test Drive Path");
        _pathLine.AddComponent<MeshRenderer>().mesh = b.ToMesh("Test Drive Path");
    }

    // ------------------------------------------------------------------ test drive

    /// <summary>
    /// Drives the level from the start, or from the selected piece's start when <paramref name="fromSelection"/>; the
    /// autopilot drives when <paramref name="autopilot"/>. Escape ends it and returns to the editor's view.
    /// </summary>
    public void Drive(bool fromSelection, bool autopilot = false, int vehicle = 0)
    {
        FinishLay();
        if (session is null || _view is null || _trackPath is null || driving) return;
        float s = session.level.startAt;
        if (fromSelection && selected >= 0 && EditorPalette.IsPiece(session.document.lines[selected].keyword))
            s = session.PieceSpan(selected).start + 2f;
        var at = _trackPath.At(s);
        var p = VehicleCatalog.Parameters(vehicle);
        _car = makeCar(vehicle, at.position + at.up * (p.wheelRadius + p.suspensionTravel), at.rotation, autopilot);
        _autopilot = _car.GetComponent<Autopilot>();
        if (_autopilot is not null) _autopilot.controlsObject = drivePanel;
        if (_car.GetComponent<VehicleInput>() is { } input) input.controlsObject = drivePanel;
        _nextGate = 0;
        _route = autopilot && !fromSelection ? new RouteWatch(session.level, _trackPath) : null;
        var cps = _view.checkpoints;
        for (int i = 0; i < cps.Length; i++)
        {
            // Gates already behind the start are passed.
            var cp = session.level.All(Markers.CheckPoint);
            if (i < cp.Count && cp[i].at < s) _nextGate = i + 1;
        }
        ShowGates();
        _driveTime = 0f;
        _sampleTimer = 0f;
        _path.Clear();
        _savedFocus = _focus; _savedYaw = _yaw; _savedPitch = _pitch; _savedDistance = _distance;
        chase.target = _car.transform;
        chase.enabled = true;
        editPanels.SetActive(false);
        drivePanel.SetActive(true);
        if (_pathLine is not null) _pathLine.SetActive(false);
        if (_marks is not null) _marks.SetActive(false);
        Debug.Log($"Editor: test drive of {session.fileName} from {LevelLine.Number(s)} m");
    }

    void ShowGates()
    {
        if (_view is null) return;
        for (int i = 0; i < _view.checkpoints.Length; i++) _view.checkpoints[i].gameObject.SetActive(!driving || i == _nextGate);
        _view.end?.gameObject.SetActive(!driving || _nextGate >= _view.checkpoints.Length);
    }

    /// <summary>Ends the test drive and puts the editor's view back where it was; the run's path stays drawn.</summary>
    public void EndDrive(string outcome)
    {
        if (_car is null) return;
        lastDriveOutcome = outcome;
        lastDriveSeconds = _driveTime;
        bool byPlayer = _autopilot is null;
        Destroy(_car.gameObject);
        _car = null;
        _autopilot = null;
        chase.target = null;
        chase.enabled = false;
        _focus = _savedFocus; _yaw = _savedYaw; _pitch = _savedPitch; _distance = _savedDistance;
        editPanels.SetActive(true);
        drivePanel.SetActive(false);
        ShowGates();
        if (_marks is not null) _marks.SetActive(true);
        DrawPath();
        status.text = outcome == "finished" ? $"Test drive finished in {_driveTime:0.0} s: its path is drawn in blue" : $"Test drive ended after {_driveTime:0.0} s";
        status.color = Color.white;
        if (outcome == "finished" && byPlayer && session?.path is not null) status.text = CountRecord(session, (int)MathF.Round(_driveTime * 1000f));
        Debug.Log($"Editor: test drive {outcome} after {LevelLine.Number(_driveTime)} s");
    }

    /// <summary>The player's finished drive against the level's record on this track and its author time; the line to show.</summary>
    static string CountRecord(LevelEditSession s, int ms)
    {
        var result = State.MyLevelRecords.Finish(s.fileName, LevelLibrary.TrackHash(s.document.Text), ms);
        string line = $"Finished in {State.Records.FormatTime(ms)}";
        line += result.isNew ? " — new record!" : $"   Best {State.Records.FormatTime(result.best.timeMs)}";
        string medal = State.Medals.Line(result.best.timeMs, s.level.authorTime);
        if (medal.Length > 0 && LevelValidator.CheckAuthor(s.document.Text, s.fileName).Count == 0) line += "   " + medal;
        if (!result.setAside.isEmpty) line += $"   (the track changed: your {State.Records.FormatTime(result.setAside.timeMs)} on the old one is kept aside)";
        Debug.Log($"Editor: {s.fileName} finished in {ms} ms{(result.isNew ? ", a record" : "")}");
        return line;
    }

    void DriveStep()
    {
        if (_car is null || _trackPath is null || session is null || _view is null) return;
        float dt = Time.deltaTime;
        _driveTime += dt;
        _sampleTimer -= dt;
        var pos = _car.transform.position;
        if (_sampleTimer <= 0f) { _sampleTimer = 0.1f; _path.Add(pos); }
        if (pos.Y < _lowestRoad - 30f) { EndDrive("fell off the world"); return; }
        _route?.Observe(pos, dt);
        var cps = _view.checkpoints;
        Transform? gate = _nextGate < cps.Length ? cps[_nextGate] : _view.end;
        if (gate is not null)
        {
            var local = Vector3.Transform(pos - gate.position, Quaternion.Inverse(gate.rotation));
            float halfWidth = session.level.width * 0.5f + 2f;
            if (MathF.Abs(local.X) < halfWidth && MathF.Abs(local.Z) < 2.5f && local.Y > -2f && local.Y < 7f)
            {
                if (_nextGate < cps.Length)
                {
                    _nextGate++;
                    _route?.CheckpointPassed(pos);
                    Debug.Log($"Editor: passed checkpoint {_nextGate}");
                    ShowGates();
                }
                else if (_route?.Verdict() is { } off)
                {
                    // Reached from off the designed route (from under a deck, say): the proof does not count it.
                    Debug.Log($"Editor: the autopilot reached the end off the route: {off}");
                    EndDrive("off-route");
                    return;
                }
                else
                {
                    Debug.Log(DriveFinishedLine);
                    EndDrive("finished");
                    return;
                }
            }
        }
        driveInfo.text = $"TEST DRIVE  {_driveTime:0.0} s   checkpoint {Math.Min(_nextGate + 1, cps.Length)} of {cps.Length}   {_car.speed * 3.6f:0} km/h      Esc: back to the editor";
        var input = GameHost.current.input;
        if (input.GetKeyDown(Key.Escape) || input.GetPadButtonDown(PadButton.B) || input.GetPadButtonDown(PadButton.Start)) EndDrive("left");
    }

    // ------------------------------------------------------------------ camera and input

    void FrameTrack()
    {
        if (_trackPath is null || _trackPath.samples.Count == 0) return;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var s in _trackPath.samples) { min = Vector3.Min(min, s.position); max = Vector3.Max(max, s.position); }
        _focus = (min + max) * 0.5f;
        _distance = Math.Clamp((max - min).Length() * 0.9f + 30f, 40f, 900f);
    }

    void FocusSelection()
    {
        if (session is null || _trackPath is null || selected < 0) return;
        var l = session.document.lines[selected];
        float s;
        if (EditorPalette.IsPiece(l.keyword)) { var (a, b) = session.PieceSpan(selected); s = (a + b) * 0.5f; }
        else if (l.Get("at") is not null) s = l.GetFloat("at", 0f);
        else return;
        _focus = _trackPath.At(Math.Clamp(s, 0f, _trackPath.length)).position;
        _carViewS = s;
    }

    // ------------------------------------------------------------------ proof

    /// <summary>
    /// Proves the level as it stands: the autopilot drives it with every vehicle in a process of its own while the
    /// editor stays free; when all finish and the checks pass, the best time becomes the author time and the level is ready.
    /// </summary>
    public void Prove()
    {
        if (session is null || proving) return;
        proof?.Dispose();
        proof = new ProofProcess(session.document.Text);
        _proofCollected = false;
        _lastProof = new List<ProofRun>();
        proofPanel.SetActive(true);
        ShowProof(_lastProof, false);
        proof.Start();
        status.text = $"Proving {session.fileName} with every vehicle: keep editing meanwhile";
        status.color = Color.white;
        Debug.Log($"Editor: proof of {session.fileName} started");
    }

    void PollProof()
    {
        if (proof is null || _proofCollected) return;
        var runs = proof.runs;
        bool done = proof.done;
        ShowProof(runs, done);
        if (!done) return;
        _proofCollected = true;
        _lastProof = runs;
        FinishProof(proof, runs);
    }

    void ShowProof(IReadOnlyList<ProofRun> runs, bool done)
    {
        int n = VehicleCatalog.Count;
        proofFill.fillAmount = runs.Count / (float)n;
        int finished = 0;
        foreach (var r in runs) if (r.finished) finished++;
        proofTitle.text = done ? $"PROOF: {finished} OF {n} FINISHED" : $"PROVING... {runs.Count} OF {n}";
        for (int i = 0; i < proofRows.Length; i++)
        {
            var run = runs.Count > 0 ? FindRun(runs, i + 1) : null;
            proofRows[i].text = i < n ? VehicleCatalog.Get(i).name : "";
            proofTimes[i].text = run is null ? (done ? "no run" : "...") : run.finished ? $"{run.seconds:0.0} s" : run.outcome.Replace('-', ' ');
            proofTimes[i].color = run is null ? Ui0.Muted : run.finished ? new Color(0.5f, 0.95f, 0.55f) : new Color(1f, 0.5f, 0.45f);
        }
    }

    static ProofRun? FindRun(IReadOnlyList<ProofRun> runs, int vehicle)
    {
        foreach (var r in runs) if (r.vehicle == vehicle) return r;
        return null;
    }

    void FinishProof(ProofProcess p, List<ProofRun> runs)
    {
        int finished = 0;
        foreach (var r in runs) if (r.finished) finished++;
        Debug.Log($"{ProvedLine} {finished} of {VehicleCatalog.Count}");
        if (session is null) return;
        float? author = LevelProof.AuthorTime(runs);
        string? refusal = null;
        if (author is null) refusal = p.problem ?? $"Proved {finished} of {VehicleCatalog.Count}: the level is ready once every vehicle finishes";
        else if (LevelValidator.CheckText(p.text, session.fileName).Count > 0) refusal = "Every vehicle finished, but the checks fail: mend the faults and prove again";
        else if (LevelLibrary.TrackHash(session.document.Text) != p.trackHash) refusal = "The track changed during the proof: prove it again";
        if (refusal is not null)
        {
            status.text = refusal;
            status.color = new Color(1f, 0.55f, 0.5f);
            return;
        }
        bool set = session.SetAuthor(author!.Value) || session.lastRefusal == "nothing changed";
        Report(set, $"Proved {finished} of {VehicleCatalog.Count}: author time {author:0.0} s, the level is ready");
    }

    /// <summary>True when the level passes the checks and its author time was set on the track as it is.</summary>
    public bool ready => session is not null && checksCurrent && _faults.Count == 0
        && LevelValidator.CheckAuthor(session.document.Text, session.fileName).Count == 0;

    protected override void Update()
    {
        PollProof();
        CollectChecks();
        if (session is not null && _pathRevision != session.revision) Relay();
        AdvanceLay(LayStepsPerFrame);
        if (driving) { DriveStep(); return; }
        if (startDialog.activeSelf)
        {
            continueButton?.SetActive(session is not null);
            if (startBack is not null) startBack.anchoredPosition = new Vector2(session is not null ? 130f : 0f, startBack.anchoredPosition.Y);
            if (Input.GetKeyDown(Key.Escape) && session is not null) startDialog.SetActive(false);
            return;
        }
        if (Input.GetKeyDown(Key.Escape)) { selected = -1; UpdatePanels(); UpdateMarks(); }
        Keys();
        Pointer();
        Pad();
    }

    protected override void LateUpdate()
    {
        if (driving) return;
        if (carView && _trackPath is not null && _trackPath.samples.Count > 0)
        {
            var at = _trackPath.At(Math.Clamp(_carViewS, 0f, _trackPath.length));
            cameraRig.position = at.position + at.up * 1.3f - at.forward * 2f;
            cameraRig.rotation = Rotations.LookRotation(at.forward, at.up);
            return;
        }
        float yaw = _yaw * Mathf.Deg2Rad, pitch = _pitch * Mathf.Deg2Rad;
        var dir = new Vector3(MathF.Sin(yaw) * MathF.Cos(pitch), MathF.Sin(pitch), MathF.Cos(yaw) * MathF.Cos(pitch));
        cameraRig.position = _focus + dir * _distance;
        cameraRig.rotation = Rotations.LookRotation(Vector3.Normalize(-dir), Vector3.UnitY);
    }

    void Keys()
    {
        bool ctrl = Input.GetKey(Key.LeftControl) || Input.GetKey(Key.RightControl);
        bool shift = Input.GetKey(Key.LeftShift) || Input.GetKey(Key.RightShift);
        float dt = Time.unscaledDeltaTime;
        if (ctrl && Input.GetKeyDown(Key.Z)) { if (shift) Redo(); else Undo(); return; }
        if (ctrl && Input.GetKeyDown(Key.Y)) { Redo(); return; }
        bool alt = Input.GetKey(Key.LeftAlt) || Input.GetKey(Key.RightAlt);
        if (Input.GetKeyDown(Key.Delete) || Input.GetKeyDown(Key.Backspace)) DeleteSelected();
        if (Input.GetKeyDown(Key.Tab)) SelectNext(shift ? -1 : 1);
        if (Input.GetKeyDown(Key.Enter)) CycleField(shift ? -1 : 1);
        if (Input.GetKeyDown(Key.Comma)) { if (alt) MoveSelected(-1); else Nudge(field, shift ? -5 : -1); }
        if (Input.GetKeyDown(Key.Period)) { if (alt) MoveSelected(1); else Nudge(field, shift ? 5 : 1); }
        if (Input.GetKeyDown(Key.Insert)) ToggleInsert();
        if (Input.GetKeyDown(Key.V)) ToggleCarView();
        if (Input.GetKeyDown(Key.F)) FrameTrack();
        if (Input.GetKeyDown(Key.T)) Drive(shift);
        if (Input.GetKeyDown(Key.F5)) Drive(true);
        if (carView)
        {
            if (Input.GetKey(Key.W) || Input.GetKey(Key.Up)) _carViewS += 20f * dt;
            if (Input.GetKey(Key.S) || Input.GetKey(Key.Down)) _carViewS -= 20f * dt;
            return;
        }
        if (Input.GetKey(Key.Left)) _yaw -= 70f * dt;
        if (Input.GetKey(Key.Right)) _yaw += 70f * dt;
        if (Input.GetKey(Key.Up)) _pitch = Math.Clamp(_pitch + 50f * dt, 8f, 88f);
        if (Input.GetKey(Key.Down)) _pitch = Math.Clamp(_pitch - 50f * dt, 8f, 88f);
        var fwd = new Vector3(-MathF.Sin(_yaw * Mathf.Deg2Rad), 0f, -MathF.Cos(_yaw * Mathf.Deg2Rad));
        var right = new Vector3(-fwd.Z, 0f, fwd.X);
        float pan = _distance * 0.9f * dt;
        if (!ctrl)
        {
            if (Input.GetKey(Key.W)) _focus += fwd * pan;
            if (Input.GetKey(Key.S)) _focus -= fwd * pan;
            if (Input.GetKey(Key.A)) _focus += right * pan;
            if (Input.GetKey(Key.D)) _focus -= right * pan;
        }
        if (Input.GetKey(Key.Q) || Input.GetKey(Key.PageUp)) _distance = MathF.Max(8f, _distance * (1f - dt));
        if (Input.GetKey(Key.E) || Input.GetKey(Key.PageDown)) _distance = MathF.Min(1500f, _distance * (1f + dt));
    }

    public void CycleField(int direction)
    {
        if (session is null) return;
        int n = selected < 0 ? EditorPalette.LevelFields.Length : EditorPalette.Get(session.document.lines[selected].keyword)?.fields.Length ?? 0;
        if (n == 0) return;
        field = (field + direction + n) % n;
        UpdatePanels();
    }

    public void ToggleCarView()
    {
        carView = !carView;
        if (carView && selected < 0 && session is not null) _carViewS = session.level.startAt;
    }

    void Pointer()
    {
        var input = GameHost.current.input;
        var p = input.pointerPosition;
        var delta = p - _lastPointer;
        _lastPointer = p;
        // A placement dragged along the road lands where the button is let go, as one change.
        if (_dragLine >= 0)
        {
            if (input.GetMouseButton(0))
            {
                if ((p - _dragFrom).LengthSquared() > 36f && RoadAt(p, input.screenWidth, input.screenHeight) is { } along)
                {
                    _dragTo = along;
                    status.text = $"Move to {LevelLine.Number(MathF.Round(along))} m: let go to place it";
                    status.color = Color.white;
                }
                return;
            }
            int line = _dragLine;
            _dragLine = -1;
            if (!float.IsNaN(_dragTo)) MovePlacement(line, MathF.Round(_dragTo));
            return;
        }
        bool overUi = OverUi(p);
        if (!overUi && input.wheel != 0f) _distance = Math.Clamp(_distance * MathF.Pow(0.88f, input.wheel), 8f, 1500f);
        if (overUi) return;
        if (input.GetMouseButton(1)) { _yaw += delta.X * 0.3f; _pitch = Math.Clamp(_pitch + delta.Y * 0.2f, 8f, 88f); }
        if (input.GetMouseButton(2))
        {
            var fwd = new Vector3(-MathF.Sin(_yaw * Mathf.Deg2Rad), 0f, -MathF.Cos(_yaw * Mathf.Deg2Rad));
            var right = new Vector3(-fwd.Z, 0f, fwd.X);
            float k = _distance * 0.0015f;
            _focus += right * delta.X * k + fwd * delta.Y * k;
        }
        if (input.GetMouseButtonDown(0))
        {
            Pick(p, input.screenWidth, input.screenHeight);
            if (session is not null && selected >= 0 && EditorPalette.IsPlacement(session.document.lines[selected].keyword)
                && session.document.lines[selected].Get("at") is not null)
            {
                _dragLine = selected;
                _dragFrom = p;
                _dragTo = float.NaN;
            }
        }
    }

    /// <summary>Moves the placement on <paramref name="line"/> to <paramref name="at"/> along the road, keeping it selected.</summary>
    public bool MovePlacement(int line, float at)
    {
        if (session is null || driving || line < 0 || line >= session.document.lines.Count) return false;
        var l = session.document.lines[line];
        bool ok = session.SetField(line, "at", at);
        // A checkpoint moved past another takes its place in the chain, and its line moves with it.
        if (ok && l.keyword == "checkpoint")
        {
            float want = EditorPalette.Get("checkpoint")!.Field("at")!.Clamp(at);
            foreach (int i in session.document.Lines("checkpoint"))
                if (MathF.Abs(session.document.lines[i].GetFloat("at", float.NaN) - want) < 0.001f) { line = i; break; }
        }
        if (ok) selected = line;
        Report(ok, ok ? $"Moved {EditorPalette.Get(l.keyword)?.label ?? l.keyword} to {LevelLine.Number(at)} m" : null);
        return ok;
    }

    /// <summary>The distance along the road drawn nearest <paramref name="p"/> on screen, or null when none is near.</summary>
    float? RoadAt(Vector2 p, int width, int height)
    {
        if (_trackPath is null) return null;
        var vp = ViewProjection(width, height);
        float bestD = 60f * 60f;
        float? best = null;
        foreach (var s in _trackPath.samples)
            if (ToScreen(vp, s.position, width, height, out var sp) && (sp - p).LengthSquared() < bestD) { bestD = (sp - p).LengthSquared(); best = s.s; }
        return best;
    }

    Matrix4x4 ViewProjection(int width, int height)
    {
        var cam = cameraRig.GetComponent<Camera>();
        float fov = (cam?.fieldOfView ?? 60f) * Mathf.Deg2Rad;
        var view = Matrix4x4.CreateLookAt(cameraRig.position, cameraRig.position + cameraRig.forward, cameraRig.up);
        var proj = Matrix4x4.CreatePerspectiveFieldOfView(fov, width / (float)Math.Max(1, height), 0.5f, 5000f);
        return view * proj;
    }

    static bool ToScreen(Matrix4x4 vp, Vector3 w, int width, int height, out Vector2 s)
    {
        var c = Vector4.Transform(new Vector4(w, 1f), vp);
        s = default;
        if (c.W <= 0.1f) return false;
        s = new Vector2((c.X / c.W * 0.5f + 0.5f) * width, (0.5f - c.Y / c.W * 0.5f) * height);
        return true;
    }

    /// <summary>Where <paramref name="world"/> is drawn in a window <paramref name="width"/> × <paramref name="height"/>, or null behind the camera.</summary>
    public Vector2? ScreenPoint(Vector3 world, int width, int height)
        => ToScreen(ViewProjection(width, height), world, width, height, out var s) ? s : null;

    static bool OverUi(Vector2 p)
    {
        foreach (ref readonly var e in GameHost.current.ui.layout.elements)
            if (e.image is { raycastTarget: true } && e.image.color.a > 0.05f && e.screenRect.Contains(p)) return true;
        return false;
    }

    /// <summary>Selects the entry nearest the pointer on screen: a placement's spot or a piece's road.</summary>
    void Pick(Vector2 p, int width, int height)
    {
        if (session is null || _trackPath is null) return;
        var vp = ViewProjection(width, height);
        bool Screen(Vector3 w, out Vector2 s) => ToScreen(vp, w, width, height, out s);
        int best = -1;
        float bestD = 28f * 28f;
        var lines = session.document.lines;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            if (!EditorPalette.IsPlacement(l.keyword) || l.Get("at") is null) continue;
            if (Screen(_trackPath.PointAt(l.GetFloat("at", 0f), l.GetFloat("x", 0f), l.GetFloat("y", 0f) + 1f), out var sp) && (sp - p).LengthSquared() < bestD)
            { bestD = (sp - p).LengthSquared(); best = i; }
        }
        if (best < 0)
        {
            bestD = 40f * 40f;
            float bestS = -1f;
            foreach (var s in _trackPath.samples)
                if (Screen(s.position, out var sp) && (sp - p).LengthSquared() < bestD) { bestD = (sp - p).LengthSquared(); bestS = s.s; }
            if (bestS >= 0f)
                foreach (int i in session.document.PieceLines())
                {
                    var (a, b) = session.PieceSpan(i);
                    if (bestS >= a && bestS <= b) { best = i; break; }
                }
        }
        if (best >= 0) { selected = best; field = 0; _carViewS = PlacementSpotOf(best); UpdatePanels(); UpdateMarks(); }
    }

    float PlacementSpotOf(int line)
    {
        if (session is null) return 0f;
        var l = session.document.lines[line];
        return EditorPalette.IsPiece(l.keyword) ? session.PieceSpan(line).start : l.GetFloat("at", 0f);
    }

    void Pad()
    {
        var input = GameHost.current.input;
        if (!input.gamepadConnected) return;
        float dt = Time.unscaledDeltaTime;
        var r = input.rightStick;
        _yaw += r.X * 90f * dt;
        _pitch = Math.Clamp(_pitch - r.Y * 60f * dt, 8f, 88f);
        var l = input.leftStickFiltered;
        var fwd = new Vector3(-MathF.Sin(_yaw * Mathf.Deg2Rad), 0f, -MathF.Cos(_yaw * Mathf.Deg2Rad));
        var right = new Vector3(-fwd.Z, 0f, fwd.X);
        _focus += (fwd * -l.Y - right * l.X) * _distance * 0.9f * dt;
        _distance = Math.Clamp(_distance * (1f + (input.TriggerValue(false) - input.TriggerValue(true)) * dt), 8f, 1500f);
        if (input.GetPadButtonDown(PadButton.RightBumper)) SelectNext(1);
        if (input.GetPadButtonDown(PadButton.LeftBumper)) SelectNext(-1);
        if (input.GetPadButtonDown(PadButton.Y)) Drive(false);
        if (input.GetPadButtonDown(PadButton.X)) Undo();
        // The d-pad edits the selection as , . and Enter do; Back deletes it.
        if (input.GetPadButtonDown(PadButton.DPadLeft)) Nudge(field, -1);
        if (input.GetPadButtonDown(PadButton.DPadRight)) Nudge(field, 1);
        if (input.GetPadButtonDown(PadButton.DPadDown)) CycleField(1);
        if (input.GetPadButtonDown(PadButton.DPadUp)) CycleField(-1);
        if (input.GetPadButtonDown(PadButton.Back)) DeleteSelected();
    }

    protected override void OnDestroy()
    {
        DropLay();
        proof?.Dispose();
        if (_car is not null) EndDrive("left");
    }
}

/// <summary>Colours the editor's panels share with the UI kit, kept here so the component does not reach into the builders.</summary>
static class Ui0
{
    public static readonly Color Gold = Color.FromHex("#FFC629");
    public static readonly Color Muted = new(0.75f, 0.78f, 0.85f);
}

