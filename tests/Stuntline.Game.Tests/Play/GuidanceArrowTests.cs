using System.Numerics;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests.Play;

public sealed class GuidanceArrowTests
{
    // The car pitched up a loop, rolled onto a wall, and upside down at a loop's top.
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(-70f, 0f)]
    [InlineData(0f, 80f)]
    [InlineData(180f, 0f)]
    public void Arrow_FloatsOverTheRoof_AlongTheCarsOwnUp(float pitch, float roll)
    {
        using var rig = new PlayRig(level: 12, vehicle: 4);
        var arrow = rig.hud.transform.Find("Guidance Arrow")!;
        rig.car.transform.rotation = Rotations.Euler(pitch, 30f, roll);
        rig.h.Step();
        var car = rig.car.transform;
        var offset = arrow.position - car.position;
        Assert.True(Vector3.Distance(offset, car.up * 2.6f) < 0.05f, $"the arrow sits {offset} from the car, its up is {car.up}");
    }
}
