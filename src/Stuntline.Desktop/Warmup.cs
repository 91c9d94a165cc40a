using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

/// <summary>
/// Compiles the game's, the engine's and the physics library's methods on a background thread while the window
/// opens and the splash shows, so the first build of a level or of the results screen does not stop the game
/// thread to compile code it has never run.
/// </summary>
/// <remarks>Only compiles (no method runs), so it touches none of the game's state.</remarks>
public static class Warmup
{
    const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Synthesises every sound on a background thread (from the first frame on), so no frame makes one on first use.</summary>
    public static void StartSounds() => ThreadPool.UnsafeQueueUserWorkItem(_ => { Stuntline.Game.Sound.GameSounds.MakeAll(); _ = Stuntline.Game.Sound.Music.Sample; }, null);

    /// <summary>
    /// Compiles, from process start on a background thread, the methods marked to be optimised from their first call
    /// (the mesh and track builders, which a scene build runs too few times for tiering to reach): optimised code takes
    /// longer to compile, and the splash and the first level would otherwise wait for it on the game thread.
    /// </summary>
    public static void StartOptimised() => ThreadPool.UnsafeQueueUserWorkItem(_ =>
    {
        foreach (var asm in new[] { typeof(Stuntline.Engine.Hosting.GameHost).Assembly, typeof(Stuntline.Game.GameSetup).Assembly, typeof(Warmup).Assembly })
            foreach (var type in TypesOf(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All))
                    if ((m.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) Prepare(m);
                foreach (var c in type.GetConstructors(All))
                    if ((c.MethodImplementationFlags & MethodImplAttributes.AggressiveOptimization) != 0) Prepare(c);
            }
    }, null);

    static Type[] TypesOf(Assembly asm)
    {
        try { return asm.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return Array.FindAll(e.Types, t => t is not null)!; }
    }

    /// <summary>Starts the background compilation; returns at once.</summary>
    public static Thread Start()
    {
        var t = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.BelowNormal, Name = "warm-up" };
        t.Start();
        return t;
    }

    /// <summary>
    /// Builds and runs the first scene in a throwaway host on a background thread while the window opens (see
    /// <see cref="Stuntline.Game.Scenes.Rehearsal.RunFirstScene"/>); its host is its own, so the game's starts beside it.
    /// </summary>
    public static Thread StartFirstScene()
    {
        var t = new Thread(() =>
        {
            try { Stuntline.Game.Scenes.Rehearsal.RunFirstScene(); }
            // Only a head start: whatever stops it, the real first scene simply compiles its own code.
            catch (Exception e) { Console.Error.WriteLine($"stuntline: warm-up of the first scene stopped: {e.GetType().Name}: {e.Message}"); }
        }) { IsBackground = true, Name = "warm-up first scene" };
        t.Start();
        return t;
    }

    /// <summary>
    /// Plays the opening frames of a level in a throwaway host on a background thread (see
    /// <see cref="Stuntline.Game.Scenes.Rehearsal"/>), so the menu's first switch into a level finds its code ready.
    /// </summary>
    public static Thread StartRehearsal(int level, int vehicle)
    {
        var t = new Thread(() =>
        {
            try { Stuntline.Game.Scenes.Rehearsal.Run(level, vehicle); }
            // Only a head start: whatever stops it, the real switch simply pays the cost itself.
            catch (Exception e) { Console.Error.WriteLine($"stuntline: warm-up run stopped: {e.GetType().Name}: {e.Message}"); }
        // At normal priority: it is short, and on a busy machine a lower one can leave it unfinished when a level is chosen.
        }) { IsBackground = true, Name = "warm-up run" };
        t.Start();
        return t;
    }

    static void Run()
    {
        foreach (var asm in new[] { typeof(Stuntline.Game.GameSetup).Assembly, typeof(Stuntline.Engine.Hosting.GameHost).Assembly, typeof(Jitter2.World).Assembly, typeof(Warmup).Assembly })
        {
            foreach (var type in TypesOf(asm))
            {
                if (type.ContainsGenericParameters) continue;
                foreach (var m in type.GetMethods(All)) Prepare(m);
                foreach (var c in type.GetConstructors(All)) Prepare(c);
            }
        }
    }

    static void Prepare(MethodBase m)
    {
        if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) return;
        if ((m.Attributes & MethodAttributes.PinvokeImpl) != 0) return;
        try { RuntimeHelpers.PrepareMethod(m.MethodHandle); }
        // A method the runtime will not compile ahead of its first call is simply left to that call.
        catch (Exception e) when (e is ArgumentException or NotSupportedException or BadImageFormatException or TypeLoadException or InvalidProgramException) { }
    }
}
