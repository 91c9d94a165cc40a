using System.Runtime.CompilerServices;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.Tests;

static class HostsPerThread
{
    // The tests run side by side, each on a host of its own: one that makes objects where no host runs must fail,
    // not put them in another test's scene.
#pragma warning disable CA2255 // the test assembly is the process's entry here, not a library
    [ModuleInitializer]
    internal static void Start() => Stuntline.Engine.Hosting.GameHost.perThreadOnly = true;
#pragma warning restore CA2255
}
