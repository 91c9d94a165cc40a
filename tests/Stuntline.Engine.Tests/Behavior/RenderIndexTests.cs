using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Engine.Tests.Behavior;

/// <summary>The renderers a frame looks at come from the scene's cells in view, and it draws what a whole walk would.</summary>
public class RenderIndexTests
{
    static MeshRenderer Box(string name, Vector3 at, float size = 2f, Transform? parent = null)
    {
        var go = new GameObject(name);
        if (parent is not null) go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * size, Color.white).ToMesh(name);
        return r;
    }

    static Camera CameraAt(Vector3 eye, float far)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.position = eye;
        var c = go.AddComponent<Camera>();
        c.farClipPlane = far;
        return c;
    }

    // What a plan drew: renderer, cluster and how much of it.
    static HashSet<(MeshRenderer, int, int)> Drawn(DrawPlanner p)
    {
        var set = new HashSet<(MeshRenderer, int, int)>();
        foreach (var i in p.opaque) set.Add((i.renderer, i.cluster, i.indexCount));
        foreach (var i in p.transparent) set.Add((i.renderer, i.cluster, i.indexCount));
        return set;
    }

    // The same frame planned from a walk of the whole scene.
    static void SameAsAWalk(HeadlessHost h, string when)
    {
        var walk = new DrawPlanner { poses = h.host.poses };
        walk.list.Collect(h.host.activeScene);
        walk.Plan(h.host.drawnView!.Value);
        var expected = Drawn(walk);
        var got = Drawn(h.planner!);
        Assert.True(expected.SetEquals(got),
            $"{when}: the index drew {got.Count} parts, a walk {expected.Count}; missing "
            + string.Join(", ", expected.Except(got).Select(x => x.Item1.gameObject.name))
            + "; extra " + string.Join(", ", got.Except(expected).Select(x => x.Item1.gameObject.name)));
        Assert.True(expected.Count > 0, $"{when}: nothing in view, the comparison shows nothing");
    }

    [Fact]
    public void EveryFrame_DrawsWhatAWalkOfTheWholeSceneWould_AsThingsMoveHideChangeAndMoveHouse()
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore()) { planner = new DrawPlanner() };
        using var _ = h;
        Camera cam = null!;
        Rigidbody glider = null!;
        Transform mover = null!;
        var boxes = new List<MeshRenderer>();
        h.host.scenes.Register("R", _ =>
        {
            // A long strip of boxes either side of the line of sight, a few off to the side, far out.
            for (int i = 0; i < 80; i++) boxes.Add(Box("Box" + i, new Vector3((i % 5 - 2) * 12f, 0, i * 25f)));
            for (int i = 0; i < 10; i++) boxes.Add(Box("Side" + i, new Vector3(600f + i * 50f, 0, i * 40f)));
            var g = new GameObject("Glider");
            g.transform.position = new Vector3(0, 1, 400);
            glider = g.AddComponent<Rigidbody>();
            glider.useGravity = false;
            g.AddComponent<BoxCollider>();
            Box("Glider Body", Vector3.Zero, parent: g.transform);
            mover = Box("Mover", new Vector3(-300, 0, 0)).transform;
            cam = CameraAt(new Vector3(0, 2, -10), far: 300f);
        });
        h.StartScene("R");
        h.Step();
        glider.velocity = new Vector3(0, 0, -40f);
        h.Step();
        SameAsAWalk(h, "first frame");

        for (int f = 0; f < 60; f++)
        {
            // The camera runs up the strip, the glider comes the other way, the mover crosses in front without physics.
            cam.transform.position += new Vector3(0, 0, 12f);
            mover.position = cam.transform.position + new Vector3(-300f + f * 10f, 0, 60f);
            h.Step();
            SameAsAWalk(h, $"frame {f}");
        }

        // Hidden, switched off, shown again.
        var ahead = boxes.Where(b => b.transform.position.Z > cam.transform.position.Z + 20f).Take(4).ToArray();
        ahead[0].gameObject.SetActive(false);
        ahead[1].enabled = false;
        h.Step();
        SameAsAWalk(h, "hidden");
        ahead[0].gameObject.SetActive(true);
        ahead[1].enabled = true;
        h.Step();
        SameAsAWalk(h, "shown again");

        // A mesh replaced by a much bigger one, and one edited in place, both far from where they were filed.
        var side = boxes.First(b => b.gameObject.name == "Side0");
        side.mesh = new MeshBuilder().AddBox(new Vector3(-600f, 0, cam.transform.position.Z + 100f), new Vector3(30, 30, 30), Color.white).ToMesh("Wall");
        var side1 = boxes.First(b => b.gameObject.name == "Side1").mesh!;
        var near = new MeshBuilder().AddBox(new Vector3(-650f, 0, cam.transform.position.Z + 80f), new Vector3(10, 10, 10), Color.white).ToMesh();
        side1.vertices = near.vertices; side1.normals = near.normals; side1.colors = near.colors; side1.indices = near.indices; side1.pieceStarts = near.pieceStarts;
        side1.version++;
        h.Step();
        h.Step();
        SameAsAWalk(h, "mesh replaced and edited");
        Assert.Contains(Drawn(h.planner!), x => x.Item1 == side);

        // A box left far behind is carried off under the mover, into view.
        var behind = boxes.First(b => b.transform.position.Z < cam.transform.position.Z - 200f);
        behind.transform.SetParent(mover, false);
        behind.transform.localPosition = new Vector3(0, 4, 0);
        mover.position = cam.transform.position + new Vector3(0, 0, 50f);
        h.Step();
        SameAsAWalk(h, "carried into view");
        Assert.Contains(Drawn(h.planner!), x => x.Item1 == behind);

        // Left alone, what moved settles back into cells and is still drawn the same.
        glider.velocity = Vector3.Zero;
        h.Step(RenderIndex.SettleFrames + 5);
        SameAsAWalk(h, "settled");
        Assert.Equal(0, h.host.activeScene!.renderIndex.movingCount);

        // Another pass's sphere (the sun's box, off to one side of the view) gets every renderer that reaches into it.
        var index = h.host.activeScene.renderIndex;
        var found = new List<MeshRenderer>();
        var centre = cam.transform.position + new Vector3(-100f, 0, -100f);
        index.Query(centre, 120f, found);
        foreach (var r in h.host.activeScene.FindComponents<MeshRenderer>(includeInactive: false))
        {
            r.mesh!.Bounds(out var lo, out var hi);
            var world = r.transform.localToWorldMatrix;
            float radius = ((hi - lo) * 0.5f).Length() * ViewVolume.MaxScale(world);
            if (Vector3.Distance(Vector3.Transform((lo + hi) * 0.5f, world), centre) <= 120f + radius)
                Assert.Contains(r, found);
        }
        Assert.True(found.Count > 2 && found.Count < index.count / 2, $"the sphere found {found.Count} of {index.count}");

        // Destroyed: gone from the index.
        int before = h.host.activeScene.renderIndex.count;
        EngineObject.Destroy(ahead[2].gameObject);
        h.Step();
        Assert.Equal(before - 1, h.host.activeScene.renderIndex.count);
        SameAsAWalk(h, "destroyed");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(8)]
    public void TheRenderersAFrameLooksAt_DoNotGrowWithTheSceneBeyondTheView(int copies)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore()) { planner = new DrawPlanner() };
        using var _ = h;
        h.host.scenes.Register("R", _ =>
        {
            // A strip 2 km long, repeated: the camera at its start sees the same either way.
            for (int c = 0; c < copies; c++)
                for (int i = 0; i < 200; i++) Box($"Box{c}.{i}", new Vector3((i % 3 - 1) * 10f, 0, c * 2000f + i * 10f));
            CameraAt(new Vector3(0, 2, -10), far: 500f);
        });
        h.StartScene("R");
        h.Step(3);
        var p = h.planner!;
        Assert.Equal(200 * copies, h.host.activeScene!.renderIndex.count);
        // The view reaches 500 m, so about a quarter of the first copy's cells, never the others.
        Assert.InRange(p.list.renderers.Count, 40, 120);
        Assert.Equal(200 * copies - p.meshesDrawn, p.meshesCulled);
    }
}

