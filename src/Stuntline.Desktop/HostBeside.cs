using System;
using System.Runtime.ExceptionServices;
using System.Threading;
using Stuntline.Engine.Hosting;
using Stuntline.Game.State;

namespace Stuntline.Desktop;

/// <summary>
/// The game made on a thread of its own while the window opens on the game thread: the settings, the store, the
/// game's registration and its first scene, none of which needs the window. The settings are only read; nothing is
/// written (the store opened, a folder made) before <see cref="Go"/>. The game thread takes the host over once the
/// window is up (<see cref="Host"/>), and only then touches it.
/// </summary>
public sealed class HostBeside
{
    readonly ManualResetEventSlim _settingsRead = new(), _go = new(), _windowUp = new(), _made = new();
    volatile bool _abandoned;
    Settings? _settings;
    string? _renderer;
    HeadlessHost? _host;
    string? _error;
    ExceptionDispatchInfo? _failure;

    /// <summary>Starts making the host for <paramref name="o"/>; returns at once.</summary>
    public HostBeside(GameOptions o, IPlatform platform, ReplayRun? replay)
    {
        var t = new Thread(() => Make(o, platform, replay)) { IsBackground = true, Name = "host beside the window" };
        t.Start();
    }

    void Make(GameOptions o, IPlatform platform, ReplayRun? replay)
    {
        try
        {
            var settings = Boot.LoadSettings(o);
            StartTrace.Mark(StartTrace.Beside + "settings");
            // The window reads its own copy while the host takes this one in.
            _settings = settings.Clone();
            _settingsRead.Set();
            _go.Wait();
            if (_abandoned) return;
            // The log's file waits for the renderer its header names; the lines written meanwhile go into it then.
            _host = Boot.CreateHost(o, out _error, platform, null, settings, replay, logLater: true);
            StartTrace.Mark(StartTrace.Beside + "first-scene-built");
            _windowUp.Wait();
            if (!_abandoned) _host?.log.OpenFile(Boot.LogPath(o), About.LogHeader(_renderer), withEarlierLines: true);
            StartTrace.Mark(StartTrace.Beside + "log-opened");
        }
        catch (Exception e) { _failure = ExceptionDispatchInfo.Capture(e); }
        finally
        {
            _settingsRead.Set();
            _made.Set();
        }
    }

    /// <summary>The player's settings, read from their file; waits for them.</summary>
    public Settings settings
    {
        get
        {
            _settingsRead.Wait();
            _failure?.Throw();
            return _settings!;
        }
    }

    /// <summary>Tells the host the window is up and what draws it: the log's file opens with the renderer in its header.</summary>
    public void WindowIs(string? renderer)
    {
        _renderer = renderer;
        _windowUp.Set();
    }

    /// <summary>
    /// Waits for the host (its log's file opened once <see cref="WindowIs"/> was told) and makes it the one running on
    /// this thread; null and a one-line <paramref name="error"/> when the store could not be opened or the scene is unknown.
    /// </summary>
    public HeadlessHost? Host(out string? error)
    {
        _made.Wait();
        _failure?.Throw();
        error = _error;
        _host?.host.MakeCurrent();
        return _host;
    }

    /// <summary>Lets the host be made: the window is going to open.</summary>
    public void Go() => _go.Set();

    /// <summary>For a window that never opened: no host is made, or the one made is closed.</summary>
    public void Abandon()
    {
        _abandoned = true;
        _go.Set();
        _windowUp.Set();
        _made.Wait();
        _host?.Dispose();
    }
}
