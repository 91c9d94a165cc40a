using System;
using System.Collections.Generic;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Stuntline.Engine.Input;

namespace Stuntline.Engine.Hosting;

/// <summary>The controls part of the settings: the binding table as text, dead zones, a pad mapping line.</summary>
public sealed class ControlSettings
{
    /// <summary>Action name to key names, e.g. "Throttle": "Up, W". Actions not listed keep their defaults.</summary>
    public Dictionary<string, string> keys = new();
    /// <summary>Action name to pad button names, e.g. "Throttle": "RightTrigger".</summary>
    public Dictionary<string, string> pad = new();
    /// <summary>Stick deflection (0..0.9) that reads as centred.</summary>
    public float stickDeadZone = 0.15f;
    /// <summary>Trigger travel (0..0.9) that reads as released.</summary>
    public float triggerDeadZone = 0.05f;
    /// <summary>Extra lines in SDL's game-controller database format, for a pad raylib's own database lacks.</summary>
    public string gamepadMappings = "";
}

/// <summary>
/// What the host owns and applies while the game runs: window, display, audio, camera and controls. Kept as
/// "settings.json" in the user's configuration folder; every change is written at once through
/// <see cref="SettingsService"/>.
/// </summary>
public sealed class Settings
{
    /// <summary>The settings file's name in the configuration folder.</summary>
    public const string FileName = "settings.json";
    /// <summary>Bounds of the window size, pixels.</summary>
    public const int MinWidth = 320, MinHeight = 200, MaxSize = 16384;
    /// <summary>Bounds of <see cref="fieldOfView"/>, degrees.</summary>
    public const float MinFieldOfView = 45f, MaxFieldOfView = 90f;
    /// <summary>Bounds of <see cref="chaseDistance"/> and <see cref="chaseHeight"/>, metres.</summary>
    public const float MinChaseDistance = 4f, MaxChaseDistance = 14f, MinChaseHeight = 1f, MaxChaseHeight = 6f;
    /// <summary>Bounds of <see cref="drawDistance"/>, metres.</summary>
    public const float MinDrawDistance = 150f, MaxDrawDistance = 1200f;

    /// <summary>The window sizes the settings screen offers.</summary>
    public static readonly (int width, int height)[] windowSizes =
        { (960, 540), (1280, 720), (1366, 768), (1600, 900), (1920, 1080), (2560, 1440), (3840, 2160) };

    /// <summary>The frame caps the settings screen offers when vsync is off (0: none).</summary>
    public static readonly int[] frameCaps = { 30, 60, 120, 144, 0 };

    /// <summary>The quality presets, from cheapest to finest, and "custom" once a part is set by hand.</summary>
    public static readonly string[] qualityPresets = { "low", "medium", "high", "custom" };

    // Window.
    /// <summary>Windowed width, pixels.</summary>
    public int windowWidth = 1280;
    /// <summary>Windowed height, pixels.</summary>
    public int windowHeight = 720;
    /// <summary>Full screen instead of a window.</summary>
    public bool fullscreen;
    /// <summary>Where the window's top-left corner was last seen; null: let the system place it.</summary>
    public int? windowX, windowY;

    /// <summary>The language texts are shown in ("en", "de", "fr", "es", "ru"); unset: the system's language.</summary>
    public string? language;

    // Display.
    /// <summary>Wait for the display's refresh; off: <see cref="frameCap"/> paces the frames.</summary>
    public bool vsync = true;
    /// <summary>Frames a second when vsync is off; 0: as fast as it goes.</summary>
    public int frameCap = 60;
    /// <summary>"low", "medium", "high" set the four parts below; "custom" leaves them as set.</summary>
    public string quality = "high";
    /// <summary>4× multisampling of the window (smooth edges). Unset: on, except on a software renderer. Takes effect at the next start.</summary>
    public bool? antialiasing;
    /// <summary>Shadows: a soft blob under the vehicles and props, or with <see cref="sunShadows"/> the sun's own.</summary>
    public bool shadows = true;
    /// <summary>With <see cref="shadows"/> on, everything casts the sun's shadow onto everything else (a shadow map) instead of blobs. Unset: on, except on a software renderer.</summary>
    public bool? sunShadows;
    /// <summary>Textured ground, road and walls lit per pixel, moving water and lava, a sky with a sun and clouds. Unset: on, except on a software renderer.</summary>
    public bool? surfaces;
    /// <summary>The picture's finish: tone and colour grade per theme, edge smoothing and glow. Unset: on, except on a software renderer.</summary>
    public bool? postEffects;
    /// <summary>Dust, sparks, snow and confetti.</summary>
    public bool particles = true;
    /// <summary>How far the camera sees, in metres (fog closes in with it).</summary>
    public float drawDistance = 800f;

