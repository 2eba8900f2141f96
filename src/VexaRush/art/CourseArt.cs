/*
 * Draws the course's pictures in code, with no image files, and hands them out as ready sprites.
 * The constructor runs every private Make method once; each paints a PixelSurface in pixel rows
 * counted from the top, later shapes covering earlier ones, and wraps the result in a Sprite at
 * the shared pixel scale. CreateSkin then bundles the platform, spike and finish sprites with dust
 * colours, while the capsule and box pictures are reached only through their properties.
 */
using System.Numerics;
using VexaRush.Engine;
using VexaRush.Race;

namespace VexaRush.Art;

/// <summary>
/// The course's pictures: a platform tile and its cracked twin, spikes, the finish line, the
/// capsule and the power-up box. Made per device, because a window backend keeps its own copy of each texture.
/// </summary>
public sealed class CourseArt
{
    /// <summary>
    /// Canvas sizes follow from this, but many shapes inside them sit at fixed pixel positions,
    /// such as the grass tufts, cracks and capsule door. Changing it alone would resize the
    /// canvases and leave those shapes behind.
    /// </summary>
    public const float PIXELS_PER_UNIT = 48f;
    /// <summary>Height of the platform picture in world units; its collision box is derived from it.</summary>
    public const float PLATFORM_PICTURE_HEIGHT = 1.5f;

    public CourseArt()
    {
        PlatformSprite = MakePlatformTile(cracked: false);
        CrackedSprite = MakePlatformTile(cracked: true);
        SpikeSprites = new[] { MakeSpike(new Color(122, 228, 255), 0.32f, 0.42f), MakeSpike(new Color(190, 150, 255), 0.26f, 0.3f) };
        FinishLineSprite = MakeFinishLine();
        CapsuleOpen = MakeCapsule(open: true);
        CapsuleClosed = MakeCapsule(open: false);
        PowerUpBox = MakeBox();
    }

    public Sprite PlatformSprite { get; }
    public Sprite CrackedSprite { get; }
    public Sprite[] SpikeSprites { get; }
    public Sprite FinishLineSprite { get; }
    public Sprite CapsuleOpen { get; }
    public Sprite CapsuleClosed { get; }
    public Sprite PowerUpBox { get; }

    /// <summary>
    /// Each call gives a new skin, but skins from one CourseArt share its sprites and the same
    /// SpikeSprites array, so a change to that array shows in all of them.
    /// </summary>
    public VexaSceneSkin CreateSkin() => new()
    {
        name = "Placeholder",
        PlatformSprite = PlatformSprite,
        CrackedSprite = CrackedSprite,
        SpikeSprites = SpikeSprites,
        FinishLineSprite = FinishLineSprite,
        runnerDustColor = new Color(236, 226, 210, 220),
        platformDustColor = new Color(170, 140, 120, 230),
    };

    // One unit wide and the picture's height tall; its origin is its top-left corner.
    private static Sprite MakePlatformTile(bool cracked)
    {
        // 48 by 72 pixels: 1 by 1.5 units at 48 pixels per unit.
        int w = (int)PIXELS_PER_UNIT, h = (int)(PLATFORM_PICTURE_HEIGHT * PIXELS_PER_UNIT);
        var c = new PixelSurface(w, h, cracked ? "race-platform-cracked" : "race-platform");
        var rockTop = cracked ? new Color(150, 110, 96) : new Color(104, 86, 140);
        var rockBottom = cracked ? new Color(96, 62, 58) : new Color(58, 46, 92);
        c.FillGradient(0, 8, w, h - 4, rockTop, rockBottom);
        // Reaches 8 pixels past both sides, so the 6-pixel corner rounding falls outside the tile
        // and neighbouring tiles meet with straight edges.
        c.FillRoundedRect(-8, h - 14, w + 8, h, 6, rockBottom.Darken(0.25f));
        var grass = cracked ? new Color(214, 170, 92) : new Color(96, 214, 132);
        c.FillRect(0, 0, w, 11, grass);
        c.FillRect(0, 9, w, 12, grass.Darken(0.35f));
        // Tufts centre on x = 6, 18, 30 and 42; the 12-pixel step divides the 48-pixel width, so
        // the spacing carries on into the next tile. Drawn after the dark band so that they hang
        // over it.
        for (int i = 0; i < 4; i++) c.FillCircle(6 + i * 12, 11, 3.2f, grass);
        c.FillRoundedRect(8, 24, 20, 32, 3, rockTop.Lighten(0.12f));
        c.FillRoundedRect(28, 44, 42, 52, 3, rockTop.Lighten(0.08f));
        if (cracked)
        {
            // The crack starts under the grass, forks at (22, 30) and stays within the tile's
            // sides, so it never has to line up with a neighbour.
            var crack = new Color(40, 22, 20);
            c.Line(14, 12, 22, 30, 2.2f, crack);
            c.Line(22, 30, 16, 46, 2.2f, crack);
            c.Line(22, 30, 34, 40, 1.8f, crack);
            c.Line(34, 40, 38, 62, 1.8f, crack);
        }
        return new Sprite(c.ToTexture(), pivot: new Vector2(0f, 1f), pixelsPerUnit: PIXELS_PER_UNIT, name: c.ToTexture().Name);
    }

