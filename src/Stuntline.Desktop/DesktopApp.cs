using System;
using System.Diagnostics;
using System.IO;
using Raylib_cs;
using Stuntline.Engine;
using Stuntline.Engine.Hosting;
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
        // Opening the window is most of the wait before the first frame, and it needs nothing of the game: the
        // settings, the store, the game and its first scene are made beside it (the store only once the display
        // answered), the icon drawn and the glyphs rasterised meanwhile.
        var platform = new DesktopPlatform();
        var beside = new HostBeside(o, platform, replay);
        System.Threading.Tasks.Task<byte[]>? icon = null;
        Fonts.Ahead? glyphs = null;
        // Loading raylib and the thread pool's first use cost a few milliseconds each: on a thread of its own, beside the
        // display check.
        // Not disposed: a run that ends early (no display) must not take it from under the thread still setting it.
        var raylibLoaded = new System.Threading.ManualResetEventSlim();
        var early = new System.Threading.Thread(() =>
        {
            Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            raylibLoaded.Set();
            icon = System.Threading.Tasks.Task.Run(() => GameIcon.Rgba(WindowControl.IconSize));
            // Made once, here: the window's first lines go to it.
            _ = Console.Error;
            glyphs = Fonts.Rasterise();
            Warmup.StartOptimised();
            // The splash is built once out of sight while the window opens, so its real build finds its code compiled.
            if (replay is null && (o.scene ?? GameSetup.FirstScene) == GameSetup.FirstScene) Warmup.StartFirstScene();
        }) { IsBackground = true, Name = "start-up" };
        early.Start();

        if (!DisplayCheck.Reachable(out var why))
        {
            beside.Abandon();
            Console.Error.WriteLine($"{DisplayCheck.NoWindowLine} ({why})");
            return Boot.UsageError;
        }
        StartTrace.Mark("display-check");
        PlayScript? script = null;
        if (o.play is not null)
        {
            script = Boot.LoadScript(o.play, Console.Error);
            if (script is null)
            {
                beside.Abandon();
                return Boot.UsageError;
            }
        }
        beside.Go();
        // raylib logs only its warnings from here on, the sound device's included.
        raylibLoaded.Wait();
        // The sound device needs no window either; with a desktop's sound server it takes a while to open.
        var soundDevice = new System.Threading.Thread(Raylib.InitAudioDevice) { IsBackground = true, Name = "sound device" };
        soundDevice.Start();
        StartTrace.Mark("host-let-go");

        int notOpened = OpenWindow(o, beside, () => { early.Join(); return icon!.Result; }, out var renderer);
        if (notOpened != 0)
        {
            beside.Abandon();
            soundDevice.Join();
            Raylib.CloseAudioDevice();
            return notOpened;
        }
        StartTrace.Mark("window");
        var settings = beside.settings;
        int width = o.windowSizeGiven ? o.windowWidth : settings.windowWidth;
        int height = o.windowSizeGiven ? o.windowHeight : settings.windowHeight;
        bool fullscreen = o.fullscreen || (settings.fullscreen && !o.windowSizeGiven);

        var world = new WorldRenderer { softwareGl = GlInfo.IsSoftware(renderer), passClock = o.passTimes ? PassClock.Open() : null };
        if (o.passDraws && (world.glCounter = GlDrawCounter.Open()) is null)
            Console.Error.WriteLine("stuntline: --pass-draws: GL's query calls cannot be reached; nothing is counted");
        var window = new WindowControl(world, o.stats);
        int openW = Raylib.GetScreenWidth(), openH = Raylib.GetScreenHeight(), renderW = Raylib.GetRenderWidth(), renderH = Raylib.GetRenderHeight();
        // Full screen is entered on a shown window, as window systems expect; a window is shown once it has its size.
        if (fullscreen) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        window.Start(settings, width, height, fullscreen);
        AwaitSize(openW, openH, renderW, renderH);
        if (!fullscreen) Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        StartTrace.Mark("window-placed");
        early.Join();
        var ui = new UiRenderer();
        // Font atlases before the first frame, so it shows the game's own type rather than a blank.
        ui.LoadFonts(glyphs!);
        StartTrace.Mark("fonts");
        soundDevice.Join();
        StartTrace.Mark("sound-device");

        var host = beside.Host(out var error);
        if (host is null)
        {
            Console.Error.WriteLine("stuntline: " + error);
            // Also where the player looks: started from a launcher, there is no console.
            RefusalScreen.Show(error ?? "", o.screenshot, o.frames);
            ui.Dispose();
            Raylib.CloseAudioDevice();
            world.Dispose();
            Raylib.CloseWindow();
            return Boot.UsageError;
        }
        StartTrace.Mark("host");
        var service = host.host.settings;
        // The game changes a setting; the window follows in the same frame.
        service.Changed += window.Apply;

        LoadScenesAlongside(host, world);
        StartTrace.Mark("scene-loads-hooked");
        var audio = new AudioOutput();
        using var audioFile = AudioFile.Open(o.audioOut, out var audioError);
        if (audioError is not null) Console.Error.WriteLine("stuntline: " + audioError);
        bool sound = StartSound(host, audio, audioFile);
        var awake = new ScreenSaver();
        StartTrace.Mark("sound");

        bool rehearse = replay is null && host.scene?.name is GameSetup.FirstScene or MainMenuScene.Name;
        var frames = new Frames(host, world, ui, audio, sound, audioFile, awake, o.capture, rehearse);
        if (FrameSections.wanted) FrameSections.clock = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;

        int exit = 0;
        bool normalRun = false;
        try
        {
            if (o.monkey is int monkeySeed)
            {
                // The monkey steps the game at the fixed frame of the headless host, so its script replays anywhere.
                host.afterFrame = () => frames.Present(null);
                exit = Boot.RunMonkey(host, o, monkeySeed);
            }
            else if (script is not null)
            {
                host.afterFrame = () => frames.Present(null);
                exit = Boot.RunScript(host, script, path =>
                {
                    frames.Present(path);
                    if (frames.shotFailed) throw new IOException($"cannot write the screenshot {path}");
                });
            }
            else
            {
                normalRun = o.screenshot is null && o.frames is null && replay is null;
                exit = FrameLoop(o, replay, host, platform, frames);
            }
            exit = Finish(o, frames, window, service, normalRun, exit);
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

    /// <summary>
    /// Opens the window, with multisampling where it pays; returns 0 once it is up, else the exit code. It opens
    /// before the settings are read (they are read beside it), hidden, at the size asked on the command line or the
    /// default; the settings then size it, pace it and decide on multisampling.
    /// </summary>
    static int OpenWindow(GameOptions o, HostBeside beside, Func<byte[]> icon, out string? renderer)
    {
        // Multisampling is nearly free on a graphics card and costs more than the rest of the frame on a software
        // renderer. The window opens hidden without it, asks the driver what it is, and reopens with it on real
        // hardware or when the settings ask. raylib only ever adds configuration flags, which is why it starts without.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow);
        // The monitor is known only once the window system is up: open small, then fit the asked size to it.
        int openW = Math.Min(o.windowSizeGiven ? o.windowWidth : 1280, 1280), openH = Math.Min(o.windowSizeGiven ? o.windowHeight : 720, 720);
        Raylib.InitWindow(openW, openH, "Stuntline");
        StartTrace.Mark("init-window");
        renderer = null;
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine(DisplayCheck.NoWindowLine);
            return Boot.UsageError;
        }
        renderer = GlInfo.Renderer();
        beside.WindowIs(renderer);
        var settings = beside.settings;
        bool software = GlInfo.IsSoftware(renderer);
        if (software && (settings.sunShadows is null || settings.surfaces is null || settings.postEffects is null))
            Console.Error.WriteLine($"stuntline: software renderer ({renderer}): drawing without the sun's shadows, textured surfaces and picture finish that are left unset (\"sunShadows\", \"surfaces\", \"postEffects\": true in {Settings.FileName} turn them on)");
        if (settings.antialiasing is null && software)
            Console.Error.WriteLine($"stuntline: software renderer ({renderer}): drawing without multisampling (\"antialiasing\": true in {Settings.FileName} turns it on)");
        if (settings.antialiasing == true || (settings.antialiasing is null && !software))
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
        WindowControl.SetIcon(icon());
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(480, 270);
        return 0;
    }

    /// <summary>
    /// The window opened at a default size and the settings then sized it: the window system applies a size in its own
    /// time, raylib draws at the old one until it polls the news, and the GL back buffer keeps the old size until a
    /// swap. Before the first frame, waits (a little) for the size and swaps once, out of sight where it can, so the
    /// first frame fills the window.
    /// </summary>
    static void AwaitSize(int openW, int openH, int renderW, int renderH)
    {
        if (Raylib.GetScreenWidth() == openW && Raylib.GetScreenHeight() == openH && !Raylib.IsWindowFullscreen()) return;
        long start = Stopwatch.GetTimestamp();
        do
        {
            Raylib.PollInputEvents();
            if (Raylib.GetRenderWidth() != renderW || Raylib.GetRenderHeight() != renderH) break;
            System.Threading.Thread.Sleep(1);
        }
        while (Stopwatch.GetElapsedTime(start).TotalMilliseconds < 100);
        Rlgl.ClearScreenBuffers();
        Raylib.SwapScreenBuffer();
    }

    static void LoadScenesAlongside(HeadlessHost host, WorldRenderer world)
    {
        // Meshes of a new scene go to the GPU while it loads, not at the first frame that shows them.
        host.host.SceneSwitched += world.Preload;
        // Background loads build and upload a slice a frame, so the scene on screen keeps its pace while they run.
        host.host.scenes.sliceBudgetMs = SliceBudgetMs;
        host.host.scenes.realTimeMs = () => Stopwatch.GetTimestamp() * 1000.0 / Stopwatch.Frequency;
        host.host.scenes.readyToSwitch = scene => world.PreloadStep(scene, UploadBudgetMs);
        // A level's scenery joins the physics world over a few frames after the switch, not in its first.
        host.host.physics.joinUnitsPerFrame = Engine.Physics.PhysicsWorld.WindowJoinUnits;
        // The first scene's meshes go up as its first frame draws them, the rest just after it (Frames.Present).
    }

    /// <summary>Starts the game's mix on the sound device opened; false when the game runs silent.</summary>
    static bool StartSound(HeadlessHost host, AudioOutput audio, AudioFile? audioFile)
    {
        // Without a sound device the game runs silent.
        if (!Raylib.IsAudioDeviceReady()) return false;
        Raylib.SetMasterVolume(host.host.settings.current.volume);
        return audio.Start(host.host.audio, audioFile?.writer);
    }

    /// <summary>The player's own run: frames until the window closes, the screenshot is taken, the frame count is reached or a shown replay has ended.</summary>
    static int FrameLoop(GameOptions o, Game.State.ReplayRun? replay, HeadlessHost host, DesktopPlatform platform, Frames frames)
    {
        int exit = 0;
        var service = host.host.settings;
        var poller = new InputPoller();
        var chord = new FullscreenChord();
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
            if (frames.presented == 0) StartTrace.Mark("first-update");
            bool shoot = o.screenshot is not null && ShotIsDue(host.host.clock, o.after ?? 0.0);
            frames.Present(shoot ? o.screenshot : null);
            if (shoot) { exit = frames.shotFailed ? 1 : 0; break; }
            if (o.frames is int limit && frames.presented >= limit) break;
            // A replay shown in the window: its verdict once the run ends, then a moment to see the finish.
            if (replay is not null && replayVerdictAt is null && replay.Poll() is { } verdict)
            {
                Console.Out.WriteLine(verdict.line);
                exit = verdict.code;
                replayVerdictAt = host.host.clock.unscaledTimeAsDouble;
            }
            if (replayVerdictAt is double at && host.host.clock.unscaledTimeAsDouble > at + 2.0) break;
        }
        return exit;
    }

    /// <summary>After the run, with the window still open: the frame figures, the capture and the window's place; returns the exit code.</summary>
    static int Finish(GameOptions o, Frames frames, WindowControl window, SettingsService service, bool normalRun, int exit)
    {
        if (o.stats)
        {
            // A bare loop of the same window after the run (before it, it would delay the first frame): on a shared
            // or software-rendered machine the ratio says more than the time.
            frames.stats.MeasureBaseline(120);
            frames.stats.Print(Console.Out, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            StartTrace.Print(Console.Out);
        }
        frames.renderer.passClock?.Print(Console.Out, frames.renderer.keptShadowRedraws);
        FrameSections.Print(Console.Out);
        frames.renderer.glCounter?.Print(Console.Out, frames.renderer.framesDrawn);
        if (frames.capture is not null && !frames.capture.Write(Console.Error) && exit == 0) exit = 1;
        // Size and place as the player left them, dragged or not; the file already holds every other change.
        if (normalRun && !o.windowSizeGiven && !o.fullscreen && !Raylib.IsWindowFullscreen())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var (x, y) = WindowControl.Position();
            service.Changed -= window.Apply;
            service.Change(s => { s.windowWidth = w; s.windowHeight = h; s.windowX = x; s.windowY = y; });
        }
        return exit;
    }

    /// <summary>Draws and presents one frame, feeds the sound, the capture and the frame figures.</summary>
    sealed class Frames(HeadlessHost host, WorldRenderer world, UiRenderer ui, AudioOutput audio, bool sound, AudioFile? audioFile,
        ScreenSaver awake, string? capturePath, bool rehearse)
    {
        public readonly FrameStats stats = new();
        public WorldRenderer renderer => world;
        public readonly FrameCapture? capture = capturePath is null ? null : new FrameCapture(capturePath);
        long _last = Stopwatch.GetTimestamp();
        /// <summary>Frames presented so far.</summary>
        public int presented { get; private set; }
        /// <summary>The last screenshot asked for could not be written.</summary>
        public bool shotFailed { get; private set; }

        public void Present(string? shotPath)
        {
            Raylib.BeginDrawing();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            var clock = world.passClock;
            clock?.BeginFrame();
            double ft = FrameSections.Start();
            world.Draw(host.scene, w, h);
            FrameSections.Stop("world.draw", ft); ft = FrameSections.Start();
            if (presented == 0) StartTrace.Mark("world-drawn");
            if (capture?.wantsThisFrame == true) ui.draw.record = capture.uiRecord;
            ui.Draw(host.scene, w, h);
            FrameSections.Stop("ui.draw", ft);
            ui.draw.record = null;
            if (presented == 0) StartTrace.Mark("ui-drawn");
            int uiCalls = ui.drawCalls;
            if (shotPath is not null) shotFailed = !Screenshot(shotPath);
            clock?.Split("ui");
            ft = FrameSections.Start();
            Raylib.EndDrawing();
            FrameSections.Stop("end-drawing", ft);
            if (presented == 0) StartTrace.Mark(StartTrace.FirstFrame);
            if (clock is not null) { clock.Split("present", flush: false); clock.EndFrame(); }
            if (sound) audio.Update();
            else audioFile?.Advance(host.host.audio, Raylib.GetFrameTime());
            awake.Update(host.host.keepAwake);
            capture?.AfterFrame(host.scene, w, h, world.lastView, world.planner);

            long now = Stopwatch.GetTimestamp();
            double ms = Stopwatch.GetElapsedTime(_last, now).TotalMilliseconds;
            if (presented == 0)
            {
                stats.firstFrameSeconds = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds;
                // What the first frame did not draw of the first scene goes up now, before it comes into view.
                if (host.scene is { } first) world.Preload(first);
                // Compiling ahead waits for the first frame, so it takes nothing from the start; so do the sounds (a
                // core's worth of work for a fifth of a second), which the splash does not play.
                Warmup.Start();
                Warmup.StartSounds();
                // From the menus, the level last chosen is played once out of sight, so choosing one does not stall.
                if (rehearse) Warmup.StartRehearsal(Math.Clamp(host.store.GetInt("Level"), 1, LevelLibrary.Count), host.store.GetInt("Vehicle"));
            }
            else stats.Classify(ms, world.drawCalls + uiCalls, world.triangles, host.scene?.name, host.host.scenes.isLoading, warmUp: presented < WarmUpFrames);
            if (++presented > WarmUpFrames) stats.Add(ms, world.drawCalls + uiCalls, world.meshesDrawn, world.triangles);
            _last = now;
            // Counted in the next frame's time, as it delays it.
            ui.LoadMoreFonts();
        }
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
