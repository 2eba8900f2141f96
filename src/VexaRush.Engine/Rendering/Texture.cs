using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// A picture held as RGBA pixels in memory (made by code at start-up). The window backend
/// uploads it on first use and again whenever <see cref="Version"/> changes.
/// </summary>
public sealed class Texture
{
    private static int nextId;
    private byte[]? pixels;
    private Func<byte[]>? paint;
    private readonly object? painting;

    /// <summary>Makes a texture of a positive size in pixels; without <paramref name="pixels"/> it starts fully transparent. The array is kept, not copied.</summary>
    public Texture(int width, int height, byte[]? pixels = null, string name = "")
        : this(width, height, name)
    {
        this.pixels = pixels ?? new byte[width * height * 4];
        if (this.pixels.Length != width * height * 4) throw new ArgumentException("Pixel data does not match the size.", nameof(pixels));
    }

    /// <summary>
    /// Makes a texture whose pixels are made by <paramref name="paint"/> the first time they are read (by a window
    /// drawing it, or a check of its pixels), once, on whichever thread reads them first. A headless device that
    /// only holds the texture in its sprites never pays for the picture.
    /// </summary>
    public Texture(int width, int height, Func<byte[]> paint, string name = "")
        : this(width, height, name)
    {
        this.paint = paint ?? throw new ArgumentNullException(nameof(paint));
        painting = new object();
    }

    private Texture(int width, int height, string name)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A texture needs a positive size.");
        Width = width;
        Height = height;
        Name = name;
        Id = Interlocked.Increment(ref nextId);
    }

    /// <summary>Unique in the process, for the backend's caches and for logs.</summary>
    public int Id { get; }
    /// <summary>A name for logs and screenshots; may be empty.</summary>
    public string Name { get; }
    /// <summary>Width in pixels.</summary>
    public int Width { get; }
    /// <summary>Height in pixels.</summary>
    public int Height { get; }
    /// <summary>Rows top to bottom, 4 bytes a pixel (R, G, B, A), straight alpha; made now if they are made on first use.</summary>
    public byte[] Pixels => Volatile.Read(ref pixels) ?? Paint();

    /// <summary>Whether the pixels exist: always for a texture given its pixels, after the first read for one that paints them on use.</summary>
    public bool IsPainted => Volatile.Read(ref pixels) != null;

    /// <summary>How many textures of the process have painted their pixels on first use (for checks that headless work paints none).</summary>
    public static long PaintedOnUse => Interlocked.Read(ref paintedOnUse);
    private static long paintedOnUse;

    private byte[] Paint()
    {
        lock (painting!)
        {
            if (pixels != null) return pixels;
            var made = paint!();
            if (made.Length != Width * Height * 4) throw new InvalidOperationException($"The texture '{Name}' was painted at the wrong size.");
            paint = null;
            Volatile.Write(ref pixels, made);
            Interlocked.Increment(ref paintedOnUse);
            return made;
        }
    }
    /// <summary>Raised by <see cref="MarkChanged"/>; the backend re-uploads when it differs from <see cref="BackendVersion"/>.</summary>
    public int Version { get; private set; }
    /// <summary>Smooth (bilinear) filtering when drawn scaled.</summary>
    public bool Smooth { get; set; } = true;
    /// <summary>Set by the window backend: its own handle for the uploaded copy.</summary>
    public object? BackendHandle { get; set; }
    /// <summary>Set by the window backend: the <see cref="Version"/> it last uploaded; -1 before the first upload.</summary>
    public int BackendVersion { get; set; } = -1;

    /// <summary>Call after writing <see cref="Pixels"/> so the backend uploads them again before the next draw.</summary>
    public void MarkChanged() => Version++;

    /// <summary>The pixel at column <paramref name="x"/>, row <paramref name="y"/> (from the top); throws outside the texture.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Color(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
    }

    /// <summary>Writes one pixel (row <paramref name="y"/> from the top); call <see cref="MarkChanged"/> when done writing.</summary>
    public void SetPixel(int x, int y, Color c)
    {
        int i = (y * Width + x) * 4;
        Pixels[i] = c.R; Pixels[i + 1] = c.G; Pixels[i + 2] = c.B; Pixels[i + 3] = c.A;
    }
}

/// <summary>A rectangle in pixels or design units (origin top-left, y down).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    /// <summary>The x just past the right edge.</summary>
    public float Right => X + Width;
    /// <summary>The y just past the bottom edge.</summary>
    public float Bottom => Y + Height;
    /// <summary>The middle point.</summary>
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    /// <summary>Whether <paramref name="p"/> lies inside: left and top edges included, right and bottom excluded.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X < X + Width && p.Y >= Y && p.Y < Y + Height;
    /// <summary>This rect grown by <paramref name="d"/> on every side (shrunk when negative).</summary>
    public RectF Inflate(float d) => new(X - d, Y - d, Width + 2 * d, Height + 2 * d);
    /// <summary>The overlap of two rects; zero width or height when they do not overlap.</summary>
    public static RectF Intersect(RectF a, RectF b)
    {
        float x = Math.Max(a.X, b.X), y = Math.Max(a.Y, b.Y);
        float r = Math.Min(a.Right, b.Right), bo = Math.Min(a.Bottom, b.Bottom);
        return new RectF(x, y, Math.Max(0, r - x), Math.Max(0, bo - y));
    }
}

/// <summary>
/// A region of a texture drawn in the world: its size in world units is its pixel size divided
/// by <see cref="PixelsPerUnit"/>, placed so that <see cref="Pivot"/> (0..1, from the bottom-left) sits on the object.
/// </summary>
public sealed class Sprite
{
    /// <summary>Makes a sprite of a region (the whole texture when null), pivoted at its centre unless given, at 100 pixels per world unit unless given.</summary>
    public Sprite(Texture texture, RectF? rect = null, Vector2? pivot = null, float pixelsPerUnit = 100f, string name = "")
    {
        Texture = texture;
        Rect = rect ?? new RectF(0, 0, texture.Width, texture.Height);
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        PixelsPerUnit = pixelsPerUnit;
        Name = name;
    }

    /// <summary>The texture the sprite is cut from.</summary>
    public Texture Texture { get; }
    /// <summary>The region of the texture in pixels (origin top-left).</summary>
    public RectF Rect { get; }
    /// <summary>The point placed on the object's position, 0..1 from the sprite's bottom-left.</summary>
    public Vector2 Pivot { get; }
    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>A name for logs; may be empty.</summary>
    public string Name { get; }
    /// <summary>Size in world units.</summary>
    public Vector2 WorldSize => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);
}
