using System;
using Stuntline.Engine;

namespace Stuntline.Game.State;

/// <summary>
/// The store and social links the menus and the results screen open. The values are settings
/// (the game's own settings file, <see cref="GameSettings"/>); a link left unset opens nothing and says so in the log.
/// </summary>
public static class StoreLinks
{
    static LinkSettings L => GameSettings.current.links;
    /// <summary>Store address, e.g. "https://play.google.com".</summary>
    public static string storeHost { get => L.storeHost; set => L.storeHost = value; }
    /// <summary>The game's own package identifier in the store.</summary>
    public static string packageId { get => L.packageId; set => L.packageId = value; }
    /// <summary>The maker's developer name in the store.</summary>
    public static string developerName { get => L.developerName; set => L.developerName = value; }
    /// <summary>The package identifier of the promoted game.</summary>
    public static string otherGameId { get => L.otherGameId; set => L.otherGameId = value; }
    /// <summary>The maker's social page (a full http(s) address).</summary>
    public static string socialPage { get => L.socialPage; set => L.socialPage = value; }

    /// <summary>The game's store details page, or null when unset.</summary>
    public static string? GamePage() => Build("/store/apps/details", ("id", packageId));
    public static string? DeveloperPage() => Build("/store/apps/developer", ("id", developerName));
    public static string? OtherGamePage() => Build("/store/apps/details", ("id", otherGameId), ("hl", "en"));
    public static string? SocialPage() => string.IsNullOrWhiteSpace(socialPage) ? null : socialPage;

    /// <summary>Opens a link built above; logs instead when it is unset.</summary>
    public static void Open(string? url, string what)
    {
        if (url is null) { Debug.Log($"No link is set for {what}"); return; }
        Application.OpenURL(url);
    }

    static string? Build(string path, params (string key, string value)[] query)
    {
        if (string.IsNullOrWhiteSpace(storeHost)) return null;
        foreach (var (_, v) in query) if (string.IsNullOrWhiteSpace(v)) return null;
        var sb = new System.Text.StringBuilder(storeHost.TrimEnd('/'));
        sb.Append(path);
        for (int i = 0; i < query.Length; i++)
        {
            sb.Append(i == 0 ? '?' : '&');
            sb.Append(Uri.EscapeDataString(query[i].key)).Append('=').Append(Uri.EscapeDataString(query[i].value));
        }
        return sb.ToString();
    }
}