    // Audio: the master volume multiplies into each group's.
    /// <summary>Master volume, 0..1 (the game's own listener volume multiplies into it).</summary>
    public float volume = 1f;
    /// <summary>Volumes of the sound groups (effects, engine, ambient), 0..1.</summary>
    public float effectsVolume = 1f, engineVolume = 1f, ambientVolume = 1f;
    /// <summary>Volume of the menu and level music, 0..1.</summary>
    public float musicVolume = 0.8f;

    // Camera.
    /// <summary>The camera's vertical field of view, degrees.</summary>
    public float fieldOfView = 60f;
    /// <summary>How far behind the car the chase camera stays, metres.</summary>
    public float chaseDistance = 7.5f;
    /// <summary>How far above the car the chase camera stays, metres.</summary>
    public float chaseHeight = 2.6f;

    /// <summary>The key and pad bindings and the pad's feel.</summary>
    public ControlSettings controls = new();

    /// <summary>
    /// Keys of the file the host does not know: the game's own switches, read and written back under their own
    /// names (<see cref="GetSwitch"/>, <see cref="SetSwitch"/>). Null until the file or the game gives one.
    /// </summary>
    [JsonExtensionData] public Dictionary<string, JsonElement>? extra;

    /// <summary>The game's switch <paramref name="name"/>; <paramref name="fallback"/> when it is unset or not true or false.</summary>
    public bool GetSwitch(string name, bool fallback)
    {
        if (extra is null || !extra.TryGetValue(name, out var v)) return fallback;
        return v.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => fallback };
    }

    /// <summary>Sets the game's switch <paramref name="name"/>, kept in the file under that name.</summary>
    public void SetSwitch(string name, bool value)
    {
        extra ??= new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        extra[name] = value ? _true : _false;
    }

    // Parsed, not serialised: the serializer's first use costs about 50 ms of start-up, before the first frame.
    static readonly JsonElement _true = JsonDocument.Parse("true").RootElement.Clone(), _false = JsonDocument.Parse("false").RootElement.Clone();

    static JsonSerializerOptions _json => SettingsFile.jsonOptions;

    /// <summary>Reads <paramref name="path"/>. A missing file gives the defaults quietly; an unreadable or malformed one gives
    /// the defaults and a <paramref name="problem"/> line that names the file and what is wrong.</summary>
    public static Settings Load(string path, out string? problem) => SettingsFile.Load<Settings>(path, _json, s => s.Sanitise(), out problem);

    /// <summary>Holds values within what the game can use (a window no smaller than 320×200, volumes 0..1…).</summary>
    public void Sanitise()
    {
        windowWidth = Math.Clamp(windowWidth, MinWidth, MaxSize);
        language = string.IsNullOrWhiteSpace(language) ? null : language.Trim().ToLowerInvariant();
        windowHeight = Math.Clamp(windowHeight, MinHeight, MaxSize);
        volume = Unit(volume); effectsVolume = Unit(effectsVolume); engineVolume = Unit(engineVolume); ambientVolume = Unit(ambientVolume); musicVolume = Unit(musicVolume);
        frameCap = frameCap <= 0 ? 0 : Math.Clamp(frameCap, 15, 1000);
        if (Array.IndexOf(qualityPresets, quality) < 0) quality = "custom";
        drawDistance = Range(drawDistance, MinDrawDistance, MaxDrawDistance, 800f);
        fieldOfView = Range(fieldOfView, MinFieldOfView, MaxFieldOfView, 60f);
        chaseDistance = Range(chaseDistance, MinChaseDistance, MaxChaseDistance, 7.5f);
        chaseHeight = Range(chaseHeight, MinChaseHeight, MaxChaseHeight, 2.6f);
        controls ??= new ControlSettings();
        controls.keys ??= new(); controls.pad ??= new();
        controls.gamepadMappings ??= "";
        controls.stickDeadZone = Range(controls.stickDeadZone, 0f, 0.9f, 0.15f);
        controls.triggerDeadZone = Range(controls.triggerDeadZone, 0f, 0.9f, 0.05f);
    }

    static float Unit(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 1f;
    static float Range(float v, float min, float max, float fallback) => float.IsFinite(v) ? Math.Clamp(v, min, max) : fallback;

    /// <summary>Sets the quality parts from a preset ("custom" changes nothing); low keeps the plain look of flat colours and no shadows.</summary>
    public void ApplyQuality(string preset)
    {
        quality = Array.IndexOf(qualityPresets, preset) < 0 ? "custom" : preset;
        switch (quality)
        {
            case "low": antialiasing = false; shadows = false; particles = false; drawDistance = 300f; sunShadows = false; surfaces = false; postEffects = false; break;
            case "medium": antialiasing = false; shadows = true; particles = true; drawDistance = 550f; sunShadows = false; surfaces = null; postEffects = false; break;
            case "high": antialiasing = null; shadows = true; particles = true; drawDistance = 800f; sunShadows = null; surfaces = null; postEffects = null; break;
        }
    }

    /// <summary>The binding table these settings describe (unknown names are left out and reported).</summary>
    public InputBindings Bindings(List<string>? problems = null)
        => InputBindings.Read(controls.keys, controls.pad, problems ?? new List<string>());

    /// <summary>Writes <paramref name="b"/> into <see cref="controls"/>.</summary>
    public void SetBindings(InputBindings b) => b.Write(controls.keys, controls.pad);

    /// <summary>A deep copy (the service hands out copies to compare what changed).</summary>
    public Settings Clone()
    {
        var c = (Settings)MemberwiseClone();
        c.controls = new ControlSettings
        {
            keys = new Dictionary<string, string>(controls.keys), pad = new Dictionary<string, string>(controls.pad),
            stickDeadZone = controls.stickDeadZone, triggerDeadZone = controls.triggerDeadZone, gamepadMappings = controls.gamepadMappings,
        };
        // The values are immutable; only the table is the settings' own.
        if (extra is not null) c.extra = new Dictionary<string, JsonElement>(extra, StringComparer.Ordinal);
        return c;
    }

    /// <summary>Writes the settings to <paramref name="path"/> (through a temporary file, so a crash never leaves half a file).</summary>
    public void Save(string path) => SettingsFile.Save(path, this, _json);
}

