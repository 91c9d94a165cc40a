using System;
using System.Globalization;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;

namespace Stuntline.Engine.Tests;

/// <summary>
/// The test assembly doubles as the child process of the durability test: with <see cref="Flag"/> it writes
/// to a store without end and acknowledges each write on standard output once the call has returned.
/// </summary>
public static class StoreWriter
{
    public const string Flag = "--store-writer";
    /// <summary>Pays four completions of 150 into a store, says "held" with the balance, and keeps it open until standard input ends.</summary>
    public const string HoldFlag = "--store-holder";
    /// <summary>Writes a few log lines to a file in a folder, says "written", and waits to be killed.</summary>
    public const string LogFlag = "--log-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Flag) return Write(args[1]);
        if (args.Length == 2 && args[0] == HoldFlag) return Hold(args[1]);
        if (args.Length == 2 && args[0] == LogFlag) return LogAndWait(args[1]);
        Console.Error.WriteLine("run the tests with dotnet test");
        return 2;
    }

    static int LogAndWait(string dir)
    {
        var host = new GameHost(new HostOptions { dataDirectory = dir, echoLogToStderr = false });
        host.log.Write(LogLevel.Info, "a line before the crash");
        for (int i = 0; i < 10; i++) host.log.Write(LogLevel.Info, "a line repeated before the crash");
        Console.Out.WriteLine("written");
        Console.Out.Flush();
        System.Threading.Thread.Sleep(System.Threading.Timeout.Infinite);
        return 0;
    }

    static int Hold(string dir)
    {
        using var s = StoreFactory.OpenInDirectory(dir, null);
        for (int i = 0; i < 4; i++) s.SetInt("TotalEarning", s.GetInt("TotalEarning") + 150);
        Console.Out.WriteLine("held " + s.GetInt("TotalEarning").ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
        Console.In.ReadToEnd();
        return 0;
    }

    static int Write(string dir)
    {
        using var s = StoreFactory.OpenInDirectory(dir, null);
        var stdout = Console.Out;
        for (int i = 0; ; i++)
        {
            s.SetInt("n" + i.ToString(CultureInfo.InvariantCulture), i);
            s.SetString("t" + i.ToString(CultureInfo.InvariantCulture), "value " + i.ToString(CultureInfo.InvariantCulture));
            s.SetInt("last", i);
            stdout.WriteLine("ack " + i.ToString(CultureInfo.InvariantCulture));
            stdout.Flush();
        }
    }
}
