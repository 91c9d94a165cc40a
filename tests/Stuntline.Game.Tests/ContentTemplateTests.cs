/*
 * Builds level templates, props and markers in a headless host and compares the resulting objects
 * with the level data and the TrackPath they should follow. Each test gets its own host: the
 * constructor registers the templates, the test loads them by name or calls the builders directly,
 * and Dispose closes the host. Tree supplies the objects in a fixed order, on which the mesh
 * comparison and the pickup check both depend.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Xunit;

namespace Stuntline.Game.Tests;

public sealed class ContentTemplateTests : IDisposable
{
    readonly HeadlessHost _h = new(new Engine.Storage.MemoryKeyValueStore());

    /// <summary>
    /// Has to run before a test asks the host for a template such as "Level1"; xUnit constructs the
    /// class anew for each test case, so it does.
    /// </summary>
    public ContentTemplateTests() => LevelTemplates.Register(_h.host);
    public void Dispose() => _h.Dispose();

    /// <summary>
    /// Depth first, with a parent ahead of its children and siblings in child order. It follows
    /// transforms, so inactive objects are included.
    /// </summary>
    static IEnumerable<GameObject> Tree(GameObject root)
    {
        yield return root;
        for (int i = 0; i < root.transform.childCount; i++)
            foreach (var go in Tree(root.transform.GetChild(i).gameObject)) yield return go;
    }

    /// <summary>Every mesh of a level's template, in the order its renderers stand, to the bit.</summary>
    static string Meshes(GameObject root)
    {
        var sb = new System.Text.StringBuilder();
        foreach (var go in Tree(root))
        {
            // Objects without a renderer, or whose renderer has no mesh, add nothing to the text.
            if (go.GetComponent<MeshRenderer>() is not { mesh: { } m }) continue;
            sb.Append(go.name).Append(':').Append(m.vertices.Length).Append('/').Append(m.indices.Length);
            // A running hash over vertex positions and indices. Multiplying by 31 at each step
            // makes the order count, and the different factors for X, Y and Z tell swapped
            // coordinates apart. It uses the floats' bits, so even the smallest rounding
            // difference shows. Overflow wraps in C#'s default arithmetic, which does not disturb
            // a comparison.
            long h = 17;
            foreach (var v in m.vertices) h = h * 31 + BitConverter.SingleToInt32Bits(v.X) * 7 + BitConverter.SingleToInt32Bits(v.Y) * 3 + BitConverter.SingleToInt32Bits(v.Z);
            foreach (var i in m.indices) h = h * 31 + i;
            sb.Append('#').Append(h).Append('\n');
        }
        return sb.ToString();
    }

    [Fact]
    public void A_level_built_in_slices_with_its_road_laid_on_workers_is_the_one_built_at_once()
    {
        var level = LevelLibrary.Load(15);
        // Built before the second host exists, so the slice budget set below cannot touch it.
        string atOnce = Meshes(LevelTemplates.Build(level));
        using var sliced = GameFixture.NewHost();
        sliced.host.scenes.sliceBudgetMs = 6;
        string laidBeside = Meshes(LevelTemplates.Build(level));
        // The second host lives until the method ends, so this test's own host is made current
        // again by hand.
        _h.host.MakeCurrent();
        // Guards against two empty texts counting as equal, and shows that ground meshes took
        // part.
        Assert.Contains("Ground Mid", atOnce);
        Assert.Equal(atOnce, laidBeside);
    }

    /// <summary>
    /// Hands out numbers only, so each level is loaded inside its own test case and one broken file
    /// fails that case alone.
    /// </summary>
    public static IEnumerable<object[]> AllLevels()
    {
        for (int n = 1; n <= LevelLibrary.Count; n++) yield return new object[] { n };
    }

    [Theory]
    [InlineData(2)]
    [InlineData(5)]
    [InlineData(7)]
    public void FailZones_UnderRaisedRoadOrAGap_LieOnTheGround_AndBesideTheRoadOnIt(int n)
    {
        // The harbour's channels, the lake under the bridges and the canyon's chasm: water and chasms below the
        // road a car flies or drives over, not on its deck.
        var root = _h.host.templates.Load("Level" + n)!;
        var level = LevelLibrary.Load(n);
        var path = new TrackPath(level);
        // Includes inactive objects, and also the zones at the world's edge, which carry the same
        // component. Zones are therefore matched by position below, not by index or count.
        var zones = root.GetComponentsInChildren<FailLevel>(true);
        int below = 0;
        foreach (var p in level.All(FailArea.Kind))
        {
            var f = path.At(p.at);
            // Only X and Z of this point are used, so the road's height there plays no part in
            // finding the zone.
            var expected = f.position + f.flatRight * p.x;
            var zone = Array.Find(zones, z => Vector2.Distance(new Vector2(z.transform.position.X, z.transform.position.Z), new Vector2(expected.X, expected.Z)) < 0.1f);
            Assert.NotNull(zone);
            Assert.Equal(0f, zone!.transform.position.Y, 3);
            // Counts zones where the road is missing or stands higher than RaisedAbove. The others
            // lie beside a low road and must be on the ground just the same.
            if (!f.surface || f.position.Y > TrackBuilder.RaisedAbove) below++;
        }
        // Keeps the test meaningful: if a level lost its channel or chasm, the remaining zones
        // would pass without trying the case.
        Assert.True(below > 0, $"level {n} has no fail zone under its road");
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void Template_HoldsUpFacingRoadDrawableMeshesAndEveryPlacement_ForEveryLevel(int n)
    {
        var root = _h.host.templates.Load("Level" + n);
        Assert.NotNull(root);
        Assert.Equal("Level" + n, root!.name);
        var level = LevelLibrary.Load(n);

        // The drivable surface faces the driving side everywhere (up, or into a loop): back faces do not collide.
        var surface = root.transform.Find("Track/Road Surface")!.gameObject.GetComponent<MeshCollider>()!;
        // Three indices a triangle, two triangles a quad, 100 quads: at least 600 indices. An
        // empty surface would otherwise pass the loop below unchecked.
        Assert.True(surface.indices.Length >= 3 * 2 * 100);
        var samples = new TrackPath(level).samples;
        for (int t = 0; t < surface.indices.Length; t += 3)
        {
            var a = surface.vertices[surface.indices[t]]; var b = surface.vertices[surface.indices[t + 1]]; var c = surface.vertices[surface.indices[t + 2]];
            // The direction follows from the order of the triangle's corners. Its length is left
            // as it is, since only the sign is used; a triangle with no area gives 0 and fails.
            var normal = Vector3.Cross(b - a, c - a);
            var centre = (a + b + c) / 3f;
            // The nearest sample's up vector stands in for world up, which would be wrong inside a
            // loop: at the top the driving side faces down, and so does the sample's up.
            var up = Vector3.UnitY; float best = float.MaxValue;
            foreach (var sm in samples) { float d = Vector3.DistanceSquared(sm.position, centre); if (d < best) { best = d; up = sm.up; } }
            Assert.True(Vector3.Dot(normal, up) > 0f, $"level {n}: surface triangle {t / 3} faces away from the road's driving side");
        }

        int renderers = 0;
        var tags = new Dictionary<string, int>();
        foreach (var go in Tree(root))
        {
            var r = go.GetComponent<MeshRenderer>();
            if (r is not null)
            {
                renderers++;
                Assert.NotNull(r.mesh);
                Assert.NotNull(r.material);
                Assert.True(r.mesh!.vertices.Length <= MeshBuilder.MaxVerticesPerMesh, $"{go.path} has {r.mesh.vertices.Length} vertices");
                // One colour per vertex, so the two arrays must stay the same length.
                Assert.Equal(r.mesh.vertices.Length, r.mesh.colors.Length);
            }
            tags[go.tag] = tags.GetValueOrDefault(go.tag) + 1;
        }
        // Static geometry is a renderer a ground cell in each of its three detail ranges (road and scenery alike).
        Assert.InRange(renderers, 5, 600);

        // What the level data asks for; the tallies of tags and components are what the template
        // holds.
        int Count(PlacementKind k) => level.All(k).Count;
        // Every ring holds a star of its own.
        Assert.Equal(Count(Pickups.Point) + Count(Ring.Kind), tags.GetValueOrDefault("point"));
        // A tag that never occurs counts as 0, so a level without that pickup still compares
        // correctly. Tags are matched by exact spelling and case.
        Assert.Equal(Count(Pickups.Fuel), tags.GetValueOrDefault("Force"));
        Assert.Equal(Count(Pickups.Football), tags.GetValueOrDefault("football"));
        Assert.Equal(Count(Pickups.Bottle), tags.GetValueOrDefault("bottle"));
        Assert.Equal(Count(Markers.FuelStart), tags.GetValueOrDefault("FuelCheck"));
        // Searched under "Zones" only, because the edge zones would otherwise add five to the
        // count.
        Assert.Equal(Count(FailArea.Kind), root.transform.Find("Zones")!.gameObject.GetComponentsInChildren<FailLevel>(true).Length);
        // The world's edge on four sides and under the ground.
        Assert.Equal(5, root.transform.Find("Out Of Bounds")!.gameObject.GetComponentsInChildren<FailLevel>(true).Length);
        Assert.Equal(Count(Obstacle.Kind), root.GetComponentsInChildren<GameOver>(true).Length);
        // Markers live in the gameplay scene, not in the template.
        Assert.False(tags.ContainsKey("CheckPoint"));
        Assert.False(tags.ContainsKey("EndPoint"));
    }

    [Fact]
    public void Template_PlacesPickupsOnTheRoadSurface_WhereTheFileSaysAlongTheTrack()
    {
        var root = _h.host.templates.Load("Level1")!;
        var level = LevelLibrary.Load(1);
        var path = new TrackPath(level);
        var points = new List<Transform>();
        // Points are paired with the level data by index, so the template must create them in file
        // order. Stars in rings bear the same tag and would upset the pairing if they came first.
        foreach (var go in Tree(root)) if (go.CompareTag("point")) points.Add(go.transform);
        var expected = level.All(Pickups.Point);
        for (int i = 0; i < expected.Count; i++)
        {
            var want = path.PointAt(expected[i].at, expected[i].x, expected[i].y);
            Assert.True(Vector3.Distance(want, points[i].position) < 1e-3f, $"point {i} at {points[i].position}, expected {want}");
        }
        // On the bridge of level 1 the pickups ride at the raised road's height.
        Assert.Contains(points, p => p.position.Y > 3.9f);
    }

    [Fact]
    public void Props_AreTaggedTriggers_AndSmashIntoDebrisTaggedForCleanup_InReplacementOrder()
    {
        // The index matters as well as the tag: Prop is asked by tag and Smashed by position, so
        // both must follow the order of PropTags.All.
        for (int k = 0; k < PropTags.All.Length; k++)
        {
            var tag = PropTags.All[k];
            var prop = PropLibrary.Prop(tag);
            Assert.Equal(tag, prop.tag);
            var trigger = prop.GetComponent<BoxCollider>()!;
            Assert.True(trigger.isTrigger);
            // The smash volume is the prop as drawn: each side within a hand's width of the model's.
            var model = prop.GetComponentInChildren<MeshRenderer>()!;
            // The vertices are relative to the model's own object, so its offset within the prop
            // is added before comparing with the trigger box.
            var (lo, hi) = Bounds(model.mesh!.vertices, model.transform.localPosition);
            var boxLo = trigger.center - trigger.size / 2;
            var boxHi = trigger.center + trigger.size / 2;
            for (int axis = 0; axis < 3; axis++)
            {
                // Positive means the box reaches beyond the model. With the model's side at -0.5,
                // a box side at -0.6 gives 0.1 and passes, while -0.8 gives 0.3 and fails. The box
                // may fall short by at most 0.15. The next check is turned round so its sign means
                // the same.
                Assert.InRange(lo[axis] - boxLo[axis], -0.15f, 0.25f);
                Assert.InRange(boxHi[axis] - hi[axis], -0.15f, 0.25f);
            }

            var smashed = PropLibrary.Smashed(k);
            // Ties the smashed version to its prop: a list in another order would scatter the
            // debris of a different object.
            Assert.Contains(tag, smashed.name);
            Assert.Equal("destroy", smashed.tag);
            Assert.True(smashed.transform.childCount >= 4);
            for (int c = 0; c < smashed.transform.childCount; c++)
            {
                var piece = smashed.transform.GetChild(c).gameObject;
                Assert.Equal("destroy", piece.tag);   // no damage from flying debris, and the cleanup finds it
                Assert.NotNull(piece.GetComponent<Rigidbody>());
                Assert.False(piece.GetComponent<BoxCollider>()!.isTrigger);
                // Debris needs a starting velocity, or it would not be thrown apart.
                Assert.NotEqual(Vector3.Zero, piece.GetComponent<Scatter>()!.velocity);
            }
        }
        // An unknown tag must be refused with an exception instead of yielding an empty object;
        // the level parser refuses the same kind.
        Assert.Throws<ArgumentException>(() => PropLibrary.Prop("lamppost"));
    }

    [Fact]
    public void Pickups_CarryTheBodiesAndTouchVolumesTheirComponentsNeed()
    {
        var ball = PropLibrary.Football();
        Assert.True(ball.GetComponent<Rigidbody>()!.isKinematic);
        // The ball needs two spheres, one to report a touch and one to be solid; a single collider
        // cannot do both.
        var spheres = ball.GetComponents<SphereCollider>();
        Assert.Contains(spheres, s => s.isTrigger);
        Assert.Contains(spheres, s => !s.isTrigger);

        var bottle = PropLibrary.Bottle();
        Assert.Null(bottle.GetComponent<Rigidbody>());   // woken by a touch
        Assert.NotNull(bottle.GetComponent<SphereCollider>());

        Assert.True(PropLibrary.ScorePickup().GetComponent<BoxCollider>()!.isTrigger);
        Assert.Equal("Force", PropLibrary.FuelCan().tag);
        Assert.Equal("PlayerRB", PropLibrary.FreezeZone(6, 4).tag);
        Assert.Equal("complete", PropLibrary.CompleteTrigger(12).tag);
        // The two spellings are different tags, so CrashZone must pass on the one it is given
        // without changing its case.
        Assert.Equal("GameOver", PropLibrary.CrashZone("GameOver", 6, 4).tag);
        Assert.Equal("gameover", PropLibrary.CrashZone("gameover", 6, 4).tag);
        Assert.True(PropLibrary.FailZone("lava", 8, 8).GetComponent<BoxCollider>()!.isTrigger);
        // Solid, unlike the zones: a car hits an obstacle but drives into a fail zone.
        Assert.False(PropLibrary.Obstacle(2, 2, 2).GetComponent<BoxCollider>()!.isTrigger);
    }

    [Fact]
    public void Markers_HideTheRootAndTheEndPoint_AndShowOnlyTheFirstCheckpoint_InDrivingOrder()
    {
        var level = LevelLibrary.Load(2);
        var parent = new GameObject("Levels");
        var set = LevelMarkers.Build(level, parent.transform);
        // activeSelf is the object's own flag. With the root switched off, even the first
        // checkpoint stays inactive in the scene until the root is switched on.
        Assert.False(set.LevelNo.activeSelf);
        Assert.Same(parent.transform, set.LevelNo.transform.parent);
        Assert.Equal(level.All(Markers.CheckPoint).Count, set.checkPoints.Length);
        var path = new TrackPath(level);
        for (int i = 0; i < set.checkPoints.Length; i++)
        {
            var cp = set.checkPoints[i].gameObject;
            Assert.Equal("CheckPoint", cp.tag);
            Assert.Equal(i == 0, cp.activeSelf);
            Assert.True(cp.GetComponent<BoxCollider>()!.isTrigger);
            // Checkpoints are expected on the centre line at road height, in the order the level
            // lists them.
            Assert.True(Vector3.Distance(path.PointAt(level.All(Markers.CheckPoint)[i].at, 0, 0), set.checkPoints[i].position) < 0.01f);
        }
        Assert.Equal("EndPoint", set.EndPoint.gameObject.tag);
        Assert.False(set.EndPoint.gameObject.activeSelf);
        Assert.Same(set.LevelNo.transform, set.startPoint.parent);

        // The info must hand on the very same objects, not copies, so that switching a marker on
        // through it affects the one in the scene.
        var info = set.ToLevelInfo();
        Assert.Equal(level.requiredScore, info.levelscore);
        Assert.Same(set.LevelNo, info.LevelNo);
        Assert.Same(set.EndPoint, info.EndPoint);
        Assert.Equal(set.checkPoints, info.checkPoints);
    }

    static (Vector3 lo, Vector3 hi) Bounds(Vector3[] vertices, Vector3 offset)
    {
        // Starting from the opposite extremes lets the first vertex set both corners. With no
        // vertices lo stays above hi, which fails the range checks.
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var v in vertices) { lo = Vector3.Min(lo, v + offset); hi = Vector3.Max(hi, v + offset); }
        return (lo, hi);
    }
}
