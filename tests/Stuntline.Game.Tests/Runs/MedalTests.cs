using System;
using System.IO;
using Stuntline.Desktop;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Stuntline.Engine.Vehicles;
using Xunit;

namespace Stuntline.Game.Tests.Runs;

/// <summary>Medals against the author time: the factors, the level file's author line and its freshness, the stars.</summary>
public sealed class MedalTests : GameHostTest
{
    [Theory]
    [InlineData(29999, 30f, Medal.Author)]
    [InlineData(30000, 30f, Medal.Gold)]
    [InlineData(33000, 30f, Medal.Gold)]
    [InlineData(33001, 30f, Medal.Silver)]
    [InlineData(37500, 30f, Medal.Silver)]
    [InlineData(37501, 30f, Medal.Bronze)]
    [InlineData(45000, 30f, Medal.Bronze)]
    [InlineData(45001, 30f, Medal.None)]
    [InlineData(0, 30f, Medal.None)]
    [InlineData(20000, 0f, Medal.None)]
    public void Medal_AtFixedFactorsOfTheAuthorTime(int ms, float author, Medal medal) => Assert.Equal(medal, Medals.For(ms, author));

    [Fact]
    public void EveryShippedLevel_CarriesAnAuthorTime_SetOnItsTrackAsItIs()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++)
        {
            Assert.Empty(LevelValidator.CheckAuthor(LevelLibrary.ReadText(n), LevelLibrary.FileName(n)));
            Assert.InRange(LevelLibrary.Load(n).authorTime, 5f, 600f);
        }
        // The validator's shipped-level run holds them to it.
        Assert.Equal(Validate.AllPass, Validate.Run(Array.Empty<string>(), new StringWriter()));
    }

    [Fact]
    public void ChangedTrack_OrMissingAuthorLine_IsAFault_ButACommentIsNot()
    {
        string text = LevelLibrary.ReadText(1);
        Assert.Empty(LevelValidator.CheckAuthor("# reworded\n" + text, "level01.level"));
        var moved = LevelValidator.CheckAuthor(text.Replace("score 100", "score 110"), "level01.level");
        Assert.Contains("set on another track", Assert.Single(moved).message);
        var lines = text.Split('\n');
        var none = LevelValidator.CheckAuthor(string.Join('\n', Array.FindAll(lines, l => !l.StartsWith("author ", StringComparison.Ordinal))), "level01.level");
        Assert.Contains("no author time", Assert.Single(none).message);
    }

    [Fact]
    public void LevelButtons_LightTheStarsOfTheMedalWon()
    {
        float author = LevelLibrary.Load(1).authorTime;
        Records.Offer(1, (int)(author * 1000 * 1.2), 100, 1, Array.Empty<int>(), completed: true);   // silver
        Records.Offer(2, (int)(LevelLibrary.Load(2).authorTime * 1000 - 50), 100, 1, Array.Empty<int>(), completed: true); // author
        h.StartScene("Mainmenu");
        h.Step(2);
        h.Find("LevelSelectionPanel")!.SetActive(true);
        h.Step();
        var records = h.Find("LevelSelectionPanel")!.GetComponent<LevelRecords>()!;
        Color Star(int level, int s) => h.Find($"LevelSelectionPanel/Board/Level{level}/Star{s}")!.GetComponent<Image>()!.iconColor;
        Assert.Equal(new[] { records.lit, records.lit, records.unlit }, new[] { Star(1, 1), Star(1, 2), Star(1, 3) });
        Assert.Equal(new[] { records.author, records.author, records.author }, new[] { Star(2, 1), Star(2, 2), Star(2, 3) });
        Assert.Equal(new[] { records.unlit, records.unlit, records.unlit }, new[] { Star(3, 1), Star(3, 2), Star(3, 3) });
    }

    [Fact]
    public void ResultsMedalLine_NamesTheMedal_OrWhatTheNextAsksFor()
    {
        Assert.Equal("GOLD MEDAL   Author 0:30.00", Medals.Line(31000, 30f));
        Assert.Equal("SILVER MEDAL   Gold at 0:33.00", Medals.Line(35000, 30f));
        Assert.Equal("BRONZE MEDAL   Silver at 0:37.50", Medals.Line(40000, 30f));
        Assert.Equal("Bronze at 0:45.00", Medals.Line(50000, 30f));
        Assert.StartsWith("AUTHOR MEDAL", Medals.Line(29000, 30f));
        Assert.Equal("", Medals.Line(29000, 0f));
    }
}