/// <summary>Reading and writing a JSON settings file: defaults and one line on a fault, atomic replacement on save.</summary>
public static class SettingsFile
{
    /// <summary>How settings files are read and written: public fields, indented, comments and trailing commas allowed,
    /// numbers only as numbers.</summary>
    /// <remarks>The host's settings are read through code generated at build time: working the shape out by reflection
    /// on the first read costs a start about a hundred milliseconds. Other types are worked out as before.</remarks>
    public static readonly JsonSerializerOptions jsonOptions = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
        TypeInfoResolver = JsonTypeInfoResolver.Combine(SettingsJson.Default, new DefaultJsonTypeInfoResolver()),
    };

    /// <summary>The largest settings file read; a real one is a few kilobytes.</summary>
    public const long MaxBytes = 1 << 20;

    /// <summary>Reads <paramref name="path"/>; a missing file gives <c>new T()</c> quietly, an unreadable or malformed one
    /// gives <c>new T()</c> and a one-line <paramref name="problem"/> naming the file.</summary>
    public static T Load<T>(string path, JsonSerializerOptions options, Action<T> sanitise, out string? problem) where T : class, new()
    {
        problem = null;
        if (!File.Exists(path)) return Fresh(sanitise);
        try
        {
            var s = JsonSerializer.Deserialize<T>(Storage.BoundedFile.ReadAllText(path, MaxBytes), options);
            if (s is null) { problem = $"{path}: the settings are empty (null); using the defaults"; return Fresh(sanitise); }
            sanitise(s);
            return s;
        }
        catch (JsonException e)
        {
            string where = e.LineNumber is long line ? $" at line {line + 1}" : "";
            problem = $"{path}: malformed settings{where} ({FirstLine(e.Message)}); using the defaults";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"{path}: cannot read the settings ({e.Message}); using the defaults";
        }
        return Fresh(sanitise);
    }

    static T Fresh<T>(Action<T> sanitise) where T : new()
    {
        var t = new T();
        sanitise(t);
        return t;
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        s = nl < 0 ? s : s.Substring(0, nl);
        // The serializer appends its own position ("Path: $ | LineNumber: …"); the line is reported already.
        int path = s.IndexOf(" Path: ", StringComparison.Ordinal);
        return (path < 0 ? s : s.Substring(0, path)).Trim();
    }

    /// <summary>Writes <paramref name="value"/> as JSON to a temporary file beside <paramref name="path"/>, then renames it over the old one.</summary>
    public static void Save<T>(string path, T value, JsonSerializerOptions options)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        using (var f = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            JsonSerializer.Serialize(f, value, options);
            // The rename must not overtake the data on a crash or power cut.
            f.Flush(flushToDisk: true);
        }
        File.Move(tmp, path, overwrite: true);
    }
}

