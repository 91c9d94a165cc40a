/*
 * Runs small scenes on a headless host fitted with a draw planner, then reads the lists and
 * counters the planner holds after a step. NewHost builds the scene and steps it once; a test that
 * moves the camera or changes a setting must step again before it reads the new plan. Box, Effect
 * and CameraAt place the content, mostly seen from the origin along +Z, so that an object's Z is
 * its distance. The entry cache test drives a planner directly, and the last test runs a host
 * without one to show what particles do then.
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

/// <summary>The renderer's decisions, run headless: what is drawn, in which pass and order, and how much of it.</summary>
public class DrawPlannerTests
{
    /// <summary>
    /// The caller owns the host and disposes it. The planner is set before the scene starts, so the
    /// step here already plans a frame.
    /// </summary>
    static HeadlessHost NewHost(Action<Scene> build)
    {
        var h = new HeadlessHost(new Storage.MemoryKeyValueStore()) { planner = new DrawPlanner() };
        h.host.scenes.Register("R", build);
        h.StartScene("R");
        h.Step();
        return h;
    }

    /// <summary>
    /// Size is the full edge length, centred on the given point. An alpha below 1 gets the box a
    /// material of its own, which puts it in the see-through pass; otherwise the renderer keeps its
    /// default material.
    /// </summary>
    static MeshRenderer Box(string name, Vector3 at, float alpha = 1f, float size = 1f)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One * size, Color.white).ToMesh(name);
        if (alpha < 1f) r.material = new Material(name) { color = new Color(1f, 1f, 1f, alpha) };
        return r;
    }

    static Camera CameraAt(Vector3 eye, Vector3 forward, float far = 1000f)
    {
        var go = new GameObject("Cam") { tag = Camera.MainCameraTag };
        go.transform.position = eye;
        // A look-at view has -Z ahead, while the camera here looks along its own +Z, so the matrix
        // is aimed at -forward; for UnitZ it comes out as the identity. The forward must not be
        // parallel to UnitY, or the cross product behind the matrix vanishes.
        go.transform.rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, -forward, Vector3.UnitY));
        var c = go.AddComponent<Camera>();
        c.farClipPlane = far;
        return c;
    }

    /// <summary>
    /// A span cannot go through LINQ, so the names are copied out in plan order for the assertions.
    /// </summary>
    static List<string> Names(ReadOnlySpan<DrawItem> items)
    {
        var names = new List<string>();
        foreach (var i in items) names.Add(i.renderer.gameObject.name);
        return names;
    }

    [Fact]
    public void Plan_DrawsOpaqueNearestFirst_ThenSeeThroughFarthestFirst_AndSkipsWhatIsOutOfView()
    {
        Camera cam = null!;
        using var h = NewHost(_ =>
        {
            // Scene order is neither near-to-far nor far-to-near, so a plan that kept it would show.
            Box("Mid", new Vector3(0, 0, 30));
            Box("GlassNear", new Vector3(1, 0, 12), alpha: 0.5f);
            Box("Near", new Vector3(0, 0, 10));
            Box("Far", new Vector3(0, 0, 60));
            Box("GlassFar", new Vector3(-1, 0, 40), alpha: 0.5f);
            Box("Behind", new Vector3(0, 0, -20));
            Box("Beside", new Vector3(200, 0, 10));
            Box("PastFar", new Vector3(0, 0, 400));
            cam = CameraAt(Vector3.Zero, Vector3.UnitZ, far: 300f);
        });
        h.Step();
        var p = h.planner!;
        // Nearest first lets the depth test reject hidden pixels early; see-through surfaces need
        // the reverse, since each blends over what is already drawn.
        Assert.Equal(new[] { "Near", "Mid", "Far" }, Names(p.opaque));
        Assert.Equal(new[] { "GlassFar", "GlassNear" }, Names(p.transparent));
        // Three opaque and two glass boxes are drawn. Behind, Beside and PastFar are culled, the
        // last because 400 lies past the far plane at 300.
        Assert.Equal(5, p.meshesDrawn);
        Assert.Equal(3, p.meshesCulled);
        Assert.Equal(5 * 12, p.triangles);
        // Twelve triangles of three indices each: every box is drawn whole.
        foreach (var item in p.opaque) Assert.Equal(36, item.indexCount);
        Assert.Equal(0.5f, p.transparent[0].tint.W);

        // Turned round, only the box behind is left.
        cam.transform.rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY));
        h.Step();
        Assert.Equal(new[] { "Behind" }, Names(p.opaque));
        Assert.Empty(p.transparent.ToArray());
    }

    [Theory]
    [InlineData(800f, 3)]
    [InlineData(100f, 2)]
    [InlineData(20f, 1)]
    public void Plan_StopsAtTheDrawDistance_WhenItIsNearerThanTheCamerasFarPlane(float drawDistance, int drawn)
    {
        using var h = NewHost(_ =>
        {
            // The boxes stand at 10, 80 and 400 m, so a draw distance of 100 keeps A and B and one
            // of 20 keeps A alone. The far plane at 1000 never decides.
            Box("A", new Vector3(0, 0, 10));
            Box("B", new Vector3(0, 0, 80));
            Box("C", new Vector3(0, 0, 400));
            CameraAt(Vector3.Zero, Vector3.UnitZ, far: 1000f);
        });
        // Changed while the scene runs: the next step must follow it without the scene being built
        // again.
        h.host.settings.current.drawDistance = drawDistance;
        h.Step();
        Assert.Equal(drawn, h.planner!.opaque.Length);
    }

    [Fact]
    public void Plan_LeavesOutPiecesTooSmallToSee_FarAway_ButKeepsThemNear()
    {
        // One mesh of a big block and a pebble: from 15 m both show; from 300 m the pebble is under a pixel.
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, new Vector3(20, 20, 20), Color.white);
        b.AddBox(new Vector3(0, 11, 0), new Vector3(0.05f, 0.05f, 0.05f), Color.white);
        var mesh = b.ToMesh("BlockAndPebble");
        Camera cam = null!;
        using var h = NewHost(_ =>
        {
            var go = new GameObject("Block");
            go.AddComponent<MeshRenderer>().mesh = mesh;
            // The eye is level with the pebble and straight in front of it at both distances, so
            // only its size on screen can drop it, not the edge of the view or the block.
            cam = CameraAt(new Vector3(0, 11, -15), Vector3.UnitZ, far: 5000f);
        });
        h.Step();
        // Two boxes of 12 triangles; from 300 m the block's 12 remain, so one mesh can be drawn in
        // part.
        Assert.Equal(24, h.planner!.triangles);
        cam.transform.position = new Vector3(0, 11, -300);
        h.Step();
        Assert.Equal(12, h.planner.triangles);
    }

    [Fact]
    public void Plan_DrawsEachCellFromExactlyOneOfAMeshAndItsFarCopy()
    {
        // A strip of cells along +Z, near copy up to 150 m of ground distance, far copy from there.
        var near = new MeshBuilder();
        var far = new MeshBuilder();
        for (int i = 0; i < 8; i++)
        {
            // Both copies hold the same boxes in the same places, one every 96 m, so a cell drawn
            // from both would show up as a repeated centre.
            near.AddBox(new Vector3(48, 0, 48 + i * 96), new Vector3(4, 1, 4), Color.white);
            far.AddBox(new Vector3(48, 0, 48 + i * 96), new Vector3(4, 1, 4), Color.white);
        }
        var nearMesh = near.ToMesh("Near"); nearMesh.byCells = true;
        var farMesh = far.ToMesh("Far"); farMesh.byCells = true;
        using var h = NewHost(_ =>
        {
            var a = new GameObject("Near").AddComponent<MeshRenderer>();
            a.mesh = nearMesh; a.nearUntil = 150f;
            var c = new GameObject("Far").AddComponent<MeshRenderer>();
            c.mesh = farMesh; c.farFrom = 150f;
            // The eye is in line with the strip at Z = 0, so a cell's ground distance is simply
            // its centre's Z.
            CameraAt(new Vector3(48, 2, 0), Vector3.UnitZ);
        });
        h.Step();
        var p = h.planner!;
        var cells = new List<float>();
        int nearCount = 0;
        foreach (var item in p.opaque)
        {
            var centre = Vector3.Transform(item.entry.clusters[item.cluster].lodCentre, item.world);
            Assert.DoesNotContain(centre.Z, cells);
            cells.Add(centre.Z);
            bool isNear = item.renderer.gameObject.name == "Near";
            Assert.Equal(centre.Z < 150f, isNear);
            if (isNear) nearCount++;
        }
        // Eight centres without a repeat mean no cell is missing or drawn twice. Those at 48 and
        // 144 are under 150 and come from the near copy; the six from 240 on come from the far
        // one.
        Assert.Equal(8, cells.Count);
        Assert.Equal(2, nearCount);
    }

    [Fact]
    public void Entry_IsCutAgainWhenTheMeshChanges_AndReleasedWhenItChangesOrIsNoLongerDrawn()
    {
        var released = new List<Mesh>();
        // Records each release and clears the backend, as a renderer would after freeing its
        // upload.
        var p = new DrawPlanner { released = e => { released.Add(e.mesh); e.backend = null; } };
        var mesh = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).ToMesh("Box");
        var e = p.Entry(mesh);
        e.backend = "uploaded";
        // While the mesh is unchanged the same entry comes back with its backend, so nothing is
        // uploaded twice.
        Assert.Same(e, p.Entry(mesh));
        Assert.Empty(released);

        var grown = new MeshBuilder().AddBox(Vector3.Zero, Vector3.One, Color.white).AddBox(Vector3.One * 3, Vector3.One, Color.white).ToMesh();
        // The arrays are swapped inside the same Mesh object, so its identity cannot show the
        // change; raising version marks it.
        mesh.vertices = grown.vertices; mesh.normals = grown.normals; mesh.colors = grown.colors; mesh.indices = grown.indices; mesh.pieceStarts = grown.pieceStarts;
        mesh.version++;
        var again = p.Entry(mesh);
        Assert.Equal(new[] { mesh }, released);
        // Two boxes of 36 indices in one cluster. The second, of edge 1 centred on 3, reaches 3.5,
        // so the bounds were measured afresh too.
        Assert.Equal(72, again.clusters[0].indexCount);
        Assert.Equal(new Vector3(3.5f), again.boundsMax);

        again.backend = "uploaded";
        // No renderer is in these five plans, so the entry goes unused for longer than the 3 that
        // EvictUnused allows. That brings the second release, after the one for the changed mesh.
        for (int i = 0; i < 5; i++) p.Plan(new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 1f, 1f, 0.1f, 100f, 720));
        p.EvictUnused(3);
        Assert.Equal(2, released.Count);
        Assert.Equal(0, p.entryCount);
    }

    [Fact]
    public void Entry_WithAnIndexPastItsVertices_IsNotDrawn_AndSaysWhy()
    {
        using var h = NewHost(_ =>
        {
            var r = new GameObject("Broken").AddComponent<MeshRenderer>();
            // Three vertices allow indices 0 to 2, so the 3 at position 2 is the first bad one.
            // The log must name the mesh, the value and its place, and the sound box must still be
            // drawn.
            r.mesh = new Mesh { name = "Broken", vertices = new Vector3[3], indices = new[] { 0, 1, 3 } };
            Box("Fine", new Vector3(0, 0, 10));
            CameraAt(Vector3.Zero, Vector3.UnitZ);
        });
        h.Step();
        Assert.Equal(new[] { "Fine" }, Names(h.planner!.opaque));
        Assert.Contains(h.log.lines, l => l.text.Contains("Mesh 'Broken' is not drawn: index 3 at 2"));
    }

    static ParticleSystem Effect(string name, Vector3 at, ParticlePreset preset)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        return go.AddComponent<ParticleSystem>().Apply(preset);
    }

    static void LookAlong(Camera cam, Vector3 forward) =>
        cam.transform.rotation = Quaternion.CreateFromRotationMatrix(Matrix4x4.CreateLookAt(Vector3.Zero, -forward, Vector3.UnitY));

    [Fact]
    public void Particles_OutOfView_Sleep_AndOnWakingShowWhatTheirOwnClockSays()
    {
        ParticleSystem ahead = null!, behind = null!, burst = null!;
        Camera cam = null!;
        using var h = NewHost(_ =>
        {
            ahead = Effect("Ahead", new Vector3(0, 0, 30), ParticlePreset.Smoke);
            behind = Effect("Behind", new Vector3(0, 0, -30), ParticlePreset.Smoke);
            burst = Effect("Burst", new Vector3(3, 0, -30), ParticlePreset.Sparks);
            cam = CameraAt(Vector3.Zero, Vector3.UnitZ);
        });
        h.Step(2);
        // Taken after two steps, when the effect behind has gone to sleep; four seconds later the
        // count must be the same.
        int frozen = behind.particleCount;
        h.StepSeconds(4);
        var p = h.planner!;
        Assert.Equal(new[] { ahead }, p.visibleParticles);
        Assert.Equal(frozen, behind.particleCount);
        Assert.True(behind.sleptTime > 3.9f, $"slept {behind.sleptTime}");
        Assert.Equal(0f, ahead.sleptTime);
        int steady = ahead.particleCount;
        // The smoke's steady count; the last test expects the same band from smoke that no view
        // ever put to sleep.
        Assert.InRange(steady, 20, 45);

        LookAlong(cam, -Vector3.UnitZ);
        // Two steps, because an effect wakes on the frame after the plan first finds it in view.
        h.Step(2);
        Assert.Equal(0f, behind.sleptTime);
        Assert.Contains(behind, p.visibleParticles);
        Assert.DoesNotContain(ahead, p.visibleParticles);
        // Caught up: as full as a loop that ran all along, nothing older than its life, and the spent burst gone.
        Assert.InRange(behind.particleCount, steady * 2 / 3, steady * 3 / 2);
        foreach (var q in behind.particles) Assert.True(q.age < q.lifetime);
        // The sparks do not loop, so their whole life passed during the sleep; waking must not
        // play them late.
        Assert.Equal(0, burst.particleCount);
        Assert.False(burst.isPlaying);
    }

    [Fact]
    public void Particles_FarPastTheViewsReach_WakeTheFrameAfterTheCameraCutsToThem()
    {
        ParticleSystem far = null!;
        Camera cam = null!;
        using var h = NewHost(_ =>
        {
            // The effect is 5000 m off with the far plane at 300. The later jump to Z = 4970
            // leaves it 30 m ahead, well inside the view.
            far = Effect("Far", new Vector3(0, 0, 5000), ParticlePreset.Smoke);
            cam = CameraAt(Vector3.Zero, Vector3.UnitZ, far: 300f);
        });
        h.StepSeconds(2);
        Assert.True(far.sleptTime > 1.9f);
        // A cut (a respawn, another camera): it must not wait out a sleep it chose while far.
        cam.transform.position = new Vector3(0, 0, 4970);
        h.Step(2);
        Assert.Equal(0f, far.sleptTime);
        Assert.Contains(far, h.planner!.visibleParticles);
    }

    [Fact]
    public void Particles_WithoutADrawnView_NeverSleep()
    {
        // No planner is set, so no view can report the effect as out of sight, and it must keep
        // simulating although it is behind the camera.
        using var h = new HeadlessHost(new Storage.MemoryKeyValueStore());
        ParticleSystem behind = null!;
        h.host.scenes.Register("R", _ =>
        {
            behind = Effect("Behind", new Vector3(0, 0, -30), ParticlePreset.Smoke);
            CameraAt(Vector3.Zero, Vector3.UnitZ);
        });
        h.StartScene("R");
        h.StepSeconds(2);
        Assert.Equal(0f, behind.sleptTime);
        Assert.InRange(behind.particleCount, 20, 45);
    }
}
