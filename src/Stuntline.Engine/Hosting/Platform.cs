using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Stuntline.Engine.Hosting;

/// <summary>What the game needs of the outside world besides drawing and sound.</summary>
public interface IPlatform
{
    /// <summary>Opens an address that <see cref="Application.TryParseWebAddress"/> accepted, in the user's browser.</summary>
    void OpenUrl(Uri url);
    /// <summary>Asks the application to end after this frame.</summary>
    void Quit();
    /// <summary>Screen-sleep setting; <see cref="SleepTimeout.NeverSleep"/> keeps the display awake.</summary>
    void SetSleepTimeout(int value);
}

/// <summary>The special values of <see cref="Screen.sleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>Keep the display awake.</summary>
    public const int NeverSleep = -1;
    /// <summary>Let the system decide.</summary>
    public const int SystemSetting = -2;
}

/// <summary>A platform that records what was asked of it; the headless host and tests use it.</summary>
public sealed class RecordingPlatform : IPlatform
{
    /// <summary>Every link asked for, in order.</summary>
    public readonly List<string> openedUrls = new();
    /// <summary>Set once the game asked to quit.</summary>
    public bool quitRequested;
    /// <summary>The last sleep timeout asked for.</summary>
    public int sleepTimeout = SleepTimeout.SystemSetting;
    /// <inheritdoc/>
    public void OpenUrl(Uri url) => openedUrls.Add(url.AbsoluteUri);
    /// <inheritdoc/>
    public void Quit() => quitRequested = true;
    /// <inheritdoc/>
    public void SetSleepTimeout(int value) => sleepTimeout = value;
}

/// <summary>The desktop platform: links go to the system's URL handler, started without a shell.</summary>
public sealed class DesktopPlatform : IPlatform
{
    /// <summary>Set once the game asked to quit; the window host stops its loop on seeing it.</summary>
    public bool quitRequested;
    /// <summary>The last sleep timeout asked for.</summary>
    public int sleepTimeout = SleepTimeout.SystemSetting;

    /// <inheritdoc/>
    public void OpenUrl(Uri url)
    {
        // The opener may be a shell script: it only ever sees an address that was parsed and checked, normalised.
        if (!Application.TryParseWebAddress(url.OriginalString, out var checkedUrl, out var why))
        {
            Debug.LogError($"Refused to open '{url.OriginalString}': {why}");
            return;
        }
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) { psi = new ProcessStartInfo("explorer.exe"); }
            else if (OperatingSystem.IsMacOS()) { psi = new ProcessStartInfo("open"); }
            else { psi = new ProcessStartInfo("xdg-open"); }
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(checkedUrl!.AbsoluteUri);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {checkedUrl!.AbsoluteUri}: {e.Message}");
        }
    }

    /// <inheritdoc/>
    public void Quit() => quitRequested = true;
    /// <inheritdoc/>
    public void SetSleepTimeout(int value) => sleepTimeout = value;
}

/// <summary>Application services for the game: links, quitting.</summary>
public static class Application
{
    /// <summary>Opens an http or https address; anything else is refused and logged (see <see cref="TryParseWebAddress"/>).</summary>
    public static void OpenURL(string url)
    {
        if (!TryParseWebAddress(url, out var uri, out var why))
        {
            Debug.LogError($"Refused to open '{Printable(url)}': {why}");
            return;
        }
        Debug.Log($"Opening {uri!.AbsoluteUri}");
        GameHost.current.platform.OpenUrl(uri);
    }

    /// <summary>Opens an address that <see cref="TryParseWebAddress"/> made (it is checked again all the same).</summary>
    public static void OpenURL(Uri url) => OpenURL(url.OriginalString);

    /// <summary>True for an absolute http or https address with a host; see <see cref="TryParseWebAddress"/>.</summary>
    public static bool IsWebAddress(string? url) => TryParseWebAddress(url, out _, out _);

    /// <summary>
    /// Parses a link to open: an absolute http or https address with a host, no user name or password before the
    /// host, written only in the characters an address may hold (no whitespace, control characters, quotes,
    /// backticks or "$("), so nothing that a shell would read specially. The result is normalised.
    /// </summary>
    /// <param name="text">The link as written.</param>
    /// <param name="uri">The normalised address; null when refused.</param>
    /// <param name="why">Why it was refused, in words; null when accepted.</param>
    public static bool TryParseWebAddress(string? text, out Uri? uri, out string? why)
    {
        uri = null;
        if (string.IsNullOrEmpty(text)) { why = "the link is empty"; return false; }
        foreach (char c in text)
        {
            if (char.IsWhiteSpace(c) || char.IsControl(c)) { why = "the link holds whitespace or control characters"; return false; }
            if (!IsAddressChar(c)) { why = $"the link holds the character '{c}', which no address needs"; return false; }
        }
        if (text.Contains("$(", StringComparison.Ordinal)) { why = "the link holds \"$(\""; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var u)) { why = "the link is not an address"; return false; }
        if (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps) { why = "only http and https links are opened"; return false; }
        if (string.IsNullOrEmpty(u.Host)) { why = "the link names no host"; return false; }
        if (u.UserInfo.Length > 0 || u.Authority.Contains('@')) { why = "the link has a user name before its host"; return false; }
        uri = new Uri(u.AbsoluteUri);
        why = null;
        return true;
    }

    // RFC 3986's unreserved and reserved characters and '%', less the quote a shell would read.
    static bool IsAddressChar(char c)
        => c is (>= 'a' and <= 'z') or (>= 'A' and <= 'Z') or (>= '0' and <= '9')
            or '-' or '.' or '_' or '~' or ':' or '/' or '?' or '#' or '[' or ']' or '@' or '!' or '$' or '&'
            or '(' or ')' or '*' or '+' or ',' or ';' or '=' or '%';

    static string Printable(string? text)
    {
        if (text is null) return "";
        var sb = new System.Text.StringBuilder(text.Length);
        foreach (char c in text) sb.Append(char.IsControl(c) ? '?' : c);
        return sb.ToString();
    }

    /// <summary>Logs the request and asks the platform to end the application after this frame.</summary>
    public static void Quit()
    {
        Debug.Log("Application quit requested");
        GameHost.current.platform.Quit();
    }

    /// <summary>The folder where progress, settings and the log are kept.</summary>
    public static string persistentDataPath => GameHost.current.dataDirectory;
}

/// <summary>Screen facts and the sleep setting.</summary>
public static class Screen
{
    /// <summary>The window's width in pixels, as of this frame.</summary>
    public static int width => GameHost.current.input.screenWidth;
    /// <summary>The window's height in pixels, as of this frame.</summary>
    public static int height => GameHost.current.input.screenHeight;
    /// <summary>Seconds before the display may sleep, or a <see cref="SleepTimeout"/> value; passed to the platform when set.</summary>
    public static int sleepTimeout
    {
        get => GameHost.current.sleepTimeout;
        set { GameHost.current.sleepTimeout = value; GameHost.current.platform.SetSleepTimeout(value); }
    }
}
