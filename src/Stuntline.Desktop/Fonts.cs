using System;
using System.IO;
using System.Threading;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// The UI's TrueType fonts, regular and bold, each rasterised at a few sizes so text is drawn close to
/// its atlas size (crisp) and never scaled up far. The faces ship with the program in its "fonts" folder
/// (DejaVu Sans, its licence beside them), so no system font service is needed. Load after the window
/// exists (the atlases live on the GPU); <see cref="Rasterise"/> may start on the glyphs before it does.
/// </summary>
public sealed class Fonts : IDisposable
{
    /// <summary>Glyph padding in an atlas, raylib's own for TrueType faces.</summary>
    const int Padding = 4;

    static readonly int[] _atlasSizes = { 20, 32, 48, 72, 112 };

    /// <summary>The shipped faces' file names inside the program's "fonts" folder.</summary>
    public const string RegularName = "DejaVuSans.ttf", BoldName = "DejaVuSans-Bold.ttf";

    readonly Font[] _regular, _bold;
    // Atlases are rasterised when first drawn with, or one a frame after the first frame: the first screen waits
    // only for the sizes it shows.
    readonly bool[] _regularLoaded, _boldLoaded;
    readonly int[] _codepoints;
    readonly bool _owned;
    readonly Ahead? _ahead;

    /// <summary>True when the shipped faces loaded; false when raylib's built-in bitmap font stands in.</summary>
    public bool isOwnFont => _owned;
    /// <summary>The files the fonts came from, or null for the built-in font.</summary>
    public string? regularFile { get; }
    public string? boldFile { get; }

    Fonts(Font[] regular, Font[] bold, bool owned, string? regularFile, string? boldFile, int[] codepoints, Ahead? ahead)
    {
        _regular = regular; _bold = bold; _owned = owned; _ahead = ahead;
        this.regularFile = regularFile; this.boldFile = boldFile;
        _codepoints = codepoints;
        _regularLoaded = new bool[regular.Length];
        _boldLoaded = new bool[bold.Length];
        // The built-in font and each face's smallest atlas (which proved the file readable) are there already.
        _regularLoaded[0] = _boldLoaded[0] = true;
        if (!owned) { Array.Fill(_regularLoaded, true); Array.Fill(_boldLoaded, true); }
    }

    /// <summary>The program's own font folder.</summary>
    public static string folder => Path.Combine(AppContext.BaseDirectory, "fonts");

    /// <summary>
    /// Glyphs rasterised into atlas pictures on worker threads, every size of both faces, smallest first; the window
    /// thread only uploads each one when it is first drawn with. Rasterising needs no window.
    /// </summary>
    public sealed class Ahead
    {
        internal readonly Job[] regular = new Job[_atlasSizes.Length], bold = new Job[_atlasSizes.Length];
        internal readonly int[] codepoints = Codepoints();
    }

    /// <summary>
    /// One atlas to rasterise, by a worker or, when the window thread needs it before any worker took it up, by that
    /// thread itself: a busy pool never keeps the first frame waiting behind other work.
    /// </summary>
    internal sealed class Job(Func<Raster?> make)
    {
        int _taken;
        Raster? _raster;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
        readonly ManualResetEventSlim _done = new();

        public void Run()
        {
            if (Interlocked.Exchange(ref _taken, 1) != 0) return;
            // A failure on a worker is the window thread's to meet, when it asks for the atlas.
            try { _raster = make(); }
            catch (Exception e) { _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e); }
            finally { _done.Set(); }
        }

        /// <summary>Releases the atlas unless it was uploaded; one no thread has started is never made.</summary>
        public void Discard()
        {
            if (Interlocked.Exchange(ref _taken, 1) == 0) { _done.Set(); return; }
            _done.Wait();
            _raster?.Free();
        }

