using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Game.Content;
using Stuntline.Game.Content.Placements;
using Stuntline.Game.Frontend;

namespace Stuntline.Game.Scenes;

/// <summary>
/// The editor's play-script steps, so its paths run headless:
/// <code>
/// edit new THEME [NAME]           a new level on a theme (the start dialog's theme buttons)
/// edit copy LEVEL                 a copy of a shipped level
/// edit add WORD [FIELD=VALUE...]  a piece (at the end, or after the selection in insert mode) or a placement
/// edit set FIELD=VALUE...         change the selected entry
/// edit select WORD N              select the Nth entry of that word (from 1); edit select level: none, the level's settings
/// edit undo / edit redo
/// edit save NAME                  save under a name of its own in the user levels folder
/// edit drive [VEHICLE]            test-drive it with the autopilot to the end point (fails if it does not get there)
/// edit prove                      prove it with every vehicle (fails unless all finish and it is then ready)
/// edit export PATH                write the level as it stands to PATH (a single .level file)
/// edit import PATH                check PATH, bring it into the user levels folder and open it (refused on any fault)
/// edit expect valid | ready | faults N | pieces N | checkpoints N
/// </code>
/// </summary>
public static class EditorScriptSteps
{
    public const string Word = "edit";
    const string Usage = "edit new|copy|add|set|select|undo|redo|save|drive|prove|export|import|expect …";

    /// <summary>Wall-clock seconds a proof may take before the step gives up.</summary>
    const int ProveSeconds = 180;

    public static void Register() => ScriptSteps.Register(Word, Check, Run, Usage);

    static string? Check(string[] w)
    {
        if (w.Length < 2) return "edit needs what to do: new, copy, add, set, select, undo, redo, save, drive, prove, export, import or expect";
        switch (w[1])
        {
            case "new":
                if (w.Length is < 3 or > 4) return "expected: edit new THEME [NAME]";
                return Array.IndexOf(Themes.All, w[2]) >= 0 ? null : $"'{w[2]}' is not a theme ({string.Join(", ", Themes.All)})";
            case "copy":
                return w.Length == 3 && int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= 1 && n <= LevelLibrary.Count
                    ? null : $"expected: edit copy LEVEL (1..{LevelLibrary.Count})";
            case "add":
                if (w.Length < 3) return "expected: edit add WORD [FIELD=VALUE...]";
                if (EditorPalette.Get(w[2]) is null) return $"'{w[2]}' is not a piece or placement word";
                LevelEditSession.Pairs(w.Skip(3), out var p1);
                return p1;
            case "set":
                if (w.Length < 3) return "expected: edit set FIELD=VALUE...";
                LevelEditSession.Pairs(w.Skip(2), out var p2);
                return p2;
            case "select":
                if (w.Length == 3 && w[2] == "level") return null;
                return w.Length == 4 && int.TryParse(w[3], NumberStyles.None, CultureInfo.InvariantCulture, out int k) && k >= 1 ? null : "expected: edit select WORD N | edit select level";
            case "undo": case "redo": case "prove":
                return w.Length == 2 ? null : $"expected: edit {w[1]}";
            case "save":
                return w.Length == 3 ? null : "expected: edit save NAME";
            case "export": case "import":
                return w.Length == 3 ? null : $"expected: edit {w[1]} PATH";
            case "drive":
                if (w.Length == 2) return null;
                return w.Length == 3 && int.TryParse(w[2], NumberStyles.None, CultureInfo.InvariantCulture, out int v) && v >= 1 && v <= VehicleCatalog.Count
                    ? null : $"expected: edit drive [VEHICLE 1..{VehicleCatalog.Count}]";
            case "expect":
                if (w.Length == 3 && w[2] is "valid" or "ready") return null;
                if (w.Length == 4 && w[2] is "faults" or "pieces" or "checkpoints" && int.TryParse(w[3], NumberStyles.None, CultureInfo.InvariantCulture, out _)) return null;
                return "expected: edit expect valid | ready | faults N | pieces N | checkpoints N";
            default:
                return $"edit knows new, copy, add, set, select, undo, redo, save, drive, prove, export, import and expect, not '{w[1]}'";
        }
    }

