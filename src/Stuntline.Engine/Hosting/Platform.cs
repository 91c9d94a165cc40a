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

public static class SleepTimeout
{
    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

/// <summary>A platform that records what was asked of it; the headless host and tests use it.</summary>
public sealed class RecordingPlatform : IPlatform
{
    public readonly List<string> openedUrls = new();
    public bool quitRequested;
    public int sleepTimeout = SleepTimeout.SystemSetting;
    public void OpenUrl(string url) => openedUrls.Add(url);
    public void Quit() => quitRequested = true;
    public void SetSleepTimeout(int value) => sleepTimeout = value;
}

/// <summary>The desktop platform: links go to the system's URL handler, started without a shell.</summary>
public sealed class DesktopPlatform : IPlatform
{
    public bool quitRequested;
    public int sleepTimeout = SleepTimeout.SystemSetting;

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

    public void Quit() => quitRequested = true;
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
        GameHost.Current.Platform.OpenUrl(url);
    }

    public static bool IsWebAddress(string? url)
        => Uri.TryCreate(url, UriKind.Absolute, out var u)
           && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps)
           && !string.IsNullOrEmpty(u.Host);

    public static void Quit()
    {
        Debug.Log("Application quit requested");
        GameHost.Current.Platform.Quit();
    }

    /// <summary>The folder where progress, settings and the log are kept.</summary>
    public static string persistentDataPath => GameHost.Current.DataDirectory;
}

/// <summary>Screen facts and the sleep setting.</summary>
public static class Screen
{
    public static int width => GameHost.Current.Input.screenWidth;
    public static int height => GameHost.Current.Input.screenHeight;
    public static int sleepTimeout
    {
        get => GameHost.Current.sleepTimeout;
        set { GameHost.Current.sleepTimeout = value; GameHost.Current.Platform.SetSleepTimeout(value); }
    }
}
