using Raylib_cs;

namespace Hexisle.Platform.Raylib.Ui;

/// <summary>The shipped font at a few sizes; text is drawn from the nearest size at or above what it needs.</summary>
public sealed class UiFonts : IDisposable
{
    public const string FontPath = "fonts/DejaVuSans.ttf";
    private static readonly int[] Sizes = [20, 32, 48, 72, 112];
    private readonly Font[] _fonts;
    private readonly bool _owned;

    private UiFonts(Font[] fonts, bool owned) { _fonts = fonts; _owned = owned; }

    /// <summary>The font for general use (world labels), at 72 pixels.</summary>
    public Font Main => _fonts[Math.Min(3, _fonts.Length - 1)];

    public bool IsShippedFont => _owned;

    private const int GlyphPadding = 4;

    /// <summary>One size's glyphs and atlas image, made without the window.</summary>
    private sealed unsafe class Rasterised
    {
        public GlyphInfo* Glyphs;
        public Rectangle* Recs;
        public Image Atlas;
    }

    private static Task<Rasterised[]>? s_prepared;
    private static string? s_preparedPath;

    /// <summary>
    /// Starts drawing the glyphs of every size on a worker: that needs no window, so it runs while the window
    /// opens, and <see cref="Load"/> only uploads the atlases.
    /// </summary>
    public static void Prepare()
    {
        string? path = ContentFiles.Find(FontPath);
        if (path == null || s_preparedPath == path) return;
        s_preparedPath = path;
        s_prepared = Task.Run(() => Rasterise(path));
    }

    private static unsafe Rasterised[] Rasterise(string path)
    {
        byte[] data = File.ReadAllBytes(path);
        int[] codepoints = Codepoints();
        var result = new Rasterised[Sizes.Length];
        fixed (byte* file = data)
        fixed (int* cps = codepoints)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                var r = new Rasterised { Glyphs = Raylib_cs.Raylib.LoadFontData(file, data.Length, Sizes[i], cps, codepoints.Length, FontType.Default) };
                if (r.Glyphs == null) throw new IOException($"the font '{path}' could not be read at {Sizes[i]} pixels");
                Rectangle* recs;
                r.Atlas = Raylib_cs.Raylib.GenImageFontAtlas(r.Glyphs, &recs, codepoints.Length, Sizes[i], GlyphPadding, 0);
                r.Recs = recs;
                result[i] = r;
            }
        }
        return result;
    }

    /// <summary>Loads the shipped font; falls back to the built-in one (logging once) when it is missing.</summary>
    public static unsafe UiFonts Load()
    {
        string? path = ContentFiles.Find(FontPath);
        if (path == null)
        {
            Log.Warning($"UI font '{FontPath}' was not found in the content folder; using the built-in font.");
            return new UiFonts([Raylib_cs.Raylib.GetFontDefault()], false);
        }
        var prepared = TakePrepared(path);
        int[] codepoints = Codepoints();
        var fonts = new Font[Sizes.Length];
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (prepared != null)
            {
                var r = prepared[i];
                fonts[i] = new Font
                {
                    BaseSize = Sizes[i], GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding,
                    Texture = Raylib_cs.Raylib.LoadTextureFromImage(r.Atlas), Recs = r.Recs, Glyphs = r.Glyphs,
                };
                Raylib_cs.Raylib.UnloadImage(r.Atlas);
            }
            else fonts[i] = Raylib_cs.Raylib.LoadFontEx(path, Sizes[i], codepoints, codepoints.Length);
            Raylib_cs.Raylib.SetTextureFilter(fonts[i].Texture, TextureFilter.Bilinear);
        }
        return new UiFonts(fonts, true);
    }

    // The glyphs drawn ahead for this font file, once; null when none were, or drawing them failed (logged).
    private static Rasterised[]? TakePrepared(string path)
    {
        var task = s_prepared;
        if (task == null || s_preparedPath != path) return null;
        s_prepared = null;
        s_preparedPath = null;
        try
        {
            return task.GetAwaiter().GetResult();
        }
        catch (IOException e)
        {
            Log.Warning($"UI font: {e.Message}; loading it again.");
            return null;
        }
    }

    /// <summary>The font to draw text of the given pixel height with.</summary>
    public Font For(float pixelSize)
    {
        foreach (var f in _fonts)
            if (f.BaseSize >= pixelSize * 0.9f) return f;
        return _fonts[^1];
    }

    private static int[] Codepoints()
    {
        var cps = new List<int>();
        for (int c = 32; c < 127; c++) cps.Add(c);
        for (int c = 160; c < 256; c++) cps.Add(c);
        cps.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x2713, 0x2605]);
        return cps.ToArray();
    }

    public void Dispose()
    {
        if (!_owned) return;
        foreach (var f in _fonts) Raylib_cs.Raylib.UnloadFont(f);
    }
}
