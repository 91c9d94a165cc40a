using System;
using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

namespace Stuntline.BareStart;

/// <summary>
/// The floor for the game's time to its first frame: a plain raylib program that opens a window of the same size and
/// presents one cleared frame, then prints <c>bare-first-frame seconds=S main=M</c> (process start to that frame, and
/// to its Main: the runtime's own start).
/// </summary>
public static class BareStartMain
{
    public static int Main(string[] args)
    {
        long entered = Stopwatch.GetTimestamp();
        int w = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        int h = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(w, h, "bare start");
        if (!Raylib.IsWindowReady()) return 1;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(40, 60, 90, 255));
        Raylib.DrawRectangle(w / 4, h / 4, w / 2, h / 2, Color.White);
        Raylib.EndDrawing();
        long presented = Stopwatch.GetTimestamp();
        double first = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
        double main = first - Stopwatch.GetElapsedTime(entered, presented).TotalSeconds;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bare-first-frame seconds={first:F3} main={main:F3}"));
        Raylib.CloseWindow();
        return 0;
    }
}
