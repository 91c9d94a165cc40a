/*
 * Exercises the level editor without its screen: LevelEditSession edits a text document, reads it
 * back as a level and saves it after each accepted change. Most tests open a new level in a
 * temporary folder, make edits, and compare three views that must agree: the document's text, the
 * level laid from it, and the file on disk. The rest cover the parts the session builds on, which
 * are line editing, the palette's words and bounds, and the atomic file write.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LevelEditSessionTests : IDisposable
{
    /// <summary>
    /// Only named here, not created: a session's first save makes it. Each test instance gets its
    /// own name, so tests cannot meet in one folder.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-edit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never save leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    /// <summary>
    /// Stands for "no fields given", so the word's own defaults apply. One list serves many tests
    /// and must not be changed.
    /// </summary>
    static readonly List<KeyValuePair<string, string>> NoFields = new();

    static List<KeyValuePair<string, string>> Fields(params string[] words) => LevelEditSession.Pairs(words, out _);

    /// <summary>
    /// The new level has one 40 m straight with the end point at 34 m and no checkpoint, so it has
    /// a format problem until a test adds one. Several expected positions below rest on these
    /// numbers.
    /// </summary>
    LevelEditSession NewSession(string theme = "park")
        => new(LevelEditSession.NewLevel("Test Track", theme), Path.Combine(_dir, "test-track.level"));

    [Theory]
    [MemberData(nameof(ContentLevelTests.AllLevels), MemberType = typeof(ContentLevelTests))]
    public void ShippedLevel_OpenedAndSavedUnchanged_ReadsBackIdentical(int n)
    {
        string text = LevelLibrary.ReadText(n);
        string path = Path.Combine(_dir, "copy.level");
        var session = new LevelEditSession(LevelDocument.Parse(text), path);
        Assert.Null(session.formatProblem);
        // The session is only opened here, so the file must come from the save made on opening.
        // Saved text uses plain line feeds, hence the replacement on the source side.
        Assert.Equal(text.Replace("\r\n", "\n"), File.ReadAllText(path));
        // What the editor lays is what the game lays.
        var shipped = LevelLibrary.Load(n);
        Assert.Equal(shipped.pieces.Count, session.level.pieces.Count);
        Assert.Equal(shipped.placements.Count, session.level.placements.Count);
    }

    [Fact]
    public void LineEdit_KeepsEveryOtherLineAndTheComment()
    {
        var doc = LevelDocument.Parse("name A\nstraight length=10 # first\n\n# note\nend at=4\n");
        // With returns a changed copy and Replace a new document; the check on doc's raw line
        // further down proves that the first one is untouched, which undo can rely on.
        var line = doc.lines[1].With("length", 12.5f);
        var edited = doc.Replace(1, line);
        Assert.Equal("name A\nstraight length=12.5 # first\n\n# note\nend at=4\n", edited.Text);
        Assert.Equal("straight length=10 # first", doc.lines[1].raw);
        // A colour's '#' is a value, not a comment.
        var env = LevelLine.Read("env sky=#102030 theme=snow");
        Assert.Equal("#102030", env.Get("sky"));
        Assert.Equal("", env.comment);
    }

    [Fact]
    public void NewLevel_SavesAtOnce_AndLaysItsTrackWithoutACheckpoint()
    {
        var s = NewSession("snow");
        Assert.True(File.Exists(s.path));
        // A missing checkpoint is reported but does not stop the save or the laying of the track,
        // so a half-made level can be kept and shown.
        Assert.Equal("checkpoint", s.formatProblem?.field);
        Assert.Single(s.level.pieces);
        Assert.Empty(s.level.All(Markers.CheckPoint));
        Assert.Equal("snow", s.level.environment.theme);
        Assert.True(s.AddPlacement("checkpoint", NoFields, 20f));
        Assert.Null(s.formatProblem);
        Assert.Equal(s.document.Text, File.ReadAllText(s.path!));
    }

    [Fact]
    public void AppendedPiece_CarriesTheEndPointAlong_WhileInsertedPieceMovesWhatStandsPastIt()
    {
        var s = NewSession();
        s.AddPlacement("checkpoint", NoFields, 10f);
        Assert.True(s.AddPiece("straight", Fields("length=50")));
        // 40 m plus the added 50 m is 90 m. The end point moves by the same 50 m, from 34 to 84,
        // and keeps its 6 m from the track's end.
        Assert.Equal(90f, s.TrackLength, 2);
        Assert.Equal(84f, s.level.All(Markers.EndPoint)[0].at, 2);
        Assert.True(s.AddPlacement("point", NoFields, 60f));
        // A 20 m straight between the first and second pieces: the star past the join moves 20 m on, the gate before it stays.
        int first = s.document.PieceLines()[0];
        // The join lies at 40 m. The point at 60 moves to 80 and the end from 84 to 104, while the
        // checkpoint at 10 lies before the join and stays.
        Assert.True(s.AddPiece("straight", Fields("length=20"), first));
        Assert.Equal(3, s.level.pieces.Count);
        Assert.Equal(80f, s.level.All(Pickups.Point)[0].at, 2);
        Assert.Equal(10f, s.level.All(Markers.CheckPoint)[0].at, 2);
        Assert.Equal(104f, s.level.All(Markers.EndPoint)[0].at, 2);
        // Deleting it brings them back.
        Assert.True(s.Delete(s.document.PieceLines()[1]));
        // PieceLines()[1] was the inserted straight, so removing it takes 20 m off everything past
        // it: 80 goes back to 60 and 104 to 84.
        Assert.Equal(60f, s.level.All(Pickups.Point)[0].at, 2);
        Assert.Equal(84f, s.level.All(Markers.EndPoint)[0].at, 2);
    }

    [Theory]
    [InlineData("straight", "length", 9999f, 400f)]
    [InlineData("loop", "radius", 2f, 5f)]
    [InlineData("banked", "bank", 80f, 35f)]
    [InlineData("ring", "r", 20f, 9f)]
    public void FieldChange_IsHeldWithinTheFormatsBounds(string word, string field, float asked, float kept)
    {
        var s = NewSession();
        s.AddPlacement("checkpoint", NoFields, 10f);
        int line;
        // A piece added without a line to follow goes to the end, so its line is the last piece
        // line.
        if (EditorPalette.IsPiece(word)) { Assert.True(s.AddPiece(word, NoFields), s.lastRefusal); line = s.document.PieceLines()[^1]; }
        else { Assert.True(s.AddPlacement(word, NoFields, 20f), s.lastRefusal); line = s.document.Lines(word)[0]; }
        Assert.True(s.SetField(line, field, asked), s.lastRefusal);
        // An out-of-range value is accepted and pulled to the nearest bound instead of refused.
        // The NaN fallback makes a missing field fail the comparison.
        Assert.Equal(kept, s.document.lines[line].GetFloat(field, float.NaN));
        Assert.Null(s.formatProblem);
    }

    [Fact]
    public void Checkpoints_StayInTrackOrder_WhenAddedMovedOrReordered()
    {
        var s = NewSession();
        s.AddPiece("straight", Fields("length=100"));
        // Added out of order on purpose; the session must sort them by distance.
        foreach (float at in new[] { 50f, 10f, 30f }) Assert.True(s.AddPlacement("checkpoint", NoFields, at));
        float[] Order() => s.level.All(Markers.CheckPoint).Select(p => p.at).ToArray();
        Assert.Equal(new[] { 10f, 30f, 50f }, Order());
        // The first gate moved past the last takes the last place in the chain.
        Assert.True(s.SetField(s.document.Lines("checkpoint")[0], "at", 70f));
        Assert.Equal(new[] { 30f, 50f, 70f }, Order());
        // Reordering trades places: the gate at 30 (off to the side) becomes the second.
        Assert.True(s.SetField(s.document.Lines("checkpoint")[0], "x", 2f));
        // The gates trade places but the distances stay: 30, 50, 70 as before, with the marked
        // gate now at 50.
        Assert.True(s.ReorderCheckpoint(s.document.Lines("checkpoint")[0], +1));
        var cps = s.level.All(Markers.CheckPoint);
        Assert.Equal(new[] { 30f, 50f, 70f }, cps.Select(p => p.at).ToArray());
        Assert.Equal(new[] { 0f, 2f, 0f }, cps.Select(p => p.x).ToArray());
    }

    [Fact]
    public void UndoAndRedo_RestoreEveryStep_PastTwoHundred_AndEachIsSaved()
    {
        var s = NewSession();
        // texts[i] is the document after i changes, so undo and redo can be checked step by step.
        // It ends with 242 entries: the start, the checkpoint and 240 edits.
        var texts = new List<string> { s.document.Text };
        s.AddPlacement("checkpoint", NoFields, 10f);
        texts.Add(s.document.Text);
        for (int i = 0; i < 240; i++)
        {
            // Even rounds lengthen the first piece and odd ones shorten it. If a nudge changes
            // nothing a piece is added instead, so each round is one undo step.
            Assert.True(s.Nudge(s.document.PieceLines()[0], "length", i % 2 == 0 ? 1 : -1) || s.AddPiece("straight", NoFields), s.lastRefusal);
            texts.Add(s.document.Text);
        }
        // Starts at the second to last entry because the last is the current text.
        for (int i = texts.Count - 2; i >= 0; i--)
        {
            Assert.True(s.Undo());
            Assert.Equal(texts[i], s.document.Text);
        }
        Assert.Equal(texts[0], File.ReadAllText(s.path!));
        Assert.False(s.Undo());
        for (int i = 1; i < texts.Count; i++) { Assert.True(s.Redo()); Assert.Equal(texts[i], File.ReadAllText(s.path!)); }
        Assert.False(s.Redo());
        // A new change after an undo drops the redo branch.
        s.Undo();
        s.AddPiece("curve", NoFields);
        Assert.False(s.Redo());
    }

    [Fact]
    public void EditThatWouldNotRead_IsRefusedWithTheReadersLine_AndChangesNothing()
    {
        var s = NewSession();
        s.AddPlacement("checkpoint", NoFields, 10f);
        string before = s.document.Text;
        Assert.False(s.AddPiece("ramp", Fields("length=10", "rise=9")));
        Assert.Contains("field 'rise': too steep for its length", s.lastRefusal);
        Assert.False(s.AddPiece("hoverboard", NoFields));
        Assert.Equal(before, s.document.Text);
        // A refused edit must not leave itself behind as a step to redo.
        Assert.Equal(0, s.redoCount);
        Assert.Equal(before, File.ReadAllText(s.path!));
    }

    public static IEnumerable<object[]> PaletteWords() => EditorPalette.All.Select(e => new object[] { e.word });

    [Theory]
    [MemberData(nameof(PaletteWords))]
    public void PaletteDefaults_AddASoundEntry(string word)
    {
        // The level is made 140 m long with a checkpoint, so a placement at 40 m lies on the track
        // and only the added word can cause a format problem.
        var s = NewSession();
        s.AddPiece("straight", Fields("length=100"));
        s.AddPlacement("checkpoint", NoFields, 5f);
        bool added = EditorPalette.IsPiece(word) ? s.AddPiece(word, NoFields) : s.AddPlacement(word, NoFields, 40f);
        // A second end point breaks the one-end rule; every other word reads as added.
        if (word == "end") { Assert.False(added); return; }
        Assert.True(added, s.lastRefusal);
        Assert.Null(s.formatProblem);
    }

    [Fact]
    public void Palette_OffersEveryKindsWord_WithTheKindsOwnBounds()
    {
        var words = Kinds.pieces.Select(k => k.word).Concat(Kinds.placements.Select(k => k.word)).ToList();
        // Sorting both lists makes the order irrelevant, while a missing, extra or repeated word
        // still fails.
        Assert.Equal(words.OrderBy(w => w), EditorPalette.All.Select(e => e.word).OrderBy(w => w));
        foreach (var k in Kinds.pieces)
            Assert.True(EditorPalette.IsPiece(k.word) && !EditorPalette.IsPlacement(k.word), k.word);
        foreach (var k in Kinds.placements)
            Assert.True(EditorPalette.IsPlacement(k.word) && !EditorPalette.IsPiece(k.word), k.word);
        // A placement takes its own fields first and then the common ones, so the lookup by name
        // below finds the kind's own field when both have it.
        var kindFields = Kinds.pieces.Select(k => (k.word, k.fields))
            .Concat(Kinds.placements.Select(k => (k.word, (IReadOnlyList<KindField>)k.fields.Concat(PlacementFields.Common).ToList())));
        foreach (var (word, fields) in kindFields)
            foreach (var pf in EditorPalette.Get(word)!.fields)
            {
                // First throws if the palette offers a field that the kind does not know.
                var kf = fields.First(f => f.name == pf.name);
                if (pf.isChoice) { Assert.Equal(kf.choices, pf.choices); continue; }
                // Held to the bounds from far past either end, and every value stepped to keeps to them.
                foreach (float v in new[] { -1e6f, 1e6f, pf.fallback + 3 * pf.step, pf.fallback - 3 * pf.step })
                    Assert.True(kf.Holds(pf.Clamp(v)), $"{word} {pf.name}: {pf.Clamp(v)} breaks {kf.problem}");
            }
    }

    [Fact]
    public void ChoiceField_StepsThroughTheKindsChoices_AndStopsAtTheEnds()
    {
        var s = NewSession();
        s.AddPiece("straight", Fields("length=60"));
        Assert.True(s.AddPiece("mover", NoFields), s.lastRefusal);
        s.AddPiece("straight", Fields("length=30"));
        // Nudging rewrites this line in place, so the index stays valid through the steps that
        // follow.
        int mover = s.document.Lines("mover")[0];
        Assert.True(s.Nudge(mover, "style", 1), s.lastRefusal);
        Assert.Equal("spin", s.document.lines[mover].Get("style"));
        Assert.IsType<Mover>(s.level.pieces.Single(p => p.kind == Mover.Kind));
        // "spin" is the last choice: a further step returns false and does not wrap round to
        // "slide".
        Assert.False(s.Nudge(mover, "style", 1));
        Assert.True(s.Nudge(mover, "style", -1));
        Assert.Equal("slide", s.document.lines[mover].Get("style"));
        Assert.Equal(s.document.Text, File.ReadAllText(s.path!));
    }

    /// <summary>
    /// The start values show in the rows where another key is stepped, such as start=6 and
    /// width=12. Two steps of start therefore give 6 + 2 × 2 = 10, while 50 steps of width stop at
    /// the bound of 40.
    /// </summary>
    [Theory]
    [InlineData("score", 3, "score 30", 30f)]
    [InlineData("score", -2, "score 0", 0f)]
    [InlineData("time", -2, "time 100", 100f)]
    [InlineData("time", -100, "time 10", 10f)]
    [InlineData("width", 50, "track x=0 y=0 z=0 heading=0 width=40 start=6", 40f)]
    [InlineData("start", 2, "track x=0 y=0 z=0 heading=0 width=12 start=10", 10f)]
    [InlineData("heading", -1, "track x=0 y=0 z=0 heading=-15 width=12 start=6", -15f)]
    public void LevelSettings_StepWithinTheReadersBounds_OnTheirOwnLines(string key, int steps, string line, float read)
    {
        var s = NewSession();
        s.AddPiece("straight", Fields("length=60"));
        string before = s.document.Text;
        bool changed = s.NudgeLevel(key, steps);
        Assert.Equal(read, s.LevelValue(key));
        Assert.Contains(line + "\n", s.document.Text);
        // Only that line changed, and the file holds it.
        Assert.Equal(before.Split('\n').Length, s.document.Text.Split('\n').Length);
        // A setting already at its bound may return false, and then no line may differ.
        Assert.Equal(changed ? 1 : 0, before.Split('\n').Zip(s.document.Text.Split('\n')).Count(p => p.First != p.Second));
        Assert.Equal(s.document.Text, File.ReadAllText(s.path!));
        Assert.False(s.NudgeLevel("gravity", 1));
    }

    [Fact]
    public void ThemeAndTimeOfDay_SetTheEnvLine()
    {
        var s = NewSession();
        Assert.True(s.SetTheme("volcano"));
        Assert.Equal("volcano", s.level.environment.theme);
        Assert.True(s.SetTimeOfDay("night"));
        Assert.Equal(Stuntline.Engine.Color.FromHex("#0B1024"), s.level.environment.skyTop);
        // An unknown theme is refused with false, not with an exception.
        Assert.False(s.SetTheme("moon"));
    }

    [Fact]
    public void AtomicWrite_LeavesTheOldFileWhole_WhenTheNewOneCannotBeWritten()
    {
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "a.level");
        UserLevelFiles.WriteAtomic(path, "one");
        // A directory where the temporary file goes makes the write fail before the rename.
        Directory.CreateDirectory(path + ".tmp");
        // ThrowsAny takes any exception type, since the error for writing over a directory can
        // differ between systems.
        Assert.ThrowsAny<Exception>(() => UserLevelFiles.WriteAtomic(path, "two"));
        Assert.Equal("one", File.ReadAllText(path));
    }
}
