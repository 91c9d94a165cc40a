/*
 * Checks that a disposed PhysicsWorld throws from its world property, that a second Dispose does
 * not throw, and that disposing a HeadlessHost disposes its physics world too. The world is made
 * lazily, so each case reads it once before disposing.
 */
using System;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Storage;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public class PhysicsWorldTests
{
    [Fact]
    public void DisposedWorld_RefusesUse_InsteadOfQuietlyBuildingAnother_AndDisposingTwiceIsHarmless()
    {
        var physics = new PhysicsWorld();
        _ = physics.world; // made on first use
        physics.Dispose();
        physics.Dispose();
        Assert.Throws<ObjectDisposedException>(() => physics.world);

        // The host releases its world with itself.
        var h = new HeadlessHost(new MemoryKeyValueStore());
        _ = h.host.physics.world;
        h.Dispose();
        Assert.Throws<ObjectDisposedException>(() => h.host.physics.world);
    }
}
