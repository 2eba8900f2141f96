using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// A 2D orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below
/// its centre. The highest-priority enabled camera draws the world.
/// </summary>
public class Camera2D : Component
{
    /// <summary>Half the visible height in world units; the width follows from the design aspect. Kept above zero when drawing.</summary>
    public float OrthographicSize { get; set; } = 5f;
    /// <summary>What the window is cleared to before the world is drawn.</summary>
    public Color BackgroundColor { get; set; } = new(24, 28, 48);
    /// <summary>Among several enabled cameras in a scene, the highest draws the world.</summary>
    public int Priority { get; set; }
    /// <summary>Offset added to the camera's position when drawing (shakes).</summary>
    public Vector2 ViewOffset { get; set; }

    /// <summary>The world point shown at the middle of the screen: the object's position plus <see cref="ViewOffset"/>.</summary>
    public Vector2 ViewCenter => new Vector2(Transform.Position.X, Transform.Position.Y) + ViewOffset;

    /// <summary>The world-to-design mapping of this camera for the current screen; reads the transform now, so make it after the camera moved.</summary>
    public RenderContext CreateContext()
    {
        var screen = Runtime.Screen;
        float ppu = screen.DesignHeight / (2f * Math.Max(0.0001f, OrthographicSize));
        return new RenderContext(ViewCenter, ppu, screen.DesignSize, Runtime);
    }

    /// <summary>Maps a design-pixel point (a pointer) to the world.</summary>
    public Vector2 ScreenToWorld(Vector2 design) => CreateContext().DesignToWorld(design);
}
