using System;
using System.Globalization;
using Stuntline.Engine.Storage;

namespace Stuntline.Engine.Tests;

/// <summary>
/// The test assembly doubles as the child process of the durability test: with <see cref="Flag"/> it writes
/// to a store without end and acknowledges each write on standard output once the call has returned.
/// </summary>
public static class StoreWriter
{
    public const string Flag = "--store-writer";

    public static int Main(string[] args)
    {
        if (args.Length == 2 && args[0] == Flag) return Write(args[1]);
        Console.Error.WriteLine("run the tests with dotnet test");
        return 2;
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
