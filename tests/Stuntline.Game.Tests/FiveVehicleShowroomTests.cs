/*
 * Drives the main menu with its five-vehicle showroom switched on and checks browsing, buying, the
 * ad reward, the move to level selection and the camera. A test opens the showroom through
 * OpenFive, presses buttons by name and steps the host's frames. It then reads the outcome from
 * store keys such as TotalEarning and Vehicle, and from which objects are active. Time passes only
 * through those steps, so waits can be checked to a fraction of a second.
 */
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.UI;
using Xunit;

namespace Stuntline.Game.Tests;

public class FiveVehicleShowroomTests
{
    /// <summary>
    /// The balance goes into the store before the menu scene starts, so the showroom opens with it
    /// already in place. The caller disposes the returned host.
    /// </summary>
    static MenuHost OpenFive(int balance = 0)
    {
        var m = new MenuHost(fiveVehicleShowroom: true, seed: s => { s.SetInt("RateUs", 1); s.SetInt("TotalEarning", balance); });
        m.OpenShowroom();
        return m;
    }

    [Fact]
    public void FreshStore_OwnsOnlyVehicle1_AndNextOnVehicle2ShowsInsufficientCoins()
    {
        using var m = OpenFive();
        Assert.NotNull(m.Obj("VehicleSelectionScript").GetComponent<vehicleselection1>());
        Assert.Null(m.Obj("VehicleSelectionScript").GetComponent<VehicleSelection>());
        Assert.Equal(1, m.Int("Vehicle1"));
        for (int k = 2; k <= VehicleCatalog.Count; k++) Assert.Equal(0, m.Int("Vehicle" + k));
        m.Press("Right");
        m.h.Step();
        Assert.True(m.Obj("Buy").activeSelf);
        m.Press("ShowroomNext");
        Assert.True(m.Shown("InsufficientCash"));
        Assert.False(m.Obj("ShowroomLoading").activeSelf);
    }

    /// <summary>
    /// The dialog and the purchase compare differently. With 250 coins Next reports too few, yet a
    /// direct Yes still buys and leaves 0; with 251 the unlock dialog shows and 1 coin is left.
    /// </summary>
    [Theory]
    [InlineData(0, "InsufficientCash", 0)]
    [InlineData(1, "UnlockDialog", 1)]
    public void LockedVehicle_DialogNeedsMoreThanPrice_PurchaseAcceptsEqual(int above, string dialog, int left)
    {
        const int price = 250;   // the layout's price for the second vehicle
        using var m = OpenFive(price + above);
        m.Press("Right");
        m.h.Step();
        m.Press("ShowroomNext");
        Assert.True(m.Shown(dialog));
        // Yes reached with an equal balance still buys.
        m.Comp<vehicleselection1>("VehicleSelectionScript").UnlockYesFun();
        Assert.Equal(left, m.Int("TotalEarning"));
        Assert.Equal(1, m.Int("Vehicle2"));
    }

    [Fact]
    public void WatchAd_PaysHundredAtOnce()
    {
        using var m = OpenFive();
        m.Press("WatchAd");
        m.Press("WatchAd");
        Assert.Equal(200, m.Int("TotalEarning"));
    }

    /// <summary>
    /// The reward is 100, so 2147483547 lands exactly on the largest int, 2147483600 would pass it
    /// by 53, and the last row starts there already.
    /// </summary>
    [Theory]
    [InlineData(2147483600, 2147483647)]
    [InlineData(2147483547, 2147483647)]
    [InlineData(2147483647, 2147483647)]
    public void WatchAd_StopsAtTheLargestBalance_InsteadOfWrappingToADebt(int balance, int after)
    {
        using var m = OpenFive(balance);
        m.Press("WatchAd");
        Assert.Equal(after, m.Int("TotalEarning"));
    }

    [Fact]
    public void NextAtIndex3_HidesModels0To3_KeepsModel4_AndAfterOneSecondWritesVehicle4()
    {
        using var m = OpenFive();
        // Marks the vehicle as owned; with an empty balance Next would otherwise end at the coins
        // message, as it does for a locked second vehicle.
        m.Store.SetInt("Vehicle4", 1);
        for (int k = 0; k < 3; k++) m.Press("Right");
        // Both models are switched on by hand, to show that Next hides indexes 0 to 3 and leaves
        // the one after the chosen vehicle alone.
        m.Obj("Car5").SetActive(true);
        m.Obj("Car1").SetActive(true);
        m.h.Step();
        m.Press("ShowroomNext");
        for (int k = 1; k <= 4; k++) Assert.False(m.Obj("Car" + k).activeSelf);
        Assert.True(m.Obj("Car5").activeSelf);
        Assert.True(m.Shown("ShowroomLoading"));
        // The two steps bracket the one-second wait: nothing is written at 0.95 s, and the choice
        // is there at 1.0 s.
        m.h.StepSeconds(0.95);
        Assert.Equal(0, m.Int("Vehicle"));
        m.h.StepSeconds(0.05);
        Assert.Equal(4, m.Int("Vehicle"));
        Assert.Equal(3, m.Int("texture"));
        Assert.True(m.Shown("LevelSelectionPanel"));
        Assert.False(m.Obj("ShowroomLoading").activeSelf);
        Assert.True(m.Obj("Spec4").activeSelf);
    }

    [Fact]
    public void BackAndReturn_ShowsNoModelUntilBrowsing_WhileSpecStaysAndCameraStillFollows()
    {
        using var m = OpenFive();
        m.Press("Right");
        m.Press("Right");
        m.Press("ShowroomBack");
        m.h.StepSeconds(1.0);
        Assert.True(m.Shown("MainMenuPanel"));
        Assert.False(m.Obj("LevelSelectionScript").activeSelf);
        // The five-vehicle Back leaves the menu camera where it is.
        Assert.False(m.Obj("Main Camera").GetComponent<Animator>()!.enabled);

        m.Press("Play");
        m.h.StepSeconds(3.0);
        // Two more seconds of frames let the camera settle, since the position and rotation checks
        // below allow only a small error.
        m.h.Step(120);
        for (int k = 1; k <= 5; k++) Assert.False(m.Obj("Car" + k).activeSelf);
        Assert.True(m.Shown("Spec3"));
        var cam = m.Obj("Main Camera").transform;
        var car = m.Obj("Car3").transform;
        var goal = car.position + cam.forward * -0.4f + MainMenuScene.BayCameraOffset;
        Assert.True(Vector3.Distance(goal, cam.position) < 0.01f);
        Assert.True(Quaternion.Dot(car.rotation, cam.rotation) > 0.9999f);
    }

    [Fact]
    public void CameraReachesGoalInOneFrame_WhenFrameLastsAFifthOfASecond()
    {
        using var m = OpenFive();
        m.Press("Right");
        var cam = m.Obj("Main Camera").transform;
        var car = m.Obj("Car2").transform;
        // Taken before the step, so the goal uses the direction the camera faces when the long
        // frame begins.
        var goal = car.position + cam.forward * -0.4f + MainMenuScene.BayCameraOffset;
        m.h.frameDuration = 0.2f;
        m.h.Step();
        Assert.True(Vector3.Distance(goal, cam.position) < 1e-3f);
    }
}
