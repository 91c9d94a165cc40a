using System;
using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
using Stuntline.Engine.Input;
using Stuntline.Engine.Scenes;
using Stuntline.Engine.UI;
using Stuntline.Game.Content;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// The string tables: every language gives every English text, each of its characters is in the font atlases and in
/// the shipped faces, and the texts the screens show are all in the tables and fit their boxes in every language.
/// </summary>
[Collection(AloneCollection.Name)]
public sealed class LanguageTests
{
    static readonly Regex Slot = new(@"\{\d\}");

    static IEnumerable<StringTable> Tables() => Languages.Offered.Select(l => Languages.Table(l.code, l.name));

    [Fact]
    public void EveryTable_GivesEveryEnglishText_WithItsPlaceholders_AndNothingElse()
    {
        var english = Languages.English();
        Assert.Equal(english.Count, english.Distinct().Count());
        Assert.Equal(new[] { "de", "fr", "es", "ru" }, Languages.Offered.Select(l => l.code));
        foreach (var t in Tables())
        {
            Assert.Equal(english, t.entries.Keys.ToList());
            foreach (var (en, shown) in t.entries)
            {
                Assert.False(string.IsNullOrWhiteSpace(shown), $"{t.code}: '{en}' is shown as nothing");
                Assert.Equal(Slot.Matches(en).Select(m => m.Value).OrderBy(s => s), Slot.Matches(shown).Select(m => m.Value).OrderBy(s => s));
            }
        }
        // A translation is a translation: most texts read differently from the English.
        foreach (var t in Tables())
            Assert.True(t.entries.Count(e => e.Key != e.Value) > english.Count * 3 / 4, $"{t.code} leaves too many texts in English");
    }

    [Fact]
    public void EveryCharacterOfEveryLanguage_IsInTheAtlases_AndInBothShippedFaces()
    {
        var atlas = new HashSet<int>(Desktop.Fonts.Codepoints());
        var missing = new List<string>();
        foreach (var t in Tables())
            foreach (var (en, shown) in t.entries)
                foreach (var c in (en + shown).Where(c => c != '\n').Distinct())
                {
                    if (!atlas.Contains(c)) missing.Add($"{t.code}: '{c}' (U+{(int)c:X4}) of \"{shown}\" is not in the atlases");
                    if (!TrueTypeFont.Shipped(false).HasGlyph(c) || !TrueTypeFont.Shipped(true).HasGlyph(c)) missing.Add($"{t.code}: '{c}' (U+{(int)c:X4}) has no glyph in the shipped faces");
                }
        Assert.True(missing.Count == 0, string.Join("\n", missing.Distinct().Take(20)));
        // Russian needs the Cyrillic letters, all of them.
        for (int c = 0x410; c <= 0x44F; c++) Assert.Contains(c, atlas);
    }

    [Theory]
    [InlineData("de", "PLAY", "SPIELEN")]
    [InlineData("de", "LEVEL 7", "LEVEL 7")]
    [InlineData("fr", "LEVEL 12", "NIVEAU 12")]
    [InlineData("ru", "3  SUNNY PARK", "3  СОЛНЕЧНЫЙ ПАРК")]
    [InlineData("de", "Best 0:31.42 — new record!", "Bestzeit 0:31.42 – neuer Rekord!")]
    [InlineData("es", "Best 0:31.42   This run 0:33.10", "Mejor 0:31.42   Esta vuelta 0:33.10")]
    [InlineData("ru", "Hold the throttle, drive through every checkpoint, take the little hop and collect 100 points.\n\nTarget score: 100",
        "Держите газ, пройдите все чекпоинты, прыгните с горки и наберите 100 очков.\n\nЦель по очкам: 100")]
    [InlineData("de", "Window size: 1280 × 720", "Fenstergröße: 1280 × 720")]
    [InlineData("fr", "Space was on Handbrake: now Throttle only", "Espace était sur Frein à main : maintenant Accélérer seulement")]
    [InlineData("de", "0:31.42", "0:31.42")]
    [InlineData("de", "Boost pad 3  (line 9)", "Boostfeld 3  (Zeile 9)")]
    public void ComposedTexts_AreShownTranslated_AroundWhatFillsThem(string code, string english, string shown)
    {
        var table = Tables().Single(t => t.code == code);
        table.TryShow(english, out var got);
        Assert.Equal(shown, got);
    }

