/*
 * Compares the component types in the game's assembly, found by reflection, with the source files
 * on disk. It needs the source tree above the test binaries, and gathers all problems before
 * failing, so one run lists them together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The game's layout: builders under build/, and every component in a component folder, in a file of its own name.</summary>
public sealed class LayoutTests
{
    static readonly string[] ComponentFolders = { "ambient", "frontend", "play", "state", "track" };

    static string GameSource()
    {
        // Climbs from the test's output folder to the one holding the solution file, so the
        // build's folder depth does not matter.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) return Path.Combine(dir.FullName, "src", "Stuntline.Game");
        throw new InvalidOperationException("no Stuntline.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryComponent_HasAFileOfItsOwnName_InAComponentFolder()
    {
        var root = GameSource();
        // Generated sources under obj are left out, or they could count as a second file for a
        // component.
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)).ToList();
        var components = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract).ToList();
        // With no components found, the loop below would pass without checking anything.
        Assert.NotEmpty(components);

        var problems = new List<string>();
        foreach (var t in components)
        {
            if (t.IsNested) { problems.Add($"{t.FullName} is nested in {t.DeclaringType!.Name}"); continue; }
            // Two components differ only by case, so one file carries a prefix: "PushZone.playertriggercontroller.cs".
            var own = files.Where(f => Path.GetFileNameWithoutExtension(f).Split('.')[^1] == t.Name).ToList();
            // The part after the last dot must match in case too. Zero means a missing or misnamed
            // file, two an ambiguous one.
            if (own.Count != 1) { problems.Add($"{t.Name}: {own.Count} files named after it"); continue; }
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(own[0])!);
            // The path is relative to the source root, so a file in the root itself (".") or in a
            // subfolder of a component folder is reported as well.
            if (Array.IndexOf(ComponentFolders, folder) < 0) problems.Add($"{t.Name} is in {folder}/, not a component folder");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
