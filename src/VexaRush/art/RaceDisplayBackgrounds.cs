using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race.Display;

namespace VexaRush.Art;

/// <summary>
/// The course skins' backgrounds: a sky and three ranges of hills, each a layer scrolled by a
/// <see cref="VexaSpriteParallax"/> (the farther, the slower). Templates, hung under the camera by the
/// background skin.
/// </summary>
public static class RaceDisplayBackgrounds
{
    /// <summary>Sky top, sky bottom, far, middle and near hills of each look.</summary>
    private static readonly (Color top, Color bottom, Color far, Color mid, Color near)[] Looks =
    {
        (new Color(40, 44, 110), new Color(250, 160, 120), new Color(120, 96, 160), new Color(84, 70, 130), new Color(52, 46, 92)),
        (new Color(60, 120, 200), new Color(210, 240, 255), new Color(170, 200, 235), new Color(120, 160, 210), new Color(80, 118, 170)),
        (new Color(60, 20, 40), new Color(255, 130, 70), new Color(150, 70, 70), new Color(105, 45, 55), new Color(62, 28, 40)),
    };

    public static int Count => Looks.Length;

    /// <summary>A background template for look <paramref name="index"/> (wrapping).</summary>
    public static GameObject Create(int index)
    {
        var look = Looks[((index % Looks.Length) + Looks.Length) % Looks.Length];
        var root = new GameObject("Background" + index);
        root.Transform.LocalPosition = new Vector3(0, 0, 10);
        var sky = root.CreateChild("Sky").AddComponent<SkyGradient>();
        sky.Top = look.top;
        sky.Bottom = look.bottom;
        // Over the scene's own sky, under the hills.
        sky.SortingLayer = -999;
        AddLayer(root, "FarHills", Hills(look.far, 0.35f, 2, 11 + index), -4.2f, 8f, 0.06f, -300);
        AddLayer(root, "MidHills", Hills(look.mid, 0.4f, 3, 23 + index), -5.4f, 6f, 0.15f, -299);
        AddLayer(root, "NearHills", Hills(look.near, 0.45f, 4, 37 + index), -6.6f, 4f, 0.32f, -298);
        return root;
    }

    private static void AddLayer(GameObject root, string name, Sprite sprite, float y, float height, float speed, int sorting)
    {
        var layer = root.CreateChild(name);
        layer.Transform.LocalPosition = new Vector3(0, y, 0);
        var picture = layer.AddComponent<RaceDisplayScrollingSprite>();
        picture.Sprite = sprite;
        picture.Size = new Vector2(72f, height);
        picture.Repeat = 3f;
        picture.SortingLayer = sorting;
        var parallax = layer.AddComponent<VexaSpriteParallax>();
        parallax.sprite = picture;
        parallax.speed = new Vector2(speed, 0f);
    }

    /// <summary>
    /// A strip of rolling hills whose left and right edges meet, so the strip tiles. Drawn at about the size it is
    /// shown at on a large window, with the crest's edge and its lighter rim worked out from the distance to the
    /// curve, so that steep slopes stay as smooth as flat ones when the strip is scaled.
    /// </summary>
    private static Sprite Hills(Color color, float crest, int bumps, int seed)
    {
        // Painted the first time a window draws it; a headless device's backgrounds hold no pixels.
        var texture = new Texture(HILLS_WIDTH, HILLS_HEIGHT, () => PaintHills(color, crest, bumps, seed), "Hills" + seed);
        return new Sprite(texture, pivot: new Vector2(0.5f, 0.5f), name: "Hills" + seed);
    }

    private const int HILLS_WIDTH = 1024, HILLS_HEIGHT = 256;

    private static byte[] PaintHills(Color color, float crest, int bumps, int seed)
    {
        const int w = HILLS_WIDTH, h = HILLS_HEIGHT;
        var pixels = new byte[w * h * 4];
        var rim = Color.Lerp(color, Color.White, 0.2f);
        var shade = color.Darken(0.12f);
        float phase = seed * 0.37f;
        float rimWidth = h * 0.018f;
        float Top(float x)
        {
            float t = x / w * MathF.Tau;
            float wave = 0.7f * MathF.Sin(t * bumps + phase) + 0.3f * MathF.Sin(t * (bumps * 2 + 1) + phase * 2.1f);
            return h * (crest + 0.22f * wave);
        }
        for (int x = 0; x < w; x++)
        {
            float cx = x + 0.5f;
            float top = Top(cx);
            float slope = (Top(cx + 0.5f) - Top(cx - 0.5f));
            // Vertical distance to the crest, turned into the distance across it.
            float across = 1f / MathF.Sqrt(1f + slope * slope);
            for (int y = Math.Max(0, (int)(top - 2)); y < h; y++)
            {
                float d = (y + 0.5f - top) * across;
                float cover = Math.Clamp(d + 0.5f, 0f, 1f);
                if (cover <= 0f) continue;
                float rimAmount = Math.Clamp(rimWidth - d + 0.5f, 0f, 1f);
                var c = Color.Lerp(Color.Lerp(color, shade, (y - top) / h * 1.6f), rim, rimAmount);
                int i = (y * w + x) * 4;
                pixels[i] = c.R; pixels[i + 1] = c.G; pixels[i + 2] = c.B;
                pixels[i + 3] = (byte)(cover * 255f + 0.5f);
            }
        }
        return pixels;
    }
}
