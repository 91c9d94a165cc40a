using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class EditorSceneTests : IDisposable
{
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
    LevelEditSession Session => GameSession.Of(_h.host).levelEdit!;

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
        Assert.Equal(new[] { Straight.Kind, Straight.Kind, Curve.Kind }, Session.level.pieces.Select(p => p.kind));
        Assert.Equal(Session.document.Text, File.ReadAllText(Session.path!));
        // The laid track is the file's: the road's own collider spans the new curve.
        var road = _h.Find("Edited Level")!.GetComponentsInChildren<Engine.Physics.MeshCollider>().Length;
        Assert.True(road > 0);

        // Undo and redo from the top bar walk the file back and forth.
        Assert.True(_h.Press("EditorUndo"));
        _h.Step();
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
        Editor.Select(pieces[2]);
        _h.Step(3);
        var cam = _h.Find("Main Camera")!.transform;
        var before = cam.position;
        Assert.True(_h.Press("EditorDriveHere"));
        _h.Step();
        Assert.True(Editor.driving);
        // On the curve's first metres, not at the start.
        var car = _h.Find("Player") ?? GameObject.FindWithTag("Player");
        Assert.NotNull(car);
        var path = new TrackPath(Session.level);
        path.NearestOnPlan(car!.transform.position, out var at);
        Assert.InRange(at.s, Session.PieceSpan(pieces[2]).start, Session.PieceSpan(pieces[2]).start + 4f);
        Assert.False(_h.Find("EditPanels")!.activeSelf);

        _h.input.SetKey(Key.Up, true);
        _h.StepSeconds(2);
        _h.input.SetKey(Key.Up, false);
        _h.KeyDown(Key.Escape);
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
        Assert.Equal("left", Editor.lastDriveOutcome);
    }

    [Fact]
    public void CopyOfShippedLevel_IsSavedApart_AndTheShippedFileStaysAsItWas()
    {
        string shipped = LevelLibrary.ReadText(3);
        Assert.True(_h.Press("Copy 3"));
        _h.Step();
        Assert.Equal(Path.Combine(_h.dataDirectory, "levels", "snowy-pass-copy.level"), Session.path);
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
        Assert.EndsWith("snowy-pass-copy-2.level", Session.path);
    }

    [Fact]
    public void EditorScript_BuildsAKickerLoopLevel_AndTheSavedFilePassesTheValidator()
    {
        var script = PlayScript.Load(Path.Combine(RepoRoot(), "tests", "scripts", "editor.play"), out var errors);
        Assert.Empty(errors);
        var output = new StringWriter();
        var result = new ScriptRunner(_h) { output = output }.Run(script);
        Assert.True(result.passed, output.ToString());
        string saved = Path.Combine(_h.dataDirectory, "levels", "kicker-loop.level");
        Assert.Equal(Session.path, saved);
        Assert.Empty(LevelValidator.CheckFile(saved));
        var level = LevelParser.Parse(File.ReadAllText(saved), "kicker-loop.level");
        Assert.Contains(level.pieces, p => p.kind == Kicker.Kind);
        Assert.Contains(level.pieces, p => p.kind == Loop.Kind);
        Assert.Equal(3, level.All(Markers.CheckPoint).Count);
        Assert.Single(level.All(Boost.Kind));
    }

    static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("repository root not found");
    }

    [Fact]
    public void KilledMidEdit_TheFileHoldsEveryChangeLoggedAsSaved_AndReadsWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "stuntline-kill-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            // Each step lays one more straight, one metre longer than the last, so the file shows how far it got.
            var script = new List<string> { "edit new park Kill" };
            for (int i = 0; i < 400; i++) script.Add($"edit add straight length={10 + i}");
            File.WriteAllLines(Path.Combine(dir, "kill.play"), script);
            foreach (int killAfter in new[] { 5, 23, 61 })
            {
                string data = Path.Combine(dir, "data" + killAfter);
                var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
                foreach (var a in new[] { "exec", Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"), "--headless", "--data-dir", data, "--scene", "Editor", "--play", Path.Combine(dir, "kill.play") })
                    psi.ArgumentList.Add(a);
                using var p = Process.Start(psi)!;
                _ = p.StandardOutput.ReadToEndAsync();
                int lastSaved = -1;
                string? line;
                while ((line = p.StandardError.ReadLine()) is not null)
                {
                    int k = line.IndexOf(LevelEditor.SavedLine + " kill.level at change ", StringComparison.Ordinal);
                    if (k < 0) continue;
                    lastSaved = int.Parse(line[(k + LevelEditor.SavedLine.Length + " kill.level at change ".Length)..].Trim());
                    if (lastSaved >= killAfter) { p.Kill(entireProcessTree: true); break; }
                }
                p.WaitForExit(30_000);
                Assert.True(lastSaved >= killAfter, $"the editor stopped at change {lastSaved}");
                string text = File.ReadAllText(Path.Combine(data, "levels", "kill.level"));
                var level = LevelParser.Parse(text + "\ncheckpoint at=1\n", "kill.level");
                var lengths = level.pieces.Skip(1).Select(x => (int)x.length).ToList();
                // Whole, in order, and at least every change the log called saved.
                Assert.Equal(Enumerable.Range(10, lengths.Count), lengths);
                Assert.True(lengths.Count >= lastSaved, $"{lengths.Count} pieces after change {lastSaved} was saved");
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
