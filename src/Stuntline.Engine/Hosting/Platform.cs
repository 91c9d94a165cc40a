using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Stuntline.Engine;

/// <summary>What the game needs of the outside world besides drawing and sound.</summary>
public interface IPlatform
{
    /// <summary>Opens an already validated http(s) address in the user's browser.</summary>
    void OpenUrl(string url);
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
    public void OpenUrl(string url) => openedUrls.Add(url);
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
    public void OpenUrl(string url)
    {
        try
        {
            ProcessStartInfo psi;
            if (OperatingSystem.IsWindows()) { psi = new ProcessStartInfo("explorer.exe"); }
            else if (OperatingSystem.IsMacOS()) { psi = new ProcessStartInfo("open"); }
            else { psi = new ProcessStartInfo("xdg-open"); }
            psi.UseShellExecute = false;
            psi.ArgumentList.Add(url);
            using var p = Process.Start(psi);
        }
        catch (Exception e)
        {
            Debug.LogWarning($"Could not open {url}: {e.Message}");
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
    /// <summary>Opens an http or https address; anything else is refused and logged.</summary>
    public static void OpenURL(string url)
    {
        if (!IsWebAddress(url))
        {
            Debug.LogError($"Refused to open '{url}': only http and https links are opened");
            return;
        }
        Debug.Log($"Opening {url}");
        GameHost.current.platform.OpenUrl(url);
    }

    /// <summary>True for an absolute http or https address with a host.</summary>
    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);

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
