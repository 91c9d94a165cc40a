/*
 * Checks the town's building blocks, first one mesh by itself and then a whole night town laid
 * along a level. The first test builds the same block by day and by night and compares window
 * counts, colours and positions with figures worked out from its size. The second loads level 13,
 * finds its lowest sky deck, and measures the box collider of each building against that height
 * and against the road.
 */
using System;
using System.Linq;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Physics;
using Stuntline.Engine.Rendering;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Pieces;
using Stuntline.Game.Scenes;
using Xunit;

namespace Stuntline.Game.Tests;

public class FacadeTests
{
    static readonly Color Wall = new(0.2f, 0.2f, 0.25f);

    static Mesh Block(bool night, int seed)
    {
        var b = new MeshBuilder();
        Facades.Block(b, new Vector3(5f, 0f, -3f), new Vector3(10f, 13f, 14f), Rotations.Euler(0f, 30f, 0f), Wall, night, seed);
        return b.ToMesh();
    }

    [Fact]
    public void Block_HasAWindowOnEveryFloorAndBayByDay_SomeLitAtNight_TheSameEveryBuild()
    {
        var day = Block(false, 7);
        var night = Block(true, 7);
        // The same seed builds the same windows; another seed lights others.
        Assert.Equal(night.vertices, Block(true, 7).vertices);
        Assert.Equal(night.colors, Block(true, 7).colors);
        Assert.NotEqual(night.colors, Block(true, 8).colors);

        // The plain box comes first in the vertex list, four corners on each of six sides;
        // everything after it is read as windows of four vertices each.
        const int boxVertices = 24;
        // One metre of the 13 m height carries no windows, and the cast drops a part floor. This
        // must follow the rule in Facades.Block.
        int floors = (int)((13f - 1f) / Facades.Floor);
        int bays = 2 * ((int)(10f / Facades.Bay) + (int)(14f / Facades.Bay));
        int dayWindows = (day.vertices.Length - boxVertices) / 4, nightWindows = (night.vertices.Length - boxVertices) / 4;
        Assert.Equal(floors * bays, dayWindows);
        // Whole-number bounds: 100 windows by day would allow 20 to 60 lit ones at night.
        Assert.InRange(nightWindows, dayWindows / 5, dayWindows * 3 / 5);
        // A lit window shines by itself; glass by day is lit as any surface.
        Assert.All(night.colors.Skip(boxVertices), c => Assert.Equal(SurfaceMarks.Kind.Glow, SurfaceMarks.Of(c)));
        Assert.All(day.colors.Skip(boxVertices), c => Assert.Equal(SurfaceMarks.Kind.Plain, SurfaceMarks.Of(c)));
        // Every window faces out of the wall it sits on, just clear of it.
        for (int v = boxVertices; v < night.vertices.Length; v++)
        {
            // Undoing the block's offset and turn puts its walls at 5 and 7 m from the local axes,
            // half of 10 and 14.
            var local = Vector3.Transform(night.vertices[v] - new Vector3(5f, 0f, -3f), Quaternion.Inverse(Rotations.Euler(0f, 30f, 0f)));
            float outX = MathF.Abs(local.X) - 5f, outZ = MathF.Abs(local.Z) - 7f;
            // The larger value belongs to the wall the vertex stands out from: local X 5.05, Z 2
            // gives 0.05 and -5, so 0.05 is tested.
            Assert.InRange(MathF.Max(outX, outZ), 0.01f, 0.1f);
            Assert.True(Vector3.Dot(night.normals[v], new Vector3(night.vertices[v].X - 5f, 0f, night.vertices[v].Z + 3f)) > 0f, "a window faces into its building");
        }
    }

    [Fact]
    public void NightTown_StandsOffTheRoad_AndBelowEveryDeckInTheAir()
    {
        var level = LevelLibrary.Load(13);
        Assert.Equal("night", level.environment.theme);
        var path = new TrackPath(level);
        // Stays at MaxValue when no Sky piece is found, which the assert after the loop catches.
        float lowestDeck = float.MaxValue;
        for (int i = 0; i < level.pieces.Count; i++)
            if (level.pieces[i] is Sky)
            {
                var (start, end) = path.pieceSpans[i];
                for (float s = start; s <= end; s += 1f) lowestDeck = MathF.Min(lowestDeck, path.At(s).position.Y);
            }
        Assert.True(lowestDeck < float.MaxValue, "level 13 has no sky deck");
        var colliders = new GameObject("Colliders");
        var b = new MeshBuilder();
        NightTown.Build(level, path, b, colliders.transform);
        var blocks = colliders.GetComponentsInChildren<BoxCollider>();
        Assert.True(blocks.Length > 20, $"only {blocks.Length} buildings");
        foreach (var box in blocks)
        {
            var t = box.transform;
            var c = t.localPosition;
            Assert.True(c.Y + box.size.Y * 0.5f < lowestDeck - 1f, $"a building at {c} stands {c.Y + box.size.Y * 0.5f} m high, as high as the deck ({lowestDeck} m)");
            // Its nearest corner stays clear of the road.
            float reach = 0.5f * MathF.Sqrt(box.size.X * box.size.X + box.size.Z * box.size.Z);
            // Half the footprint's diagonal covers any turn about the vertical: a 6 by 8 m
            // building reaches 5 m from its centre.
            Assert.True(path.NearestOnPlan(c, out _) - reach > level.width * 0.5f + SceneryBuilder.Clearance, $"a building at {c} stands on the road");
        }
    }
}
