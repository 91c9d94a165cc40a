using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Game.Content;

namespace Stuntline.Game.Frontend;

/// <summary>
/// The level selection's MY LEVELS page: the player's own level files with their checks, each opened in the editor
/// or driven there; it lists the folder again each time it is shown, so a level saved a moment ago is on it.
/// </summary>
public sealed class MyLevels : Behaviour
{
    /// <summary>The user levels folder; set from the host's data folder.</summary>
    public string folder = "";
    /// <summary>Shows the listed levels (set by the page's builder).</summary>
    public Action<IReadOnlyList<UserLevel>> show = _ => { };
    /// <summary>The levels as last listed.</summary>
    public IReadOnlyList<UserLevel> levels { get; private set; } = Array.Empty<UserLevel>();

    protected override void OnEnable() => Refresh();

    public void Refresh()
    {
        levels = UserLevelFiles.List(folder);
        show(levels);
    }

    /// <summary>Opens the <paramref name="index"/>th listed level in the editor.</summary>
    public void Edit(int index) => Open(index, drive: false);

    /// <summary>Opens the <paramref name="index"/>th listed level in the editor and drives it from the start.</summary>
    public void Drive(int index) => Open(index, drive: true);

    void Open(int index, bool drive)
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
        LevelEditor.driveOnOpen = drive;
        SceneManager.LoadScene(LevelEditor.SceneName);
    }

    /// <summary>The editor's start dialog: a new level on a theme or a copy of a shipped one.</summary>
    public void NewLevel()
    {
        LevelEditor.session = null;
        SceneManager.LoadScene(LevelEditor.SceneName);
    }
}
