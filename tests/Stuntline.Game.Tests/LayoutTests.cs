/*
 * Guards the game's source layout by comparing the compiled game assembly with the files on disk.
 * GameSource finds the source root by walking up from the test output folder, and each test starts
 * from it. One test reflects over the component types and looks for their files, one scans source
 * text for references to scene builders, and one checks folder names. The first two gather
 * problems in a list and assert once, so a single run reports them together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Stuntline.Engine;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>The game's layout: content apart from scene building, and every component in a component folder, in a file of its own name.</summary>
public sealed class LayoutTests
{
    /// <summary>
    /// Compared exactly with a path relative to the game's source root, so a component must sit
    /// directly in one of these folders, not in a subfolder.
    /// </summary>
    static readonly string[] ComponentFolders = { "ambient", "frontend", "play", "state", "track" };

    static string GameSource()
    {
        // Each step goes to the parent folder; dir becomes null above the drive's root, which ends
        // the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Stuntline.slnx"))) return Path.Combine(dir.FullName, "src", "Stuntline.Game");
        throw new InvalidOperationException("no Stuntline.slnx above " + AppContext.BaseDirectory);
    }

    [Fact]
    public void EveryComponent_HasAFileOfItsOwnName_InAComponentFolder()
    {
        var root = GameSource();
        var files = Directory.GetFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)).ToList();
        var components = typeof(GameSetup).Assembly.GetTypes()
            .Where(t => typeof(Behaviour).IsAssignableFrom(t) && !t.IsAbstract).ToList();
        // With no components found the loop below would have nothing to check and the test would
        // pass.
        Assert.NotEmpty(components);

        var problems = new List<string>();
        foreach (var t in components)
        {
            if (t.IsNested) { problems.Add($"{t.FullName} is nested in {t.DeclaringType!.Name}"); continue; }
            // Two components differ only by case, so one file carries a prefix: "PushZone.playertriggercontroller.cs".
            var own = files.Where(f => Path.GetFileNameWithoutExtension(f).Split('.')[^1] == t.Name).ToList();
            // Zero files and two or more both fail, so the match must be unique before own[0] is
            // used.
            if (own.Count != 1) { problems.Add($"{t.Name}: {own.Count} files named after it"); continue; }
            var folder = Path.GetRelativePath(root, Path.GetDirectoryName(own[0])!);
            if (Array.IndexOf(ComponentFolders, folder) < 0) problems.Add($"{t.Name} is in {folder}/, not a component folder");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>Content and the components stand below the scene builders: neither may reach up into them.</summary>
    [Fact]
    public void ContentAndComponents_NeverNameTheSceneBuilders()
    {
        var root = GameSource();
        var problems = new List<string>();
        foreach (var folder in ComponentFolders.Append("content"))
            foreach (var file in Directory.GetFiles(Path.Combine(root, folder), "*.cs", SearchOption.AllDirectories))
            {
                var lines = File.ReadAllLines(file);
                // The second pattern needs no word character or dot before "Scenes.", so
                // "Scenes.LevelTemplates" matches but "Other.Scenes.LevelTemplates" does not. Raw
                // lines are matched, so comments count too.
                for (int i = 0; i < lines.Length; i++)
                    if (System.Text.RegularExpressions.Regex.IsMatch(lines[i], @"^\s*using\s+Stuntline\.Game\.Scenes\b|(?<![\w.])Scenes\.[A-Z]"))
                        problems.Add($"{Path.GetRelativePath(root, file)}:{i + 1}: {lines[i].Trim()}");
            }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>No folder of the game is named like build output, which tools and ignore rules skip.</summary>
    [Fact]
    public void NoSourceFolder_IsNamedLikeBuildOutput()
    {
        var root = GameSource();
        // Paths are made relative first, so a checkout kept under a folder named "build" does not
        // count.
        var named = Directory.GetDirectories(root, "*", SearchOption.AllDirectories)
            .Select(d => Path.GetRelativePath(root, d))
            .Where(d => !d.StartsWith("obj", StringComparison.Ordinal) && !d.StartsWith("bin", StringComparison.Ordinal))
            .Where(d => d.Split(Path.DirectorySeparatorChar).Any(part => part is "build" or "bin" or "out" or "obj"))
            .ToList();
        Assert.Empty(named);
    }
}
