/*
 * Drives the vehicle showroom through its buttons and checks the stored keys, the texts and which
 * objects are active. The menu tests get their host from OpenOn, which stores a balance before the
 * showroom opens; the single-vehicle test builds a small scene of its own instead. A click changes
 * the selection or the store at once, but arrows, lock and price follow on the next frame, so the
 * order of press, step and assert matters. Vehicles count from 1 in object names and store keys,
 * and from 0 in the catalogue.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Storage;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public class ShowroomTests
{
    // The last vehicle of the catalogue (vehicle 8 of eight), locked like every vehicle from the eighth on; its price
    // is held to the figure in the catalogue's own test.
    static readonly int Last = VehicleCatalog.Count;
    /// <summary>
    /// The catalogue is indexed from 0, so vehicle 8 is entry 7.
    /// </summary>
    static readonly int LastPrice = VehicleCatalog.Get(Last - 1).price;

    /// <summary>
    /// The balance goes in through the seed, so it is already stored when the showroom first reads
    /// it. The caller owns the returned host and has to dispose it.
    /// </summary>
    static MenuHost OpenOn(int balance)
    {
        var m = new MenuHost(seed: s => { s.SetInt("RateUs", 1); s.SetInt("TotalEarning", balance); });
        m.OpenShowroom();
        return m;
    }

    [Fact]
    public void FirstShowing_OwnsVehicles1To7_LocksTheEighthAndAnyAfterIt_AndShowsZeroBalance()
    {
        using var m = OpenOn(0);
        for (int k = 1; k <= 7; k++) Assert.Equal(1, m.Int("Vehicle" + k));
        // Runs to the catalogue's count, so a longer catalogue is covered without a change here;
        // with eight vehicles it checks the one key.
        for (int k = 8; k <= Last; k++) Assert.Equal(0, m.Int("Vehicle" + k));
        Assert.Equal(0, m.Int("texture"));
        m.h.Step();
        Assert.Equal(" $ 0", m.Comp<Text>("Balance").text);
        Assert.False(m.Obj("Buy").activeSelf);
        Assert.False(m.Obj("LockImage").activeSelf);
    }

    [Fact]
    public void Arrows_HideLeftAtFirst_HideRightAtLast_AndBrowsingWrapsBothWays()
    {
        using var m = OpenOn(0);
        m.h.Step();
        Assert.False(m.Obj("Left").activeSelf);
        Assert.True(m.Obj("Right").activeSelf);
        Assert.Equal("0", m.Comp<Text>("Price").text);

        // Left from the first wraps to the last; the arrows are still shown until the next frame.
        Assert.False(m.h.Press("Left"));
        // Press returns false for the hidden arrow, so the click goes straight to the button
        // component; that is how the wrap from vehicle 1 to the last is reached.
        m.Comp<Button>("Left").Click();
        m.h.Step();
        Assert.True(m.Shown("Vehicle" + Last));
        Assert.False(m.Obj("Vehicle1").activeSelf);
        Assert.True(m.Shown("Spec" + Last));
        Assert.False(m.Obj("Spec1").activeSelf);
        Assert.Equal(LastPrice.ToString(), m.Comp<Text>("Price").text);
        Assert.True(m.Obj("Left").activeSelf);
        Assert.False(m.Obj("Right").activeSelf);
        Assert.True(m.Obj("Buy").activeSelf);
        Assert.True(m.Obj("LockImage").activeSelf);

        // Right is hidden at the last vehicle, so this wrap needs a direct click as well. From
        // vehicle 1 the arrow is shown again and Press works.
        m.Comp<Button>("Right").Click();
        m.h.Step();
        Assert.True(m.Shown("Vehicle1"));
        Assert.False(m.Obj("Vehicle" + Last).activeSelf);
        Assert.False(m.Obj("Left").activeSelf);

        m.Press("Right");
        m.h.Step();
        Assert.True(m.Obj("Left").activeSelf);
        Assert.True(m.Obj("Right").activeSelf);
    }

    [Theory]
    [InlineData(0, "InsufficientCash")]
    [InlineData(1, "UnlockDialog")]
    public void NextOnTheLockedLastVehicle_OpensDialogByBalance_StrictlyAbovePriceToUnlock(int aboveprice, string dialog)
    {
        // With 0 added the balance equals the price and the cash dialog opens; with 1 added the
        // unlock dialog does. A comparison that let equality through would fail the first case.
        using var m = OpenOn(LastPrice + aboveprice);
        m.Comp<Button>("Left").Click();
        m.h.Step();
        m.Press("ShowroomNext");
        Assert.True(m.Shown(dialog));
        Assert.False(m.Obj(dialog == "UnlockDialog" ? "InsufficientCash" : "UnlockDialog").activeSelf);
        Assert.False(m.Obj("ShowroomLoading").activeSelf);
        // Opening either dialog takes no money; the charge comes with UnlockYes.
        Assert.Equal(LastPrice + aboveprice, m.Int("TotalEarning"));
    }

    [Fact]
    public void BuyingTheLastVehicle_LeavesOneCoin_UnlocksIt_ThenNextConfirmsIt()
    {
        // One more than the price is the smallest balance that can buy, and it leaves exactly 1
        // after the charge.
        using var m = OpenOn(LastPrice + 1);
        m.Comp<Button>("Left").Click();
        m.h.Step();
        m.Press("Buy");
        m.Press("UnlockYes");
        Assert.Equal(1, m.Int("TotalEarning"));
        Assert.Equal(1, m.Int("Vehicle" + Last));
        // The purchase writes the balance with the sign last, and the next frame's refresh puts it
        // first. This assert therefore has to come before the step.
        Assert.Equal(" 1 $", m.Comp<Text>("Balance").text);
        Assert.False(m.Obj("UnlockDialog").activeSelf);

        m.h.Step();
        Assert.Equal(" $ 1", m.Comp<Text>("Balance").text);
        Assert.False(m.Obj("Buy").activeSelf);
        Assert.False(m.Obj("LockImage").activeSelf);

        m.Press("ShowroomNext");
        Assert.True(m.Shown("ShowroomLoading"));
        m.h.StepSeconds(3.0);
        Assert.Equal(Last, m.Int("Vehicle"));
        // Two keys hold the same choice: "Vehicle" counts from 1 and "texture" from 0, so vehicle
        // 8 is stored as 8 and 7.
        Assert.Equal(Last - 1, m.Int("texture"));
        Assert.Equal(1, m.Int("TotalEarning"));
        Assert.True(m.Shown("LevelSelectionPanel"));
        Assert.True(m.Obj("LevelSelectionScript").activeSelf);
        Assert.False(m.Obj("VehicleSelectionScript").activeSelf);
        Assert.False(m.Obj("VehicleSelectionPanel").activeSelf);
        Assert.False(m.Obj("ShowroomLoading").activeSelf);
    }

    [Fact]
    public void NextOnOwnedVehicle_ChargesNothing_AndHandsOverAfterThreeSeconds()
    {
        using var m = OpenOn(10000);
        m.Press("Right");
        m.Press("Right");
        m.h.Step();
        m.Press("ShowroomNext");
        Assert.False(m.Obj("UnlockDialog").activeSelf);
        Assert.False(m.Obj("InsufficientCash").activeSelf);
        Assert.Equal(0f, m.Fill("ShowroomLoading"));
        // Stops just short of three seconds to show the panel has not changed yet; the 0.05 that
        // follows completes the wait.
        m.h.StepSeconds(2.95);
        Assert.True(m.Shown("VehicleSelectionPanel"));
        m.h.StepSeconds(0.05);
        // The bar starts at 0 and stands at three quarters, not full, when the level selection
        // takes over.
        Assert.Equal(0.75f, m.Fill("ShowroomLoading"), 3);
        Assert.Equal(3, m.Int("Vehicle"));
        Assert.Equal(2, m.Int("texture"));
        Assert.Equal(10000, m.Int("TotalEarning"));
        Assert.True(m.Shown("LevelSelectionPanel"));
    }

    [Fact]
    public void Back_ReturnsToMainMenuAfterThreeSeconds_AndRestartsMenuCamera()
    {
        using var m = OpenOn(0);
        m.Press("ShowroomBack");
        m.h.StepSeconds(3.0);
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.True(m.Obj("MainMenuScript").activeSelf);
        Assert.False(m.Obj("VehicleSelectionPanel").activeSelf);
        Assert.False(m.Obj("VehicleSelectionScript").activeSelf);
        Assert.True(m.Obj("Main Camera").GetComponent<Animator>()!.enabled);

        // Play again lands in the showroom with the shown vehicle kept.
        m.OpenShowroom();
        Assert.True(m.Shown("Vehicle1"));
    }

    [Fact]
    public void WatchAd_LogsAndShowsNoReward_WhileGiveRewardPaysFiftyEachTime()
    {
        using var m = OpenOn(0);
        var showroom = m.Comp<VehicleSelection>("VehicleSelectionScript");
        Assert.Same(showroom, VehicleSelection.instance);
        m.Press("WatchAd");
        m.Press("WatchAd");
        Assert.Equal(0, m.Int("TotalEarning"));
        // Either ad service's line may be logged for a press, so the two counts are summed: two
        // presses, two lines.
        Assert.Equal(2, m.h.log.Count("Admob rewaded chal para") + m.h.log.Count("Unity rewaded chal para"));
        // No ad service: the player is told no video came, and its OK closes the panel.
        Assert.True(m.Obj("RewardFail").activeSelf);
        showroom.okk();
        Assert.False(m.Obj("RewardFail").activeSelf);
        showroom.GiveReward();
        showroom.GiveReward();
        Assert.Equal(100, m.Int("TotalEarning"));
        // Adding 50 here would overflow an int and turn the balance negative; the reward has to
        // stop at the largest value instead.
        m.Store.SetInt("TotalEarning", int.MaxValue - 20);
        showroom.GiveReward();
        Assert.Equal(int.MaxValue, m.Int("TotalEarning"));
    }

    [Fact]
    public void SingleVehicleList_ShowsLeftArrowAndHidesRight()
    {
        using var h = GameFixture.NewHost(new MemoryKeyValueStore(), registerGame: false);
        VehicleSelection? s = null;
        // The builder runs when the scene starts, so s stays null until StartScene.
        h.host.scenes.Register("One", _ =>
        {
            var go = new GameObject("Showroom");
            s = go.AddComponent<VehicleSelection>();
            GameObject Part(string n) => new(n);
            s.price = Part("Price").AddComponent<Text>();
            s.totalEarningTxt = Part("Balance").AddComponent<Text>();
            s.lockedImage = Part("Lock");
            s.buyBtn = Part("Buy");
            s.leftButton = Part("Left");
            s.rightButton = Part("Right");
            s.LoadingFill = Part("Fill").AddComponent<Image>();
            // The vehicle, spec and price arrays share one index, so each gets exactly one entry.
            s.vehicleList = new[] { Part("OnlyCar") };
            s.Car_Specs = new[] { Part("OnlySpec") };
            s.vehiclepricetext = new[] { 0 };
        });
        h.StartScene("One");
        h.Step();
        // Index 0 is both first and last here, and the rule for the last vehicle wins: left shown,
        // right hidden.
        Assert.True(s!.leftButton.activeSelf);
        Assert.False(s.rightButton.activeSelf);
        // Stepping right from the only vehicle wraps to itself, so it must end up active even
        // though the vehicle being left is the one being shown.
        s.RightFun();
        Assert.Equal(0, s.activeObjectIdx);
        Assert.True(s.vehicleList[0].activeSelf);
    }
}
