using System;
using System.Diagnostics;
using System.IO;
using Raylib_cs;

namespace Stuntline.Desktop;

/// <summary>
/// The UI's TrueType fonts, regular and bold, each rasterised at a few sizes so text is drawn close to
/// its atlas size (crisp) and never scaled up far. Found through fontconfig; raylib's built-in bitmap font
/// stands in when there is none. Load after the window exists (the atlases live on the GPU).
/// </summary>
public sealed class Fonts : IDisposable
{
    static readonly int[] _atlasSizes = { 20, 32, 48, 72, 112 };

    readonly Font[] _regular, _bold;
    readonly bool _owned;

    /// <summary>The files the fonts came from, or null for the built-in font.</summary>
    public string? regularFile { get; }
    public string? boldFile { get; }

    Fonts(Font[] regular, Font[] bold, bool owned, string? regularFile, string? boldFile)
    {
        _regular = regular; _bold = bold; _owned = owned;
        this.regularFile = regularFile; this.boldFile = boldFile;
    }

    /// <summary>Loads the system's sans-serif fonts, or falls back to the built-in one with a warning.</summary>
    public static Fonts Load()
    {
        string? regular = Find("DejaVu Sans:style=Book") ?? Find("sans-serif");
        string? bold = Find("DejaVu Sans:bold") ?? Find("sans-serif:bold") ?? regular;
        var codepoints = Codepoints();
        var r = regular is null ? null : LoadSet(regular, codepoints);
        var b = bold is null ? null : (bold == regular ? r : LoadSet(bold, codepoints));
        if (r is null || b is null)
        {
            if (r is not null) Unload(r);
            if (b is not null && b != r) Unload(b);
            Console.Error.WriteLine("stuntline: no TrueType font found through fontconfig; using the built-in font");
            var d = new[] { Raylib.GetFontDefault() };
            return new Fonts(d, d, false, null, null);
        }
        return new Fonts(r, b, true, regular, bold);
    }

    /// <summary>The font to draw <paramref name="pixelSize"/>-pixel text with: the smallest atlas at least that large.</summary>
    public Font Pick(float pixelSize, bool bold)
    {
        var set = bold ? _bold : _regular;
        if (set.Length == 1) return set[0];
        for (int i = 0; i < set.Length; i++)
            if (_atlasSizes[i] >= pixelSize * 0.95f) return set[i];
        return set[^1];
    }

    static Font[]? LoadSet(string file, int[] codepoints)
    {
        var set = new Font[_atlasSizes.Length];
        for (int i = 0; i < _atlasSizes.Length; i++)
        {
            var f = Raylib.LoadFontEx(file, _atlasSizes[i], codepoints, codepoints.Length);
            // A missing or unreadable file gives an empty font, not the default one.
            if (!Raylib.IsFontValid(f) || f.GlyphCount == 0)
            {
                for (int k = 0; k < i; k++) Raylib.UnloadFont(set[k]);
                return null;
            }
            // Mipmaps keep downscaled glyphs smooth instead of shimmering.
            Raylib.GenTextureMipmaps(ref f.Texture);
            Raylib.SetTextureFilter(f.Texture, TextureFilter.Trilinear);
            set[i] = f;
        }
        return set;
    }

    // Latin-1 plus the punctuation and symbols menus use.
    static int[] Codepoints()
    {
        var extra = new[] { 0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2713, 0x00D7 };
        var cps = new int[(0x7E - 0x20 + 1) + (0xFF - 0xA0 + 1) + extra.Length];
        int n = 0;
        for (int c = 0x20; c <= 0x7E; c++) cps[n++] = c;
        for (int c = 0xA0; c <= 0xFF; c++) cps[n++] = c;
        foreach (var c in extra) cps[n++] = c;
        return cps;
    }

    /// <summary>The font file fontconfig matches for <paramref name="pattern"/>, or null.</summary>
    static string? Find(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", new[] { "-f", "%{file}", pattern })
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p is null) return null;
            string path = p.StandardOutput.ReadToEnd().Trim();
            p.WaitForExit(3000);
            // fc-match always answers something; take only outline fonts that exist.
            if (path.Length == 0 || !File.Exists(path)) return null;
            string ext = Path.GetExtension(path).ToLowerInvariant();
            return ext is ".ttf" or ".otf" ? path : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or IOException or InvalidOperationException)
        {
            return null;
        }
    }

    static void Unload(Font[] set) { foreach (var f in set) Raylib.UnloadFont(f); }

    public void Dispose()
    {
        if (!_owned) return;
        Unload(_regular);
        if (_bold != _regular) Unload(_bold);
    }
}
