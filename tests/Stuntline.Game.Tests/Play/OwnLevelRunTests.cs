using System;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests.Play;

/// <summary>A player's own level played from its MY LEVELS card in the game's level run, apart from the shipped progress.</summary>
public sealed class OwnLevelRunTests
{
    static readonly (string key, int value)[] Progress =
    {
        ("TotalEarning", 1234), ("Level", 4), ("UnlockedLevel", 16), ("RateUs", 0), ("Rateus", 0),
        ("Earning", 150), ("Time", 75), ("unlockleveladd", 1), ("Selectedmode", 2),
    };

    static (int, string)[] Snapshot(IKeyValueStore store) => OwnLevel.SharedKeys.Select(k => (store.GetInt(k), store.GetString(k))).ToArray();

    [Fact]
    public void CardDrive_PlaysTheLevelToItsResults_RetryPlaysItAgain_AndNoSharedKeyIsWritten()
    {
        using var m = new MenuHost(seed: s =>
        {
            foreach (var (key, value) in Progress) s.SetInt(key, value);
            s.SetString("GameOver", "Crash");
        });
        m.session.autopilot = true;
        string folder = UserLevelFiles.Folder(m.h.dataDirectory);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "aa-own-park.level");
        // A copy of the first level: its author line holds on the same track, so its medals count.
        File.WriteAllText(file, LevelLibrary.ReadText(1));
        try
        {
            m.OpenLevelSelection();
            m.Press("MyLevels");
            m.h.Step();
            Assert.Equal("Sunny Park", m.Obj("MyLevel1/Name").GetComponent<Text>()!.text);
            var before = Snapshot(m.Store);
            int recordsBefore = Records.Get(LevelLibrary.Count + 1).timeMs;

            m.Press("MyLevel1/Drive");
            Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Gameplay", 5.0), "the card's DRIVE did not open the level run");
            m.h.Step(2);
            var hud = HudCameraScript.instance!;
            int slot = LevelLibrary.Count + 1;
            Assert.Equal(slot, hud.levelpref);
            Assert.Equal("aa-own-park.level", LevelRun.current.own!.fileName);
            Assert.Equal("SUNNY PARK", m.Obj("ObjectivePanel/Box/Title").GetComponent<Text>()!.text);
            Assert.NotNull(hud.spawnedLevel);
            // Its own checkpoints and end point, in its own slot, as many as the level it was copied from.
            Assert.Equal(hud.levels[0].checkPoints.Length, hud.levels[slot - 1].checkPoints.Length);
            Assert.NotSame(hud.levels[0].checkPoints[0], hud.levels[slot - 1].checkPoints[0]);

            m.Press("OK");
            Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Game Over", 200), "the own level never ended");
            m.h.Step(2);
            Assert.True(m.Obj("LevelCompletePanel").activeSelf);
            var outcome = LevelRun.current.outcome!;
            Assert.True(outcome.completed && outcome.newRecord && outcome.timeMs > 5000, $"{outcome}");
            Assert.Equal("Best " + Records.FormatTime(outcome.timeMs) + " — new record!", m.Obj("RecordText").GetComponent<Text>()!.text);
            Assert.Equal(Medals.Line(outcome.timeMs, LevelLibrary.Load(1).authorTime), m.Obj("MedalText").GetComponent<Text>()!.text);
            Assert.NotEqual("", m.Obj("MedalText").GetComponent<Text>()!.text);
            // The run leads, as on a shipped level: its time and the medal it won against the own level's author time.
            Assert.Equal(Records.FormatTime(outcome.timeMs), m.Obj("RunTimeText").GetComponent<Text>()!.text);
            Assert.True(m.Obj("MedalBadge").activeSelf);
            Assert.Equal(RecordLine.BadgeName(Medals.For(outcome.timeMs, LevelLibrary.Load(1).authorTime)), m.Obj("MedalName").GetComponent<Text>()!.text);
            // It pays nothing, leads to no next level and asks for no rating.
            Assert.Equal(" $ 0", m.Obj("EarningText").GetComponent<Text>()!.text);
            Assert.False(m.Obj("NextLevel").activeSelf);
            Assert.False(m.Obj("RateUsDialog").activeSelf);
            // Its record is the own level's, on its track; the shipped records have nothing in its slot.
            Assert.Equal(outcome.timeMs, MyLevelRecords.Get("aa-own-park.level", LevelLibrary.TrackHash(File.ReadAllText(file))).timeMs);
            Assert.Equal(recordsBefore, Records.Get(slot).timeMs);
            Assert.Equal(before, Snapshot(m.Store));

            // Retry plays the same own level again.
            m.Press("Retry");
            Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Gameplay", 5.0), "Retry did not replay the level");
            m.h.Step(2);
            Assert.Equal(slot, HudCameraScript.instance!.levelpref);
            Assert.Equal("aa-own-park.level", LevelRun.current.own!.fileName);
            // So does the pause menu's RESTART, into the scene under its other name.
            var retried = m.h.scene;
            HudCameraScript.instance!.restart();
            Assert.True(m.h.RunUntil(() => m.h.scene != retried, 10.0), "RESTART did not restart the level");
            m.h.Step(2);
            Assert.Equal("GamePlay", m.h.scene!.name);
            Assert.Equal(slot, HudCameraScript.instance!.levelpref);
            Assert.Equal("aa-own-park.level", LevelRun.current.own!.fileName);

            Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Game Over", 200), "the retry never ended");
            m.h.Step(2);
            // The record stands on the better of the two runs, and the line says which this one was.
            var second = LevelRun.current.outcome!;
            Assert.Equal(Math.Min(outcome.timeMs, second.timeMs), MyLevelRecords.Get("aa-own-park.level", LevelLibrary.TrackHash(File.ReadAllText(file))).timeMs);
            Assert.Equal(second.newRecord, second.timeMs < outcome.timeMs);
            Assert.Equal(before, Snapshot(m.Store));

            // The way out leads back to MY LEVELS, and the shared keys are the store's again, as they were.
            Assert.Equal("MY LEVELS", m.Obj("MainMenu/Caption").GetComponent<Text>()!.text);
            m.Press("MainMenu");
            Assert.True(m.h.RunUntil(() => m.h.scene!.name == "Mainmenu", 5.0));
            m.h.Step();
            Assert.True(m.Shown("MyLevelsPage"));
            Assert.False(m.Shown("MainMenuPanel"));
            Assert.Same(m.h.host.store, m.h.host.prefs);
            Assert.Null(m.session.ownLevel);
            Assert.Equal(4, PlayerPrefs.GetInt("Level"));
            Assert.Equal(before, Snapshot(m.Store));
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void CardDrive_OfALevelThatCannotBeDrivenThrough_IsRefusedWithItsLine_AndStaysOnThePage()
    {
        using var m = new MenuHost(seed: s => s.SetInt("RateUs", 1));
        string folder = UserLevelFiles.Folder(m.h.dataDirectory);
        Directory.CreateDirectory(folder);
        string file = Path.Combine(folder, "aa-broken.level");
        File.WriteAllText(file, "name Broken\nstraight length=abc\n");
        try
        {
            m.OpenLevelSelection();
            m.Press("MyLevels");
            m.h.Step();
            m.Press("MyLevel1/Drive");
            m.h.Step(3);
            Assert.Equal("Mainmenu", m.h.scene!.name);
            Assert.Null(m.session.ownLevel);
            Assert.Same(m.h.host.store, m.h.host.prefs);
            Assert.Contains("cannot be played", m.Obj("MyLevelsTold").GetComponent<Text>()!.text);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
