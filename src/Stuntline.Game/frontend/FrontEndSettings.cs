namespace Stuntline.Game;

/// <summary>Front-end choices the desktop host sets from its settings before the menu scene is built.</summary>
public static class FrontEndSettings
{
    /// <summary>Offer the five-vehicle showroom (following camera, 1 s waits) instead of the eight-vehicle one.</summary>
    public static bool fiveVehicleShowroom;
}
