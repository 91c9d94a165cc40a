using System;
using System.Collections.Generic;
using System.Linq;
using System.Reflection;
using System.Runtime.CompilerServices;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// The game keeps nothing of a run in statics: what one host's scenes hand each other lives in its session, so a
/// warm-up beside the game, the tools and these tests run hosts side by side. The statics that may change are
/// tables filled once and caches every host shares (each behind a lock), listed here with what they hold; a new one
/// is either one of those, added here, or state that belongs in the host's session.
/// </summary>
public sealed class StaticStateTests
{
    static readonly Dictionary<string, string> Shared = new()
    {
        ["Content.EditorPalette.Road"] = "table: the road pieces' words",
        ["Content.EditorPalette.Captions"] = "table: the palette's captions",
        ["Content.EditorPalette.Beside"] = "table: where a placement goes beside the road",
        ["Content.EditorPalette._byWord"] = "table: the palette by level-file word",
        ["Content.Kinds._pieceWords"] = "table: the piece kinds by level-file word",
        ["Content.Kinds._placementWords"] = "table: the placement kinds by level-file word",
        ["Content.Languages._added"] = "the string tables were given to the engine (once a process)",
        ["Content.LevelLibrary._cache"] = "cache: parsed levels",
        ["Content.LevelLibrary._refused"] = "cache: why a level file was refused",
        ["Content.LevelLibrary._unplayable"] = "cache: why a level cannot be driven",
        ["Content.LevelLibrary._folder"] = "the levels folder: the author-time tool's, or a test's that runs alone",
        ["Content.LevelLibrary._count"] = "cache: how many level files there are",
        ["Scenes.KindBuilders._objects"] = "table: the builder of each placement kind",
        ["Scenes.PropLibrary._meshes"] = "cache: prop meshes by shape",
        ["Scenes.TrackDecor._arrow"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._marker"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._pad"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._crate"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._ball"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._windmillBase"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._windmillBlades"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._sign"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._balloon"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._billboard"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._heliBody"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._heliRotor"] = "cache: a decor mesh",
        ["Scenes.TrackDecor._heliTail"] = "cache: a decor mesh",
        ["Sound.GameSounds._rotor"] = "cache: a sound made on first use",
        ["Sound.GameSounds._engineSample"] = "cache: a sound made on first use",
        ["Sound.GameSounds._fireLoop"] = "cache: a sound made on first use",
        ["Sound.Music._sample"] = "cache: the music's instrument sample",
    };

    /// <summary>Every static of the game that can change, as "Area.Type.field".</summary>
    static IEnumerable<string> ChangeableStatics(Assembly game)
    {
        foreach (var t in game.GetTypes())
        {
            // The compiler's own caches of lambdas and method groups are filled once and hold no state.
            if (t.IsDefined(typeof(CompilerGeneratedAttribute), false) || t.Name.StartsWith('<')) continue;
            foreach (var f in ChangeableStaticsOf(t)) yield return t.FullName!["Stuntline.Game.".Length..] + "." + f;
        }
    }

    [Fact]
    public void TheGameKeepsNoRunInStatics_OnlyTablesAndCachesEveryHostShares()
    {
        var found = ChangeableStatics(typeof(GameSetup).Assembly).OrderBy(n => n, StringComparer.Ordinal).ToList();
        var unlisted = found.Where(n => !Shared.ContainsKey(n)).ToList();
        Assert.True(unlisted.Count == 0, "static state a host should keep in its session (or a cache to list here): " + string.Join(", ", unlisted));
        // A listed name that has gone is dropped from the list, so the list stays what the game has.
        Assert.Empty(Shared.Keys.Except(found));
    }

    [Fact]
    public void EveryTestCollection_IsOneTheSuiteDefines()
    {
        // A test class that names a collection nobody defines is run one at a time with the others naming it, for
        // no reason of its own: a test runs side by side unless it is in the one collection that runs alone.
        var defined = typeof(StaticStateTests).Assembly.GetTypes()
            .SelectMany(t => t.GetCustomAttributesData())
            .Where(a => a.AttributeType == typeof(CollectionDefinitionAttribute))
            .Select(a => (string)a.ConstructorArguments[0].Value!).ToHashSet();
        var named = typeof(StaticStateTests).Assembly.GetTypes()
            .SelectMany(t => t.GetCustomAttributesData().Where(a => a.AttributeType == typeof(CollectionAttribute)).Select(a => (t.Name, name: (string)a.ConstructorArguments[0].Value!)))
            .Where(c => !defined.Contains(c.name)).Select(c => $"{c.Name} names \"{c.name}\"").ToList();
        Assert.True(named.Count == 0, string.Join(", ", named));
    }

    [Fact]
    public void TheScan_FindsAStaticSlot_AndASettableStaticProperty()
    {
        // The scan, on a fixture of its own: a slot, an auto-property and a fillable list are state; a table is not.
        var found = ChangeableStaticsOf(typeof(Slots)).ToList();
        Assert.Contains("slot", found);
        Assert.Contains("<property>k__BackingField", found);
        Assert.Contains("filled", found);
        Assert.DoesNotContain("table", found);
        Assert.DoesNotContain("Fixed", found);
    }

    /// <summary>
    /// The statics of <paramref name="t"/> that can change: a field that is not read-only (a settable
    /// auto-property's included), or a read-only one holding a collection that can be filled.
    /// </summary>
    static IEnumerable<string> ChangeableStaticsOf(Type t)
    {
        foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (f.IsLiteral) continue;
            bool fillable = f.FieldType.IsGenericType && f.FieldType.Namespace == "System.Collections.Generic"
                && !f.FieldType.Name.StartsWith("IReadOnly", StringComparison.Ordinal);
            if (f.IsInitOnly && !fillable) continue;
            yield return f.Name;
        }
    }

#pragma warning disable CS0649 // the fields are only looked at
    static class Slots
    {
        public static int slot;
        public static string? property { get; set; }
        public static readonly List<int> filled = new();
        public static readonly int[] table = { 1 };
        public const int Fixed = 1;
    }
#pragma warning restore CS0649
}
