/*
 * Checks what a frame draws, and in which order, without a renderer. Settings pass through
 * LookParts.For to FramePasses.Run, which calls a Recorder that notes the name of each pass; the
 * tests compare the joined names with an expected line. A second group calls WorldVariants.For
 * directly and checks which program bits and lamp mask a piece of the world gets from its place,
 * its size and its marks.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using Stuntline.Desktop;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The passes a frame issues under each preset and setting: a part switched off draws nothing at all.</summary>
public class FramePassesTests
{
    /// <summary>
    /// Stands in for the renderer and logs calls in the order they come. The Sky and World entries
    /// also carry their argument, so a wrong shading fails a test just as a missing pass does.
    /// </summary>
    sealed class Recorder : IFramePasses
    {
        public readonly List<string> passes = new();
        /// <summary>
        /// The answer ShadowMap gives. The attempt is logged either way, so a failed map still
        /// shows up as "shadow-map" in the line.
        /// </summary>
        public bool mapMade = true;
        public void BeginFinish() => passes.Add("finish-begin");
        public void Sky(bool finer) => passes.Add(finer ? "sky-finer" : "sky-gradient");
        public void BeginView() => passes.Add("view");
        public bool ShadowMap() { passes.Add("shadow-map"); return mapMade; }
        /// <summary>
        /// Surfaces and SunShadows can be set together; that combination equals none of the single
        /// values and so lands in the last arm.
        /// </summary>
        public void World(WorldShading shading) => passes.Add("world-" + shading switch
        {
            WorldShading.Plain => "plain",
            WorldShading.Surfaces => "surfaces",
            WorldShading.SunShadows => "sun",
            _ => "surfaces+sun",
        });
        public void BlobShadows() => passes.Add("blobs");
        public void Particles() => passes.Add("particles");
        public void EndView() => passes.Add("view-end");
        public void Finish() => passes.Add("finish");
    }

    /// <summary>
    /// Runs one frame on a new recorder and joins the names with spaces, so a single string
    /// comparison covers the passes, their number and their order.
    /// </summary>
    static string Frame(Settings s, bool software, bool mapMade = true, bool camera = true, int width = 1280, int height = 720)
    {
        var r = new Recorder { mapMade = mapMade };
        FramePasses.Run(r, LookParts.For(s, software), camera, width, height);
        return string.Join(" ", r.passes);
    }

    /// <summary>
    /// The preset is applied first and the hand change after it, so the change is laid over the
    /// preset's values.
    /// </summary>
    static Settings Preset(string name, Action<Settings>? then = null)
    {
        var s = new Settings();
        s.ApplyQuality(name);
        then?.Invoke(s);
        return s;
    }

    /// <summary>
    /// Columns are the preset, whether the renderer is software, and the expected passes. Blobs
    /// appear where shadows are wanted but no sun map is drawn: on medium, and on high with a
    /// software renderer.
    /// </summary>
    public static TheoryData<string, bool, string> Presets() => new()
    {
        // Low is the plain look on any renderer: no map, no blobs, no particles, no finish.
        { "low", false, "sky-gradient view world-plain view-end" },
        { "low", true, "sky-gradient view world-plain view-end" },
        { "medium", false, "sky-finer view world-surfaces blobs particles view-end" },
        { "medium", true, "sky-gradient view world-plain blobs particles view-end" },
        { "high", false, "finish-begin sky-finer view shadow-map world-surfaces+sun particles view-end finish" },
        // High leaves the finer parts unset: a software renderer draws without them.
        { "high", true, "sky-gradient view world-plain blobs particles view-end" },
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Each_preset_issues_exactly_its_passes(string preset, bool software, string expected)
        => Assert.Equal(expected, Frame(Preset(preset), software));

    /// <summary>
    /// All rows start from "high". Turning shadows off removes the map and brings no blobs, while
    /// turning off only the sun shadows brings the blobs back. Turning surfaces off also changes
    /// the sky to the gradient and the world to sun shading alone.
    /// </summary>
    public static TheoryData<string, string> Settings_by_hand() => new()
    {
        { "shadows off", "finish-begin sky-finer view world-surfaces particles view-end finish" },
        { "sun shadows off", "finish-begin sky-finer view world-surfaces blobs particles view-end finish" },
        { "surfaces off", "finish-begin sky-gradient view shadow-map world-sun particles view-end finish" },
        { "finish off", "sky-finer view shadow-map world-surfaces+sun particles view-end" },
        { "particles off", "finish-begin sky-finer view shadow-map world-surfaces+sun view-end finish" },
        { "all on, software", "finish-begin sky-finer view shadow-map world-surfaces+sun particles view-end finish" },
    };

    [Theory]
    [MemberData(nameof(Settings_by_hand))]
    public void A_part_set_by_hand_adds_or_drops_only_its_own_pass(string change, string expected)
    {
        var s = Preset("high", x =>
        {
            switch (change)
            {
                case "shadows off": x.shadows = false; break;
                case "sun shadows off": x.sunShadows = false; break;
                case "surfaces off": x.surfaces = false; break;
                case "finish off": x.postEffects = false; break;
                case "particles off": x.particles = false; break;
                // On a software renderer "high" draws without these three; setting them to true by
                // hand brings them back, and the line equals that of a hardware renderer.
                case "all on, software": x.sunShadows = true; x.surfaces = true; x.postEffects = true; break;
            }
        });
        // The row's name also picks the renderer: only the name ending in "software" asks for a
        // software one.
        Assert.Equal(expected, Frame(s, software: change.EndsWith("software")));
    }

    /// <summary>
    /// The world pass keeps its sun shading after the failed attempt, and the blobs are added right
    /// behind it.
    /// </summary>
    [Fact]
    public void A_shadow_map_that_cannot_be_made_falls_back_on_blobs()
        => Assert.Equal("finish-begin sky-finer view shadow-map world-surfaces+sun blobs particles view-end finish",
            Frame(Preset("high"), software: false, mapMade: false));

    /// <summary>
    /// The two cases differ. Without a camera the finish still wraps the sky, which drops to the
    /// gradient. With a size of zero the finer sky stays, but there is no finish and no view,
    /// although a camera is present.
    /// </summary>
    [Fact]
    public void Without_a_camera_or_a_picture_only_the_sky_is_drawn()
    {
        Assert.Equal("finish-begin sky-gradient finish", Frame(Preset("high"), software: false, camera: false));
        // A minimised window has no picture to finish.
        Assert.Equal("sky-finer", Frame(Preset("high"), software: false, width: 0, height: 0));
    }

    // A map faded out at 56 m round (0, 0, 0); lamps at x = 100 (reach 10) and x = -100 (reach 20).
    static readonly Vector4[] TwoLamps = { new(100f, 0f, 0f, 10f), new(-100f, 0f, 0f, 20f) };

    /// <summary>
    /// A piece counts as reached when its edge is. At x = 60 a radius of 5 comes in to 55 m, inside
    /// the 56 m fade, while a radius of 3 stops at 57. At x = 112 the first lamp is 12 m away:
    /// reach 10 plus radius 3 covers that, plus radius 1 does not. The mask has one bit per lamp in
    /// array order, so the second lamp alone is 2 and both are 3.
    /// </summary>
    public static TheoryData<string, float, float, float, int, int> Pieces() => new()
    {
        // piece: centre x, centre y, radius → program bits (detail 8, shadows 4, lamps 1), lamp mask
        { "inside the map", 10f, 0f, 1f, 8 | 4, 0 },
        { "beyond the fade, by its edge", 60f, 0f, 5f, 8 | 4, 0 },
        { "wholly beyond the fade", 60f, 0f, 3f, 8, 0 },
        // Only the ground distance counts: the fade is worked out on the ground plane.
        { "high above the map", 10f, 500f, 1f, 8 | 4, 0 },
        { "in a lamp's reach", 95f, 0f, 1f, 8 | 1, 1 },
        { "reached by its edge", 112f, 0f, 3f, 8 | 1, 1 },
        { "just out of reach", 112f, 0f, 1f, 8, 0 },
        { "under the far lamp", -90f, 0f, 1f, 8 | 1, 2 },
        { "a big piece under both", 0f, 0f, 95f, 8 | 4 | 1, 3 },
    };

    [Theory]
    [MemberData(nameof(Pieces))]
    public void A_piece_takes_the_program_of_what_reaches_it(string piece, float x, float y, float radius, int program, int lamps)
    {
        // Both frame parts are switched on here, so only the piece's place and radius decide
        // whether the shadow and lamp bits are set.
        int k = WorldVariants.For(WorldShading.Surfaces | WorldShading.SunShadows, WorldVariants.Marks.None, new Vector3(x, y, 0f), radius,
            Vector3.Zero, 56f, TwoLamps, out int mask);
        Assert.True((program, lamps) == (k, mask), $"{piece}: program {k}, lamps {mask}");
    }

    [Fact]
    public void The_frame_parts_and_the_marks_set_their_own_bits()
    {
        // Well inside the 56 m fade but 95 m and 105 m from the two lamps, so the lamp bit stays
        // clear and only the shading, the marks and the map's radius make a difference below.
        var near = new Vector3(5f, 0f, 0f);
        // No map drawn this frame: every lookup would be lit, so none is made.
        Assert.Equal(WorldVariants.Detail, WorldVariants.For(WorldShading.Surfaces | WorldShading.SunShadows, WorldVariants.Marks.None, near, 1f, Vector3.Zero, 0f, TwoLamps, out _));
        // Sun shadows alone: no detail texture.
        Assert.Equal(WorldVariants.Shadows, WorldVariants.For(WorldShading.SunShadows, WorldVariants.Marks.None, near, 1f, Vector3.Zero, 56f, TwoLamps, out _));
        // Water or lava keeps its shading, each its own.
        Assert.Equal(WorldVariants.Detail | WorldVariants.Water, WorldVariants.For(WorldShading.Surfaces, WorldVariants.Marks.Water, near, 1f, Vector3.Zero, 56f, TwoLamps, out _));
        Assert.Equal(WorldVariants.Detail | WorldVariants.Lava, WorldVariants.For(WorldShading.Surfaces, WorldVariants.Marks.Lava, near, 1f, Vector3.Zero, 56f, TwoLamps, out _));
        // The two marks do not exclude each other: a piece carrying both gets both bits.
        Assert.Equal(WorldVariants.Detail | WorldVariants.Water | WorldVariants.Lava,
            WorldVariants.For(WorldShading.Surfaces, WorldVariants.Marks.Water | WorldVariants.Marks.Lava, near, 1f, Vector3.Zero, 56f, TwoLamps, out _));
        // The surfaces alone: the map's radius does not matter.
        Assert.Equal(WorldVariants.Detail, WorldVariants.For(WorldShading.Surfaces, WorldVariants.Marks.None, near, 1f, Vector3.Zero, 56f, TwoLamps, out _));
    }
}
