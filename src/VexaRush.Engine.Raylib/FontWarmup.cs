using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace VexaRush.Engine.Raylib;

/// <summary>
/// Rasterises, on a worker thread while the window is still being made, the font faces the last run's first frame
/// used, so that the first frame only uploads them. The faces are named by <see cref="Describe"/>'s text, which the
/// window host stores after each first frame; a face the frame does not ask for is freed unused, and one it asks for
/// that is not here is rasterised then as before. Glyph rasterising, the atlas and its mipmaps are plain memory work
/// in raylib; only the texture upload needs the window's thread.
/// </summary>
public sealed unsafe class FontWarmup : IDisposable
{
    /// <summary>The setting that holds the faces the last first frame used.</summary>
    public const string SETTING = "window.first_frame_fonts";
    /// <summary>At most this many faces are warmed: a title card uses a handful.</summary>
    public const int MAX_FACES = 8;

    internal readonly record struct Key(TextFont Font, int Size, bool Full);

    internal readonly struct Prepared
    {
        public readonly GlyphInfo* Glyphs;
        public readonly Rectangle* Recs;
        public readonly Image Atlas;
        public readonly int Count, Size;

        public Prepared(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int count, int size)
        {
            Glyphs = glyphs;
            Recs = recs;
            Atlas = atlas;
            Count = count;
            Size = size;
        }
    }

    // The padding raylib's own font loading leaves around each glyph in the atlas.
    private const int GLYPH_PADDING = 4;

    private readonly Dictionary<Key, Prepared> ready = new();
    private readonly HashSet<Key> wanted;
    private readonly Task work;

    private FontWarmup(IEnumerable<Key> faces, string regularPath, string boldPath)
    {
        wanted = faces.ToHashSet();
        var list = wanted.ToList();
        work = list.Count == 0 ? Task.CompletedTask : Task.Run(() => Rasterise(list, regularPath, boldPath));
    }

    /// <summary>Starts warming the faces <paramref name="described"/> names (text from <see cref="Describe"/>; anything unreadable is skipped).</summary>
    public static FontWarmup Start(string? described, string? fontFolder = null)
    {
        var folder = fontFolder ?? FontCache.DefaultFontFolder;
        return new FontWarmup(Parse(described), Path.Combine(folder, "DejaVuSans.ttf"), Path.Combine(folder, "DejaVuSans-Bold.ttf"));
    }

    /// <summary>The faces <paramref name="described"/> names that would be warmed, in the same form: unreadable parts,
    /// sizes out of range and repeats are dropped, and at most <see cref="MAX_FACES"/> kept.</summary>
    public static string Readable(string? described) => Describe(Parse(described));

    /// <summary>Waits for the worker; the number of faces ready to be taken.</summary>
    public int WaitReady()
    {
        try { work.Wait(); }
        catch (AggregateException) { }
        lock (ready) return ready.Count;
    }

    /// <summary>One line naming faces, as <see cref="Start"/> reads it: "regular 48 ascii;bold 96 full".</summary>
    internal static string Describe(IEnumerable<Key> faces) => string.Join(";", faces.Select(k =>
        FormattableString.Invariant($"{(k.Font == TextFont.Bold ? "bold" : "regular")} {k.Size} {(k.Full ? "full" : "ascii")}")));

    internal static List<Key> Parse(string? described)
    {
        var keys = new List<Key>();
        foreach (var part in (described ?? "").Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            var bits = part.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (bits.Length != 3 || !int.TryParse(bits[1], System.Globalization.CultureInfo.InvariantCulture, out int size)) continue;
            TextFont? font = bits[0] switch { "regular" => TextFont.Regular, "bold" => TextFont.Bold, _ => null };
            bool? full = bits[2] switch { "full" => true, "ascii" => false, _ => null };
            if (font == null || full == null || size != Math.Clamp(size, FontCache.MinPixelSize, FontCache.MaxPixelSize)) continue;
            var key = new Key(font.Value, size, full.Value);
            if (!keys.Contains(key)) keys.Add(key);
            if (keys.Count == MAX_FACES) break;
        }
        return keys;
    }

    /// <summary>
    /// The warmed face for <paramref name="key"/>, waiting for the worker if it is still at it; false when the face
    /// was not asked for or could not be made. Once taken, the caller owns its memory.
    /// </summary>
    internal bool TryTake(Key key, out Prepared face)
    {
        face = default;
        if (!wanted.Contains(key)) return false;
        try { work.Wait(); }
        catch (AggregateException) { return false; }
        lock (ready)
        {
            if (!ready.Remove(key, out face)) return false;
        }
        return true;
    }

    private void Rasterise(List<Key> keys, string regularPath, string boldPath)
    {
        var files = new Dictionary<string, byte[]?>();
        foreach (var key in keys)
        {
            var path = key.Font == TextFont.Bold ? boldPath : regularPath;
            if (!files.TryGetValue(path, out var data))
            {
                try { data = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { data = null; }
                files[path] = data;
            }
            if (data == null) continue;
            var codepoints = key.Full ? FontCache.AllCodepoints : FontCache.AsciiOnly;
            // The same steps as raylib's LoadFontFromMemory, short of the texture.
            GlyphInfo* glyphs;
            fixed (byte* bytes = data)
            fixed (int* points = codepoints)
                glyphs = RL.LoadFontData(bytes, data.Length, key.Size, points, codepoints.Length, FontType.Default);
            if (glyphs == null) continue;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, key.Size, GLYPH_PADDING, 0);
            for (int i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            RL.ImageMipmaps(&atlas);
            lock (ready) ready[key] = new Prepared(glyphs, recs, atlas, codepoints.Length, key.Size);
        }
    }

    /// <summary>Makes the GPU font from a warmed face, on the window's thread; the atlas image is freed.</summary>
    internal static Font Upload(Prepared face)
    {
        var font = new Font
        {
            BaseSize = face.Size,
            GlyphCount = face.Count,
            GlyphPadding = GLYPH_PADDING,
            Glyphs = face.Glyphs,
            Recs = face.Recs,
            Texture = RL.LoadTextureFromImage(face.Atlas),
        };
        RL.UnloadImage(face.Atlas);
        return font;
    }

    /// <summary>Frees the faces no frame took.</summary>
    public void Dispose()
    {
        try { work.Wait(); }
        catch (AggregateException) { }
        lock (ready)
        {
            foreach (var face in ready.Values)
            {
                RL.UnloadFontData(face.Glyphs, face.Count);
                RL.MemFree(face.Recs);
                RL.UnloadImage(face.Atlas);
            }
            ready.Clear();
        }
    }
}
