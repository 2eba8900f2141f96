using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// The game's icon: a gold "V" over the title card's dusk, on a floating platform, in a rounded square. Drawn
/// at each size it is asked for, so a 16-pixel taskbar icon is as sharp as the 1024-pixel one a macOS bundle
/// carries; every measure is a fraction of the size.
/// </summary>
public static class GameIconArt
{
    /// <summary>The sizes the desktop formats want: Windows' .ico up to 256, macOS's .icns up to 1024.</summary>
    public static readonly int[] IcoSizes = [16, 32, 48, 256];
    public static readonly int[] IcnsSizes = [128, 256, 512, 1024];

    private static readonly Color SkyTop = new(28, 30, 82);
    private static readonly Color SkyBottom = new(150, 82, 120);
    private static readonly Color SunGlow = new(255, 190, 140, 90);
    private static readonly Color Sun = new(255, 214, 160);
    private static readonly Color PlatformColor = new(62, 44, 104);
    private static readonly Color GrassColor = new(120, 214, 150);
    private static readonly Color Gold = new(255, 222, 110);
    private static readonly Color Outline = new(44, 22, 70);
    private static readonly Color Streak = new(255, 244, 236, 170);

    public static Texture Draw(int size)
    {
        if (size < 8) throw new ArgumentOutOfRangeException(nameof(size), "An icon is at least 8 pixels wide.");
        float s = size;
        var c = new PixelSurface(size, size, $"icon-{size}");

        // The square is drawn once as a mask of the sky, then everything else inside it; small sizes keep a
        // thinner margin so the picture still fills the taskbar slot.
        float m = size <= 32 ? 0 : s * 0.04f, r = s * 0.2f;
        var sky = new PixelSurface(size, size, "icon-sky");
        sky.FillGradient(0, 0, s, s, SkyTop, SkyBottom);
        var mask = new PixelSurface(size, size, "icon-mask");
        mask.FillRoundedRect(m, m, s - m, s - m, r, Color.White);

        c.FillCircle(s * 0.5f, s * 0.74f, s * 0.3f, SunGlow);
        c.FillCircle(s * 0.5f, s * 0.74f, s * 0.2f, Sun);
        c.FillRoundedRect(s * 0.14f, s * 0.76f, s * 0.86f, s * 0.88f, s * 0.04f, PlatformColor);
        c.FillRoundedRect(s * 0.15f, s * 0.745f, s * 0.85f, s * 0.8f, s * 0.025f, GrassColor);

        // The V leans forward like a runner: streaks behind it say speed.
        foreach (var (y, len) in new[] { (0.3f, 0.12f), (0.42f, 0.17f), (0.54f, 0.1f) })
            c.Line(s * (0.2f - len), s * y, s * 0.2f, s * y, Math.Max(1f, s * 0.035f), Streak);
        (float x, float y)[] v = [(0.28f, 0.2f), (0.52f, 0.68f), (0.8f, 0.2f)];
        for (int pass = 0; pass < 2; pass++)
        {
            float width = s * (pass == 0 ? 0.22f : 0.15f);
            var color = pass == 0 ? Outline : Gold;
            c.Line(s * v[0].x, s * v[0].y, s * v[1].x, s * v[1].y, width, color);
            c.Line(s * v[1].x, s * v[1].y, s * v[2].x, s * v[2].y, width, color);
        }

        return Compose(sky.ToTexture(), c.ToTexture(), mask.ToTexture(), size);
    }

    // Sky, then the picture over it, both cut by the rounded square's coverage.
    private static Texture Compose(Texture sky, Texture picture, Texture mask, int size)
    {
        var result = new PixelSurface(size, size, $"icon-{size}");
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float coverage = mask.GetPixel(x, y).A / 255f;
                if (coverage <= 0f) continue;
                result.Blend(x, y, sky.GetPixel(x, y), coverage);
                result.Blend(x, y, picture.GetPixel(x, y), coverage);
            }

        return result.ToTexture();
    }
}
