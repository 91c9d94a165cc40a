using System;
using System.Diagnostics;
using System.IO;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Game;
using Stuntline.Game.Content;
using Stuntline.Game.Scenes;

namespace Stuntline.Desktop;

/// <summary>The windowed run of the game.</summary>
public static class DesktopApp
{
    /// <summary>Frames left out of <c>--stats</c> while meshes upload and code warms up.</summary>
    const int WarmUpFrames = 10;
    /// <summary>Game-thread milliseconds a frame for building a scene in the background, and for uploading its meshes.</summary>
    const double SliceBudgetMs = 6, UploadBudgetMs = 5;

    /// <summary>Runs the game in a window with the given options; returns the process exit code.</summary>
    public static int Run(GameOptions o, Game.State.ReplayRun? replay = null)
    {
        if (!DisplayCheck.Reachable(out var why))
        {
            Console.Error.WriteLine($"{DisplayCheck.NoWindowLine} ({why})");
            return Boot.UsageError;
        }
        Warmup.StartOptimised();
        Warmup.StartStore();
        Warmup.StartSounds();
        // The splash is built once out of sight while the window opens, so its real build finds its code compiled.
        if (replay is null && (o.scene ?? GameSetup.FirstScene) == GameSetup.FirstScene) Warmup.StartFirstScene();
        var settings = Boot.LoadSettings(o);

        PlayScript? script = null;
        if (o.play is not null)
        {
            script = Boot.LoadScript(o.play, Console.Error);
            if (script is null) return Boot.UsageError;
        }

        int width = o.windowSizeGiven ? o.windowWidth : settings.windowWidth;
        int height = o.windowSizeGiven ? o.windowHeight : settings.windowHeight;
        bool fullscreen = o.fullscreen || (settings.fullscreen && !o.windowSizeGiven);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // Multisampling is nearly free on a graphics card and costs more than the rest of the frame on a software
        // renderer. Unless the settings decide, the window opens hidden without it, asks the driver what it is, and on
        // real hardware reopens with it. raylib only ever adds configuration flags, which is why it starts without.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow
            | (settings.vsync ? ConfigFlags.VSyncHint : 0)
            | (settings.antialiasing == true ? ConfigFlags.Msaa4xHint : 0));
        // The monitor is known only once the window system is up: open small, then fit the asked size to it.
        int openW = Math.Min(width, 1280), openH = Math.Min(height, 720);
        Raylib.InitWindow(openW, openH, "Stuntline");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoWindowLine);
            return Boot.UsageError;
        }
        var renderer = GlInfo.Renderer();
        if (GlInfo.IsSoftware(renderer) && (settings.sunShadows is null || settings.surfaces is null || settings.postEffects is null))
            Console.Error.WriteLine($"stuntline: software renderer ({renderer}): drawing without the sun's shadows, textured surfaces and picture finish that are left unset (\"sunShadows\", \"surfaces\", \"postEffects\": true in {Settings.FileName} turn them on)");
        if (settings.antialiasing is null)
        {
            if (GlInfo.IsSoftware(renderer))
                Console.Error.WriteLine($"stuntline: software renderer ({renderer}): drawing without multisampling (\"antialiasing\": true in {Settings.FileName} turns it on)");
            else
            {
                Raylib.CloseWindow();
                Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
                Raylib.InitWindow(openW, openH, "Stuntline");
                if (!Raylib.IsWindowReady())
                {
                    Console.Error.WriteLine("stuntline: cannot reopen the window with multisampling");
                    return 1;
                }
            }
        }
        WindowControl.SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);

        var world = new WorldRenderer { softwareGl = GlInfo.IsSoftware(renderer) };
        var window = new WindowControl(world, o.stats);
        window.Start(settings, width, height, fullscreen);

        var platform = new DesktopPlatform();
        var host = Boot.CreateHost(o, out var error, platform, renderer, settings, replay);
        if (host is null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            // Also where the player looks: started from a launcher, there is no console.
            RefusalScreen.Show(error ?? "", o.screenshot, o.frames);
            world.Dispose();
            Raylib.CloseWindow();
            return Boot.UsageError;
        }
        var service = host.host.settings;
        // The game changes a setting; the window follows in the same frame.
        service.Changed += window.Apply;

        // Meshes of a new scene go to the GPU while it loads, not at the first frame that shows them.
        host.host.SceneSwitched += world.Preload;
        // Background loads build and upload a slice a frame, so the scene on screen keeps its pace while they run.
        host.host.scenes.sliceBudgetMs = SliceBudgetMs;
        host.host.scenes.realTimeMs = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        host.host.scenes.readyToSwitch = scene => world.PreloadStep(scene, UploadBudgetMs);
        if (host.scene is { } first) world.Preload(first);
        var ui = new UiRenderer();
        // Font atlases before the first frame, so it shows the game's own type rather than a blank.
        ui.LoadFonts();
        var audio = new AudioOutput();
        using var audioFile = AudioFile.Open(o.audioOut, out var audioError);
        if (audioError is not null) Console.Error.WriteLine("stuntline: " + audioError);
        Raylib.InitAudioDevice();
        // Without a sound device the game runs silent.
        bool sound = Raylib.IsAudioDeviceReady();
        if (sound)
        {
            Raylib.SetMasterVolume(service.current.volume);
            if (!audio.Start(host.host.audio, audioFile?.writer)) sound = false;
        }
        var awake = new ScreenSaver();

        bool rehearse = replay is null && host.scene?.name is GameSetup.FirstScene or MainMenuScene.Name;
        var stats = new FrameStats();
        var capture = o.capture is null ? null : new FrameCapture(o.capture);
        long last = Stopwatch.GetTimestamp();
        int presented = 0;
        bool shotFailed = false;

        void Present(string? shotPath)
        {
            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            world.Draw(host.scene, w, h);
            if (capture?.wantsThisFrame == true) ui.draw.record = capture.uiRecord;
            ui.Draw(host.scene, w, h);
            ui.draw.record = null;
            int uiCalls = ui.drawCalls;
            if (shotPath is not null) shotFailed = !Screenshot(shotPath);
            Raylib.EndDrawing();
            if (sound) audio.Update();
            else audioFile?.Advance(host.host.audio, Raylib.GetFrameTime());
            awake.Update(host.host.keepAwake);
            capture?.AfterFrame(host.scene, w, h, world.lastView, world.planner);

            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(last, now).TotalMilliseconds;
            if (presented == 0)
            {
                stats.firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                // Compiling ahead waits for the first frame, so it takes nothing from the start.
                Warmup.Start();
                // From the menus, the level last chosen is played once out of sight, so choosing one does not stall.
                if (rehearse) Warmup.StartRehearsal(Math.Clamp(host.store.GetInt("Level"), 1, LevelLibrary.Count), host.store.GetInt("Vehicle"));
            }
            else stats.Classify(ms, world.drawCalls + uiCalls, world.triangles, host.scene?.name, host.host.scenes.isLoading, warmUp: presented < WarmUpFrames);
            if (++presented > WarmUpFrames) stats.Add(ms, world.drawCalls + uiCalls, world.meshesDrawn, world.triangles);
            last = now;
            // Counted in the next frame's time, as it delays it.
            ui.LoadMoreFonts();
        }

        int exit = 0;
        bool normalRun = false;
        try
        {
            if (o.monkey is int monkeySeed)
            {
                // The monkey steps the game at the fixed frame of the headless host, so its script replays anywhere.
                host.afterFrame = () => Present(null);
                exit = Boot.RunMonkey(host, o, monkeySeed);
            }
            else if (script is not null)
            {
                host.afterFrame = () => Present(null);
                exit = Boot.RunScript(host, script, path =>
                {
                    Present(path);
                    if (shotFailed) throw new IOException($"cannot write the screenshot {path}");
                });
            }
            else
            {
                var poller = new InputPoller();
                var chord = new FullscreenChord();
                normalRun = o.screenshot is null && o.frames is null && replay is null;
                double? replayVerdictAt = null;
                while (!Raylib.WindowShouldClose() && !platform.quitRequested)
                {
                    poller.Poll(host.input);
                    if (chord.Poll(host.input))
                    {
                        bool full = !Raylib.IsWindowFullscreen();
                        service.Change(s => s.fullscreen = full);
                    }
                    host.host.Frame(Raylib.GetFrameTime());
                    bool shoot = o.screenshot is not null && ShotIsDue(host.host.clock, o.after ?? 0.0);
                    Present(shoot ? o.screenshot : null);
                    if (shoot) { exit = shotFailed ? 1 : 0; break; }
                    if (o.frames is int limit && presented >= limit) break;
                    // A replay shown in the window: its verdict once the run ends, then a moment to see the finish.
                    if (replay is not null && replayVerdictAt is null && replay.Poll() is { } verdict)
                    {
                        Console.Out.WriteLine(verdict.line);
                        exit = verdict.code;
                        replayVerdictAt = host.host.clock.unscaledTimeAsDouble;
                    }
                    if (replayVerdictAt is double at && host.host.clock.unscaledTimeAsDouble > at + 2.0) break;
                }
            }
            if (o.stats)
            {
                // A bare loop of the same window after the run (before it, it would delay the first frame): on a shared
                // or software-rendered machine the ratio says more than the time.
                stats.MeasureBaseline(120);
                stats.Print(Console.Out, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            }
            if (capture is not null && !capture.Write(Console.Error) && exit == 0) exit = 1;
            // Size and place as the player left them, dragged or not; the file already holds every other change.
            if (normalRun && !o.windowSizeGiven && !o.fullscreen && !Raylib.IsWindowFullscreen())
            {
                int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
                var (x, y) = WindowControl.Position();
                service.Changed -= window.Apply;
                service.Change(s => { s.windowWidth = w; s.windowHeight = h; s.windowX = x; s.windowY = y; });
            }
        }
        finally
        {
            awake.Dispose();
            audio.Stop();
            ui.Dispose();
            Raylib.CloseAudioDevice();
            world.Dispose();
            Raylib.CloseWindow();
            host.Dispose();
        }
        return exit;
    }

    /// <summary>Real seconds past <c>--after</c> that a screenshot waits for game time that stands still (a paused scene).</summary>
    const double ShotGrace = 10.0;

    /// <summary>The screenshot is taken once <paramref name="after"/> seconds of game time have run, or, should game time stand still, that much real time and a grace.</summary>
    static bool ShotIsDue(GameClock clock, double after)
    {
        if (clock.timeAsDouble + 1e-6 >= after) return true;
        if (clock.unscaledTimeAsDouble < after + ShotGrace) return false;
        Console.Error.WriteLine($"stuntline: game time stood at {clock.timeAsDouble:F1} s; screenshot taken after {clock.unscaledTimeAsDouble:F1} s of real time");
        return true;
    }

    static bool Screenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"stuntline: cannot write the screenshot {path}: {e.Message}");
            return false;
        }
        var img = Raylib.LoadImageFromScreen();
        bool ok = Raylib.ExportImage(img, path);
        Raylib.UnloadImage(img);
        if (ok) Console.Out.WriteLine($"screenshot: {path}");
        else Console.Error.WriteLine($"stuntline: cannot write the screenshot {path}");
        return ok;
    }
}
