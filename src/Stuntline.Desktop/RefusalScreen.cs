using System;
using System.Collections.Generic;
using System.Diagnostics;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// Why the game will not run, in its open window: a player who started it from a launcher has no console to read.
/// Shown until a key, a click or the window's close, or for <see cref="Seconds"/>; the caller then exits.
/// </summary>
public static class RefusalScreen
{
    /// <summary>How long the reason stays up when nobody answers it.</summary>
    public const double Seconds = 20;

    /// <summary>Shows <paramref name="reason"/>; with <paramref name="screenshot"/>, saves one picture of it and returns at once.</summary>
    public static void Show(string reason, string? screenshot = null, int? frames = null)
    {
        Raylib.SetTargetFPS(30);
        var start = Stopwatch.GetTimestamp();
        for (int frame = 0; ; frame++)
        {
            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            Raylib.ClearBackground(new Color(24, 28, 40, 255));
            int size = Math.Max(16, h / 28), x = w / 12, width = w - 2 * x;
            int y = h / 4;
            Raylib.DrawText("Stuntline cannot start", x, y, size * 2, new Color(255, 138, 31, 255));
            y += size * 3;
            foreach (var line in Wrap(Capitalised(reason), width, size))
            {
                Raylib.DrawText(line, x, y, size, Color.RayWhite);
                y += size * 3 / 2;
            }
            y += size;
            Raylib.DrawText("Press any key or close this window.", x, y, size, new Color(170, 178, 196, 255));
            bool shoot = screenshot is not null && frame == 2;
            if (shoot)
            {
                // What was drawn is still in raylib's batch until the frame ends.
                Rlgl.DrawRenderBatchActive();
                var img = Raylib.LoadImageFromScreen();
                if (Raylib.ExportImage(img, screenshot!)) Console.Out.WriteLine($"screenshot: {screenshot}");
                Raylib.UnloadImage(img);
            }
            Raylib.EndDrawing();
            if (shoot || (frames is int n && frame + 1 >= n)) return;
            if (Raylib.WindowShouldClose() || Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)) return;
            if (Stopwatch.GetElapsedTime(start).TotalSeconds > Seconds) return;
        }
    }

    static string Capitalised(string s) => s.Length == 0 ? s : char.ToUpperInvariant(s[0]) + s[1..];

    /// <summary>Lines of <paramref name="text"/> at most <paramref name="width"/> pixels wide in raylib's own type.</summary>
    static List<string> Wrap(string text, int width, int size)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (line.Length > 0 && Raylib.MeasureText(next, size) > width) { lines.Add(line); line = word; }
            else line = next;
        }
        if (line.Length > 0) lines.Add(line);
        return lines;
    }
}