    static string? Run(HeadlessHost h, ScriptStep step, out bool fatal)
    {
        var w = step.words;
        fatal = true;
        var editor = h.Find("Editor")?.GetComponent<LevelEditor>();
        if (editor is null) return $"no editor in scene '{h.scene?.name ?? "(none)"}' (start Editor first)";
        if (w[1] is not ("new" or "copy" or "import") && LevelEditor.session is null) return "no level is open: edit new THEME or edit copy LEVEL first";
        var s = LevelEditor.session;
        switch (w[1])
        {
            case "new": editor.NewLevel(w[2], w.Length > 3 ? w[3] : null); break;
            case "copy": editor.CopyShipped(int.Parse(w[2], CultureInfo.InvariantCulture)); break;
            case "add":
                if (!editor.Add(w[2], LevelEditSession.Pairs(w.Skip(3), out _))) return "refused: " + s!.lastRefusal;
                break;
            case "set":
                foreach (var kv in LevelEditSession.Pairs(w.Skip(2), out _))
                {
                    if (!float.TryParse(kv.Value, NumberStyles.Float, CultureInfo.InvariantCulture, out float value)) return $"'{kv.Value}' is not a number";
                    if (editor.selected < 0)
                    {
                        // Nothing selected: the level's own settings.
                        if (!s!.SetLevel(kv.Key, value) && s.lastRefusal != "nothing changed") return "refused: " + s.lastRefusal;
                        continue;
                    }
                    if (!s!.SetField(editor.selected, kv.Key, value) && s.lastRefusal != "nothing changed") return "refused: " + s.lastRefusal;
                }
                break;
            case "select":
            {
                if (w[2] == "level") { editor.Select(-1); break; }
                var lines = s!.document.Lines(w[2]);
                int n = int.Parse(w[3], CultureInfo.InvariantCulture);
                if (n > lines.Count) return $"the level has {lines.Count} '{w[2]}' entries";
                editor.Select(lines[n - 1]);
                break;
            }
            case "undo": if (s!.undoCount == 0) return "nothing to undo"; editor.Undo(); break;
            case "redo": if (s!.redoCount == 0) return "nothing to redo"; editor.Redo(); break;
            case "save":
                if (!editor.SaveAs(w[2])) return "could not save: " + (LevelEditor.session?.saveProblem ?? LevelEditor.session?.lastRefusal);
                break;
            case "drive":
            {
                int vehicle = w.Length > 2 ? int.Parse(w[2], CultureInfo.InvariantCulture) - 1 : 0;
                editor.Drive(false, autopilot: true, vehicle);
                if (!editor.driving) return "the test drive did not start";
                h.RunUntil(() => !editor.driving, s!.level.levelTime + 60);
                if (editor.driving) { editor.EndDrive("left"); return $"the autopilot did not reach the end point in {s.level.levelTime + 60:0} s"; }
                if (editor.lastDriveOutcome != "finished") return $"the test drive ended: {editor.lastDriveOutcome}";
                break;
            }
            case "export":
                if (UserLevelFiles.Export(s!.document.Text, w[2]) is { } problem) return problem;
                break;
            case "import":
            {
                var path = UserLevelFiles.Import(w[2], editor.folder, out var refusal);
                if (path is null) { fatal = false; return "refused: " + string.Join("; ", refusal); }
                editor.Open(new LevelEditSession(LevelDocument.Parse(System.IO.File.ReadAllText(path)), path));
                break;
            }
            case "prove":
            {
                editor.Prove();
                // The proof runs in a process of its own, in its own time: wait for it by the clock, the game going on.
                for (int waits = 0; editor.proving && waits < ProveSeconds * 20; waits++)
                {
                    editor.proof!.WaitForEnd(50);
                    h.Step();
                }
                if (editor.proving) return $"the proof did not end in {ProveSeconds} s";
                h.RunUntil(() => editor.checksCurrent, 30);
                if (!editor.ready) return "not ready: " + editor.status.text;
                break;
            }
            case "expect":
            {
                fatal = false;
                h.RunUntil(() => { editor.WaitForChecks(TimeSpan.FromSeconds(10)); return editor.checksCurrent; }, 30);
                if (!editor.checksCurrent) return "the checks did not finish";
                var faults = editor.faults;
                if (w[2] == "valid") return faults.Count == 0 ? null : "found " + string.Join("; ", faults.Select(f => f.ToString()));
                if (w[2] == "ready") return editor.ready ? null : "not ready: " + string.Join("; ", faults.Concat(LevelValidator.CheckAuthor(s!.document.Text, s.fileName)).Select(f => f.ToString()));
                int want = int.Parse(w[3], CultureInfo.InvariantCulture);
                int found = w[2] switch
                {
                    "faults" => faults.Count,
                    "pieces" => s!.document.PieceLines().Count,
                    _ => s!.level.All(Markers.CheckPoint).Count,
                };
                return found == want ? null : $"found {found}";
            }
        }
        h.Step();
        fatal = false;
        return null;
    }
}
