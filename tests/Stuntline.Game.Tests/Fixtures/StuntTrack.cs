using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;

namespace Stuntline.Game.Tests;

/// <summary>Small stunt-piece layouts and the car placed on them, shared by the piece and camera tests.</summary>
static class StuntTrack
{
    const string Head = "name Stunt Test\nscore 0\ntrack x=0 y=0 z=0 heading=0 width=10 start=4\n";

    public static LevelData Parse(string body, string file = "stunt.level") => LevelParser.Parse(Head + body, file);

    public const string Loop = """
        straight length=70
        loop radius=9
        straight length=70
        boost at=30 speed=26
        checkpoint at=66
        checkpoint at=205
        end at=240
        """;

    public const string Corkscrew = """
        straight length=70
        corkscrew length=70 radius=11
        straight length=70
        boost at=30 speed=28
        checkpoint at=66
        checkpoint at=250
        end at=280
        """;

    public const string Wallride = """
        straight length=60
        wallride angle=180 radius=30 bank=75
        straight length=80
        boost at=30 speed=24
        checkpoint at=55
        checkpoint at=175
        end at=215
        """;

    public const string Megaramp = """
        straight length=30
        ramp length=80 rise=16
        straight length=20
        megaramp drop=16 length=40 lip=3 gap=44 speed=28
        straight length=80
        boost at=120 speed=24
        checkpoint at=125
        checkpoint at=320
        end at=350
        """;

    /// <summary>
    /// Builds the level's template and markers inside a scene builder and puts a "Player" car at the start with an
    /// autopilot that follows the checkpoints and the stunt guides; the caller picks the car's driver.
    /// </summary>
    public static VehicleController Place(LevelData level, int vehicle, out LevelMarkerSet markers, out Autopilot pilot)
    {
        LevelTemplates.Build(level);
        markers = LevelMarkers.Build(level, null);
        markers.LevelNo.SetActive(true);
        var start = markers.startPoint;
        var vc = VehicleController.CreateVehicle("Car", VehicleCatalog.Parameters(vehicle), start.position + Vector3.UnitY * 0.6f, start.rotation);
        vc.gameObject.tag = "Player";
        pilot = vc.gameObject.AddComponent<Autopilot>();
        pilot.checkpointTag = "CheckPoint";
        pilot.endTag = "EndPoint";
        pilot.guideTag = StuntBuilder.GuideTag;
        return vc;
    }
}
