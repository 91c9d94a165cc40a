/*
 * Checks that RenderBudget.Measure, given a root object and a list of camera poses, returns the
 * index and the counts of the pose that sees most. The test hangs three meshes under one root,
 * hides one, and looks from the origin along -Z, +Z and +X.
 */
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public class RenderBudgetTests
{
    [Fact]
    public void Measure_CountsWhatEachViewSees_AndReportsTheHeaviest()
    {
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("R", _ => { });
        h.StartScene("R");
        var root = new GameObject("Root");
        // Ten boxes 20 m ahead along +Z, one box 20 m behind; and a hidden box ahead that must not count.
        var ahead = new MeshBuilder();
        for (int i = 0; i < 10; i++) ahead.AddBox(new Vector3(i - 5, 0, 20), Vector3.One, Color.white);
        Add(root, ahead.ToMesh("Ahead"));
        Add(root, new MeshBuilder().AddBox(new Vector3(0, 0, -20), Vector3.One, Color.white).ToMesh("Behind"));
        Add(root, new MeshBuilder().AddBox(new Vector3(0, 0, 20), Vector3.One, Color.white).ToMesh("Hidden")).gameObject.SetActive(false);

        var views = new List<ViewPose>
        {
            new(Vector3.Zero, -Vector3.UnitZ, Vector3.UnitY),   // sees the one box behind
            new(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY),    // sees the ten ahead
            new(Vector3.Zero, Vector3.UnitX, Vector3.UnitY),    // sees nothing
        };
        var load = RenderBudget.Measure(root, views);
        Assert.Equal(1, load.view);
        // A box is 12 triangles, two for each of six faces, so ten make 120. Counting the hidden
        // box would give 132.
        Assert.Equal(10 * 12, load.triangles);
        // The ten boxes were built into a single mesh, so they cost one draw call, not ten.
        Assert.Equal(1, load.drawCalls);
        Assert.Equal(12, RenderBudget.Measure(root, views.GetRange(0, 1)).triangles);
        Assert.Equal(0, RenderBudget.Measure(root, views.GetRange(2, 1)).triangles);
    }

    /// <summary>
    /// Returns the renderer so that the caller can go on to hide its object.
    /// </summary>
    static MeshRenderer Add(GameObject root, Mesh mesh)
    {
        var go = new GameObject(mesh.name);
        go.transform.SetParent(root.transform, false);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        return r;
    }
}
