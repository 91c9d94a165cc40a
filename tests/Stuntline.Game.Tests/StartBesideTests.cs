using System;
using System.Diagnostics;
using System.IO;
using System.Linq;
using System.Threading;
using Stuntline.Desktop;
using Stuntline.Engine.Hosting;
using Xunit;

namespace Stuntline.Game.Tests;

/// <summary>
/// What the window's start makes beside it while it opens: the host on a thread of its own, the glyph atlases on
/// workers. Each must be there, whole, when the game thread takes it, and nothing may be written before the window is
/// sure to open.
/// </summary>
public sealed class StartBesideTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "stuntline-beside-" + Guid.NewGuid().ToString("N"));

    public StartBesideTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    GameOptions Options() => GameOptions.Parse(new[] { "--data-dir", _dir }, out _)!;

    [Fact]
    public void Host_ReadsTheSettingsFirst_AndHandsOverTheSplashAsThisThreadsHost_WithTheRendererAndEarlierLinesInTheLog()
    {
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), "{ \"windowWidth\": 960, \"windowHeight\": 540, \"volume\": 0.25 }");
        // A damaged store is reported while the host is made, before its log has a file.
        File.WriteAllBytes(Path.Combine(_dir, "progress.db"), Enumerable.Repeat((byte)0x5A, 4096).ToArray());
        var beside = new HostBeside(Options(), new RecordingPlatform(), null);

        var windows = beside.settings;
        Assert.Equal((960, 540), (windows.windowWidth, windows.windowHeight));
        beside.Go();
        beside.WindowIs("Test Renderer 1.0");
        using (var host = beside.Host(out var error) ?? throw new InvalidOperationException(error))
        {
            Assert.Same(host.host, GameHost.current);
            Assert.Equal(GameSetup.FirstScene, host.scene?.name);
            Assert.Equal(0.25f, host.host.settings.current.volume);
            // The window reads a copy of its own while the host takes the settings in on the other thread.
            Assert.NotSame(windows, host.host.settings.current);
        }
        string log = File.ReadAllText(Directory.GetFiles(_dir, "stuntline.log", SearchOption.AllDirectories).Single());
        Assert.Contains("GL Test Renderer 1.0", log);
        Assert.Contains("was damaged", log);
    }

    sealed class WindowTheoryAttribute : TheoryAttribute
    {
        public WindowTheoryAttribute()
        {
            bool xvfb = Environment.GetEnvironmentVariable("PATH")?.Split(Path.PathSeparator).Any(d => File.Exists(Path.Combine(d, "xvfb-run"))) == true;
            if (!xvfb) Skip = "xvfb-run is not installed (CI installs it)";
        }
    }

    /// <summary>
    /// The window opens before the settings are read, at the default size: their size, smaller or larger, must still be
    /// the window's whole picture by the first frame, which shows the splash's title in the game's type under the dusk
    /// sky's dark blue top, and the log names the renderer.
    /// </summary>
    [WindowTheory]
    [InlineData("1280x720x24", 960, 540)]
    [InlineData("1920x1080x24", 1600, 900)]
    public void Window_OpenedBeforeTheSettingsAreRead_IsFilledAtTheirSizeByTheFirstFrame(string screen, int width, int height)
    {
        File.WriteAllText(Path.Combine(_dir, Settings.FileName), $"{{ \"windowWidth\": {width}, \"windowHeight\": {height} }}");
        string png = Path.Combine(_dir, "first.png");
        var psi = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "-a", "-s", "-screen 0 " + screen, "dotnet", "exec", Path.Combine(AppContext.BaseDirectory, "Stuntline.dll"),
                     "--data-dir", _dir, "--screenshot", png, "--after", "0" })
            psi.ArgumentList.Add(a);
        using (var p = Process.Start(psi)!)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            Assert.True(p.WaitForExit(60_000), "the game did not exit");
            Assert.True(File.Exists(png), "no screenshot: " + stdout.Result + stderr.Result);
        }

        var shot = PngPixels.Read(File.ReadAllBytes(png));
        Assert.Equal((width, height), (shot.width, shot.height));
        // A picture drawn at the size the window opened with leaves the top black, or shows the lower sky there.
        int dusk = 0, white = 0;
        for (int x = 0; x < shot.width; x++)
        {
            int i = 4 * (2 * shot.width + x);
            if (shot.rgba[i + 2] > 60 && shot.rgba[i + 2] > shot.rgba[i] + 20) dusk++;
        }
        Assert.True(dusk > shot.width * 9 / 10, $"{dusk} of {shot.width} pixels of the top row are the dusk sky's blue");
        for (int y = 0; y < shot.height / 3; y++)
            for (int x = 0; x < shot.width; x++)
            {
                int i = 4 * (y * shot.width + x);
                if (shot.rgba[i] > 235 && shot.rgba[i + 1] > 235 && shot.rgba[i + 2] > 235) white++;
            }
        Assert.True(white > width * height / 300, $"{white} white pixels where the title is drawn");
        string log = File.ReadAllText(Path.Combine(_dir, GameHost.LogFileName));
        Assert.DoesNotContain("GL none", log);
        Assert.Contains("; GL ", log);
    }

    [Fact]
    public void Abandon_BeforeTheWindowIsSureToOpen_LeavesTheDataFolderUntouched()
    {
        var beside = new HostBeside(Options(), new RecordingPlatform(), null);
        _ = beside.settings;

        beside.Abandon();

        Assert.Empty(Directory.GetFileSystemEntries(_dir));
    }

    [Fact]
    public void Atlas_NoWorkerHasBegun_IsMadeOnTheThreadThatAsks_Once()
    {
        int made = 0;
        Thread? by = null;
        var job = new Fonts.Job(() => { made++; by = Thread.CurrentThread; return null; });

        _ = job.result;
        _ = job.result;
        job.Run();

        Assert.Equal(1, made);
        Assert.Same(Thread.CurrentThread, by);
    }

    [Fact]
    public void Atlas_AWorkerHasInHand_IsWaitedFor_NotMadeTwice()
    {
        int made = 0;
        using var begun = new ManualResetEventSlim();
        using var finish = new ManualResetEventSlim();
        var job = new Fonts.Job(() => { Interlocked.Increment(ref made); begun.Set(); finish.Wait(); return null; });
        var worker = new Thread(job.Run);
        worker.Start();
        Assert.True(begun.Wait(10_000));

        using var got = new ManualResetEventSlim();
        var asker = new Thread(() => { _ = job.result; got.Set(); });
        asker.Start();
        Assert.False(got.Wait(100), "the atlas was handed over before the worker finished it");
        finish.Set();
        Assert.True(got.Wait(10_000));
        worker.Join();
        asker.Join();

        Assert.Equal(1, made);
    }

    [Fact]
    public void Atlas_FailingOnAWorker_FailsForTheThreadThatAsks_NotTheWorker()
    {
        var job = new Fonts.Job(() => throw new InvalidDataException("a face that cannot be read"));
        var worker = new Thread(job.Run);
        worker.Start();
        worker.Join();

        var e = Assert.Throws<InvalidDataException>(() => job.result);
        Assert.Equal("a face that cannot be read", e.Message);
    }

    [Fact]
    public void Atlas_DiscardedBeforeAnyThreadBegan_IsNeverMade()
    {
        int made = 0;
        var job = new Fonts.Job(() => { made++; return null; });

        job.Discard();
        job.Run();

        Assert.Equal(0, made);
    }

    [Fact]
    public void Atlas_IsCutToItsGlyphs_WithEveryGlyphStillInside()
    {
        var data = File.ReadAllBytes(Path.Combine(Fonts.folder, Fonts.BoldName));
        var raster = Fonts.Raster.Make(data, 112, Fonts.Codepoints()) ?? throw new InvalidOperationException("the face did not rasterise");
        try
        {
            Assert.Equal(Fonts.Codepoints().Length, raster.glyphCount);
            // raylib's own atlas at this size is 2048 square.
            Assert.InRange(raster.atlasHeight, 1, 2047);
            float bottom = 0;
            for (int i = 0; i < raster.glyphCount; i++)
            {
                var r = raster.Rec(i);
                Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= raster.atlasWidth && r.Y + r.Height <= raster.atlasHeight,
                    $"glyph {i} at {r.X},{r.Y} {r.Width}x{r.Height} is outside the {raster.atlasWidth}x{raster.atlasHeight} atlas");
                bottom = MathF.Max(bottom, r.Y + r.Height);
            }
            // Only the padding below the lowest glyph is left.
            Assert.InRange(raster.atlasHeight - bottom, 0, 8);
        }
        finally { raster.Free(); }
    }
}
