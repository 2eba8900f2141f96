using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// The TrueType fonts, loaded on demand at each whole pixel size the window needs, so text is
/// drawn from glyphs rasterised at the size it is shown and stays crisp at any window size.
/// Without the font files it falls back to the built-in font and says so once. A size is first rasterised with the
/// printable ASCII glyphs alone, and again with every glyph once some text shown at it needs one of the others:
/// large sizes take long to rasterise, and most text (the title card's all of it) is ASCII.
/// </summary>
public sealed class FontCache : IDisposable
{
    /// <summary>Where Debian's fonts-dejavu-core puts its files.</summary>
    public const string DefaultFontFolder = "/usr/share/fonts/truetype/dejavu";
    public const int MinPixelSize = 6;
    /// <summary>Larger text is scaled up from this size rather than rasterised again.</summary>
    public const int MaxPixelSize = 256;

    private static readonly int[] Codepoints = BuildCodepoints();
    private static readonly int[] AsciiCodepoints = Codepoints.Where(c => c <= 126).ToArray();
    internal static int[] AllCodepoints => Codepoints;
    internal static int[] AsciiOnly => AsciiCodepoints;

    private readonly Dictionary<(TextFont font, int size), (FontFace face, bool full)> faces = new();
    // Faces replaced by fuller ones; kept until the cache is disposed, since this frame's batch may still draw from them.
    private readonly List<FontFace> replaced = new();
    private readonly string regularPath, boldPath;
    private readonly Log log;
    private readonly FontWarmup? warmup;
    private FontFace? fallback;
    private bool warned;

    public FontCache(Log log, string? fontFolder = null, FontWarmup? warmup = null)
    {
        this.log = log;
        this.warmup = warmup;
        var folder = fontFolder ?? DefaultFontFolder;
        regularPath = Path.Combine(folder, "DejaVuSans.ttf");
        boldPath = Path.Combine(folder, "DejaVuSans-Bold.ttf");
    }

    /// <summary>Faces rasterised so far, and the seconds that took (for the start trace).</summary>
    public int LoadCount { get; private set; }
    public double LoadSeconds { get; private set; }
    /// <summary>How many of <see cref="LoadCount"/> were warmed ahead of the window (for the start trace).</summary>
    public int WarmedCount { get; private set; }

    /// <summary>True when text is drawn with the built-in font because a font file was missing.</summary>
    public bool UsingFallback { get; private set; }

    /// <summary>The whole pixel size a font is rasterised at for text shown at <paramref name="pixelSize"/>.</summary>
    public static int RasterSize(float pixelSize) =>
        Math.Clamp((int)MathF.Round(pixelSize), MinPixelSize, MaxPixelSize);

    /// <summary>Framebuffer pixels per window unit (above 1 on a retina Mac): glyphs are rasterised that much finer.</summary>
    public float RasterScale { get; set; } = 1f;

    /// <summary>The face for <paramref name="text"/> shown at <paramref name="pixelSize"/>.</summary>
    internal FontFace Get(TextFont font, float pixelSize, ReadOnlySpan<char> text)
    {
        int size = RasterSize(pixelSize * RasterScale);
        bool ascii = IsAscii(text);
        if (faces.TryGetValue((font, size), out var known))
        {
            if (known.full || ascii) return known.face;
            replaced.Add(known.face);
        }
        var face = Load(font, size, !ascii);
        faces[(font, size)] = (face, !ascii);
        return face;
    }

    /// <summary>The faces rasterised so far that are still in use, as <see cref="FontWarmup.Start"/> reads them.</summary>
    public string Describe() => FontWarmup.Describe(faces.Select(f => new FontWarmup.Key(f.Key.font, f.Key.size, f.Value.full)));

    /// <summary>Size of text drawn at <paramref name="pixelSize"/> window pixels.</summary>
    public Vector2 Measure(string text, float pixelSize, TextFont font) => Get(font, pixelSize, text).Measure(text, pixelSize);

    private static bool IsAscii(ReadOnlySpan<char> text)
    {
        foreach (char c in text)
            if (c > 126) return false;
        return true;
    }

    private FontFace Load(TextFont font, int size, bool full)
    {
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            if (warmup != null && warmup.TryTake(new FontWarmup.Key(font, size, full), out var warmed))
            {
                WarmedCount++;
                return Finish(FontWarmup.Upload(warmed));
            }
            return LoadFace(font == TextFont.Bold ? boldPath : regularPath, size, full ? Codepoints : AsciiCodepoints);
        }
        finally
        {
            LoadCount++;
            LoadSeconds += System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds;
        }
    }

    private FontFace LoadFace(string path, int size, int[] codepoints)
    {
        if (File.Exists(path))
        {
            // Raylib warns about every tall accented capital at every size; those glyphs are fine.
            RL.SetTraceLogLevel(TraceLogLevel.Error);
            var font = RL.LoadFontEx(path, size, codepoints, codepoints.Length);
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            if (font.GlyphCount > 0 && font.Texture.Id != RL.GetFontDefault().Texture.Id) return Finish(font);
        }
        if (!warned)
        {
            warned = true;
            log.Warning($"Font {path} could not be loaded (install fonts-dejavu-core); using the built-in font.");
        }
        UsingFallback = true;
        return fallback ??= new FontFace(RL.GetFontDefault(), owned: false);
    }

    private static FontFace Finish(Font font)
    {
        // Mipmaps keep small text smooth; a warmed face brings its own, made off the window's thread (on a
        // software renderer the driver's take tens of milliseconds for a title-sized atlas).
        if (font.Texture.Mipmaps <= 1) RL.GenTextureMipmaps(ref font.Texture);
        RL.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        return new FontFace(font, owned: true);
    }

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c <= 126; c++) list.Add(c);
        for (int c = 160; c <= 383; c++) list.Add(c);
        // Punctuation and symbols the game's texts use.
        list.AddRange(new[]
        {
            0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC,
            0x2190, 0x2191, 0x2192, 0x2193, 0x2605, 0x2665, 0x2713, 0x2715, 0x25B6, 0x25C0,
        });
        return list.ToArray();
    }

    public void Dispose()
    {
        foreach (var face in faces.Values.Select(f => f.face).Concat(replaced).Distinct())
            if (face.Owned) RL.UnloadFont(face.Font);
        faces.Clear();
        replaced.Clear();
        warmup?.Dispose();
    }
}

/// <summary>
/// Measures text in design pixels with the fonts the window draws, at the size they are drawn
/// at for the current window, so layout and drawing agree.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly FontCache fonts;
    private readonly ScreenInfo screen;

    public RaylibTextMeasurer(FontCache fonts, ScreenInfo screen)
    {
        this.fonts = fonts;
        this.screen = screen;
    }

    public Vector2 Measure(string text, float fontSize, TextFont font = TextFont.Regular)
    {
        float scale = Math.Max(0.0001f, screen.Scale);
        return fonts.Measure(text, fontSize * scale, font) / scale;
    }
}
