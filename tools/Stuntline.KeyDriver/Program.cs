/*
 * Drives one chosen vehicle through the requested levels with KeyDriver.Drive, printing a result
 * line per level and then a tally. With --figures as the first argument it prints measured vehicle
 * performance beside the card values instead, and drives nothing. The vehicle and level arguments
 * are checked in full before the first run, so a bad one exits with 2 and no level driven.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using Stuntline.Game.Content;
using Stuntline.KeyDriver;

static int Usage()
{
    Console.Error.WriteLine($"usage: key-driver VEHICLE [LEVEL...]   (VEHICLE: 1-{VehicleCatalog.Count} or a showroom name; no LEVEL: every level)");
    return 2;
}

if (args.Length == 0) return Usage();
if (args[0] == "--figures")
{
    // What each vehicle's own physics does on flat ground, beside what its showroom card says.
    Console.WriteLine("vehicle        0-100 km/h (card)   top speed (card)     cornering (card)");
    for (int i = 0; i < VehicleCatalog.Count; i++)
    {
        var e = VehicleCatalog.Get(i);
        var m = Stuntline.Engine.Vehicles.VehicleFigures.Measure(e.parameters);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{e.name,-12} {m.zeroTo100Seconds,6:0.00} s ({e.zeroTo100,4:0.0})   {m.topSpeedKmh,6:0.0} km/h ({e.topSpeedKmh,3})   {m.corneringG,5:0.00} g ({e.corneringG:0.00})"));
    }
    return 0;
}
// Vehicles count from 1 here but from 0 in the catalogue: argument 3 reads entry 2. Zero means no
// match, so an unknown name falls to the range check below.
int vehicle = 0;
if (int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int vn)) vehicle = vn;
else
    for (int i = 0; i < VehicleCatalog.Count; i++)
        if (string.Equals(VehicleCatalog.Get(i).name.Replace(" ", ""), args[0].Replace(" ", ""), StringComparison.OrdinalIgnoreCase)) vehicle = i + 1;
if (vehicle < 1 || vehicle > VehicleCatalog.Count) { Console.Error.WriteLine($"key-driver: no vehicle '{args[0]}'"); return Usage(); }

var levels = new List<int>();
// Levels keep the order given, and a repeated one is driven and counted again.
for (int i = 1; i < args.Length; i++)
{
    if (!int.TryParse(args[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) || n < 1 || n > LevelLibrary.Count)
    {
        Console.Error.WriteLine($"key-driver: no level '{args[i]}' (1-{LevelLibrary.Count})");
        return Usage();
    }
    levels.Add(n);
}
if (levels.Count == 0) for (int n = 1; n <= LevelLibrary.Count; n++) levels.Add(n);

Console.WriteLine($"vehicle {vehicle} ({VehicleCatalog.Get(vehicle - 1).name}), reaction {KeyDriver.ReactionSeconds:0.0} s");
int finished = 0;
foreach (int n in levels)
{
    DriveResult r;
    // A level that cannot be built or driven counts as not finished; the rest still run.
    try { r = KeyDriver.Drive(n, vehicle); }
    catch (Exception e) when (e is not OutOfMemoryException)
    {
        Console.WriteLine($"level {n,2} -> error: {e.GetType().Name}: {e.Message}");
        continue;
    }
    // Only the outcome "LevelComplete" counts; a timeout or a wreck still prints its line.
    if (r.finished) finished++;
    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
        $"level {n,2} -> {r.outcome,-13} {r.seconds,6:0.0} s  score {r.score,4} / {r.required,-4} landings {r.landings,2}  roof {r.roofLandings} (throttle held {r.roofLandingsOnThrottle})"));
}
Console.WriteLine($"finished {finished} of {levels.Count}");
// The exit code is 0 even when levels were not finished, so a calling script must read the tally.
return 0;
