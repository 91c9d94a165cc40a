using System;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Vehicles;
using Xunit;
using Xunit.Abstractions;

namespace Stuntline.Game.Tests.Play;

/// <summary>A level being driven allocates nothing a frame, so the collector never interrupts play.</summary>
[Collection(AloneCollection.Name)]
public sealed class SteadyFrameTests : GameHostTest
{
    const int Frames = 300;
    const long EventBudget = 8 * 1024;
    readonly ITestOutputHelper _out;

    public SteadyFrameTests(ITestOutputHelper output) { _out = output; }

    /// <remarks>
    /// A frame in which a contact begins or ends or an object is destroyed is an event: Jitter2 allocates an
    /// arbiter for a new touching pair, the engine hands a new <c>Collision</c> to each side, a pickup may spawn
    /// its effect, and a spawned effect's destruction tidies the scene's lists. Those frames may allocate, a few
    /// kilobytes an event at most; every other frame of the drive (the push zone's "Adding Force" line every
    /// frame, the HUD, the autopilot, the vehicle, physics with no new contact) must allocate nothing at all.
    /// </remarks>
    [Fact]
    public void GameplayFrame_AllocatesNothing_WhenNoContactChangesAndNothingIsDestroyed()
    {
        session.autopilot = true;
        // The desktop makes every sound on a background thread at start; so this host has them too, and the first
        // time a sound plays (the target score met, say) is no allocation of the frame.
        Sound.GameSounds.MakeAll();
        StartLevel(1, 2);
        Assert.True(h.Press("OK"));
        // Warm-up: first contacts and pickups, the push zone, every label's first text, jitted paths.
        h.StepSeconds(6);
        Assert.Equal("Gameplay", h.scene!.name);

        var bytes = new long[Frames];
        var changes = new long[Frames + 1];
        var host = h.host;
        int f = 0;
        long mark = 0;
        changes[0] = host.physics.contactChangeCount + host.destroyedCount;
        h.afterFrame = () =>
        {
            bytes[f] = GC.GetAllocatedBytesForCurrentThread() - mark;
            changes[++f] = host.physics.contactChangeCount + host.destroyedCount;
            mark = GC.GetAllocatedBytesForCurrentThread();
        };
        var start = Force.instance!.transform.position;
        int pushes = h.log.Count("Adding Force");
        mark = GC.GetAllocatedBytesForCurrentThread();
        h.Step(Frames);
        h.afterFrame = null;

        Assert.Equal("Gameplay", h.scene!.name);
        Assert.True(Vector3.Distance(start, Force.instance!.transform.position) > 20f, "the car was driven while measured");
        Assert.True(h.log.Count("Adding Force") - pushes >= Frames, "the push zone pushed every frame");
        int quiet = 0, named = 0;
        long quietBytes = 0, eventBytes = 0;
        var culprits = new System.Text.StringBuilder();
        for (int k = 0; k < Frames; k++)
        {
            long events = changes[k + 1] - changes[k];
            if (events > 0)
            {
                eventBytes += bytes[k];
                if (bytes[k] > EventBudget * events && named++ < 8) culprits.Append($" frame {k}: {bytes[k]} B for {events} events;");
                continue;
            }
            quiet++;
            quietBytes += bytes[k];
            if (bytes[k] != 0 && named++ < 8) culprits.Append($" frame {k}: {bytes[k]} B;");
        }
        _out.WriteLine($"{quiet} quiet frames, {quietBytes} B; {Frames - quiet} with events, {eventBytes} B");
        Assert.True(quiet >= Frames / 2, $"only {quiet} quiet frames to measure");
        Assert.True(named == 0, "frames over their budget:" + culprits);
    }
}
