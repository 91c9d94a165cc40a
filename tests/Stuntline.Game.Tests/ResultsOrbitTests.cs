/*
 * Opens the results scene with a chosen outcome in the store and checks its backdrop: confetti for
 * a completed level alone, and a camera that circles the podium until the pointer drags it.
 * PointerFrame feeds that drag in one frame at a time.
 */
using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ResultsOrbitTests : GameHostTest
{
    /// <summary>
    /// BeginFrame comes before the button and pointer are set, so both changes belong to the frame
    /// that is then run.
    /// </summary>
    void PointerFrame(Vector2 at, bool held)
    {
        h.host.MakeCurrent();
        h.input.BeginFrame();
        h.input.SetMouseButton(0, held);
        h.input.MovePointer(at);
        h.host.Frame(h.frameDuration);
    }

    [Theory]
    [InlineData("LevelComplete", true)]
    [InlineData("Crash", false)]
    [InlineData("FuelOut", false)]
    [InlineData("TimeUp", false)]
    public void ResultsBackdrop_ThrowsConfetti_OnlyForACompletedLevel(string outcome, bool celebrates)
    {
        h.store.SetString("GameOver", outcome);
        h.StartScene("Game Over");
        h.Step(1);
        var confetti = h.Find("Confetti")!.GetComponent<Engine.Rendering.ParticleSystem>()!;
        Assert.Equal(celebrates, confetti.particleCount > 0);
        Assert.Equal(celebrates, confetti.isEmitting);
    }

    [Fact]
    public void ResultsBackdrop_IdlesRoundPodium_AndFollowsDragsOnEmptyScreen()
    {
        h.store.SetString("GameOver", "LevelComplete");
        h.StartScene("Game Over");
        h.Step(2);
        var orbit = h.Find("Main Camera")!.GetComponent<MouseOrbitScript>()!;
        float x0 = orbit.x;
        h.Step(10);
        Assert.Equal(x0 + 10 * 0.375f, orbit.x, 2);
        Assert.Equal(11.18f, Vector3.Distance(orbit.transform.position, new Vector3(0f, 1.2f, 0f)), 1);

        // A drag along the screen's bottom-left corner, clear of the outcome panel and its buttons.
        var p = new Vector2(20f, 700f);
        // The pointer is first put in place unheld, so the press starts there and not with a jump.
        PointerFrame(p, false);
        PointerFrame(p, true);
        for (int i = 1; i <= 5; i++) PointerFrame(p + new Vector2(10f * i, 0f), true);
        Assert.True(orbit.isDrag);
        Assert.True(h.log.Count("Drag") >= 4);
        float xDragged = orbit.x;
        PointerFrame(p + new Vector2(50f, 0f), false);
        Assert.False(orbit.isDrag);
        h.Step(4);
        // Five idle turns for four steps: the frame that let go of the button already turned the
        // camera, so x gains 5 * 0.375 = 1.875.
        Assert.Equal(xDragged + 5 * 0.375f, orbit.x, 2);
    }
}
