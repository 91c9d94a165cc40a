using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The level selection's MY LEVELS page: the player's own level files with their checks, each opened in the editor
/// or played in the game's level run; it lists the folder again each time it is shown, so a level saved a moment
/// ago is on it.
/// </summary>
public sealed class MyLevels : Behaviour
{
    /// <summary>The user levels folder; set from the host's data folder.</summary>
    public string folder = "";
    /// <summary>Where IMPORT looks for level files to bring in.</summary>
    public string importFolder = "";
    /// <summary>Where EXPORT writes a level's file to pass on.</summary>
    public string exportFolder = "";
    /// <summary>Shows what the last import did (set by the page's builder).</summary>
    public Action<string, bool> tell = (_, _) => { };
    /// <summary>Shows the listed levels (set by the page's builder).</summary>
    public Action<IReadOnlyList<UserLevel>> show = _ => { };
    /// <summary>The levels as last listed.</summary>
    public IReadOnlyList<UserLevel> levels { get; private set; } = Array.Empty<UserLevel>();

    /// <summary>Cards the page shows at once (set by the page's builder).</summary>
    public int perPage = 9;
    /// <summary>The index of the first level shown.</summary>
    public int first { get; private set; }

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        levels = UserLevelFiles.List(folder);
        first = Math.Clamp(first, 0, Math.Max(0, (levels.Count - 1) / perPage * perPage));
        show(levels);
    }

    /// <summary>The next (+1) or previous (-1) page of levels.</summary>
    public void Page(int direction)
    {
        int next = first + Math.Sign(direction) * perPage;
        if (next < 0 || next >= levels.Count) return;
        first = next;
        show(levels);
    }

    /// <summary>
    /// Plays the <paramref name="index"/>th listed level in the game's level run, with the chosen vehicle: objective,
    /// HUD, checkpoints, finish and results, its record kept on its own and the shipped levels' progress untouched.
    /// </summary>
    public void Drive(int index)
    {
        if (index < 0 || index >= levels.Count) return;
        var own = State.OwnLevel.Read(levels[index].path, out var problem);
        if (own is null)
        {
            // The player's own file, not a fault of the game: said on the page, and in the log.
            Debug.LogWarning(problem!);
            tell($"{levels[index].name} cannot be played: {problem}", false);
            return;
        }
        State.OwnLevel.Begin(GameHost.current, own);
        SceneManager.LoadScene("Gameplay");
    }

    /// <summary>Opens the <paramref name="index"/>th listed level in the editor.</summary>
    public void Edit(int index)
    {
        if (index < 0 || index >= levels.Count) return;
        var path = levels[index].path;
        string text;
        try { text = Engine.Storage.BoundedFile.ReadAllText(path, Content.LevelBounds.FileChars * 4L); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            Debug.LogError($"{levels[index].fileName} cannot be read: {e.Message}");
            Refresh();
            return;
        }
        LevelEditor.session = new LevelEditSession(LevelDocument.Parse(text), path);
        SceneManager.LoadScene(LevelEditor.SceneName);
    }

    /// <summary>
    /// Brings in every level file in <see cref="importFolder"/>: each one the checks pass moves into the levels folder
    /// (the dropped file is removed once the copy is whole), each one they refuse stays where it is, its lines told.
    /// </summary>
    public void Import()
    {
        System.IO.Directory.CreateDirectory(importFolder);
        var files = new List<string>(System.IO.Directory.GetFiles(importFolder, "*.level"));
        files.Sort(StringComparer.OrdinalIgnoreCase);
        int taken = 0;
        var refused = new List<string>();
        foreach (var file in files)
        {
            var path = UserLevelFiles.Import(file, folder, out var lines);
            if (path is null) { refused.AddRange(lines); continue; }
            taken++;
            Debug.Log($"My levels: imported {System.IO.Path.GetFileName(file)} as {System.IO.Path.GetFileName(path)}");
            try { System.IO.File.Delete(file); }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { }
        }
        Refresh();
        if (files.Count == 0) tell($"Nothing to import: put .level files in {importFolder}", false);
        else if (refused.Count == 0) tell($"Imported {taken} level{(taken == 1 ? "" : "s")}", true);
        else tell($"Imported {taken}, refused {files.Count - taken}:\n" + string.Join("\n", refused.GetRange(0, Math.Min(3, refused.Count))), false);
    }

    /// <summary>Writes every listed level, each as it is, into <see cref="exportFolder"/> to pass on (one file a level).</summary>
    public void ExportAll()
    {
        Refresh();
        int written = 0;
        string? problem = null;
        foreach (var level in levels)
        {
            string text;
            try { text = Engine.Storage.BoundedFile.ReadAllText(level.path, LevelBounds.FileChars * 4L); }
            catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException) { problem ??= $"{level.fileName} cannot be read: {e.Message}"; continue; }
            var failed = UserLevelFiles.Export(text, System.IO.Path.Combine(exportFolder, level.fileName));
            if (failed is null) written++;
            else problem ??= failed;
        }
        if (levels.Count == 0) tell("Nothing to export yet", false);
        else tell(problem ?? $"Exported {written} level{(written == 1 ? "" : "s")} to {exportFolder}", problem is null);
    }

    /// <summary>
    /// Takes the <paramref name="index"/>th listed level off the list (into the removed levels folder beside it);
    /// the level open in the editor, if it is that one, is closed.
    /// </summary>
    public void Remove(int index)
    {
        if (index < 0 || index >= levels.Count) return;
        var level = levels[index];
        var problem = UserLevelFiles.Remove(level.path);
        if (problem is null && LevelEditor.session?.path is { } open && System.IO.Path.GetFullPath(open) == System.IO.Path.GetFullPath(level.path))
            LevelEditor.session = null;
        Refresh();
        tell(problem ?? $"Removed {level.name}: it is kept in {UserLevelFiles.RemovedFolderName} beside the levels folder", problem is null);
    }

    /// <summary>The editor's start dialog: a new level on a theme or a copy of a shipped one.</summary>
    public void NewLevel()
    {
        LevelEditor.session = null;
        SceneManager.LoadScene(LevelEditor.SceneName);
    }
}
