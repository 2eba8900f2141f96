using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Maps world units to design pixels for the frame being drawn.</summary>
public readonly struct RenderContext
{
    /// <summary>Makes a mapping that shows <paramref name="cameraCenter"/> at the middle of a design area of <paramref name="designSize"/> pixels.</summary>
    public RenderContext(Vector2 cameraCenter, float pixelsPerUnit, Vector2 designSize, Runtime runtime)
    {
        CameraCenter = cameraCenter;
        PixelsPerUnit = pixelsPerUnit;
        DesignSize = designSize;
        Runtime = runtime;
    }

    /// <summary>The world point at the middle of the design area.</summary>
    public Vector2 CameraCenter { get; }
    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    /// <summary>The design area in pixels.</summary>
    public Vector2 DesignSize { get; }
    /// <summary>The device being drawn, for its text metrics and screen.</summary>
    public Runtime Runtime { get; }

    /// <summary>Maps a world point (y up) to design pixels (y down).</summary>
    public Vector2 WorldToDesign(Vector2 world) =>
        new((world.X - CameraCenter.X) * PixelsPerUnit + DesignSize.X / 2f, DesignSize.Y / 2f - (world.Y - CameraCenter.Y) * PixelsPerUnit);

    /// <summary>Maps design pixels (y down) to a world point (y up); the inverse of <see cref="WorldToDesign"/>.</summary>
    public Vector2 DesignToWorld(Vector2 design) =>
        new((design.X - DesignSize.X / 2f) / PixelsPerUnit + CameraCenter.X, (DesignSize.Y / 2f - design.Y) / PixelsPerUnit + CameraCenter.Y);

    /// <summary>The visible world rectangle: min corner and max corner.</summary>
    public (Vector2 min, Vector2 max) VisibleWorld()
    {
        var half = DesignSize / (2f * PixelsPerUnit);
        return (CameraCenter - half, CameraCenter + half);
    }
}