    private static Sprite MakeSpike(Color color, float widthUnits, float heightUnits)
    {
        // The cast drops fractions: 0.32 by 0.42 units gives 15 by 20 pixels.
        int w = (int)(widthUnits * PIXELS_PER_UNIT), h = (int)(heightUnits * PIXELS_PER_UNIT);
        var c = new PixelSurface(w, h, "race-spike");
        c.FillTriangle(0, h, w, h, w * 0.5f, 0, color);
        // Repaints the right half darker, which gives the spike a lit and a shaded face.
        c.FillTriangle(w * 0.5f, h, w, h, w * 0.5f, 0, color.Darken(0.25f));
        return new Sprite(c.ToTexture(), pivot: new Vector2(0.5f, 0f), pixelsPerUnit: PIXELS_PER_UNIT);
    }

    private static Sprite MakeFinishLine()
    {
        int w = (int)(1.2f * PIXELS_PER_UNIT), h = (int)(3.4f * PIXELS_PER_UNIT);
        var c = new PixelSurface(w, h, "race-finish");
        c.FillRoundedRect(2, 0, 8, h, 2, new Color(230, 230, 240));
        int cell = 9;
        // The flag starts at the pole's right edge, x = 8, and five 9-pixel cells end at 53,
        // inside the 57-pixel canvas.
        for (int row = 0; row < 4; row++)
            for (int col = 0; col < 5; col++)
                c.FillRect(8 + col * cell, 4 + row * cell, 8 + (col + 1) * cell, 4 + (row + 1) * cell,
                    (row + col) % 2 == 0 ? new Color(250, 250, 250) : new Color(30, 30, 40));
        // The pivot is 4 pixels from the left, within the pole, so the pole's foot and not the
        // picture's middle marks the finish position.
        return new Sprite(c.ToTexture(), pivot: new Vector2(4f / w, 0f), pixelsPerUnit: PIXELS_PER_UNIT);
    }

    /// <summary>
    /// Both states share size, pivot and shell, so swapping one for the other does not shift the
    /// capsule; only the door colour and the lamp on it differ.
    /// </summary>
    private static Sprite MakeCapsule(bool open)
    {
        int w = (int)(2.0f * PIXELS_PER_UNIT), h = (int)(2.8f * PIXELS_PER_UNIT);
        var c = new PixelSurface(w, h, open ? "race-capsule-open" : "race-capsule-closed");
        var shell = new Color(214, 222, 236);
        c.FillRoundedRect(6, 4, w - 6, h - 10, 40, shell.Darken(0.2f));
        // Inset 3 pixels at the sides with a radius 3 smaller, leaving the darker shape visible as
        // a rim.
        c.FillRoundedRect(9, 6, w - 9, h - 12, 37, shell);
        c.FillRoundedRect(2, h - 14, w - 2, h, 5, new Color(90, 96, 120));
        var door = open ? new Color(40, 44, 70) : new Color(255, 186, 72);
        c.FillRoundedRect(22, 34, w - 22, h - 16, 22, door);
        if (!open) c.FillCircle(w * 0.5f, 60, 8, new Color(255, 240, 200));
        c.FillCircle(w * 0.5f, 20, 6, new Color(120, 230, 255));
        return new Sprite(c.ToTexture(), pivot: new Vector2(0.5f, 0f), pixelsPerUnit: PIXELS_PER_UNIT);
    }

    private static Sprite MakeBox()
    {
        int s = (int)(0.8f * PIXELS_PER_UNIT);
        var c = new PixelSurface(s, s, "race-box");
        c.FillRoundedRect(0, 0, s, s, 7, new Color(150, 70, 20));
        c.FillRoundedRect(3, 3, s - 3, s - 3, 5, new Color(255, 176, 40));
        // With s = 38 the centre is 19, and the two triangles meet on that column to form a
        // diamond from x = 9 to 29 and y = 7 to 31, its right half lighter.
        float m = s * 0.5f;
        c.FillTriangle(m, 7, s - 9, m, m, s - 7, new Color(255, 250, 220));
        c.FillTriangle(m, 7, 9, m, m, s - 7, new Color(255, 236, 170));
        return new Sprite(c.ToTexture(), pixelsPerUnit: PIXELS_PER_UNIT);
    }
}