/// <summary>Static geometry cut into a mesh a cell.</summary>
public class MeshCellsTests
{
    static List<(Vector3, Vector3, Vector3)> Triangles(IEnumerable<Mesh> meshes)
    {
        var list = new List<(Vector3, Vector3, Vector3)>();
        foreach (var m in meshes)
            for (int i = 0; i + 2 < m.indices.Length; i += 3)
                list.Add((m.vertices[m.indices[i]], m.vertices[m.indices[i + 1]], m.vertices[m.indices[i + 2]]));
        return list.OrderBy(t => t.Item1.X).ThenBy(t => t.Item1.Y).ThenBy(t => t.Item1.Z).ThenBy(t => t.Item2.X).ThenBy(t => t.Item3.Z).ToList();
    }

    [Theory]
    [InlineData(65535)]
    [InlineData(200)] // cells too big for one mesh come in parts
    public void EveryTriangleLandsOnce_InItsPiecesCell_AndAFarCopyCutsIntoTheSameCells(int maxVertices)
    {
        var a = new MeshBuilder { far = new MeshBuilder() };
        var b = new MeshBuilder();
        var rnd = new System.Random(5);
        for (int i = 0; i < 120; i++)
        {
            var at = new Vector3(rnd.Next(-400, 400), 0, rnd.Next(-200, 900));
            a.AddSphere(at, 1.5f, Color.white);
            b.AddBox(at + new Vector3(3, 0, 0), new Vector3(2, 2, 2), Color.red);
        }
        var builders = new[] { a, b };
        var cells = MeshCells.Split(builders, "Cell", maxVertices);
        var far = MeshCells.Split(new[] { a.far! }, "Far", maxVertices);

        Assert.Equal(Triangles(new[] { a.ToMesh(), b.ToMesh() }), Triangles(cells.Select(c => c.mesh)));
        foreach (var c in cells)
        {
            Assert.InRange(c.mesh.vertices.Length, 1, maxVertices);
            Assert.True(c.mesh.byCells);
            // The planner files every piece of a cell's mesh back in that one cell.
            var clusters = MeshClusters.Build(c.mesh);
            Assert.All(clusters, k => Assert.Equal(new Vector3((c.x + 0.5f) * MeshClusters.CellSize, 0, (c.z + 0.5f) * MeshClusters.CellSize), k.lodCentre));
            // Pieces are whole: every piece of the cell lies within a sphere's or a box's size of its start.
            for (int p = 0; p < c.mesh.pieceStarts.Length; p++)
            {
                int s = c.mesh.pieceStarts[p], e = p + 1 < c.mesh.pieceStarts.Length ? c.mesh.pieceStarts[p + 1] : c.mesh.indices.Length;
                var first = c.mesh.vertices[c.mesh.indices[s]];
                for (int i = s; i < e; i++) Assert.True(Vector3.Distance(first, c.mesh.vertices[c.mesh.indices[i]]) < 4f);
            }
        }
        Assert.True(cells.Select(c => (c.x, c.z)).Distinct().Count() > 8);
        if (maxVertices < 1000) Assert.True(cells.Count > cells.Select(c => (c.x, c.z)).Distinct().Count(), "no cell came in parts");
        // The spheres' far copy falls into exactly the cells the spheres did.
        var sphereCells = MeshCells.Split(new[] { a }, "Near", maxVertices).Select(c => (c.x, c.z)).ToHashSet();
        Assert.True(sphereCells.SetEquals(far.Select(c => (c.x, c.z))));
    }
}