        /// <summary>The atlas, made now on this thread unless a worker has it in hand.</summary>
        public Raster? result
        {
            get
            {
                Run();
                _done.Wait();
                _failure?.Throw();
                return _raster;
            }
        }
    }

    /// <summary>Starts rasterising every atlas of the shipped faces on worker threads, smallest first; returns at once.</summary>
    public static Ahead Rasterise()
    {
        var ahead = new Ahead();
        var regular = new Lazy<byte[]?>(() => Read(Path.Combine(folder, RegularName)));
        var bold = new Lazy<byte[]?>(() => Read(Path.Combine(folder, BoldName)));
        for (int i = 0; i < _atlasSizes.Length; i++)
        {
            int size = _atlasSizes[i];
            ahead.regular[i] = new Job(() => regular.Value is { } data ? Raster.Make(data, size, ahead.codepoints) : null);
            ahead.bold[i] = new Job(() => bold.Value is { } data ? Raster.Make(data, size, ahead.codepoints) : null);
        }
        for (int i = 0; i < _atlasSizes.Length; i++)
        {
            ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), ahead.regular[i], preferLocal: false);
            ThreadPool.UnsafeQueueUserWorkItem(static j => j.Run(), ahead.bold[i], preferLocal: false);
        }
        return ahead;
    }

    static byte[]? Read(string file)
    {
        try { return File.Exists(file) ? File.ReadAllBytes(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>Loads the shipped faces (from <paramref name="ahead"/>'s atlases where given), or falls back to the built-in font with a warning.</summary>
    public static Fonts Load(Ahead? ahead = null)
    {
        string regular = Path.Combine(folder, RegularName), bold = Path.Combine(folder, BoldName);
        var codepoints = ahead?.codepoints ?? Codepoints();
        var r = LoadSmallest(ahead?.regular[0], regular, codepoints);
        var b = r is null ? null : LoadSmallest(ahead?.bold[0], bold, codepoints);
        if (r is null || b is null)
        {
            if (r is not null) Raylib.UnloadFont(r[0]);
            Console.Error.WriteLine($"stuntline: the program's own fonts ({folder}) could not be loaded; using the built-in font");
            var d = new[] { Raylib.GetFontDefault() };
            var none = new Fonts(d, d, false, null, null, codepoints, ahead);
            none.FreeAhead();
            return none;
        }
        return new Fonts(r, b, true, regular, bold, codepoints, ahead);
    }

    /// <summary>Rasterises one atlas not yet drawn with; false once all are loaded.</summary>
    public bool LoadOne()
    {
        for (int i = 0; i < _atlasSizes.Length; i++)
        {
            if (!_regularLoaded[i]) { Ensure(false, i); return true; }
            if (!_boldLoaded[i]) { Ensure(true, i); return true; }
        }
        return false;
    }

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with: the smallest atlas at least that large.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 1) return set[0];
        for (int i = 0; i < set.Length; i++)
            if (_atlasSizes[i] >= pixelSize * 0.95f) return Ensure(bold, i);
        return Ensure(bold, set.Length - 1);
    }

    Font Ensure(bool bold, int i)
    {
        var set = bold ? _bold : _regular;
        var loaded = bold ? _boldLoaded : _regularLoaded;
        if (loaded[i]) return set[i];
        loaded[i] = true;
        var f = LoadAtlas((bold ? _ahead?.bold : _ahead?.regular)?[i], bold ? boldFile! : regularFile!, _atlasSizes[i], _codepoints);
        // The face read at its smallest size; should a larger one fail after all, the next smaller one stands in.
        set[i] = f ?? Ensure(bold, i - 1);
        return set[i];
    }

    static Font[]? LoadSmallest(Job? ahead, string file, int[] codepoints)
    {
        var f = LoadAtlas(ahead, file, _atlasSizes[0], codepoints);
        if (f is null) return null;
        var set = new Font[_atlasSizes.Length];
        set[0] = f.Value;
        return set;
    }

    /// <summary>The atlas of <paramref name="file"/> at <paramref name="size"/> on the GPU: rasterised ahead, or now.</summary>
    static Font? LoadAtlas(Job? ahead, string file, int size, int[] codepoints)
    {
        // A face that cannot be read gives no font (raylib would log and hand back an empty one).
        var raster = ahead is not null ? ahead.result : Read(file) is { } data ? Raster.Make(data, size, codepoints) : null;
        if (raster is null) return null;
        var f = raster.Upload();
        // Text is drawn at or just below an atlas size, so bilinear is enough; mipmaps only cost start-up time.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
    }

    /// <summary>
    /// One face at one size as raylib's <c>LoadFontEx</c> makes it, in two halves: the glyphs and their atlas picture
    /// (processor only, any thread), then the atlas's texture (the window's thread).
    /// </summary>
    internal sealed unsafe class Raster
    {
        GlyphInfo* _glyphs;
        Rectangle* _recs;
        Image _atlas;
        readonly int _size, _count;

        Raster(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int size, int count)
        {
            _glyphs = glyphs; _recs = recs; _atlas = atlas; _size = size; _count = count;
        }

        public static Raster? Make(byte[] data, int size, int[] codepoints)
        {
            fixed (byte* d = data)
            fixed (int* cps = codepoints)
            {
                var glyphs = Raylib.LoadFontData(d, data.Length, size, cps, codepoints.Length, FontType.Default);
                if (glyphs == null) return null;
                Rectangle* recs = null;
                var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, Padding, 0);
                // Each glyph's own picture cut from the atlas, as raylib leaves a loaded font.
                for (int i = 0; i < codepoints.Length; i++)
                {
                    Raylib.UnloadImage(glyphs[i].Image);
                    glyphs[i].Image = Raylib.ImageFromImage(atlas, recs[i]);
                }
                // raylib sizes the atlas a power of two tall, often half of it empty: the texture goes up without
                // those rows (at 112 pixels, 2048x1183 in place of 2048x2048, half the upload before the first frame).
                int used = 0;
                for (int i = 0; i < codepoints.Length; i++) used = Math.Max(used, (int)MathF.Ceiling(recs[i].Y + recs[i].Height) + Padding);
                if (used < atlas.Height) Raylib.ImageCrop(ref atlas, new Rectangle(0, 0, atlas.Width, used));
                return new Raster(glyphs, recs, atlas, size, codepoints.Length);
            }
        }

        /// <summary>The atlas picture's size, until it is uploaded.</summary>
        public int atlasWidth => _atlas.Width;
        public int atlasHeight => _atlas.Height;
        public int glyphCount => _count;
        /// <summary>Where glyph <paramref name="i"/> lies in the atlas.</summary>
        public Rectangle Rec(int i) => _recs[i];

        /// <summary>The font with its atlas on the GPU; the font owns the glyphs from then on.</summary>
        public Font Upload()
        {
            var f = new Font
            {
                BaseSize = _size, GlyphCount = _count, GlyphPadding = Padding,
                Texture = Raylib.LoadTextureFromImage(_atlas), Recs = _recs, Glyphs = _glyphs,
            };
            Raylib.UnloadImage(_atlas);
            _glyphs = null; _recs = null; _atlas = default;
            return f;
        }

        /// <summary>Releases what was never uploaded.</summary>
        public void Free()
        {
            if (_glyphs == null) return;
            Raylib.UnloadFontData(_glyphs, _count);
            Raylib.MemFree(_recs);
            Raylib.UnloadImage(_atlas);
            _glyphs = null; _recs = null; _atlas = default;
        }
    }

    /// <summary>Waits for the atlases rasterised ahead and never uploaded, and releases them.</summary>
    void FreeAhead()
    {
        if (_ahead is null) return;
        foreach (var set in new[] { _ahead.regular, _ahead.bold })
            foreach (var job in set) job.Discard();
    }

    /// <summary>
    /// Every character the atlases hold: Latin-1 (English, German, French, Spanish), the French ligatures, basic
    /// Cyrillic (Russian), and the punctuation and symbols the menus use.
    /// </summary>
    public static int[] Codepoints()
    {
        var extra = new[] { 0x0152, 0x0153, 0x0178, 0x2013, 0x2014, 0x2018, 0x2019, 0x201A, 0x201C, 0x201D, 0x201E, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 };
        var cps = new System.Collections.Generic.List<int>(320);
        for (int c = 0x20; c <= 0x7E; c++) cps.Add(c);
        for (int c = 0xA0; c <= 0xFF; c++) cps.Add(c);
        for (int c = 0x400; c <= 0x45F; c++) cps.Add(c);
        foreach (var c in extra) if (!cps.Contains(c)) cps.Add(c);
        return cps.ToArray();
    }

    static void Unload(Font[] set, bool[] loaded)
    {
        // A stand-in for a failed atlas is the smaller one itself: each texture is released once.
        for (int i = 0; i < set.Length; i++)
            if (loaded[i] && (i == 0 || set[i].Texture.Id != set[i - 1].Texture.Id)) Raylib.UnloadFont(set[i]);
    }

    public void Dispose()
    {
        FreeAhead();
        if (!_owned) return;
        Unload(_regular, _regularLoaded);
        Unload(_bold, _boldLoaded);
    }
}
