/*
 * Draws eight square sprites in the constructor: one for each power-up that For can return, plus
 * the flying icon and the missile warning, which are reached through their own properties. Make
 * paints the shared disc and then calls the emblem method it was given, which adds its shapes to
 * the same PixelSurface. Table pairs each PowerUpType value with the sprite For picks. Emblems are
 * built back to front, so the order of their calls matters.
 */
using VexaRush.Engine;
using VexaRush.PowerUps;
using VexaRush.Race.Play;

namespace VexaRush.Art;

/// <summary>
/// The six power-up icons the button shows (and the flying icon borrows): each a coloured disc with a white rim
/// and its own emblem, drawn once at start-up.
/// </summary>
public sealed class PowerUpIconArt
{
    /// <summary>
    /// Side of an icon in pixels and also its pixels per unit, which makes a sprite one world unit
    /// wide. Most emblem coordinates are literals on this 96-pixel grid and do not follow a change
    /// of SIZE.
    /// </summary>
    public const int SIZE = 96;

    /// <summary>
    /// Each instance draws its own set of textures, so sharing one instance avoids repeating the
    /// work.
    /// </summary>
    public PowerUpIconArt()
    {
        Boost = Make("boost", new Color(255, 150, 30), DrawBolt);
        FreezeBeam = Make("freeze-beam", new Color(40, 150, 235), DrawSnowflake);
        JetPack = Make("jetpack", new Color(120, 90, 220), DrawJetpack);
        Missile = Make("missile", new Color(225, 50, 60), DrawMissile);
        FreezeTrap = Make("freeze-trap", new Color(30, 185, 200), DrawTrap);
        Drone = Make("drone", new Color(70, 80, 100), DrawDrone);
        Flying = Make("flying", new Color(255, 190, 40), DrawQuestion);
        MissileWarning = Make("missile-warning", new Color(225, 50, 60), DrawWarning);
    }

    /// <summary>The marker on the screen's left edge for a missile coming from behind.</summary>
    public Sprite MissileWarning { get; }

    /// <summary>The icon that flies from a collected box to the button before the draw is known.</summary>
    public Sprite Flying { get; }

    public Sprite Boost { get; }
    public Sprite FreezeBeam { get; }
    public Sprite JetPack { get; }
    public Sprite Missile { get; }
    public Sprite FreezeTrap { get; }
    public Sprite Drone { get; }

    /// <summary>
    /// The last arm catches Drone and any value not listed, so a new power-up shows the drone icon
    /// until it gets its own arm.
    /// </summary>
    public Sprite For(PowerUpType type) => type switch
    {
        PowerUpType.Boost => Boost,
        PowerUpType.FreezeBeam => FreezeBeam,
        PowerUpType.JetPack => JetPack,
        PowerUpType.Missile => Missile,
        PowerUpType.FreezeTrap => FreezeTrap,
        _ => Drone,
    };

    /// <summary>The icon table the power-up system is given.</summary>
    public PowerUpIcons[] Table() =>
        Enum.GetValues<PowerUpType>().Select(t => new PowerUpIcons(t, For(t))).ToArray();

    private static readonly Color Ink = new(30, 30, 50);
    private static readonly Color White = new(255, 255, 255);

    /// <summary>
    /// Layers shadow, white rim, coloured disc, gloss and emblem. The shadow's radius of 45 around
    /// y = 50 ends at 95, just inside the picture; radii of 45 and 40 leave a rim 5 pixels wide.
    /// </summary>
    private static Sprite Make(string name, Color disc, Action<PixelSurface> emblem)
    {
        var c = new PixelSurface(SIZE, SIZE, "icon-" + name);
        float m = SIZE / 2f;
        c.FillCircle(m, m + 2, m - 3, new Color(0, 0, 0, 90));
        c.FillCircle(m, m, m - 3, White);
        c.FillCircle(m, m, m - 8, disc);
        // The last two numbers before the colour are radii: a 24 by 14 gloss centred on (38, 30),
        // up and left of the middle.
        c.FillEllipse(m - 10, m - 18, m - 24, m - 34, new Color(255, 255, 255, 60));
        emblem(c);
        return new Sprite(c.ToTexture(), pixelsPerUnit: SIZE);
    }

    private static void DrawBolt(PixelSurface c)
    {
        c.FillTriangle(56, 14, 28, 54, 50, 52, Ink);
        c.FillTriangle(46, 44, 70, 42, 40, 84, Ink);
        // Smaller copies of the two halves leave an ink outline. Both ink halves must come first,
        // or the second would cover the yellow where they meet.
        c.FillTriangle(54, 18, 32, 52, 50, 50, new Color(255, 240, 90));
        c.FillTriangle(46, 46, 66, 44, 42, 78, new Color(255, 240, 90));
    }

