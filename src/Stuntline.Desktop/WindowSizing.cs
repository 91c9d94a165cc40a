using Stuntline.Engine;
using Stuntline.Engine.Hosting;

namespace Stuntline.Desktop;

/// <summary>
/// What a change of settings does to the window's size and full screen, apart from raylib. The size the run started
/// with (<c>--window WxH</c> or the file's) holds until the window-size setting itself changes: a change of any other
/// setting never resizes the window, and leaving full screen goes back to the size the window had.
/// </summary>
public sealed class WindowSizing
{
    int _width, _height;
    int _settingWidth, _settingHeight;

    /// <summary>What to do: go full screen, leave it, or resize the window (zero: leave the size alone).</summary>
    public readonly record struct Action(bool enter, bool leave, int width, int height);

    /// <param name="s">The settings the window was opened with.</param>
    /// <param name="width">The size the run opened at (the command line's, else the file's).</param>
    /// <param name="height">Its height.</param>
    public WindowSizing(Settings s, int width, int height)
    {
        _width = width; _height = height;
        _settingWidth = s.windowWidth; _settingHeight = s.windowHeight;
    }

    /// <summary>The windowed size now kept.</summary>
    public (int width, int height) windowed => (_width, _height);

    /// <summary>
    /// The step for settings <paramref name="s"/>, the window being full screen or not (<paramref name="fullscreenNow"/>)
    /// and, when windowed, <paramref name="screenWidth"/>×<paramref name="screenHeight"/> (a size dragged by hand is
    /// what leaving full screen comes back to).
    /// </summary>
    public Action Next(Settings s, bool fullscreenNow, int screenWidth, int screenHeight)
    {
        bool sized = s.windowWidth != _settingWidth || s.windowHeight != _settingHeight;
        _settingWidth = s.windowWidth; _settingHeight = s.windowHeight;
        if (sized) { _width = s.windowWidth; _height = s.windowHeight; }
        if (s.fullscreen != fullscreenNow)
        {
            if (!s.fullscreen) return new Action(false, true, _width, _height);
            if (!sized) { _width = screenWidth; _height = screenHeight; }
            return new Action(true, false, 0, 0);
        }
        return !s.fullscreen && sized ? new Action(false, false, _width, _height) : default;
    }
}
