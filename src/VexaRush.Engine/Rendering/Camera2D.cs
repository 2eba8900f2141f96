using System.Numerics;

namespace VexaRush.Engine;

/// <summary>
/// A 2D orthographic camera: it shows <see cref="OrthographicSize"/> world units above and below
/// its centre. The highest-priority enabled camera draws the world.
/// </summary>
public class Camera2D : Component
{
    public float OrthographicSize { get; set; } = 5f;
    public Color BackgroundColor { get; set; } = new(24, 28, 48);
    public int Priority { get; set; }
    /// <summary>Offset added to the camera's position when drawing (shakes).</summary>
    public Vector2 ViewOffset { get; set; }

    public Vector2 ViewCenter => new Vector2(Transform.Position.X, Transform.Position.Y) + ViewOffset;

    public RenderContext CreateContext()
    {
        var screen = Runtime.Screen;
        float ppu = screen.DesignHeight / (2f * Math.Max(0.0001f, OrthographicSize));
        return new RenderContext(ViewCenter, ppu, screen.DesignSize, Runtime);
    }

    /// <summary>Maps a design-pixel point (a pointer) to the world.</summary>
    public Vector2 ScreenToWorld(Vector2 design) => CreateContext().DesignToWorld(design);
}
