/*
 * Turns the command line into one run of the program and returns its exit code. The arguments are
 * parsed first, and then the requests that need no running game (help, version, level checks,
 * proof and import) are tested in a fixed order, the first one found ending the run. A replay is
 * prepared next, because it decides the scene, level and vehicle that the window or the host then
 * starts with. What needs no window gets a host here, stepped by a replay, random play, a script
 * or a plain run of frames.
 */
using System;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        StartTrace.Mark("main");
        // A window program has no console of its own on Windows; when started from one, write to it.
        if (OperatingSystem.IsWindows()) WindowsConsole.AttachToParent();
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
        if (o.version)
        {
            Console.Out.WriteLine(About.versionLine);
            return 0;
        }
        if (o.validate is not null) return Validate.Run(o.validate, Console.Out);
        if (o.prove is not null) return ProveLevel.Run(o.prove, Console.Out);
        if (o.import is not null)
        {
            string folder = Game.Content.UserLevelFiles.Folder(Boot.DataDirectory(o));
            var imported = Game.Content.UserLevelFiles.Import(o.import, folder, out var refusal);
            if (imported is null)
            {
                foreach (var line in refusal) Console.Out.WriteLine(SafeText.Line(line, Validate.MaxLineChars));
                return 1;
            }
            Console.Out.WriteLine($"imported as {imported}");
            return 0;
        }
        Game.State.ReplayRun? replay = null;
        if (o.replay is not null)
        {
            replay = Game.State.ReplayRun.Prepare(o.replay, About.version, out var refusal);
            if (replay is null)
            {
                Console.Out.WriteLine(refusal);
                return Game.State.ReplayRun.Refused;
            }
            // The recording picks the start. Parse refuses --replay beside --scene, --level or
            // --vehicle, so this overwrites nothing the user asked for.
            o.scene = "Gameplay"; o.level = replay.level; o.vehicle = replay.replay.vehicle;
        }
        // A script without --show goes on below even when --headless is absent; a replay does so
        // only with --headless.
        if (o.wantsWindow) return DesktopApp.Run(o, replay);

        // A malformed script is refused before anything runs.
        PlayScript? script = null;
        if (o.play is not null)
        {
            script = Boot.LoadScript(o.play, Console.Error);
            if (script is null) return Boot.UsageError;
        }
        var host = Boot.CreateHost(o, out error, replay: replay);
        if (host is null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            return Boot.UsageError;
        }
        // Declared ahead of the host's using block, so the host is disposed first and the sound
        // after it. A null sound with no error is not a failure, hence the null check before
        // mixing.
        using var sound = AudioFile.Open(o.audioOut, out error);
        if (error is not null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            // The using block that disposes the host is not entered yet, so this early return must
            // do it.
            host.Dispose();
            return Boot.UsageError;
        }
        sound?.MixInGameTime(host);
        using (host)
        {
            if (replay is not null)
            {
                var (code, line) = replay.RunToEnd(() => host.Step());
                Console.Out.WriteLine(line);
                return code;
            }
            // Tests that a seed was given, not its value: --monkey 0 and negative seeds count too.
            if (o.monkey is int seed) return Boot.RunMonkey(host, o, seed);
            if (script is not null) return Boot.RunScript(host, script, null);
            return Boot.RunFrames(host, o);
        }
    }
}

static partial class WindowsConsole
{
    const int AttachParentProcess = -1;

    [System.Runtime.InteropServices.LibraryImport("kernel32.dll")]
    [return: System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    public static void AttachToParent()
    {
        // Fails when the parent has no console or this process already has one; the streams then
        // stay as they were.
        if (!AttachConsole(AttachParentProcess)) return;
        // The streams were bound before the console existed; rebind them to it.
        var stdout = new System.IO.StreamWriter(Console.OpenStandardOutput()) { AutoFlush = true };
        // Nothing flushes these writers at exit, so without AutoFlush the last lines could be lost
        // in the buffer.
        var stderr = new System.IO.StreamWriter(Console.OpenStandardError()) { AutoFlush = true };
        Console.SetOut(stdout);
        Console.SetError(stderr);
    }
}
