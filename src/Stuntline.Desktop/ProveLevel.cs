using System;
using System.IO;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Desktop;

/// <summary>The --prove run: a level file driven by the autopilot in every vehicle, one line a run.</summary>
public static class ProveLevel
{
    public const int AllFinish = 0, NotAll = 1, Refused = 2;

    public static int Run(string file, TextWriter output)
    {
        // Read with the validator's own bounds: a file it refuses is not driven.
        var faults = LevelValidator.CheckFile(file, out var text);
        if (text is null)
        {
            output.WriteLine(faults.Count > 0 ? faults[0].ToString() : $"{Path.GetFileName(file)}: cannot be read");
            return Refused;
        }
        using var h = new HeadlessHost(new Engine.Storage.MemoryKeyValueStore());
        h.host.MakeCurrent();
        Time.timeScale = 1f;
        GameSetup.Register(h.host);
        var runs = EditorProof.Run(h, text, run =>
        {
            output.WriteLine(run.Line);
            output.Flush();
        });
        return LevelProof.AuthorTime(runs) is null ? NotAll : AllFinish;
    }
}
