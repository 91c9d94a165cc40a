using System;
using Stuntline.Engine;

namespace Stuntline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var o = GameOptions.Parse(args, out var error);
        if (o is null)
        {
            Console.Error.WriteLine($"stuntline: {error} (see --help)");
            return Boot.UsageError;
        }
        if (o.help)
        {
            Console.Out.WriteLine(GameOptions.usage);
            return 0;
        }
        if (o.wantsWindow) return DesktopApp.Run(o);

        // A malformed script is refused before anything runs.
        PlayScript? script = null;
        if (o.play is not null)
        {
            script = Boot.LoadScript(o.play, Console.Error);
            if (script is null) return Boot.UsageError;
        }
        var host = Boot.CreateHost(o, out error);
        if (host is null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            return Boot.UsageError;
        }
        using (host)
        {
            if (script is not null) return Boot.RunScript(host, script, null);
            return Boot.RunFrames(host, o);
        }
    }
}
