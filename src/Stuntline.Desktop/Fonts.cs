using System;
using System.IO;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// The UI's TrueType fonts, regular and bold, each rasterised at a few sizes so text is drawn close to
/// its atlas size (crisp) and never scaled up far. The faces ship with the program in its "fonts" folder
/// (DejaVu Sans, its licence beside them), so no system font service is needed. Load after the window
/// exists (the atlases live on the GPU).
/// </summary>
public sealed class Fonts : IDisposable
{
    static readonly int[] _atlasSizes = { 20, 32, 48, 72, 112 };

    /// <summary>The shipped faces' file names inside the program's "fonts" folder.</summary>
    public const string RegularName = "DejaVuSans.ttf", BoldName = "DejaVuSans-Bold.ttf";

    readonly Font[] _regular, _bold;
    // Atlases are rasterised when first drawn with, or one a frame after the first frame: the first screen waits
    // only for the sizes it shows.
    readonly bool[] _regularLoaded, _boldLoaded;
    readonly int[] _codepoints;
    readonly bool _owned;

    /// <summary>True when the shipped faces loaded; false when raylib's built-in bitmap font stands in.</summary>
    public bool isOwnFont => _owned;
    /// <summary>The files the fonts came from, or null for the built-in font.</summary>
    public string? regularFile { get; }
    public string? boldFile { get; }

    Fonts(Font[] regular, Font[] bold, bool owned, string? regularFile, string? boldFile, int[] codepoints)
    {
        _regular = regular; _bold = bold; _owned = owned;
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

    /// <summary>Loads the shipped faces, or falls back to the built-in font with a warning.</summary>
    public static Fonts Load()
    {
        string regular = Path.Combine(folder, RegularName), bold = Path.Combine(folder, BoldName);
        var codepoints = Codepoints();
        var r = LoadSmallest(regular, codepoints);
        var b = r is null ? null : LoadSmallest(bold, codepoints);
        if (r is null || b is null)
        {
            if (r is not null) Raylib.UnloadFont(r[0]);
            Console.Error.WriteLine($"stuntline: the program's own fonts ({folder}) could not be loaded; using the built-in font");
            var d = new[] { Raylib.GetFontDefault() };
            return new Fonts(d, d, false, null, null, codepoints);
        }
        return new Fonts(r, b, true, regular, bold, codepoints);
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
        var f = LoadAtlas(bold ? boldFile! : regularFile!, _atlasSizes[i], _codepoints);
        // The face read at its smallest size; should a larger one fail after all, the next smaller one stands in.
        set[i] = f ?? Ensure(bold, i - 1);
        return set[i];
    }

    static Font[]? LoadSmallest(string file, int[] codepoints)
    {
        // raylib would log and hand back an empty font; say nothing twice.
        if (!File.Exists(file)) return null;
        var f = LoadAtlas(file, _atlasSizes[0], codepoints);
        if (f is null) return null;
        var set = new Font[_atlasSizes.Length];
        set[0] = f.Value;
        return set;
    }

    static Font? LoadAtlas(string file, int size, int[] codepoints)
    {
        var f = Raylib.LoadFontEx(file, size, codepoints, codepoints.Length);
        // A face that cannot be read gives an empty font, not the default one.
        if (!Raylib.IsFontValid(f) || f.GlyphCount == 0) return null;
        // Text is drawn at or just below an atlas size, so bilinear is enough; mipmaps only cost start-up time.
        Raylib.SetTextureFilter(f.Texture, TextureFilter.Bilinear);
        return f;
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
        if (!_owned) return;
        Unload(_regular, _regularLoaded);
        Unload(_bold, _boldLoaded);
    }
}
