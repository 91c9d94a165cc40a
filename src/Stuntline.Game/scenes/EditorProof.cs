using System;
using System.Collections.Generic;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Game.Content;
using Stuntline.Game.Frontend;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The proving side of the editor's proof: on a headless host of its own, the level opened in the editor (kept in
/// memory, never saved) and test-driven by the autopilot with each vehicle in turn, from the start to the end point.
/// </summary>
public static class EditorProof
{
    /// <summary>Drives <paramref name="text"/> with every vehicle on <paramref name="h"/>, telling each run as it ends.</summary>
    public static List<ProofRun> Run(HeadlessHost h, string text, Action<ProofRun> each)
    {
        var runs = new List<ProofRun>();
        h.StartScene(EditorScene.Name);
        h.Step();
        var editor = h.Find("Editor")!.GetComponent<LevelEditor>()!;
        editor.Open(new LevelEditSession(LevelDocument.Parse(text), null));
        h.Step();
        float limit = LevelEditor.session!.level.levelTime + 60f;
        for (int v = 0; v < VehicleCatalog.Count; v++)
        {
            editor.Drive(false, autopilot: true, vehicle: v);
            ProofRun run;
            if (!editor.driving) run = new ProofRun(v + 1, "not-started", 0f);
            else
            {
                h.RunUntil(() => !editor.driving, limit);
                if (editor.driving) editor.EndDrive("timed out");
                run = new ProofRun(v + 1, editor.lastDriveOutcome, editor.lastDriveSeconds);
            }
            runs.Add(run);
            each(run);
            h.Step();
        }
        return runs;
    }
}
