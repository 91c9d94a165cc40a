/*
 * Tests the level editor and the handling of players' own level files, from the scene's buttons
 * down to the text on disk. EditorSceneTests starts a headless editor scene per test, acts through
 * Editor and Session, steps frames so that the scene catches up, and then compares labels, objects
 * and the saved file. The page and paging tests reach the same files through the menu, while the
 * sharing and plan tests call UserLevelFiles directly. Results are often checked against
 * LevelValidator, LevelParser or a fresh build, so those serve as the reference for what the
 * editor shows.
 */
using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class EditorSceneTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so a host, its storage and its open
    /// level are not shared between tests.
    /// </summary>
    readonly HeadlessHost _h;

    public EditorSceneTests()
    {
        _h = GameFixture.NewHost(new Engine.Storage.MemoryKeyValueStore());
        _h.StartScene(EditorScene.Name);
        _h.Step(2);
    }

    public void Dispose()
    {
        _h.Dispose();
    }

    LevelEditor Editor => _h.Find("Editor")!.GetComponent<LevelEditor>()!;
    /// <summary>
    /// Read anew at each use, because starting, copying or opening a level puts another session in
    /// place. A reference kept from before such a step would describe the old level.
    /// </summary>
    LevelEditSession Session => GameSession.Of(_h.host).levelEdit!;

    /// <summary>
    /// Brings the fault list up to date with the text. The predicate itself waits for the checks,
    /// then asks whether they are current, as frames must run in between; the last step lets the
    /// labels show the result.
    /// </summary>
    void Checked()
    {
        Assert.True(_h.RunUntil(() => { Editor.WaitForChecks(TimeSpan.FromSeconds(10)); return Editor.checksCurrent; }, 20), "the checks did not finish");
        _h.Step();
    }

    string Label(string path) => _h.Find(path)!.GetComponent<Text>()!.text;

    [Fact]
    public void ThemeButton_StartsAnEmptyLevel_InTheUserFolder_AndPaletteButtonsLayPieces()
    {
        Assert.True(_h.Find("EditorStart")!.activeSelf);
        Assert.True(_h.Press("Theme desert"));
        _h.Step();
        Assert.False(_h.Find("EditorStart")!.activeSelf);
        Assert.Equal(Path.Combine(_h.dataDirectory, "levels", "my-desert-track.level"), Session.path);
        Assert.Equal("desert", Session.level.environment.theme);
        Assert.True(_h.Press("Add straight"));
        Assert.True(_h.Press("Add curve"));
        _h.Step();
        // A new level already holds one straight, so the two buttons make it three pieces: the
        // starting straight, the added straight and the curve.
        Assert.Equal(new[] { Straight.Kind, Straight.Kind, Curve.Kind }, Session.level.pieces.Select(p => p.kind));
        // Nothing here asks for a save: an edit must reach the file by itself, and so must the
        // undo below.
        Assert.Equal(Session.document.Text, File.ReadAllText(Session.path!));
        // The laid track is the file's: the road's own collider spans the new curve.
        var road = _h.Find("Edited Level")!.GetComponentsInChildren<Engine.Physics.MeshCollider>().Length;
        Assert.True(road > 0);

        // Undo and redo from the top bar walk the file back and forth.
        Assert.True(_h.Press("EditorUndo"));
        _h.Step();
        // One undo takes back one button press: the curve goes, both straights stay, and the redo
        // brings the count back to 3.
        Assert.Equal(2, Session.level.pieces.Count);
        Assert.Equal(Session.document.Text, File.ReadAllText(Session.path!));
        Assert.True(_h.Press("EditorRedo"));
        _h.Step();
        Assert.Equal(3, Session.level.pieces.Count);
    }

    [Fact]
    public void LiveChecks_ShowTheValidatorsOwnLines_AndTheFaultyEntrysRule()
    {
        Editor.NewLevel("park", "Checks");
        Editor.Add("checkpoint", LevelEditSession.Pairs(new[] { "at=20" }, out _));
        // A kicker and a gap with nothing to land on: the landing rule fails on the gap's line.
        Editor.Add("kicker");
        Editor.Add("gap");
        Checked();
        // The reference comes from the validator run directly on the same text and file name, so
        // the comparison below covers wording, number and order of the faults.
        var expected = LevelValidator.CheckText(Session.document.Text, Session.fileName).Select(f => f.ToString()).ToList();
        Assert.NotEmpty(expected);
        Assert.Equal(expected, Editor.faults.Select(f => f.ToString()).ToList());
        Assert.Contains(expected[0], Label("Checks/Faults"));
        var faulty = Editor.faults.First(f => f.line > 0);
        Editor.Select(faulty.line - 1);
        _h.Step();
        Assert.Contains($"{faulty.rule}: {faulty.message}", Label("SelectionFaults"));
        // The red band under the faulty entry is part of the marks drawn over the road.
        Assert.NotNull(_h.Find("Editor Marks")!.GetComponent<Engine.Rendering.MeshRenderer>());

        // Mended, the list says so.
        Editor.Undo();
        // Two undos take back the gap and then the kicker. The checkpoint stays, and with no point
        // to collect the score rule still fails until one is added.
        Editor.Undo();
        Checked();
        Assert.Contains("score", string.Join(" ", Editor.faults.Select(f => f.rule)));
        Editor.Add("point", LevelEditSession.Pairs(new[] { "at=25" }, out _));
        Checked();
        Assert.True(Editor.faults.Count == 0, string.Join("\n", Editor.faults));
        Assert.StartsWith("All checks pass", Label("Checks/Faults"));
    }

    [Fact]
    public void TestDrive_FromTheSelectedPiece_StartsAtOnce_AndEscapeReturnsToTheSameView()
    {
        Editor.NewLevel("park", "Drive");
        Editor.Add("straight", LevelEditSession.Pairs(new[] { "length=80" }, out _));
        Editor.Add("curve");
        Editor.Add("checkpoint", LevelEditSession.Pairs(new[] { "at=20" }, out _));
        var pieces = Session.document.PieceLines();
        // PieceLines holds the document line of each piece in track order: 0 is the starting
        // straight, 1 the straight of 80 and 2 the curve.
        Editor.Select(pieces[2]);
        _h.Step(3);
        var cam = _h.Find("Main Camera")!.transform;
        // The position is a value, so this is a snapshot that the moving camera cannot change. The
        // check after the drive wants it back exactly, without tolerance.
        var before = cam.position;
        Assert.True(_h.Press("EditorDriveHere"));
        _h.Step();
        Assert.True(Editor.driving);
        // On the curve's first metres, not at the start.
        var car = _h.Find("Player") ?? GameObject.FindWithTag("Player");
        Assert.NotNull(car);
        var path = new TrackPath(Session.level);
        // Projects the car onto the track's plan; at.s is then its distance along the track, which
        // can be compared with the span of the selected piece.
        path.NearestOnPlan(car!.transform.position, out var at);
        Assert.InRange(at.s, Session.PieceSpan(pieces[2]).start, Session.PieceSpan(pieces[2]).start + 4f);
        Assert.False(_h.Find("EditPanels")!.activeSelf);

        _h.input.SetKey(Key.Up, true);
        // Two seconds of throttle give the drive a path to record; without them the checks for
        // more than 10 points and 5 units of movement would have nothing to measure.
        _h.StepSeconds(2);
        _h.input.SetKey(Key.Up, false);
        _h.KeyDown(Key.Escape);
        // The frame has to run between key down and key up, or the editor would have no frame in
        // which to see Escape pressed.
        _h.Step();
        _h.KeyUp(Key.Escape);
        _h.Step(2);
        Assert.False(Editor.driving);
        Assert.Null(GameObject.FindWithTag("Player"));
        Assert.True(_h.Find("EditPanels")!.activeSelf);
        Assert.Equal(before, cam.position);
        // The run is drawn: it moved, and its path is there to see.
        Assert.True(Editor.lastPath.Count > 10);
        Assert.True((Editor.lastPath[^1] - Editor.lastPath[0]).Length() > 5f);
        Assert.NotNull(_h.Find("Test Drive Path"));
        // A drive ended by Escape has its own outcome, apart from one that reaches the end.
        Assert.Equal("left", Editor.lastDriveOutcome);
    }

    /// <summary>What a laid track is, object by object: names, places, shown or not, components, meshes and colliders.</summary>
    static string Signature(GameObject root)
    {
        // One line is written per object, depth first, with the depth as indent. Two tracks
        // therefore give the same text only if their hierarchy and the order of children and
        // components agree as well.
        var sb = new System.Text.StringBuilder();
        void Walk(Transform t, int depth)
        {
            var p = t.localPosition;
            // Spinning pickups and gates turn as frames run: their turn is the frame's, not the build's.
            var q = t.gameObject.GetComponents<Component>().Any(c => c.GetType().Name is "AutoRotary" or "Chkpoint") ? System.Numerics.Quaternion.Identity : t.localRotation;
            // Three decimals hide tiny float differences between two builds, and the invariant
            // format keeps the text the same under any culture.
            sb.Append(' ', depth).Append(FormattableString.Invariant($"{t.gameObject.name} {t.gameObject.activeSelf} {t.gameObject.tag} {p.X:F3},{p.Y:F3},{p.Z:F3} {q.X:F3},{q.Y:F3},{q.Z:F3},{q.W:F3}"));
            foreach (var c in t.gameObject.GetComponents<Component>())
            {
                sb.Append(' ').Append(c.GetType().Name);
                // The sign shows whether a behaviour is enabled, so a component that is present
                // but switched off makes a difference.
                if (c is Behaviour b) sb.Append(b.enabled ? "+" : "-");
                Engine.Rendering.Mesh? mesh = c is Engine.Rendering.MeshRenderer r ? r.mesh : null;
                var verts = mesh?.vertices ?? (c as Engine.Physics.MeshCollider)?.vertices;
                if (verts is not null)
                {
                    // Vertices are reduced to their number and their sum, which keeps the text
                    // short enough to read when two signatures differ.
                    var sum = System.Numerics.Vector3.Zero;
                    foreach (var v in verts) sum += v;
                    sb.Append(FormattableString.Invariant($"[{verts.Length} {sum.X:F2},{sum.Y:F2},{sum.Z:F2}]"));
                }
                if (c is Engine.Physics.BoxCollider box) sb.Append(FormattableString.Invariant($"[{box.size} {box.center}]"));
            }
            sb.Append('\n');
            for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), depth + 1);
        }
        Walk(root.transform, 0);
        return sb.ToString();
    }

    [Fact]
    public void Edits_LayTheTrackAStepAFrame_BesideTheShownOne_AndEndAsAFreshBuildOfTheFile()
    {
        Editor.Open(new LevelEditSession(LevelDocument.Parse(LevelLibrary.ReadText(1)), null));
        _h.Step();
        var session = Session;
        // Equal revisions mean that the track on show was built from the current text. The rest of
        // the test watches this pair drift apart and meet again.
        Assert.Equal(session.revision, Editor.laidRevision);
        var shown = Editor.trackRoot!;

        // One change: the next frame runs a single build step and still shows the old track, whole and active.
        int before = Editor.layStepsRun;
        // An edit returns false when it is refused; lastRefusal then becomes the failure message.
        Assert.True(session.Nudge(session.document.PieceLines()[0], "length", 2), session.lastRefusal);
        _h.Step();
        // The counter only grows, so the difference is the work of this one frame. The old root
        // must stay in place and active meanwhile, or the player would see a hole where the track
        // was.
        Assert.Equal(LevelEditor.LayStepsPerFrame, Editor.layStepsRun - before);
        Assert.Same(shown, Editor.trackRoot);
        Assert.True(shown.activeSelf);
        Assert.NotEqual(session.revision, Editor.laidRevision);

        // More changes while that one is laid (each abandons the build in hand), a frame or three apart.
        var pieces = session.document.PieceLines();
        Assert.True(session.AddPiece(Content.Pieces.Curve.Kind.word, new List<KeyValuePair<string, string>>()), session.lastRefusal);
        // The waits of three, one and two frames leave the builds at different stages when the
        // next change arrives, so dropping a build is tried early and later on.
        _h.Step(3);
        Assert.True(session.AddPlacement(Content.Placements.Markers.CheckPoint.word, new List<KeyValuePair<string, string>>(), 40f), session.lastRefusal);
        _h.Step();
        Assert.True(session.Nudge(pieces[0], "length", -1), session.lastRefusal);
        _h.Step(2);
        // Undo is a change like the others: it moves the revision on and makes the build in hand
        // out of date.
        Assert.True(session.Undo());
        int frames = 0;
        while (Editor.laidRevision != session.revision)
        {
            before = Editor.layStepsRun;
            _h.Step();
            // At least one step shows that the build goes on, and at most the limit shows that no
            // frame does more than its share. The last frame may need fewer, hence a range here.
            Assert.InRange(Editor.layStepsRun - before, 1, LevelEditor.LayStepsPerFrame);
            Assert.True(++frames < 200, "the track was never laid whole");
        }
        // The old root is looked at one frame after the new one took its place, which leaves time
        // for its destruction to be carried out.
        _h.Step();
        Assert.NotSame(shown, Editor.trackRoot);
        Assert.True(shown.isDestroyed);
        // The abandoned builds are gone: one laid track in the scene.
        Assert.Single(_h.host.activeScene!.rootObjects, g => g.name == "Edited Level");

        // What the steps ended with is what a fresh build of the saved text lays.
        var fresh = new LevelEditSession(LevelDocument.Parse(session.document.Text), null).level;
        EditorView? view = null;
        // The empty body is enough: walking the sequence to its end runs the build, and the last
        // callback hands over the finished view. Stopping early could leave view null.
        foreach (var _ in Editor.layLevel(fresh, _ => { }, v => view = v)) { }
        Assert.Equal(Signature(view!.root), Signature(Editor.trackRoot!));
    }

    [Fact]
    public void MouseDrag_MovesAPlacementAlongTheRoad_AsOneChange()
    {
        Editor.NewLevel("park", "Drag");
        Editor.Add("straight", LevelEditSession.Pairs(new[] { "length=120" }, out _));
        Editor.Add("checkpoint", LevelEditSession.Pairs(new[] { "at=20" }, out _));
        Editor.Add("point", LevelEditSession.Pairs(new[] { "at=40" }, out _));
        // Clears the selection, so that finding the point selected after the press proves that the
        // press picked it.
        Editor.Select(-1);
        _h.Step(3);
        var path = new TrackPath(Session.level);
        int w = _h.input.screenWidth, hgt = _h.input.screenHeight;
        // The track positions at 40 and 100 are turned into screen points, so the drag follows the
        // camera and screen size instead of fixed pixels. ScreenPoint can return null, which the
        // checks below rule out.
        var from = Editor.ScreenPoint(path.PointAt(40f, 0f, 1f), w, hgt);
        var to = Editor.ScreenPoint(path.PointAt(100f, 0f, 0f), w, hgt);
        Assert.NotNull(from);
        Assert.NotNull(to);
        Assert.InRange(from!.Value.X, 260f, 960f);
        Assert.InRange(from.Value.Y, 60f, 610f);
        int star = Session.document.Lines("point")[0];
        int changes = Session.undoCount;

        _h.input.MovePointer(from.Value);
        // Moving, pressing and releasing get a frame each, so the editor sees them as separate
        // events in the order a real mouse would give them.
        _h.Step();
        _h.input.SetMouseButton(0, true);
        _h.Step();
        Assert.Equal(star, Editor.selected);
        // Halfway and on to the end: nothing changes until the button is let go.
        _h.input.MovePointer((from.Value + to!.Value) * 0.5f);
        _h.Step();
        _h.input.MovePointer(to.Value);
        _h.Step();
        // While the button is down the document still holds the old distance, though the pointer
        // is already at the target.
        Assert.Equal(40f, Session.document.lines[star].GetFloat("at", 0f));
        _h.input.SetMouseButton(0, false);
        _h.Step();
        // Read through the selection instead of star, so the check also holds if the moved entry
        // ends up on another line. Two units either way allow for the trip through screen
        // coordinates.
        Assert.InRange(Session.document.lines[Editor.selected].GetFloat("at", 0f), 98f, 102f);
        Assert.Equal("point", Session.document.lines[Editor.selected].keyword);
        // The whole drag counts as one change, which is why a single undo below restores 40.
        Assert.Equal(changes + 1, Session.undoCount);
        Editor.Undo();
        Assert.Equal(40f, Session.document.lines[star].GetFloat("at", 0f));
    }

    /// <summary>
    /// Drives the open level with the throttle held and nothing else. No key steers, so it suits
    /// only levels that can be finished straight ahead; any other ending than finished fails here.
    /// </summary>
    void DriveToTheEnd()
    {
        Assert.True(_h.Press("EditorDrive"));
        _h.Step();
        Assert.True(Editor.driving);
        _h.input.SetKey(Key.Up, true);
        Assert.True(_h.RunUntil(() => !Editor.driving, 40), "the drive did not end");
        _h.input.SetKey(Key.Up, false);
        _h.Step();
        Assert.Equal("finished", Editor.lastDriveOutcome);
    }

    [Fact]
    public void PlayersFinishedDrive_KeepsARecordOnTheTrackItWasDrivenOn_AndSetsItAsideAfterAnEdit()
    {
        Editor.NewLevel("park", "Record");
        Editor.Add("straight", LevelEditSession.Pairs(new[] { "length=60" }, out _));
        Editor.Add("checkpoint", LevelEditSession.Pairs(new[] { "at=20" }, out _));
        // A record is looked up by file name and track hash together, so the hash of this version
        // is kept to ask for it after the edit.
        string hash = LevelLibrary.TrackHash(Session.document.Text);

        DriveToTheEnd();
        Assert.Contains("new record", Label("Status"));
        var first = MyLevelRecords.Get(Session.fileName, hash);
        Assert.False(first.isEmpty);
        // Seconds are rounded to whole milliseconds, not cut off: 12.3456 s is stored as 12346.
        Assert.Equal((int)MathF.Round(Editor.lastDriveSeconds * 1000f), first.timeMs);

        // The same drive again is no better: the record stands.
        DriveToTheEnd();
        // Matching the best time is not enough for a new record; the status then names the
        // standing one.
        Assert.DoesNotContain("new record", Label("Status"));
        Assert.Contains("Best " + Records.FormatTime(first.timeMs), Label("Status"));

        // An edit makes another track: the old record is kept aside, and the new track's starts with the next run.
        Editor.Add("point", LevelEditSession.Pairs(new[] { "at=40" }, out _));
        Assert.True(MyLevelRecords.Get(Session.fileName, LevelLibrary.TrackHash(Session.document.Text)).isEmpty);
        DriveToTheEnd();
        Assert.Contains("kept aside", Label("Status"));
        Assert.Equal(first, MyLevelRecords.Aside(Session.fileName));
        Assert.False(MyLevelRecords.Get(Session.fileName, LevelLibrary.TrackHash(Session.document.Text)).isEmpty);
        // Once the changed track has a record, the old hash finds nothing: the earlier record can
        // be reached only through Aside.
        Assert.True(MyLevelRecords.Get(Session.fileName, hash).isEmpty);
    }

    [Theory]
    [InlineData("a691d3b6c809d1e1 18733", "a691d3b6c809d1e1", 18733)]
    [InlineData("a691d3b6c809d1e1 0", "", 0)]
    [InlineData("a691d3b6c809d1e1 -5", "", 0)]
    [InlineData("a691d3b6c809d1e1", "", 0)]
    [InlineData("", "", 0)]
    [InlineData("a b c", "", 0)]
    public void TrackRecord_ReadsOnlyWhatItWrote(string text, string track, int ms)
    {
        var r = TrackRecord.Parse(text);
        // In the cases above, 0 ms stands for text that must be turned down: a zero or negative
        // time, a missing time, empty text or a number of parts other than two.
        if (ms == 0) { Assert.True(r.isEmpty); return; }
        Assert.Equal(new TrackRecord(track, ms), r);
        // Writing the record out and reading it back must give an equal record.
        Assert.Equal(r, TrackRecord.Parse(r.Format()));
    }

    [Fact]
    public void CopyOfShippedLevel_IsSavedApart_AndTheShippedFileStaysAsItWas()
    {
        string shipped = LevelLibrary.ReadText(3);
        Assert.True(_h.Press("Copy 3"));
        _h.Step();
        Assert.Equal(Path.Combine(_h.dataDirectory, "levels", "snowy-pass-copy.level"), Session.path);
        // The session writes plain line feeds, so the shipped text is brought to the same line
        // ends before the two are compared.
        Assert.Equal(shipped.Replace("\r\n", "\n"), File.ReadAllText(Session.path!));
        Editor.Select(Session.document.PieceLines()[0]);
        Editor.Nudge(0, 3);
        Assert.NotEqual(shipped, File.ReadAllText(Session.path!));
        Assert.Equal(shipped, LevelLibrary.ReadText(3));
        // A second copy does not overwrite the first.
        Assert.True(_h.Press("EditorNew"));
        _h.Step();
        Assert.True(_h.Press("Copy 3"));
        _h.Step();
        // The name was taken by the first copy, so the second gets a number, beginning at 2.
        Assert.EndsWith("snowy-pass-copy-2.level", Session.path);
    }

    [Fact]
    public void EditorScript_BuildsAKickerLoopLevel_AndTheSavedFilePassesTheValidator()
    {
        // The script is read from the source tree, not from the build output, so the test needs to
        // run from somewhere below the repository root.
        var script = PlayScript.Load(Path.Combine(RepoRoot(), "tests", "scripts", "editor.play"), out var errors);
        Assert.Empty(errors);
        var output = new StringWriter();
        var result = new ScriptRunner(_h) { output = output }.Run(script);
        // The runner's output is collected so that a failing script step shows up in the test's
        // message.
        Assert.True(result.passed, output.ToString());
        string saved = Path.Combine(_h.dataDirectory, "levels", "kicker-loop.level");
        Assert.Equal(Session.path, saved);
        // Saved under its name, it left no copy under the name it started with.
        Assert.Equal(new[] { "kicker-loop.level" }, Directory.GetFiles(Path.Combine(_h.dataDirectory, "levels")).Select(Path.GetFileName));
        // Validator and parser both read the file from disk, so the result does not lean on the
        // session's state in memory.
        Assert.Empty(LevelValidator.CheckFile(saved));
        var level = LevelParser.Parse(File.ReadAllText(saved), "kicker-loop.level");
        Assert.Contains(level.pieces, p => p.kind == Kicker.Kind);
        Assert.Contains(level.pieces, p => p.kind == Loop.Kind);
        Assert.Equal(3, level.All(Markers.CheckPoint).Count);
        Assert.Single(level.All(Boost.Kind));
    }

    /// <summary>A stand-in proving process that prints <paramref name="lines"/> and ends.</summary>
    static Func<IReadOnlyList<string>, ProcessStartInfo> Printing(params string[] lines) => _ =>
    {
        // Needs a Unix shell at this path. The argument list given by the caller is ignored, so
        // the printed lines do not depend on the level being proved.
        var psi = new ProcessStartInfo("/bin/sh");
        psi.ArgumentList.Add("-c");
        // The shell's printf repeats its format for each argument, which puts each on a line of
        // its own. Single quotes keep a line with spaces together, so the lines themselves must
        // not contain one.
        psi.ArgumentList.Add("printf '%s\\n' " + string.Join(" ", lines.Select(l => "'" + l + "'")));
        return psi;
    };

    /// <summary>
    /// Vehicle v finishes after best + v - 1 seconds, so vehicle 1 is the fastest: with 14.23 the
    /// times run from 14.23 to 21.23 for eight vehicles.
    /// </summary>
    static string[] AllFinish(float best) => Enumerable.Range(1, VehicleCatalog.Count)
        .Select(v => new ProofRun(v, ProofRun.Finished, best + v - 1).Line).ToArray();

    bool Proved()
    {
        // The proof runs in a process of its own: each round gives it a short wait and then a
        // frame in which the editor can take in what it printed. After 400 rounds the loop gives
        // up and the result is false.
        for (int i = 0; i < 400 && Editor.proving; i++) { Editor.proof!.WaitForEnd(50); _h.Step(); }
        return !Editor.proving;
    }

    [Fact]
    public void Proof_SetsTheAuthorTimeFromTheBestRun_OnlyWhenEveryVehicleFinishesOnTheTrackAsItStands()
    {
        // The command is static and outlives the test, so the finally block puts the old one back
        // even when an assertion fails.
        var was = ProofProcess.command;
        try
        {
            Editor.NewLevel("park", "Proved");
            Editor.Add("straight", LevelEditSession.Pairs(new[] { "length=80" }, out _));
            Editor.Add("checkpoint", LevelEditSession.Pairs(new[] { "at=30" }, out _));
            Editor.Add("point", LevelEditSession.Pairs(new[] { "at=50" }, out _));
            Checked();
            Assert.Empty(Editor.faults);
            // Passing the checks does not make a level ready; that also takes a proof.
            Assert.False(Editor.ready);

            // One vehicle fell: no author time, and the table says which.
            var lines = AllFinish(14.23f);
            // Vehicles count from 1 and the array from 0, so index 4 is vehicle 5, the one whose
            // row is read from the table below.
            lines[4] = new ProofRun(5, "fell off the world", 9f).Line;
            ProofProcess.command = Printing(lines);
            string before = Session.document.Text;
            Editor.Prove();
            Assert.True(Proved());
            // A proof with one failed vehicle must leave the text alone, though the other seven
            // finished.
            Assert.Equal(before, Session.document.Text);
            Assert.Contains("7 of 8", Label("Status"));
            Assert.Equal("fell off the world", Label("ProofPanel/Time5"));
            Assert.False(Editor.ready);

            // Edited while the proof ran: the proof was of another track.
            ProofProcess.command = Printing(AllFinish(14.23f));
            Editor.Prove();
            // This comes after the proof starts and before Proved steps any frame, so the result
            // arrives for a track that no longer matches the text.
            Editor.Add("point", LevelEditSession.Pairs(new[] { "at=60" }, out _));
            Assert.True(Proved());
            Assert.Contains("changed during the proof", Label("Status"));
            // Find gives a line index; no index and a negative one both count as having no author
            // entry.
            Assert.Null(Session.document.Find("author") is int a && a >= 0 ? Session.document.lines[a] : null);

            // All eight finished on the track as it stands: the best run, up to the tenth, is the author time.
            Editor.Prove();
            Assert.True(Proved());
            Checked();
            var level = LevelParser.Parse(File.ReadAllText(Session.path!), Session.fileName);
            // Rounded up, not to the nearest: 14.23 becomes 14.3, so the best run itself beats or
            // meets the author time.
            Assert.Equal(14.3f, level.authorTime, 3);
            // The stored hash equals the hash of the text that now contains it, so TrackHash
            // cannot depend on the author entry. If it did, writing the result would make the
            // proof out of date at once.
            Assert.Equal(LevelLibrary.TrackHash(Session.document.Text), level.authorTrack);
            Assert.True(Editor.ready);
            Assert.Contains("the level is ready", Label("Status"));
            // A later change of the track takes the readiness away until it is proved again.
            Editor.Add("point", LevelEditSession.Pairs(new[] { "at=70" }, out _));
            Checked();
            Assert.False(Editor.ready);
        }
        finally { ProofProcess.command = was; }
    }

    [Theory]
    [InlineData("proof 3 finished 12.500", 3, "finished", 12.5f)]
    [InlineData("proof 8 fell-off-the-world 4", 8, "fell-off-the-world", 4f)]
    [InlineData("proof 9 finished 12", 0, null, 0f)]
    [InlineData("proof 0 finished 12", 0, null, 0f)]
    [InlineData("proof 2 finished -1", 0, null, 0f)]
    [InlineData("proof 2 finished NaN", 0, null, 0f)]
    [InlineData("Editor: saved x.level at change 3", 0, null, 0f)]
    [InlineData("proof 2 finished", 0, null, 0f)]
    public void ProofLine_ReadsOnlyWellFormedRuns(string line, int vehicle, string? outcome, float seconds)
    {
        var run = ProofRun.Parse(line);
        // A null outcome marks lines that must be rejected: vehicle 0 or 9 with a catalog of
        // eight, a negative or NaN time, a missing time, or an ordinary log line.
        if (outcome is null) { Assert.Null(run); return; }
        Assert.Equal(new ProofRun(vehicle, outcome, seconds), run);
        Assert.Equal(run, ProofRun.Parse(run!.Line));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    /// <summary>
    /// Runs the built game as a separate process and kills it while a script is editing, which
    /// could not be done to a host inside the test. The log says which changes were saved, and the
    /// file left behind has to bear that out.
    /// </summary>
    [Fact]
    public void KilledMidEdit_TheFileHoldsEveryChangeLoggedAsSaved_AndReadsWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Each step lays one more straight, one metre longer than the last, so the file shows how far it got.
            var script = new List<string> { "edit new park Kill" };
            // The lengths run 10, 11, 12 and so on, so a lost, repeated or swapped change shows up
            // as a break in the row.
            for (int i = 0; i < 400; i++) script.Add($"edit add straight length={10 + i}");
            File.WriteAllLines(Path.Combine(dir, "kill.play"), script);
            foreach (int killAfter in new[] { 5, 23, 61 })
            {
                // Each kill point gets its own data folder, so no level file from the round before
                // can be mistaken for this one's.
                string data = Path.Combine(dir, "data" + killAfter);
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"), "--headless", "--data-dir", data, "--scene", "Editor", "--play", Path.Combine(dir, "kill.play") })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                // Standard output is redirected, so it has to be drained too. Otherwise its pipe
                // could fill up and block the game while the loop below reads only the error
                // stream.
                _ = p.StandardOutput.ReadToEndAsync();
                int lastSaved = -1;
                string? line;
                // ReadLine returns null when the game ends by itself; lastSaved then shows how far
                // it came, and the check after the wait decides.
                while ((line = p.StandardError.ReadLine()) is not null)
                {
                    int k = line.IndexOf(LevelEditor.SavedLine + " kill.level at change ", StringComparison.Ordinal);
                    if (k < 0) continue;
                    lastSaved = int.Parse(line[(k + LevelEditor.SavedLine.Length + " kill.level at change ".Length)..].Trim());
                    // The game keeps running until the kill takes effect, so the file may hold
                    // more changes than the last line read here.
                    if (lastSaved >= killAfter) { p.Kill(entireProcessTree: true); break; }
                }
                // The file is read only after waiting for the process to end, so that it is not
                // still being written.
                p.WaitForExit(30_000);
                Assert.True(lastSaved >= killAfter, $"the editor stopped at change {lastSaved}");
                string text = File.ReadAllText(Path.Combine(data, "levels", "kill.level"));
                // The script lays no checkpoint, so one is added to the copy in memory before
                // parsing; the file on disk stays as the kill left it.
                var level = LevelParser.Parse(text + "\ncheckpoint at=1\n", "kill.level");
                // Skips the straight that a new level starts with, which is not one of the
                // script's.
                var lengths = level.pieces.Skip(1).Select(x => (int)x.length).ToList();
                // Whole, in order, and at least every change the log called saved.
                Assert.Equal(Enumerable.Range(10, lengths.Count), lengths);
                // After change 23 at least 23 straights must be there, with lengths 10 to 32. More
                // are allowed, fewer mean that a change was reported before it was safely in the
                // file.
                Assert.True(lengths.Count >= lastSaved, $"{lengths.Count} pieces after change {lastSaved} was saved");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>A jump whose landing stands far above any flight, then the same jump with a landing it reaches.</summary>
    static string JumpLevel(float above) => $"""
        name Out Of Reach
        score 0
        track x=0 y=0 z=0 heading=0 width=10 start=4
        straight length=60
        kicker length=8 rise=1
        gap length=10 drop={-above}
        landing length=40 drop={1 + above}
        straight length=60
        checkpoint at=30
        checkpoint at=150
        end at=170
        """;

    /// <summary>
    /// With 5 the kicker ends at height 1, the gap climbs to 6 and the landing drops 6; with 0 the
    /// landing starts at 1 and drops 1. Both come back to height 0, so a car that misses the high
    /// landing can still pass under it to the end at 170, and only the route tells the runs apart.
    /// </summary>
    [Theory]
    [InlineData(5f, "off-route")]
    [InlineData(0f, "finished")]
    public void TheAutopilotsDrive_ReachingTheEndFromUnderALanding_IsOffTheRoute_NotFinished(float above, string outcome)
    {
        Editor.Open(new LevelEditSession(LevelDocument.Parse(JumpLevel(above)), null));
        _h.Step();
        Editor.Drive(false, autopilot: true, vehicle: 0);
        Assert.True(Editor.driving);
        // The result is not checked here: a drive still going at the limit is left to the outcome
        // check below.
        _h.RunUntil(() => !Editor.driving, 60);
        Assert.Equal(outcome, Editor.lastDriveOutcome);
    }
}

/// <summary>
/// Walks the menu's page of the player's own levels with one broken and one sound file, through
/// listing, export, removal, editing and driving. The file names begin with a, b and c so that
/// their order fixes which card belongs to which file.
/// </summary>
public sealed class MyLevelsPageTests
{
    [Fact]
    public void MyLevels_ListsEachFileWithItsChecks_EditOpensItInTheEditor_AndDrivePlaysIt()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        string folder = UserLevelFiles.Folder(m.h.dataDirectory);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "a-broken.level"), "name Broken\nstraight length=abc\n");
        string good = Path.Combine(folder, "b-sunny.level");
        File.WriteAllText(good, LevelLibrary.ReadText(1));
        m.OpenLevelSelection();
        m.Press("MyLevels");
        m.h.Step();
        var page = m.Comp<MyLevels>("MyLevelsPage");
        Assert.Equal(new[] { "a-broken.level", "b-sunny.level" }, page.levels.Select(l => l.fileName));
        // The broken file is listed with the validator's own line; the shipped copy is ready.
        Assert.Equal(LevelValidator.CheckFile(Path.Combine(folder, "a-broken.level")).Select(f => f.ToString()), page.levels[0].faults.Select(f => f.ToString()));
        Assert.Equal("1 FAULT", m.Obj("MyLevel1/State").GetComponent<Text>()!.text);
        Assert.Equal("READY", m.Obj("MyLevel2/State").GetComponent<Text>()!.text);
        // The card shows the name written in the level, not the name of its file.
        Assert.Equal(LevelLibrary.Load(1).name, m.Obj("MyLevel2/Name").GetComponent<Text>()!.text);
        Assert.False(m.Obj("MyLevel3").activeSelf);

        // EXPORT writes each file as it is into export/ to pass on.
        m.Press("MyLevelsExport");
        m.h.Step();
        string export = UserLevelFiles.ExportFolder(m.h.dataDirectory);
        Assert.Equal(File.ReadAllText(good), File.ReadAllText(Path.Combine(export, "b-sunny.level")));
        // Export does not ask for a sound level: the broken file is passed on unchanged as well.
        Assert.Equal(File.ReadAllText(Path.Combine(folder, "a-broken.level")), File.ReadAllText(Path.Combine(export, "a-broken.level")));
        Assert.StartsWith("Exported 2 levels", m.Obj("MyLevelsTold").GetComponent<Text>()!.text);

        // Removing asks first, then moves the file out of the list, never out of reach.
        File.Copy(good, Path.Combine(folder, "c-spare.level"));
        // The file was added behind the page's back, so the page has to read the folder again
        // before card 3 exists.
        page.Refresh();
        m.Press("MyLevel3/Remove");
        m.h.Step();
        // The first press must only ask; the file moves after RemoveYes, into a folder beside the
        // levels.
        Assert.True(File.Exists(Path.Combine(folder, "c-spare.level")));
        m.Press("MyLevel3/RemoveYes");
        m.h.Step();
        Assert.False(File.Exists(Path.Combine(folder, "c-spare.level")));
        Assert.True(File.Exists(Path.Combine(m.h.dataDirectory, UserLevelFiles.RemovedFolderName, "c-spare.level")));
        Assert.Equal(2, page.levels.Count);
        Assert.False(m.Obj("MyLevel3").activeSelf);

        m.Press("MyLevel2/Edit");
        Assert.True(m.h.RunUntil(() => m.h.scene!.name == EditorScene.Name, 2.0));
        m.h.Step(2);
        // The editor works on the player's own file and not on a copy, so the path must be the
        // very same.
        Assert.Equal(good, LevelEditor.session!.path);
        Assert.False(m.Obj("EditorStart").activeSelf);
        Assert.False(m.h.Find("Editor")!.GetComponent<LevelEditor>()!.driving);
        // Opened unchanged, the file is as it was.
        Assert.Equal(LevelLibrary.ReadText(1).Replace("\r\n", "\n"), File.ReadAllText(good));

        // DRIVE plays it in the game's level run, the player at the wheel.
        m.h.StartScene("Mainmenu");
        m.h.Step();
        m.OpenLevelSelection();
        m.Press("MyLevels");
        m.h.Step();
        m.Press("MyLevel2/Drive");
        Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Gameplay", 2.0));
        m.h.Step(2);
        Assert.Equal(good, LevelRun.current.own!.path);
        // Shipped levels are numbered from 1 to Count, so a level of the player's own runs under
        // the first number after them.
        Assert.Equal(LevelLibrary.Count + 1, HudCameraScript.instance!.levelpref);
        Assert.NotNull(GameObject.FindWithTag("Player"));
    }
}

