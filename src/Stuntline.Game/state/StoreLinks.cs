using System;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Game.State;

/// <summary>
/// The store and social links the menus and the results screen open. The values are settings
/// (the game's own settings file, <see cref="GameSettings"/>); a link left unset opens nothing and says so in the log.
/// </summary>
public static class StoreLinks
{
    static LinkSettings L => GameSession.current.settings.links;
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
    /// <summary>The maker's developer page in the store, or null when unset.</summary>
    public static string? DeveloperPage() => Build("/store/apps/developer", ("id", developerName));
    /// <summary>The promoted game's store page, or null when unset.</summary>
    public static string? OtherGamePage() => Build("/store/apps/details", ("id", otherGameId), ("hl", "en"));
    /// <summary>The maker's social page as set, or null when unset.</summary>
    public static string? SocialPage() => string.IsNullOrWhiteSpace(socialPage) ? null : socialPage;

    /// <summary>Opens a link built above, as a checked and normalised address; logs instead when it is unset or refused.</summary>
    public static void Open(string? url, string what)
    {
        if (url is null) { Debug.Log($"No link is set for {what}"); return; }
        if (!Application.TryParseWebAddress(url, out var uri, out var why))
        {
            Debug.LogError($"Refused to open {what}: {why}");
            return;
        }
        Application.OpenURL(uri!);
    }

    /// <summary>The store address with a page's path and query; null when a part is unset or the store address is not a bare site.</summary>
    static string? Build(string path, params (string key, string value)[] query)
    {
        if (string.IsNullOrWhiteSpace(storeHost)) return null;
        foreach (var (_, v) in query) if (string.IsNullOrWhiteSpace(v)) return null;
        if (!Application.TryParseWebAddress(storeHost.TrimEnd('/'), out var site, out var why))
        {
            Debug.LogError($"The store address '{storeHost}' is refused: {why}");
            return null;
        }
        // Only the site counts: a path, query or fragment of its own would change which page opens.
        if (site!.AbsolutePath != "/" || site.Query.Length > 0 || site.Fragment.Length > 0)
        {
            Debug.LogError($"The store address '{storeHost}' is refused: it must name only the site");
            return null;
        }
        var sb = new System.Text.StringBuilder(site.GetLeftPart(UriPartial.Authority));
        sb.Append(path);
        for (int i = 0; i < query.Length; i++)
        {
            sb.Append(i == 0 ? '?' : '&');
            sb.Append(Uri.EscapeDataString(query[i].key)).Append('=').Append(Uri.EscapeDataString(query[i].value));
        }
        return sb.ToString();
    }
}
