using System;

namespace Stuntline.Desktop;

/// <summary>The windowed run of the game.</summary>
public static class DesktopApp
{
    /// <summary>Runs the game in a window with the given options; returns the process exit code.</summary>
    public static int Run(GameOptions o)
    {
        Console.Error.WriteLine("stuntline: the window is not available yet; running without one");
        var host = Boot.CreateHost(o, out var error);
        if (host is null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            return Boot.UsageError;
        }
        using (host)
        {
            if (o.play is not null)
            {
                var script = Boot.LoadScript(o.play, Console.Error);
                return script is null ? Boot.UsageError : Boot.RunScript(host, script, null);
            }
            return Boot.RunFrames(host, o);
        }
    }
}