    [Theory]
    [InlineData("de_DE.UTF-8", "de")]
    [InlineData("fr-CA", "fr")]
    [InlineData("es", "es")]
    [InlineData("ru_RU.KOI8-R", "ru")]
    [InlineData("pt_BR.UTF-8", "en")]
    [InlineData("", "en")]
    public void TheSystemLocale_NamesTheLanguage(string locale, string code)
    {
        Languages.AddAll();
        Assert.Equal(code, Localization.FromLocale(locale));
        var env = new Dictionary<string, string?> { ["LANG"] = locale };
        Assert.Equal(code, Localization.SystemLanguage(n => env.GetValueOrDefault(n)));
        // LC_ALL outranks LANG; the C locale says nothing.
        env["LC_ALL"] = "de_AT.UTF-8";
        Assert.Equal("de", Localization.SystemLanguage(n => env.GetValueOrDefault(n)));
        env["LC_ALL"] = "C";
        Assert.Equal(code, Localization.SystemLanguage(n => env.GetValueOrDefault(n)));
    }

    [Fact]
    public void TheSettingsScreen_StepsThroughTheLanguages_AndTheChoiceIsSavedAndShown()
    {
        using var menu = new MenuHost();
        Languages.AddAll();
        var dir = System.IO.Directory.CreateTempSubdirectory("stuntline-language").FullName;
        try
        {
            // The player's own settings file, as the desktop host keeps it.
            var path = System.IO.Path.Combine(dir, Settings.FileName);
            var service = new SettingsService(new Settings { language = "en" }, path);
            Assert.Equal("en", Localization.current);
            var shown = new List<string>();
            foreach (var _ in Localization.languages)
            {
                shown.Add(Localization.current);
                service.Change(s => typeof(Frontend.SettingsScreen).GetMethod("StepLanguage", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.Invoke(null, new object[] { s, 1 }));
            }
            Assert.Equal(new[] { "en", "de", "fr", "es", "ru" }, shown);
            Assert.Equal("ru", Settings.Load(path, out _).language);
            Assert.Equal("ГЛАВНОЕ МЕНЮ", Localization.Show("MAIN MENU"));
            Assert.Equal("Русский", Frontend.SettingsScreen.Rows.Single(r => r.name == "Language").show(service.current));
            // Unset, the system's language shows again.
            service.Change(s => s.language = null);
            Assert.Equal(Localization.SystemLanguage(), Localization.current);
        }
        finally
        {
            Localization.Use("en");
            System.IO.Directory.Delete(dir, true);
        }
    }

    // ---------------------------------------------------------------- the screens

    /// <summary>Every label of a scene, shown or not, with its box in canvas units.</summary>
    static IEnumerable<(string path, Text text, Rect box)> Labels(Scene scene)
    {
        foreach (var go in scene.AllObjects())
        {
            var canvas = go.GetComponent<Canvas>();
            if (canvas is null || go.transform.parent is not null && HasCanvasAbove(go)) continue;
            foreach (var found in Walk(go, new Rect(0f, 0f, canvas.referenceResolution.X, canvas.referenceResolution.Y), go.name))
                yield return found;
        }
    }

    static bool HasCanvasAbove(GameObject go)
    {
        for (var p = go.transform.parent; p is not null; p = p.parent) if (p.gameObject.GetComponent<Canvas>() is not null) return true;
        return false;
    }

    static IEnumerable<(string, Text, Rect)> Walk(GameObject go, Rect parent, string path)
    {
        var rt = go.GetComponent<UIRect>();
        var r = rt is not null && rt.enabled ? rt.Resolve(parent) : parent;
        if (go.GetComponent<Text>() is { } t && t.text.Length > 0) yield return (path, t, r);
        for (int i = 0; i < go.transform.childCount; i++)
        {
            var child = go.transform.GetChild(i).gameObject;
            foreach (var found in Walk(child, r, path + "/" + child.name))
                yield return found;
        }
    }

    /// <summary>The least a label is drawn at to fit its box, of its own size (the renderer allows 60 %, a layout that fits asks less).</summary>
    const float MinScale = 0.85f;

    /// <summary>How far <paramref name="shown"/> overflows its box, in canvas units; 0 when it fits.</summary>
    static float Overflow(Text t, string shown, Rect box)
    {
        var face = TrueTypeFont.Shipped(t.bold);
        float spacing = t.fontSize * (t.bold ? 0.02f : 0.01f);
        if (!t.wrap)
        {
            // A line too wide is drawn smaller to fit, down to MinScale of its size; beyond that it spills.
            float widest = shown.Split('\n').Max(line => face.Width(line, t.fontSize, spacing));
            return MathF.Max(0f, widest * MinScale - box.width);
        }
        // Lines broken at spaces as the renderer breaks them.
        int lines = 0;
        foreach (var paragraph in shown.Split('\n'))
        {
            lines++;
            string line = "";
            foreach (var word in paragraph.Split(' '))
            {
                string longer = line.Length == 0 ? word : line + " " + word;
                if (line.Length > 0 && face.Width(longer, t.fontSize, spacing) > box.width) { lines++; line = word; }
                else line = longer;
            }
        }
        float height = lines * t.fontSize * 1.18f - t.fontSize * 0.18f;
        return MathF.Max(0f, height - box.height);
    }

    static bool HasWords(string s) => s.Count(char.IsLetter) >= 2;

    /// <summary>The screens a player meets in a run: the menu with every panel and dialog, a level's HUD, pause and objective, the results.</summary>
    static List<(string screen, string path, Text text, Rect box)> ScreenLabels()
    {
        var all = new List<(string, string, Text, Rect)>();
        using (var menu = new MenuHost(seed: s => s.SetInt("UnlockedLevel", 15)))
        {
            // Open, the settings screen fills in its values and the bindings' names.
            menu.Press("RateLater");
            menu.Press("SettingsButton");
            menu.h.Step();
            Assert.Contains(Labels(menu.h.scene!), l => l.text.text == "D-pad right");
            foreach (var (path, text, box) in Labels(menu.h.scene!)) all.Add(("menu", path, text, box));
        }
        using (var play = new GameFixture())
        {
            play.StartLevel(1, 1, frames: 5);
            foreach (var (path, text, box) in Labels(play.h.scene!)) all.Add(("level", path, text, box));
        }
        using (var edit = new GameFixture())
        {
            edit.h.StartScene(EditorScene.Name);
            edit.h.Step(2);
            foreach (var (path, text, box) in Labels(edit.h.scene!)) all.Add(("editor start", path, text, box));
            Assert.True(edit.h.Press("Theme desert"));
            edit.h.Step(3);
            foreach (var (path, text, box) in Labels(edit.h.scene!)) all.Add(("editor", path, text, box));
        }
        foreach (var outcome in new[] { "LevelComplete", "Crash" })
        {
            using var over = new GameFixture();
            over.h.store.SetInt("Level", 1);
            over.h.store.SetString("GameOver", outcome);
            // A run that leads the screen: a silver after the finish, none after the crash (the longest badge name).
            Assert.True(LevelLibrary.TryLoad(1, out var data, out _));
            int ms = (int)(data!.authorTime * 1200f);
            var best = new LevelRecord(ms, 100, 1, Array.Empty<int>());
            LevelRun.current.outcome = new RunOutcome(1, ms, 100, outcome == "LevelComplete", true, best);
            over.h.StartScene("Game Over");
            over.h.Step(5);
            foreach (var (path, text, box) in Labels(over.h.scene!)) all.Add(("results", path, text, box));
        }
        return all;
    }

    // Labels that show a level file's own words: its name and file name, its fields as the file writes them, the
    // validator's lines quoting it. They read the same in every language, as the file does.
    static bool ShowsTheFile(string path) => path.EndsWith("/TopBar/LevelTitle", StringComparison.Ordinal)
        || Regex.IsMatch(path, @"/Board/Level\d+/Name$")
        || path.EndsWith("/Checks/Faults", StringComparison.Ordinal) || path.EndsWith("/Inspector/SelectionFaults", StringComparison.Ordinal)
        || Regex.IsMatch(path, @"/Inspector/Field\d+/Value$");

    [Fact]
    public void EveryTextOfTheScreens_IsInTheTables_AndFitsItsBox_InEveryLanguage()
    {
        var labels = ScreenLabels();
        Assert.Contains(labels, l => l.text.text == "SELECT LEVEL");
        Assert.Contains(labels, l => l.text.text == "PAUSED");
        Assert.Contains(labels, l => l.text.text == "LEVEL COMPLETE");
        Assert.Contains(labels, l => l.text.text == "SILVER");
        Assert.Contains(labels, l => l.text.text == "NO MEDAL");
        Assert.Contains(labels, l => l.text.text == "Window size");
        var english = new StringTable("en", "English", Languages.English().Select(e => new KeyValuePair<string, string>(e, e)));
        var problems = new List<string>();
        foreach (var (screen, path, text, box) in labels)
        {
            if (!HasWords(text.text)) continue;
            if (ShowsTheFile(path)) continue;
            if (!english.TryShow(text.text, out _, out int loose) || loose > 0) { problems.Add($"{screen} {path}: \"{text.text}\" is not in the string tables"); continue; }
            foreach (var t in Tables().Prepend(english))
            {
                t.TryShow(text.text, out var shown);
                float over = Overflow(text, shown, box);
                if (over > 1f) problems.Add($"{t.code} {screen} {path}: \"{shown.Replace("\n", "\\n")}\" overflows its {box.width:0}×{box.height:0} box by {over:0}");
            }
        }
        Assert.True(problems.Count == 0, $"{problems.Count} problems:\n" + string.Join("\n", problems.Distinct().Take(300)));
    }
}
