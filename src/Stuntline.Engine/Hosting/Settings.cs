using System;
using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Stuntline.Engine;

/// <summary>The store and social link settings the front end opens.</summary>
public sealed class LinkSettings
{
    /// <summary>Store address, e.g. "https://play.google.com".</summary>
    public string storeHost = "";
    /// <summary>The game's own package identifier in the store.</summary>
    public string packageId = "";
    /// <summary>The maker's developer name in the store.</summary>
    public string developerName = "";
    /// <summary>The package identifier of the promoted game.</summary>
    public string otherGameId = "";
    /// <summary>The maker's social page (a full http(s) address).</summary>
    public string socialPage = "";
}

/// <summary>
/// The user's settings, kept as "settings.json" in the data directory: window size, full screen, volume, and the
/// front end's switches. The desktop host reads them at start and writes them at exit; the game reads
/// <see cref="current"/>.
/// </summary>
public sealed class Settings
{
    public const string FileName = "settings.json";
    public const int MinWidth = 320, MinHeight = 200, MaxSize = 16384;

    public int windowWidth = 1280;
    public int windowHeight = 720;
    public bool fullscreen;
    /// <summary>4× multisampling of the window (smooth edges). Unset: on, except on a software renderer.</summary>
    public bool? antialiasing;
    /// <summary>Master volume, 0..1 (the game's own listener volume multiplies into it).</summary>
    public float volume = 1f;
    /// <summary>Use the five-vehicle showroom instead of the eight-vehicle one.</summary>
    public bool fiveVehicleShowroom;
    public LinkSettings links = new();

    /// <summary>The settings of this run (defaults until a host loads the file).</summary>
    public static Settings current { get; set; } = new();

    static readonly JsonSerializerOptions _json = new()
    {
        IncludeFields = true,
        WriteIndented = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        NumberHandling = JsonNumberHandling.Strict,
    };

    /// <summary>Reads <paramref name="path"/>. A missing file gives the defaults quietly; an unreadable or malformed one gives
    /// the defaults and a <paramref name="problem"/> line that names the file and what is wrong.</summary>
    public static Settings Load(string path, out string? problem)
    {
        problem = null;
        if (!File.Exists(path)) return new Settings();
        try
        {
            var s = JsonSerializer.Deserialize<Settings>(File.ReadAllText(path), _json);
            if (s is null) { problem = $"{path}: the settings are empty (null); using the defaults"; return new Settings(); }
            s.Sanitise();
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
        return new Settings();
    }

    static string FirstLine(string s)
    {
        int nl = s.IndexOf('\n');
        s = nl < 0 ? s : s.Substring(0, nl);
        // The serializer appends its own position ("Path: $ | LineNumber: …"); the line is reported already.
        int path = s.IndexOf(" Path: ", StringComparison.Ordinal);
        return (path < 0 ? s : s.Substring(0, path)).Trim();
    }

    /// <summary>Holds values within what the game can use (a window no smaller than 320×200, volume 0..1).</summary>
    public void Sanitise()
    {
        windowWidth = Math.Clamp(windowWidth, MinWidth, MaxSize);
        windowHeight = Math.Clamp(windowHeight, MinHeight, MaxSize);
        volume = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 1f) : 1f;
        links ??= new LinkSettings();
        links.storeHost ??= ""; links.packageId ??= ""; links.developerName ??= ""; links.otherGameId ??= ""; links.socialPage ??= "";
    }

    /// <summary>Writes the settings to <paramref name="path"/> (through a temporary file, so a crash never leaves half a file).</summary>
    public void Save(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, JsonSerializer.Serialize(this, _json));
        File.Move(tmp, path, overwrite: true);
    }
}