/// <summary>
/// Fills the folder with two levels more than one page holds, so the second page shows two cards.
/// The cards are reused from page to page, which makes it matter that a button opens the level now
/// on its card.
/// </summary>
public sealed class MyLevelsPagingTests
{
    [Fact]
    public void MoreLevelsThanCards_ArePaged_AndEachCardOpensItsOwnLevel()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        string folder = UserLevelFiles.Folder(m.h.dataDirectory);
        Directory.CreateDirectory(folder);
        string text = LevelLibrary.ReadText(1);
        // The numbers are padded to two digits so that sorting by name gives the numeric order;
        // without it l10 would come before l2.
        for (int i = 1; i <= EditorScene.MyLevelsShown + 2; i++) File.WriteAllText(Path.Combine(folder, $"l{i:00}.level"), text);
        m.OpenLevelSelection();
        m.Press("MyLevels");
        m.h.Step();
        Assert.False(m.Obj("MyLevelsPrev").activeSelf);
        Assert.True(m.Obj("MyLevelsNext").activeSelf);
        Assert.True(m.Obj("MyLevel" + EditorScene.MyLevelsShown).activeSelf);
        m.Press("MyLevelsNext");
        m.h.Step();
        Assert.True(m.Obj("MyLevel2").activeSelf);
        Assert.False(m.Obj("MyLevel3").activeSelf);
        Assert.False(m.Obj("MyLevelsNext").activeSelf);
        // Positions count from 1 over all pages: with six cards to a page, eight levels would read
        // 7-8 of 8 here.
        Assert.Equal($"{EditorScene.MyLevelsShown + 1}-{EditorScene.MyLevelsShown + 2} of {EditorScene.MyLevelsShown + 2}", m.Obj("MyLevelsMore").GetComponent<Text>()!.text);
        m.Press("MyLevel2/Edit");
        Assert.True(m.h.RunUntil(() => m.h.scene!.name == EditorScene.Name, 2.0));
        // Card 2 on the second page stands for the page size plus 2, the last file; opening the
        // second file would mean that the page offset was lost.
        Assert.Equal(Path.Combine(folder, $"l{EditorScene.MyLevelsShown + 2:00}.level"), LevelEditor.session!.path);
    }
}

