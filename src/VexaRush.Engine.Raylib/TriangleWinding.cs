using System.Numerics;

namespace VexaRush.Engine.Raylib;

/// <summary>Raylib fills a triangle only when its corners run counter-clockwise on screen.</summary>
public static class TriangleWinding
{
    /// <summary>The same corners, reordered if needed so that Raylib fills them.</summary>
    public static (Vector2 a, Vector2 b, Vector2 c) ForRaylib(Vector2 a, Vector2 b, Vector2 c)
    {
        // With y pointing down, counter-clockwise on screen has a negative cross product.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        return cross > 0 ? (a, c, b) : (a, b, c);
    }
}
