/*
 * Draws the race display's sprites once, in the constructor, each on its own PixelSurface: eight
 * placement medals, a pin and a ring. Places are counted from 0 throughout, and MedalColor and
 * Ordinal are static, so a place's colour and label can be had without drawing anything.
 */
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>Pictures of the race display: the placement medals, the meter's pin and avatar ring.</summary>
public sealed class RaceDisplayArt
{
    public static readonly Color Gold = new(255, 200, 60);
    public static readonly Color Silver = new(205, 215, 230);
    public static readonly Color Bronze = new(222, 140, 80);
    public static readonly Color Field = new(92, 120, 220);
    public static readonly Color Ink = new(24, 28, 52);

    public RaceDisplayArt()
    {
        // Adding in order makes the list index equal the place; valid indexes are 0 to 7.
        for (int i = 0; i < 8; i++) PlacementSprites.Add(Medal(i));
        MarkerPin = Pin(new Color(255, 255, 255));
        AvatarRing = Ring();
    }

    /// <summary>Index 0 is first place.</summary>
    public List<Sprite> PlacementSprites { get; } = new();
    public Sprite MarkerPin { get; }
    public Sprite AvatarRing { get; }

    /// <summary>The colour of a place's medal: gold, silver, bronze, then the field's blue.</summary>
    public static Color MedalColor(int place) => place switch { 0 => Gold, 1 => Silver, 2 => Bronze, _ => Field };

    /// <summary>
    /// Stacks a shadow, a rim mixed 35% towards Ink, the face and a highlight; radii of 58 and 52
    /// leave a 6-pixel rim. Places 3 to 7 look alike and differ in name, which counts from 1.
    /// </summary>
    private static Sprite Medal(int place)
    {
        const int size = 128;
        var c = new PixelSurface(size, size, "Medal" + (place + 1));
        var color = MedalColor(place);
        c.FillCircle(size / 2f, size / 2f + 3, size / 2f - 4, new Color(0, 0, 0, 70));
        c.FillCircle(size / 2f, size / 2f, size / 2f - 6, Color.Lerp(color, Ink, 0.35f));
        c.FillCircle(size / 2f, size / 2f, size / 2f - 12, color);
        c.FillEllipse(size / 2f - 14, size / 2f - 22, 26, 14, Color.Lerp(color, Color.White, 0.45f));
        return new Sprite(c.ToTexture(), name: "Placement" + (place + 1));
    }

    private static Sprite Pin(Color color)
    {
        var c = new PixelSurface(32, 24, "MarkerPin");
        c.FillTriangle(2, 2, 30, 2, 16, 22, color);
        return new Sprite(c.ToTexture(), name: "MarkerPin");
    }

    private static Sprite Ring()
    {
        const int size = 96;
        var c = new PixelSurface(size, size, "AvatarRing");
        float outer = size / 2f - 1, inner = outer - 8, mid = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - mid) * (x + 0.5f - mid) + (y + 0.5f - mid) * (y + 0.5f - mid));
                // Multiplies an outer and an inner soft edge: coverage is full from 39.5 to 46.5
                // pixels out and half at 39 and 47. The hole has to be left out this way because
                // Blend cannot erase.
                float coverage = Math.Clamp(outer - d + 0.5f, 0f, 1f) * Math.Clamp(d - inner + 0.5f, 0f, 1f);
                if (coverage > 0) c.Blend(x, y, Color.White, coverage);
            }
        return new Sprite(c.ToTexture(), name: "AvatarRing");
    }

    /// <summary>"1st", "2nd", "3rd", "4th" … for a place counted from 0.</summary>
    public static string Ordinal(int place)
    {
        int n = place + 1;
        // 11, 12 and 13 are tested first since their last digit would mislead: place 10 gives
        // "11th", while place 20 gives "21st".
        string suffix = (n % 100) is 11 or 12 or 13 ? "th" : (n % 10) switch { 1 => "st", 2 => "nd", 3 => "rd", _ => "th" };
        return n + suffix;
    }
}
