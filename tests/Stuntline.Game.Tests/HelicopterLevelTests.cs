/*
 * Drives the real gameplay scene frame by frame to check the helicopter level's opening, where
 * other cameras draw and the controls stay hidden until 24 seconds after the vehicle enters the
 * zone. A second test checks that level 1 has none of this.
 */
using Stuntline.Engine;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class HelicopterLevelTests : GameHostTest
{
    string? DrawingCamera() => Camera.FindActive(h.scene)?.gameObject.name;

    [Fact]
    public void HelicopterLevel_HoldsBackCameraAndControls_UntilTwentyFourSecondsAfterEntry()
    {
        StartLevel(TrackDressing.HelicopterLevel, 1);
        var mainCamera = h.Find("Main Camera")!;
        var controls = h.Find("controls")!;
        Assert.False(mainCamera.activeInHierarchy);
        Assert.Equal("Helicopter Camera", DrawingCamera());

        Assert.True(h.Press("OK"));
        Assert.True(controls.activeSelf);
        // OK switches the controls on themselves, but an inactive parent still hides them.
        Assert.False(controls.activeInHierarchy);
        Assert.True(h.RunUntil(() => h.log.Contains("Entered"), 3.0), "the vehicle never entered the helicopter zone");
        // The 24 seconds count from this moment, not from the level's start.
        double entry = h.realTime;

        h.StepSeconds(8.1);
        Assert.True(h.Find("Story 1")!.activeInHierarchy);
        Assert.Equal("Showcase Camera", DrawingCamera());
        Assert.False(h.Find("Helicopter")!.GetComponent<Engine.Audio.AudioSource>()!.enabled);

        // Stepping by what remains, about 15.85 seconds after the 8.1 above, absorbs frame
        // rounding; the two checks then fall at about 23.95 and 24.05 seconds.
        h.StepSeconds(entry + 24 - 0.05 - h.realTime);
        Assert.False(mainCamera.activeInHierarchy);
        Assert.False(controls.activeInHierarchy);
        h.StepSeconds(0.1);
        Assert.True(mainCamera.activeInHierarchy);
        Assert.True(controls.activeInHierarchy);
        Assert.Equal("Main Camera", DrawingCamera());
    }

    [Fact]
    public void OtherLevels_KeepControlsFree_AndCarryTheGuidanceArrow()
    {
        StartLevel(1, 1);
        Assert.Null(h.Find("Controls Gate"));
        Assert.Null(h.Find("Helicopter Zone"));
        Assert.True(h.Press("OK"));
        h.Step();
        Assert.True(h.Find("controls")!.activeInHierarchy);
        Assert.True(h.Find("Main Camera")!.activeInHierarchy);
        Assert.NotNull(h.Find("HudCamera/Guidance Arrow"));
    }
}
