using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Storage;
using Stuntline.Game.Content;

namespace Stuntline.Game.State;

/// <summary>
/// One of the player's own levels played in the game's level run. It plays in the slot past the library's levels,
/// and while it plays the shared progress keys are laid over (<see cref="KeyOverlay"/>): the level, the outcome
/// record, coins, unlocks and the rating prompt read and write a scratch copy, so the shipped levels' progress stays
/// exactly as it was. Its record is the own levels' one (<see cref="MyLevelRecords"/>), on its track's hash.
/// </summary>
public sealed class OwnLevel
{
    /// <summary>Every key of the shared progress: none of them is written while an own level plays.</summary>
    public static IReadOnlyList<string> SharedKeys { get; } = Array.AsReadOnly(new[]
    {
        "TotalEarning", "Level", "UnlockedLevel", "unlockleveladd", "Selectedmode", "Vehicle", "texture",
        "Vehicle1", "Vehicle2", "Vehicle3", "Vehicle4", "Vehicle5", "Vehicle6", "Vehicle7", "Vehicle8",
        "RateUs", "Rateus", "GameOver", "Earning", "Time",
    });

    /// <summary>The level's file in the user levels folder.</summary>
    public string path { get; }
    /// <summary>The file's name, which its records are kept under.</summary>
    public string fileName { get; }
    /// <summary>The file's text as it was chosen.</summary>
    public string text { get; }
    /// <summary>The level as read, numbered with <see cref="slot"/>.</summary>
    public LevelData data { get; }
    /// <summary>The hash of its track: records hold on this track only.</summary>
    public string track { get; }
    /// <summary>The level number it plays as: the one past the library's last.</summary>
    public int slot { get; }
    /// <summary>The author time holds for this track (the level was proved on it).</summary>
    public bool authorHolds { get; }

    OwnLevel(string path, string text, LevelData data, int slot)
    {
        this.path = path;
        fileName = System.IO.Path.GetFileName(path);
        this.text = text;
        this.data = data;
        this.slot = slot;
        track = LevelLibrary.TrackHash(text);
        authorHolds = data.authorTime > 0f && LevelValidator.CheckAuthor(text, fileName).Count == 0;
    }

    /// <summary>
    /// Reads the level at <paramref name="path"/> to play; null, with the reader's or the checks' first line in
    /// <paramref name="problem"/>, when it cannot be read or cannot be driven through.
    /// </summary>
    public static OwnLevel? Read(string path, out string? problem)
    {
        problem = null;
        string text;
        try { text = Engine.Storage.BoundedFile.ReadAllText(path, LevelBounds.FileChars * 4L); }
        catch (Exception e) when (e is System.IO.IOException or UnauthorizedAccessException)
        {
            problem = $"{System.IO.Path.GetFileName(path)} cannot be read: {e.Message}";
            return null;
        }
        int slot = LevelLibrary.Count + 1;
        LevelData data;
        try { data = LevelParser.Parse(text, System.IO.Path.GetFileName(path), slot); }
        catch (LevelFormatException e) { problem = e.Message; return null; }
        if (LevelValidator.CheckPlayable(data) is { Count: > 0 } faults) { problem = faults[0].ToString(); return null; }
        return new OwnLevel(path, text, data, slot);
    }

    /// <summary>
    /// Plays <paramref name="level"/> on <paramref name="host"/> from now on: the shared keys are laid over, with
    /// "Level" reading its slot, until <see cref="End"/>.
    /// </summary>
    public static void Begin(GameHost host, OwnLevel level)
    {
        var overlay = new KeyOverlay(host.store, SharedKeys);
        overlay.SetInt("Level", level.slot);
        host.OverlayPrefs(overlay);
        GameSession.Of(host).ownLevel = level;
        Debug.Log($"My levels: playing {level.fileName} as level {level.slot}");
    }

    /// <summary>The own level's play is over on <paramref name="host"/>: the shared keys are the store's again.</summary>
    public static void End(GameHost host)
    {
        var session = GameSession.Of(host);
        if (session.ownLevel is null) return;
        host.templates.Unregister("Level" + session.ownLevel.slot);
        session.ownLevel = null;
        host.OverlayPrefs(null);
    }

    /// <summary>Ends the own level's play whenever <paramref name="host"/> switches to a scene other than <paramref name="within"/>
    /// (the level and its results, so a restart or a retry plays it again).</summary>
    public static void Watch(GameHost host, IEnumerable<string> within)
    {
        var session = GameSession.Of(host);
        if (session.ownLevelScenes is null)
        {
            var scenes = new HashSet<string>(StringComparer.Ordinal);
            session.ownLevelScenes = scenes;
            host.SceneStarting += s => { if (!scenes.Contains(s.name)) End(host); };
        }
        session.ownLevelScenes.UnionWith(within);
    }
}
