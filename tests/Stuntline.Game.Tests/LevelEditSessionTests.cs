using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class LevelEditSessionTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-edit-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, true);
    }

    static readonly List<KeyValuePair<string, string>> NoFields = new();

    static List<KeyValuePair<string, string>> Fields(params string[] words) => LevelEditSession.Pairs(words, out _);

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
        Assert.Equal(90f, s.TrackLength, 2);
        Assert.Equal(84f, s.level.All(Markers.EndPoint)[0].at, 2);
        Assert.True(s.AddPlacement("point", NoFields, 60f));
        // A 20 m straight between the first and second pieces: the star past the join moves 20 m on, the gate before it stays.
        int first = s.document.PieceLines()[0];
        Assert.True(s.AddPiece("straight", Fields("length=20"), first));
        Assert.Equal(3, s.level.pieces.Count);
        Assert.Equal(80f, s.level.All(Pickups.Point)[0].at, 2);
        Assert.Equal(10f, s.level.All(Markers.CheckPoint)[0].at, 2);
        Assert.Equal(104f, s.level.All(Markers.EndPoint)[0].at, 2);
        // Deleting it brings them back.
        Assert.True(s.Delete(s.document.PieceLines()[1]));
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
        if (EditorPalette.IsPiece(word)) { Assert.True(s.AddPiece(word, NoFields), s.lastRefusal); line = s.document.PieceLines()[^1]; }
        else { Assert.True(s.AddPlacement(word, NoFields, 20f), s.lastRefusal); line = s.document.Lines(word)[0]; }
        Assert.True(s.SetField(line, field, asked), s.lastRefusal);
        Assert.Equal(kept, s.document.lines[line].GetFloat(field, float.NaN));
        Assert.Null(s.formatProblem);
    }

    [Fact]
    public void Checkpoints_StayInTrackOrder_WhenAddedMovedOrReordered()
    {
        var s = NewSession();
        s.AddPiece("straight", Fields("length=100"));
        foreach (float at in new[] { 50f, 10f, 30f }) Assert.True(s.AddPlacement("checkpoint", NoFields, at));
        float[] Order() => s.level.All(Markers.CheckPoint).Select(p => p.at).ToArray();
        Assert.Equal(new[] { 10f, 30f, 50f }, Order());
        // The first gate moved past the last takes the last place in the chain.
        Assert.True(s.SetField(s.document.Lines("checkpoint")[0], "at", 70f));
        Assert.Equal(new[] { 30f, 50f, 70f }, Order());
        // Reordering trades places: the gate at 30 (off to the side) becomes the second.
        Assert.True(s.SetField(s.document.Lines("checkpoint")[0], "x", 2f));
        Assert.True(s.ReorderCheckpoint(s.document.Lines("checkpoint")[0], +1));
        var cps = s.level.All(Markers.CheckPoint);
        Assert.Equal(new[] { 30f, 50f, 70f }, cps.Select(p => p.at).ToArray());
        Assert.Equal(new[] { 0f, 2f, 0f }, cps.Select(p => p.x).ToArray());
    }

    [Fact]
    public void UndoAndRedo_RestoreEveryStep_PastTwoHundred_AndEachIsSaved()
    {
        var s = NewSession();
        var texts = new List<string> { s.document.Text };
        s.AddPlacement("checkpoint", NoFields, 10f);
        texts.Add(s.document.Text);
        for (int i = 0; i < 240; i++)
        {
            Assert.True(s.Nudge(s.document.PieceLines()[0], "length", i % 2 == 0 ? 1 : -1) || s.AddPiece("straight", NoFields), s.lastRefusal);
            texts.Add(s.document.Text);
        }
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
        Assert.Equal(0, s.redoCount);
        Assert.Equal(before, File.ReadAllText(s.path!));
    }

    public static IEnumerable<object[]> PaletteWords() => EditorPalette.All.Select(e => new object[] { e.word });

    [Theory]
    [MemberData(nameof(PaletteWords))]
    public void PaletteDefaults_AddASoundEntry(string word)
    {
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
    public void ThemeAndTimeOfDay_SetTheEnvLine()
    {
        var s = NewSession();
        Assert.True(s.SetTheme("volcano"));
        Assert.Equal("volcano", s.level.environment.theme);
        Assert.True(s.SetTimeOfDay("night"));
        Assert.Equal(Stuntline.Engine.Color.FromHex("#0B1024"), s.level.environment.skyTop);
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
        Assert.ThrowsAny<Exception>(() => UserLevelFiles.WriteAtomic(path, "two"));
        Assert.Equal("one", File.ReadAllText(path));
    }
}