    private static void DrawSnowflake(PixelSurface c)
    {
        float m = SIZE / 2f;
        for (int i = 0; i < 6; i++)
        {
            float a = i * MathF.PI / 3f;
            float x = m + MathF.Cos(a) * 30, y = m + MathF.Sin(a) * 30;
            c.Line(m, m, x, y, 6, White);
            float bx = m + MathF.Cos(a) * 19, by = m + MathF.Sin(a) * 19;
            // Two barbs leave the arm 19 pixels out, turned 0.8 radians to either side. For i = 0
            // the arm ends at (78, 48) and the barbs start at (67, 48).
            c.Line(bx, by, bx + MathF.Cos(a + 0.8f) * 9, by + MathF.Sin(a + 0.8f) * 9, 4, White);
            c.Line(bx, by, bx + MathF.Cos(a - 0.8f) * 9, by + MathF.Sin(a - 0.8f) * 9, 4, White);
        }
        c.FillCircle(m, m, 6, new Color(200, 240, 255));
    }

    /// <summary>
    /// Flames go first so that the tanks, which reach y = 64, cover their tops at 62. The ink
    /// bridge comes last and overlaps each tank by 2 pixels.
    /// </summary>
    private static void DrawJetpack(PixelSurface c)
    {
        c.FillTriangle(30, 62, 42, 62, 36, 86, new Color(255, 170, 40));
        c.FillTriangle(54, 62, 66, 62, 60, 86, new Color(255, 170, 40));
        c.FillTriangle(33, 62, 39, 62, 36, 76, new Color(255, 240, 140));
        c.FillTriangle(57, 62, 63, 62, 60, 76, new Color(255, 240, 140));
        c.FillRoundedRect(26, 24, 46, 64, 9, White);
        c.FillRoundedRect(50, 24, 70, 64, 9, White);
        c.FillRoundedRect(30, 28, 42, 60, 6, new Color(200, 205, 225));
        c.FillRoundedRect(54, 28, 66, 60, 6, new Color(200, 205, 225));
        c.FillRect(44, 36, 52, 46, Ink);
    }

    private static void DrawMissile(PixelSurface c)
    {
        // Nose up-right: body along the diagonal, fins at the tail, a puff behind.
        c.FillCircle(26, 72, 9, new Color(255, 255, 255, 150));
        c.FillCircle(18, 80, 6, new Color(255, 255, 255, 110));
        c.Line(32, 66, 62, 36, 20, White);
        c.FillTriangle(62, 36, 74, 22, 70, 42, White);
        c.FillTriangle(62, 36, 74, 22, 54, 28, White);
        c.FillTriangle(30, 56, 20, 56, 36, 66, Ink);
        c.FillTriangle(42, 70, 42, 80, 32, 62, Ink);
        // Lies on the body's axis, where x + y = 98, and repeats the red of the missile disc;
        // change both colours together.
        c.Line(42, 56, 52, 46, 5, new Color(225, 50, 60));
    }

    private static void DrawTrap(PixelSurface c)
    {
        c.FillRoundedRect(20, 58, 76, 72, 6, Ink);
        c.FillTriangle(24, 60, 34, 28, 44, 60, new Color(200, 245, 255));
        c.FillTriangle(38, 60, 48, 18, 58, 60, White);
        c.FillTriangle(52, 60, 62, 30, 72, 60, new Color(200, 245, 255));
        // Starts at y = 60, where the three ice spikes end, and ties them to the ink base.
        c.FillRect(22, 60, 74, 66, new Color(150, 230, 245));
    }

    /// <summary>
    /// The missile is mirrored about y = 48, with its nose ending at x = 58, short of the
    /// exclamation mark that starts at 64.
    /// </summary>
    private static void DrawWarning(PixelSurface c)
    {
        // A missile flying in from the left, and an exclamation mark.
        c.FillRoundedRect(14, 42, 46, 54, 5, White);
        c.FillTriangle(46, 40, 46, 56, 58, 48, White);
        c.FillTriangle(14, 42, 8, 36, 22, 42, Ink);
        c.FillTriangle(14, 54, 8, 60, 22, 54, Ink);
        c.FillRoundedRect(66, 24, 78, 60, 5, White);
        c.FillCircle(72, 70, 6, White);
    }

    /// <summary>
    /// Each stroke starts where the last one ended, and the round line ends close the joints. The
    /// stem's cap reaches y = 66.5 and the dot starts at 68, so a longer stem would soon touch it.
    /// </summary>
    private static void DrawQuestion(PixelSurface c)
    {
        c.Line(36, 36, 42, 26, 9, White);
        c.Line(42, 26, 56, 26, 9, White);
        c.Line(56, 26, 62, 36, 9, White);
        c.Line(62, 36, 56, 48, 9, White);
        c.Line(56, 48, 48, 54, 9, White);
        c.Line(48, 54, 48, 62, 9, White);
        c.FillCircle(48, 74, 6, White);
    }

    /// <summary>
    /// Mirrored about x = 48: move a part on one side and its partner must move by the same amount
    /// the other way.
    /// </summary>
    private static void DrawDrone(PixelSurface c)
    {
        c.Line(22, 34, 74, 34, 4, Ink);
        c.FillEllipse(24, 30, 14, 4, White);
        c.FillEllipse(72, 30, 14, 4, White);
        c.FillRoundedRect(32, 38, 64, 62, 10, White);
        c.FillCircle(48, 50, 7, new Color(255, 80, 80));
        c.Line(40, 62, 34, 74, 4, White);
        c.Line(56, 62, 62, 74, 4, White);
        c.FillTriangle(44, 66, 52, 66, 48, 78, new Color(255, 230, 80));
    }
}
