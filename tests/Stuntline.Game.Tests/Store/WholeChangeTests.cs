/*
 * Checks that a purchase and a level finish each reach the SQLite store as one unit. The two kill
 * tests bring the game to the brink of the change, note the watched keys as a string, and only
 * then attach `KillPoints`, which copies the store's files before each write. After the change,
 * `AssertOldOrNew` opens the copies in order and compares each with the before and after strings.
 * The last test covers a held change instead: it closes the store mid-hold and reopens the file.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests.Store;

/// <summary>
/// A purchase and a finished run reach the file whole or not at all: the files a kill at any disk write of the
/// change would leave read back as the state before it or the state after it, never a mix.
/// </summary>
public sealed class WholeChangeTests
{
    // The showroom's last vehicle, reached by Left from the first, is locked and for sale.
    static readonly string LastKey = "Vehicle" + VehicleCatalog.Count;
    /// <summary>
    /// The catalogue index counts from 0 but the stored key from 1, so with 7 vehicles the key
    /// would be "Vehicle7" and the index 6.
    /// </summary>
    static readonly int LastPrice = VehicleCatalog.Get(VehicleCatalog.Count - 1).price;
    static readonly string[] PurchaseKeys = { "TotalEarning", LastKey };
    static readonly string[] FinishKeys = { "TotalEarning", "Earning", "Time", "UnlockedLevel", "GameOver", "records/level1" };

    /// <summary>
    /// The key decides the accessor: "GameOver" is read as text, "records/level1" as "level1" in
    /// the "records" section, and the rest as integers.
    /// </summary>
    static string Read(IKeyValueStore s, string key) => key switch
    {
        "GameOver" => s.GetString(key),
        _ when key.StartsWith("records/", StringComparison.Ordinal) => s.Section("records").GetString(key["records/".Length..]),
        _ => s.GetInt(key).ToString(System.Globalization.CultureInfo.InvariantCulture),
    };

    static string State(IKeyValueStore s, string[] keys) => string.Join(" | ", keys.Select(k => k + "=" + Read(s, k)));

    /// <summary>Opens every kill point as the next start would and says which of the two states each holds.</summary>
    static void AssertOldOrNew(IReadOnlyList<string> points, string[] keys, string before, string after)
    {
        // Were the two states equal, every point would match both and the checks below would prove
        // nothing.
        Assert.NotEqual(before, after);
        var seen = new List<string>();
        foreach (var dir in points)
        {
            using var s = new SqliteKeyValueStore(Path.Combine(dir, StoreFactory.FileName));
            // A store that had to set its file aside would fail here, before its contents are
            // compared.
            Assert.Null(s.setAsidePath);
            string state = State(s, keys);
            Assert.True(state == before || state == after, $"kill point {Path.GetFileName(dir)} left a torn state:\n  {state}\nnot\n  {before}\nor\n  {after}");
            seen.Add(state == before ? "old" : "new");
        }
        // The change did reach the file, once, and nothing went back to the old state after it.
        Assert.Equal("old", seen[0]);
        Assert.Equal("new", seen[^1]);
        // Counts the leading olds plus the news right after them: old, old, new gives 2 + 1 = 3
        // and passes, while old, new, old gives 1 + 1 = 2 against 3 and fails.
        Assert.Equal(seen.Count, seen.TakeWhile(x => x == "old").Count() + seen.SkipWhile(x => x == "old").TakeWhile(x => x == "new").Count());
    }

    [Fact]
    public void Purchase_KilledAtEveryWrite_LeavesCoinsAndCarTogether()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-buy-" + Guid.NewGuid().ToString("N"));
        var file = (SqliteKeyValueStore)StoreFactory.OpenInDirectory(dir, null);
        // The seed is the price plus 100, so exactly 100 must be left after buying.
        using var m = new MenuHost(seed: s => { s.SetInt("RateUs", 1); s.SetInt("TotalEarning", LastPrice + 100); }, store: file);
        try
        {
            m.OpenShowroom();
            m.Comp<Button>("Left").Click();
            m.h.Step();
            m.Press("Buy");
            string before = State(file, PurchaseKeys);
            // Attached with the confirmation already open, so the recorded writes start at the
            // "UnlockYes" press and the first point holds the old state.
            using var kills = new KillPoints(file);
            m.Press("UnlockYes");
            Assert.Equal((100, 1), (m.Int("TotalEarning"), m.Int(LastKey)));
            // Arguments run left to right: `Finish` detaches the hook and takes the last copy
            // before the after state is read.
            AssertOldOrNew(kills.Finish(), PurchaseKeys, before, State(file, PurchaseKeys));
        }
        finally
        {
            // The `using` would dispose the host only after this block, too late for the delete
            // below.
            m.Dispose();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Finish_KilledAtEveryWrite_LeavesRecordPayAndUnlockTogether()
    {
        using var game = new GameFixture();
        var file = Assert.IsType<SqliteKeyValueStore>(game.h.store);
        file.SetInt("TotalEarning", 40);
        file.SetInt("UnlockedLevel", 1);
        file.SetInt("RateUs", 1);
        game.StartLevel(1, 2);
        Assert.True(game.h.Press("OK"));
        game.h.StepSeconds(1.5);
        string before = State(file, FinishKeys);
        using var kills = new KillPoints(file);

        HudCameraScript.instance!.LevelComplete();
        Assert.True(game.h.RunUntil(() => game.SceneName == "Game Over" && FinalGameOver.instance is { } r && r.levelComplete!.activeSelf, 20));
        game.h.Step(3);
        // The run pays 150 on top of the seeded 40, and level 2 opens.
        Assert.Equal((190, 2, "LevelComplete"), (file.GetInt("TotalEarning"), file.GetInt("UnlockedLevel"), file.GetString("GameOver")));
        Assert.False(Records.Get(1).isEmpty);
        AssertOldOrNew(kills.Finish(), FinishKeys, before, State(file, FinishKeys));
    }

    [Fact]
    public void HeldChange_GivenUpWhole_WhenTheGameClosesBeforeItEnds()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stuntline-held-" + Guid.NewGuid().ToString("N"));
        var lines = new List<string>();
        try
        {
            using (var s = new SqliteKeyValueStore(Path.Combine(dir, StoreFactory.FileName), lines.Add))
            {
                s.SetInt("TotalEarning", 40);
                // Only the two writes after this call are held; the 40 written before it must
                // survive the close.
                s.Hold(ProgressChange.Finish);
                s.SetInt("Earning", 150);
                s.Section("records").SetString("level1", "t=1000 s=0 v=1 c=");
                // A held value is already visible to reads through the same store.
                Assert.Equal(150, s.GetInt("Earning"));
            }
            using var again = new SqliteKeyValueStore(Path.Combine(dir, StoreFactory.FileName));
            Assert.Equal((40, 0, ""), (again.GetInt("TotalEarning"), again.GetInt("Earning"), again.Section("records").GetString("level1")));
            Assert.Contains(lines, l => l.Contains("2 change(s) held for 'finish' were not saved", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
