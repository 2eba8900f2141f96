using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Maps world units to design pixels for the frame being drawn.</summary>
public readonly struct RenderContext
{
    public RenderContext(Vector2 cameraCenter, float pixelsPerUnit, Vector2 designSize, Runtime runtime)
    {
        CameraCenter = cameraCenter;
        PixelsPerUnit = pixelsPerUnit;
        DesignSize = designSize;
        Runtime = runtime;
    }

    public Vector2 CameraCenter { get; }
    /// <summary>Design pixels per world unit.</summary>
    public float PixelsPerUnit { get; }
    public Vector2 DesignSize { get; }
    public Runtime Runtime { get; }

    public Vector2 WorldToDesign(Vector2 world) =>
        new((world.X - CameraCenter.X) * PixelsPerUnit + DesignSize.X / 2f, DesignSize.Y / 2f - (world.Y - CameraCenter.Y) * PixelsPerUnit);

    public Vector2 DesignToWorld(Vector2 design) =>
        new((design.X - DesignSize.X / 2f) / PixelsPerUnit + CameraCenter.X, (DesignSize.Y / 2f - design.Y) / PixelsPerUnit + CameraCenter.Y);

    /// <summary>The visible world rectangle: min corner and max corner.</summary>
    public (Vector2 min, Vector2 max) VisibleWorld()
    {
        var half = DesignSize / (2f * PixelsPerUnit);
        return (CameraCenter - half, CameraCenter + half);
    }
}
