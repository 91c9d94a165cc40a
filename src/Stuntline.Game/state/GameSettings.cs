using System.IO;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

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
/// The game's own switches, apart from the host's window and sound settings: which showroom the menu builds and
/// the links it opens. Kept as "game.json" beside the host's "settings.json"; an older settings file that still
/// holds them is read once when there is no game file yet.
/// </summary>
public sealed class GameSettings
{
    public const string FileName = "game.json";

    /// <summary>Use the five-vehicle showroom instead of the eight-vehicle one.</summary>
    public bool fiveVehicleShowroom;
    public LinkSettings links = new();

    // The host's file options, with this file's shape generated at build time: it is read before the first frame.
    static readonly JsonSerializerOptions Json = new(SettingsFile.jsonOptions)
    {
        TypeInfoResolver = JsonTypeInfoResolver.Combine(GameSettingsJson.Default, SettingsFile.jsonOptions.TypeInfoResolver),
    };

    /// <summary>
    /// Reads "game.json" of <paramref name="folder"/>; a malformed file gives the defaults and a one-line
    /// <paramref name="problem"/>. Before there is one, the switches are read from the host's settings file in
    /// <paramref name="olderFolder"/> (default <paramref name="folder"/>), where earlier builds kept them, and written to
    /// "game.json" at once: the host rewrites its own file without them on its next change.
    /// </summary>
    public static GameSettings Load(string folder, out string? problem, string? olderFolder = null)
    {
        string path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            string older = Path.Combine(olderFolder ?? folder, Settings.FileName);
            if (File.Exists(older))
            {
                // The host's keys are not ours to judge: a fault there is reported by the host.
                var migrated = SettingsFile.Load<GameSettings>(older, Json, s => s.Sanitise(), out _);
                problem = null;
                try
                {
                    Directory.CreateDirectory(folder);
                    migrated.Save(folder);
                }
                catch (System.Exception e) when (e is IOException or System.UnauthorizedAccessException)
                {
                    problem = $"cannot write {path}: {e.Message}; the switches are read from {older} until it can be written";
                }
                return migrated;
            }
        }
        return SettingsFile.Load<GameSettings>(path, Json, s => s.Sanitise(), out problem);
    }

    /// <summary>Writes the switches to "game.json" of <paramref name="folder"/>, atomically.</summary>
    public void Save(string folder) => SettingsFile.Save(Path.Combine(folder, FileName), this, Json);

    /// <summary>Fills what a hand-edited file left out.</summary>
    public void Sanitise()
    {
        links ??= new LinkSettings();
        links.storeHost ??= ""; links.packageId ??= ""; links.developerName ??= ""; links.otherGameId ??= ""; links.socialPage ??= "";
    }
}

/// <summary>The game file's shape, generated at build time.</summary>
[JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true, ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true, NumberHandling = JsonNumberHandling.Strict)]
[JsonSerializable(typeof(GameSettings))]
internal sealed partial class GameSettingsJson : JsonSerializerContext;