/// <summary>
/// The running host's settings: the one place the game changes them. Each change is held in range, written to
/// the file at once and announced, so the window host applies it while the game runs.
/// </summary>
public sealed class SettingsService
{
    readonly Settings _defaults = new();

    /// <summary>The file changes are written to; null: kept in memory only.</summary>
    public string? path { get; }
    /// <summary>The settings in force.</summary>
    public Settings current { get; private set; }
    /// <summary>The binding table of <see cref="current"/>.</summary>
    public InputBindings bindings { get; private set; }
    /// <summary>The last save's fault, or null when it was written.</summary>
    public string? saveProblem { get; private set; }

    /// <summary>Raised after each change has been saved, with the settings now in force.</summary>
    public event Action<Settings>? Changed;
    /// <summary>Receives one line when a save fails (the host routes it to its log).</summary>
    public Action<string>? report;

    /// <summary>A service over <paramref name="initial"/> (defaults when null) that writes changes to <paramref name="path"/> (none when null).</summary>
    public SettingsService(Settings? initial = null, string? path = null)
    {
        current = initial ?? new Settings();
        current.Sanitise();
        bindings = current.Bindings();
        this.path = path;
        // The player's own settings choose the language; a throwaway host's (a warm-up, a test) leaves it be.
        if (path is not null) UI.Localization.Use(current.language);
    }

    /// <summary>Changes the settings through <paramref name="edit"/>, saves them and tells the host.</summary>
    public void Change(Action<Settings> edit)
    {
        edit(current);
        current.Sanitise();
        bindings = current.Bindings();
        UI.Localization.Use(current.language);
        Save();
        Changed?.Invoke(current);
    }

    /// <summary>Replaces the binding table.</summary>
    public void SetBindings(InputBindings b) => Change(s => s.SetBindings(b));

    /// <summary>Everything the settings screen offers back to its defaults; the window's place stays.</summary>
    public void ResetToDefaults() => Change(s =>
    {
        var d = _defaults.Clone();
        d.windowX = s.windowX; d.windowY = s.windowY;
        CopyInto(d, s);
    });

    static void CopyInto(Settings from, Settings to)
    {
        foreach (var f in typeof(Settings).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
            f.SetValue(to, f.GetValue(from));
    }

    void Save()
    {
        if (path is null) return;
        try
        {
            current.Save(path);
            saveProblem = null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            saveProblem = $"cannot save the settings to {path}: {e.Message}";
            report?.Invoke(saveProblem);
        }
    }
}

/// <summary>The settings file's shape, generated at build time (see <see cref="SettingsFile.jsonOptions"/>).</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(Settings))]
internal sealed partial class SettingsJson : JsonSerializerContext;
