/*
 * Checks what the engine would draw, without a window: which renderers and which camera a scene
 * offers, how meshes are built, merged and split, and how particles live and die. The scene tests
 * create their objects inside the callback given to NewHost, then change them, step frames and
 * read the results back. The mesh tests need no host; they build a mesh and walk its indices three
 * at a time. They judge facing by winding: the cross product of a triangle's two edges from its
 * first corner must point out of the solid.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Rendering;
using Stuntline.Engine.Scenes;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public class RenderingSceneTests
{
    /// <summary>
    /// Runs build as scene "R" and steps one frame before returning, so locals that build assigns
    /// are filled by then. That is why callers declare them as null! first. The caller disposes the
    /// host.
    /// </summary>
    static HeadlessHost NewHost(Action<Scene> build)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        h.host.scenes.Register("R", build);
        h.StartScene("R");
        h.Step();
        return h;
    }

    [Fact]
    public void MaterialTint_ShowsOnEverySpawnedCopy()
    {
        var shared = new Material("Paint");
        using var h = NewHost(_ => { });
        h.host.templates.Register("Crate", () =>
        {
            var t = new GameObject("Crate");
            var mr = t.AddComponent<MeshRenderer>();
            mr.mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh();
            mr.material = shared;
            return t;
        });
        var a = EngineObject.Instantiate(Resources.Load("Crate")!).GetComponent<MeshRenderer>()!;
        var b = EngineObject.Instantiate(Resources.Load("Crate")!).GetComponent<MeshRenderer>()!;
        h.Step();

        // The tint is set through one copy only; it reaches the other because both hold the same
        // Material object.
        a.material!.color = Color.red;
        h.Step(10);

        var list = new RenderList();
        list.Collect(h.scene);
        // Two, not three: the template object has a MeshRenderer as well, but it must not be
        // drawn.
        Assert.Equal(2, list.renderers.Count);
        foreach (var r in list.renderers) Assert.Equal(Color.red, r.material!.color);
        Assert.Same(a.material, b.material);
    }

    [Fact]
    public void ActiveCamera_FollowsHidingAndShowing_TaggedFirstThenHighestDepth()
    {
        GameObject tagged = null!, high = null!, low = null!;
        using var h = NewHost(_ =>
        {
            tagged = new GameObject("Main") { tag = "MainCamera" };
            // The lowest depth of the three, so choosing this camera shows that the tag outranks
            // depth.
            tagged.AddComponent<Camera>().depth = -5f;
            high = new GameObject("High");
            high.AddComponent<Camera>().depth = 3f;
            low = new GameObject("Low");
            low.AddComponent<Camera>().depth = 1f;
        });

        Assert.Same(tagged, Camera.FindActive(h.scene)!.gameObject);
        tagged.SetActive(false);
        Assert.Same(high, Camera.FindActive(h.scene)!.gameObject);
        high.SetActive(false);
        Assert.Same(low, Camera.FindActive(h.scene)!.gameObject);
        high.SetActive(true);
        Assert.Same(high, Camera.FindActive(h.scene)!.gameObject);
        tagged.SetActive(true);
        Assert.Same(tagged, Camera.FindActive(h.scene)!.gameObject);

        // A camera under a hidden parent, or switched off, does not draw.
        var rig = new GameObject("Rig");
        var child = new GameObject("Child");
        child.transform.SetParent(rig.transform);
        // Depth 99 beats High's 3, so this camera wins once the tagged one is hidden, and High
        // returns when the rig above it is hidden.
        child.AddComponent<Camera>().depth = 99f;
        tagged.SetActive(false);
        Assert.Same(child, Camera.FindActive(h.scene)!.gameObject);
        rig.SetActive(false);
        Assert.Same(high, Camera.FindActive(h.scene)!.gameObject);
        // With the tagged camera and the rig already hidden, this and the next line take away the
        // last two candidates, which leaves null.
        high.GetComponent<Camera>()!.enabled = false;
        low.SetActive(false);
        Assert.Null(Camera.FindActive(h.scene));
    }

    [Fact]
    public void RenderList_SkipsHiddenAndDisabledRenderers()
    {
        MeshRenderer shown = null!, hiddenChild = null!, off = null!;
        using var h = NewHost(_ =>
        {
            var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh();
            shown = new GameObject("Shown").AddComponent<MeshRenderer>(); shown.mesh = mesh;
            var parent = new GameObject("Parent");
            var c = new GameObject("Child");
            c.transform.SetParent(parent.transform);
            hiddenChild = c.AddComponent<MeshRenderer>(); hiddenChild.mesh = mesh;
            // Only the parent is hidden. The child's own flag stays on, so Collect has to take the
            // ancestors into account.
            parent.SetActive(false);
            off = new GameObject("Off").AddComponent<MeshRenderer>(); off.mesh = mesh; off.enabled = false;
        });
        var list = new RenderList();
        list.Collect(h.scene);
        Assert.Equal(new[] { shown }, list.renderers.ToArray());
    }

    [Fact]
    public void StaticBatching_MergesPerMaterial_InRootSpace_AndSwitchesOriginalsOff()
    {
        var red = new Material("Red"); var blue = new Material("Blue");
        GameObject root = null!;
        var originals = new List<MeshRenderer>();
        MeshRenderer moving = null!;
        using var h = NewHost(_ =>
        {
            root = new GameObject("Track");
            // Moves the root away from the origin so that vertices merged in world space would
            // show up near x = 100.
            root.transform.position = new Vector3(100, 0, 0);
            var unit = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh();
            for (int i = 0; i < 3; i++)
            {
                var piece = new GameObject("Piece" + i);
                piece.transform.SetParent(root.transform, false);
                piece.transform.localPosition = new Vector3(0, 0, 10 * i);
                var mr = piece.AddComponent<MeshRenderer>();
                // Pieces 0 and 2 are red and piece 1 is blue, so the red merge has to reach across
                // a piece that it must not take.
                mr.mesh = unit; mr.material = i == 1 ? blue : red;
                originals.Add(mr);
            }
            var car = new GameObject("Ball");
            car.transform.SetParent(root.transform, false);
            moving = car.AddComponent<MeshRenderer>();
            // This renderer, with blobShadow set and no material given, has to be left out of the
            // merge although it sits under the same root.
            moving.mesh = unit; moving.blobShadow = true;
        });

        var merged = StaticBatching.Combine(root);

        Assert.Equal(2, merged.Count);
        var redMesh = merged.Find(m => m.material == red)!.mesh!;
        // A box has 24 vertices, four for each face so that every face keeps its own normals; two
        // red boxes give 48.
        Assert.Equal(48, redMesh.vertices.Length);
        // Pieces 0 and 2 sit at local z 0 and 20 in the root's space, not at world x 100.
        float minZ = float.MaxValue, maxZ = float.MinValue, maxX = float.MinValue;
        foreach (var v in redMesh.vertices) { minZ = MathF.Min(minZ, v.Z); maxZ = MathF.Max(maxZ, v.Z); maxX = MathF.Max(maxX, v.X); }
        // Unit boxes reach half a unit from their centres: 0 - 0.5, 20 + 0.5, and 0.5 across.
        Assert.Equal(-0.5f, minZ, 4); Assert.Equal(20.5f, maxZ, 4); Assert.Equal(0.5f, maxX, 4);
        Assert.All(originals, o => Assert.False(o.enabled));
        Assert.True(moving.enabled);

        var list = new RenderList();
        list.Collect(h.scene);
        Assert.Equal(3, list.renderers.Count); // two merged meshes and the moving ball
    }

    [Fact]
    public void ParticleSystem_BurstsWhenShown_FreezesAtTimeScaleZero_AndNeverOutgrowsItsPool()
    {
        ParticleSystem ps = null!;
        using var h = NewHost(_ =>
        {
            var go = new GameObject("Fx");
            ps = go.AddComponent<ParticleSystem>();
            ps.Apply(ParticlePreset.Fire);
            // Set after Apply, so these values replace the preset's. The lifetime of 10 s outlasts
            // the whole test, so no particle dies of age while the pool is counted.
            ps.burst = 10; ps.rate = 1000f; ps.maxParticles = 50; ps.lifetime = 10f;
            go.SetActive(false);
        });
        Assert.Equal(0, ps.particleCount);
        ps.gameObject.SetActive(true);
        Assert.Equal(10, ps.particleCount);

        h.Step(30);
        // Thirty frames at 1/60 s are half a second, enough for 500 particles at this rate; the
        // pool holds the count at 50.
        Assert.Equal(50, ps.particleCount);

        Time.timeScale = 0f;
        var before = ps.particles[0].position;
        float age = ps.particles[0].age;
        // Frames go on running here, but game time does not, so neither position nor age may
        // change.
        h.Step(30);
        Assert.Equal(before, ps.particles[0].position);
        Assert.Equal(age, ps.particles[0].age);

        ps.gameObject.SetActive(false);
        // Hiding the object drops its living particles at once, without waiting for a frame.
        Assert.Equal(0, ps.particleCount);
    }

    [Fact]
    public void RenderList_AndLoopingParticles_AllocateNothingOnceWarm()
    {
        ParticleSystem fire = null!;
        using var h = NewHost(_ =>
        {
            var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh();
            for (int i = 0; i < 50; i++)
            {
                var go = new GameObject("P" + i);
                var child = new GameObject("C" + i);
                child.transform.SetParent(go.transform);
                child.AddComponent<MeshRenderer>().mesh = mesh;
            }
            new GameObject("Cam").AddComponent<Camera>();
            fire = new GameObject("Fire").AddComponent<ParticleSystem>().Apply(ParticlePreset.Fire);
        });
        var list = new RenderList();
        // Warm-up rounds, so that buffers which grow on first use have done so before anything is
        // measured.
        for (int i = 0; i < 5; i++) { list.Collect(h.scene); fire.Simulate(1f / 60f); }

        // Fetched once outside the lambda, so that the measurement covers Collect and Simulate
        // alone.
        var scene = h.scene;
        var windows = SteadyAllocation.Measure(_ => { list.Collect(scene); fire.Simulate(1f / 60f); }, 5);

        Assert.True(SteadyAllocation.Clean(windows), SteadyAllocation.Describe(windows));
        // Guards against an empty success: with nothing to collect and no living particles, the
        // loop could also run without allocating.
        Assert.Equal(50, list.renderers.Count);
        Assert.True(fire.particleCount > 10);
    }

    [Fact]
    public void ParticleSystem_Burst_DiesOutAfterItsLifetime()
    {
        ParticleSystem ps = null!;
        using var h = NewHost(_ =>
        {
            ps = new GameObject("Fx").AddComponent<ParticleSystem>().Apply(ParticlePreset.Sparks);
        });
        Assert.True(ps.particleCount > 0);
        var first = ps.particles[0];
        h.StepSeconds(0.1);
        Assert.NotEqual(first.position, ps.particles[0].position);
        h.StepSeconds(2);
        // About 2.1 s have passed by now. The system must have stopped by itself, not merely have
        // run out of particles.
        Assert.False(ps.isPlaying);
        Assert.Equal(0, ps.particleCount);
    }
}

public class MeshBuilderTests
{
    /// <summary>
    /// Each name needs a case in Build. A name without one adds nothing to the builder, so a new
    /// solid has to be entered in both places.
    /// </summary>
    public static TheoryData<string> Solids => new() { "box", "wedge", "cylinder", "cone", "sphere", "roundedbox" };

    static Mesh Build(string kind, Vector3 c, Quaternion rot)
    {
        var b = new MeshBuilder();
        switch (kind)
        {
            case "box": b.AddBox(c, new Vector3(2, 1, 3), Color.red, rot); break;
            case "wedge": b.AddWedge(c, new Vector3(2, 1, 3), Color.red, rot); break;
            case "cylinder": b.AddCylinder(c, 0.7f, 2f, Color.red, rot, 12); break;
            case "cone": b.AddCone(c, 0.7f, 2f, Color.red, rot, 12); break;
            case "sphere": b.AddSphere(c, 1.3f, Color.red, rot); break;
            case "roundedbox": b.AddRoundedBox(c, new Vector3(2, 1, 3), 0.3f, Color.red, rot); break;
        }
        return b.ToMesh();
    }

    /// <summary>
    /// Averages the vertices, which for a convex solid always lands inside it. An empty mesh would
    /// give NaN, so its caller runs AssertIndicesValid first.
    /// </summary>
    static Vector3 Centroid(Mesh m)
    {
        var sum = Vector3.Zero;
        foreach (var v in m.vertices) sum += v;
        return sum / m.vertices.Length;
    }

    /// <summary>
    /// Indices must come in whole triples and stay within the vertex array, and normals and colours
    /// must run parallel to the vertices. The facing checks index these arrays directly and would
    /// throw on a mesh that breaks this.
    /// </summary>
    static void AssertIndicesValid(Mesh m)
    {
        Assert.True(m.indices.Length > 0 && m.indices.Length % 3 == 0);
        Assert.All(m.indices, i => Assert.InRange(i, 0, m.vertices.Length - 1));
        Assert.Equal(m.vertices.Length, m.normals.Length);
        Assert.Equal(m.vertices.Length, m.colors.Length);
    }

    /// <summary>Every triangle of a convex solid faces away from an inside point, and so does each vertex normal.</summary>
    static void AssertFacesOutward(Mesh m, Vector3 inside)
    {
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 a = m.vertices[m.indices[t]], b = m.vertices[m.indices[t + 1]], c = m.vertices[m.indices[t + 2]];
            // The direction follows the winding and the length is twice the area, so a length near
            // zero means a triangle collapsed to a line or a point.
            var n = Vector3.Cross(b - a, c - a);
            Assert.True(n.LengthSquared() > 1e-12f, $"degenerate triangle {t / 3}");
            // Positive when the normal agrees with the way from the inside point to the triangle's
            // middle. For the top of a unit box at the origin, the normal is +Y and the middle is
            // at y = 0.5, so the product is above zero.
            Assert.True(Vector3.Dot(n, (a + b + c) / 3f - inside) > 0f, $"triangle {t / 3} faces inward");
        }
        for (int i = 0; i < m.vertices.Length; i++)
        {
            Assert.Equal(1f, m.normals[i].Length(), 3);
            // Slightly below zero is accepted, to absorb rounding where a normal stands at a right
            // angle to that direction.
            Assert.True(Vector3.Dot(m.normals[i], m.vertices[i] - inside) > -1e-4f, $"normal {i} points inward");
        }
    }

    [Theory]
    [MemberData(nameof(Solids))]
    public void Solid_FacesAndNormalsPointOutward_WhenPlacedAndRotated(string kind)
    {
        // Off the origin and turned about three axes, so that a solid which skips the offset or
        // the rotation for part of its data is likely to show it.
        var c = new Vector3(5, -2, 7);
        var rot = Rotations.Euler(20, 35, -10);
        var m = Build(kind, c, rot);
        AssertIndicesValid(m);
        // The wedge's centroid is inside it but off the bounding box centre.
        AssertFacesOutward(m, Centroid(m));
        Assert.All(m.colors, col => Assert.Equal(Color.red, col));
    }

    [Fact]
    public void Wedge_RisesAlongPlusZ()
    {
        var m = new MeshBuilder().AddWedge(Vector3.Zero, new Vector3(2, 1, 4), Color.white).ToMesh();
        // Height 1 about the origin puts the top at y = 0.5, and length 4 puts the far end at z =
        // 2. The 0.49 lets rounded top vertices count as high.
        foreach (var v in m.vertices)
            if (v.Y > 0.49f) Assert.Equal(2f, v.Z, 4); // the high edge is at +Z
    }

    [Fact]
    public void Torus_FacesOutOfItsTube_AndItsHoleFacesZ()
    {
        const float R = 3f, r = 0.4f;
        var m = new MeshBuilder().AddTorus(Vector3.Zero, R, r, Color.white).ToMesh();
        AssertIndicesValid(m);
        for (int t = 0; t < m.indices.Length; t += 3)
        {
            Vector3 a = m.vertices[m.indices[t]], b = m.vertices[m.indices[t + 1]], c = m.vertices[m.indices[t + 2]];
            var mid = (a + b + c) / 3f;
            // A torus is not convex, so no single inside point serves for all its triangles. Each
            // is measured from the nearest point on the ring's centre line: a middle at (3.4, 0,
            // 0) gives (3, 0, 0), and outward is then +X.
            var tube = Vector3.Normalize(new Vector3(mid.X, mid.Y, 0)) * R;
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), mid - tube) > 0f);
        }
        // The ring lies in the XY plane, so its whole thickness along Z is the tube's, from -0.4
        // to 0.4.
        foreach (var v in m.vertices) Assert.InRange(v.Z, -r - 1e-4f, r + 1e-4f);
    }

    [Fact]
    public void Plane_FacesUp_AndBuilderTransformPlacesEveryPrimitive()
    {
        // System.Numerics applies the left matrix first, so the plane turns and then moves. In the
        // other order the turn would swing the offset to y = -10.
        var b = new MeshBuilder { transform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0, 10) };
        b.AddPlane(Vector3.Zero, new Vector2(2, 2), Color.white);
        var m = b.ToMesh();
        // Turned a quarter about X, "up" becomes +Z; the plane sits at z = 10.
        Assert.All(m.normals, n => Assert.Equal(1f, n.Z, 4));
        Assert.All(m.vertices, v => Assert.Equal(10f, v.Z, 4));
        // Stored normals could be right while the winding is reversed, so the first triangle's own
        // facing is checked too.
        var n0 = Vector3.Cross(m.vertices[m.indices[1]] - m.vertices[m.indices[0]], m.vertices[m.indices[2]] - m.vertices[m.indices[0]]);
        Assert.True(n0.Z > 0);
    }

    [Fact]
    public void AddMesh_WithMirroringPlacement_KeepsFacesOutward_AndTintsColours()
    {
        var unit = new MeshBuilder().AddSphere(Vector3.Zero, 1f, new Color(1, 1, 1, 1)).ToMesh();
        var b = new MeshBuilder();
        // Scaling X by -1 mirrors the sphere and so reverses the winding of its triangles; AddMesh
        // has to turn them round again. The move comes after the scale, which puts the centre at
        // (4, 0, 0), the inside point used below.
        b.AddMesh(unit, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(4, 0, 0), new Color(0.5f, 1, 1));
        var m = b.ToMesh();
        AssertFacesOutward(m, new Vector3(4, 0, 0));
        // White multiplied by the tint leaves the tint itself, so red is 1 * 0.5.
        Assert.All(m.colors, c => Assert.Equal(0.5f, c.r, 5));
    }

    /// <summary>
    /// Names each triangle by its corner positions, because splitting renumbers the indices. Corner
    /// order is part of the name, so a flipped triangle counts as different. Equal triangles
    /// collapse into one entry, which is why the caller compares counts as well.
    /// </summary>
    static HashSet<string> TriangleSet(IEnumerable<Mesh> meshes)
    {
        var set = new HashSet<string>();
        foreach (var m in meshes)
            for (int t = 0; t < m.indices.Length; t += 3)
                set.Add($"{m.vertices[m.indices[t]]}|{m.vertices[m.indices[t + 1]]}|{m.vertices[m.indices[t + 2]]}");
        return set;
    }

    /// <summary>
    /// Forty boxes of 24 vertices are 960 before the sphere is added, so limits of 100 and 500 must
    /// both produce several pieces.
    /// </summary>
    [Theory]
    [InlineData(100)]
    [InlineData(500)]
    [InlineData(65535)]
    public void ToMeshes_KeepsEveryPieceUnderTheVertexLimit_AndLosesNoTriangle(int limit)
    {
        var b = new MeshBuilder();
        for (int i = 0; i < 40; i++) b.AddBox(new Vector3(i * 2, 0, 0), Vector3.One, Color.white);
        b.AddSphere(new Vector3(0, 5, 0), 2f, Color.white, null, 32, 24); // one primitive larger than the small limits
        var whole = b.ToMesh();

        var parts = b.ToMeshes("Track", limit);

        // The lower bound of 3 rules out empty pieces.
        Assert.All(parts, p => { Assert.InRange(p.vertices.Length, 3, limit); AssertIndicesValid(p); });
        int tris = 0; foreach (var p in parts) tris += p.indices.Length / 3;
        Assert.Equal(whole.indices.Length / 3, tris);
        Assert.Equal(TriangleSet(new[] { whole }), TriangleSet(parts));
        // Splitting must not happen when everything fits in one mesh.
        if (whole.vertices.Length <= limit) Assert.Single(parts);
    }

    [Fact]
    public void MeshSplitter_SplitsAMeshOverTheLimit_IntoPiecesThatEachFit()
    {
        var big = new MeshBuilder();
        for (int i = 0; i < 40; i++) big.AddSphere(new Vector3(i * 3, 0, 0), 1f, Color.white, null, 64, 32);
        var mesh = big.ToMesh();
        // Makes sure that the input really is over the limit; otherwise the checks on the pieces
        // would prove nothing.
        Assert.True(mesh.vertices.Length > MeshBuilder.MaxVerticesPerMesh);

        var parts = MeshSplitter.Split(mesh);

        Assert.True(parts.Count >= 2);
        int tris = 0;
        foreach (var p in parts) { Assert.True(p.vertices.Length <= MeshBuilder.MaxVerticesPerMesh); AssertIndicesValid(p); tris += p.indices.Length / 3; }
        Assert.Equal(mesh.indices.Length / 3, tris);
    }
}
