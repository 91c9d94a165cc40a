using System.Collections.Generic;
using System.IO;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Desktop;

/// <summary>The --validate run: level files checked without a window, one line per fault.</summary>
public static class Validate
{
    public const int AllPass = 0, Faults = 1;

    /// <summary>A fault line quotes the file; binary junk would otherwise give a line tens of thousands long.</summary>
    public const int MaxLineChars = 400;

    /// <param name="files">Level files to check; empty: every shipped level.</param>
    public static int Run(IReadOnlyList<string> files, TextWriter output)
    {
        int checkedFiles = 0, faults = 0;
        void Report(List<LevelFault> found)
        {
            checkedFiles++;
            faults += found.Count;
            foreach (var f in found) output.WriteLine(Engine.SafeText.Line(f.ToString(), MaxLineChars));
        }
        if (files.Count == 0)
            for (int n = 1; n <= LevelLibrary.Count; n++)
            {
                string text = LevelLibrary.ReadText(n), name = LevelLibrary.FileName(n);
                var found = LevelValidator.CheckText(text, name);
                found.AddRange(LevelValidator.CheckAuthor(text, name));
                found.AddRange(LevelValidator.CheckTarget(text, name));
                Report(WithBudget(found, text, name));
            }
        else
            foreach (var file in files)
            {
                var found = LevelValidator.CheckFile(file, out var text);
                Report(text is null ? found : WithBudget(found, text, Path.GetFileName(file)));
            }
        output.WriteLine(faults == 0 ? $"{checkedFiles} of {checkedFiles} level files pass" : $"{faults} faults in {checkedFiles} level files");
        return faults == 0 ? AllPass : Faults;
    }

    /// <summary>The budget is measured on a built level, so only once the file passes the rules that say it builds sound.</summary>
    static List<LevelFault> WithBudget(List<LevelFault> found, string text, string name)
    {
        if (found.Exists(f => f.rule != LevelValidator.Author)) return found;
        found.AddRange(LevelBudget.Faults(LevelParser.Parse(text, name)));
        return found;
    }
}