public sealed class LevelSharingTests : IDisposable
{
    /// <summary>
    /// A fresh folder name for each test instance, so tests running side by side do not see each
    /// other's files.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-share-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Only the folder above it is made in the constructor; an accepted import has to make this one
    /// itself.
    /// </summary>
    string Levels => Path.Combine(_dir, "levels");

    public LevelSharingTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    string Drop(string name, string text)
    {
        var path = Path.Combine(_dir, name);
        File.WriteAllText(path, text);
        return path;
    }

    /// <summary>
    /// Each inner array holds the arguments of one run of the theory, here just the file's text.
    /// </summary>
    public static IEnumerable<object[]> Refused() => new[]
    {
        // Does not read: one line, the reader's.
        new object[] { "name Bad\nstraight length=abc\ncheckpoint at=2\nend at=5\n" },
        // Reads, but breaks a rule: a kicker with nothing to land on.
        new object[] { "name Jump\ntrack x=0 y=0 z=0 heading=0 width=12 start=6\nstraight length=40\nkicker length=10 rise=2\ngap length=14\nstraight length=40\ncheckpoint at=20\nend at=100\n" },
        // Not a level file at all.
        new object[] { "\u0000\u0001binary" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void Import_RefusesAFaultyFile_WithTheValidatorsLines_AndWritesNothing(string text)
    {
        var source = Drop("shared.level", text);
        Assert.Null(UserLevelFiles.Import(source, Levels, out var refusal));
        // The reference is the validator run on the same source file, so a refusal must repeat its
        // lines in order and not word its own.
        Assert.Equal(LevelValidator.CheckFile(source).Select(f => f.ToString()), refusal);
        Assert.NotEmpty(refusal);
        // A missing folder and an empty one are both fine. The existence test comes first because
        // listing a missing folder would throw.
        Assert.False(Directory.Exists(Levels) && Directory.EnumerateFileSystemEntries(Levels).Any(), "something was written");
    }

    [Fact]
    public void Import_CopiesASoundFileWhole_UnderANameOfItsOwn_AndExportWritesTheLevelAsItStands()
    {
        string shipped = LevelLibrary.ReadText(2);
        var source = Drop("Harbour Hop!.level", shipped);
        var first = UserLevelFiles.Import(source, Levels, out var none);
        Assert.Empty(none);
        // The new name is made from the source's: lower case, a hyphen for the space and no
        // exclamation mark.
        Assert.Equal(Path.Combine(Levels, "harbour-hop.level"), first);
        Assert.Equal(shipped, File.ReadAllText(first!));
        var second = UserLevelFiles.Import(source, Levels, out _);
        Assert.Equal(Path.Combine(Levels, "harbour-hop-2.level"), second);
        // The second import took a numbered name, so the first file must still hold its text.
        Assert.Equal(shipped, File.ReadAllText(first!));

        // Exported, edited text reads back as the editor holds it, and an import of it is the same level again.
        var session = new LevelEditSession(LevelDocument.Parse(shipped), first);
        Assert.True(session.Nudge(session.document.PieceLines()[0], "length", 2), session.lastRefusal);
        var exported = Path.Combine(_dir, "out", "mine.level");
        // Null means success and a string tells what went wrong. The folder out does not exist
        // yet, so Export has to make it.
        Assert.Null(UserLevelFiles.Export(session.document.Text, exported));
        Assert.Equal(session.document.Text, File.ReadAllText(exported));
        // A folder that cannot be made is one line, never an exception.
        File.WriteAllText(Path.Combine(_dir, "file"), "");
        Assert.StartsWith("could not export", UserLevelFiles.Export("x", Path.Combine(_dir, "file", "mine.level")));
    }

    [Fact]
    public void MyLevelsImport_TakesTheSoundFiles_AndLeavesTheRefusedOnesWithTheirLines()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        string inbox = UserLevelFiles.ImportFolder(m.h.dataDirectory);
        Directory.CreateDirectory(inbox);
        File.WriteAllText(Path.Combine(inbox, "good.level"), LevelLibrary.ReadText(1));
        string bad = Path.Combine(inbox, "bad.level");
        File.WriteAllText(bad, "name Bad\nstraight length=abc\n");
        m.OpenLevelSelection();
        m.Press("MyLevels");
        m.h.Step();
        m.Press("MyLevelsImport");
        m.h.Step();
        var page = m.Comp<MyLevels>("MyLevelsPage");
        Assert.Equal(new[] { "good.level" }, page.levels.Select(l => l.fileName));
        Assert.True(page.levels[0].ready);
        // An accepted file leaves the import folder, so pressing the button again does not bring
        // it in twice; a refused one stays where the player can mend it.
        Assert.False(File.Exists(Path.Combine(inbox, "good.level")));
        Assert.True(File.Exists(bad));
        string told = m.Obj("MyLevelsTold").GetComponent<Text>()!.text;
        Assert.StartsWith("Imported 1, refused 1", told);
        // The validator can still be run on the refused file because it was left in place; its
        // first line must be part of the message.
        Assert.Contains(LevelValidator.CheckFile(bad)[0].ToString(), told);
    }
}

/// <summary>
/// Checks the small plan picture of a track, given as points in a unit square. Y grows downwards
/// there, so a smaller Y is further up, which the direction checks rely on.
/// </summary>
public sealed class LevelPlanTests
{
    [Fact]
    public void Plan_FitsTheTrackInTheSquare_WithTurnsToTheRightDrawnToTheRight()
    {
        var doc = LevelEditSession.NewLevel("Plan", "park");
        var s = new LevelEditSession(doc, null);
        // A right turn of 90 degrees and radius 40 followed by a straight of 80 ends 120 units to
        // the right of the start, so a mirrored plan cannot pass.
        Assert.True(s.AddPiece("curve", LevelEditSession.Pairs(new[] { "angle=90", "radius=40" }, out _)), s.lastRefusal);
        Assert.True(s.AddPiece("straight", LevelEditSession.Pairs(new[] { "length=80" }, out _)), s.lastRefusal);
        var plan = UserLevelFiles.Plan(s.level);
        Assert.Equal(UserLevelFiles.PlanPoints, plan.Length);
        Assert.All(plan, p => { Assert.InRange(p.X, 0f, 1f); Assert.InRange(p.Y, 0f, 1f); });
        // The run starts heading up the picture, turns right and ends right of where it began, above it.
        Assert.True(plan[1].Y < plan[0].Y, "the start heads up the picture");
        Assert.True(plan[^1].X > plan[0].X + 0.5f, $"the right turn is drawn to the left: {plan[0]} → {plan[^1]}");
        Assert.True(plan[^1].Y < plan[0].Y);
        // Its longer side spans the square.
        float w = plan.Max(p => p.X) - plan.Min(p => p.X), h = plan.Max(p => p.Y) - plan.Min(p => p.Y);
        // Whichever side is longer must fill the square, so a plan that is merely small enough to
        // fit fails.
        Assert.Equal(1f, MathF.Max(w, h), 2);
    }
}
