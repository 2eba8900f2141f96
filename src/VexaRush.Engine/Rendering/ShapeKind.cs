using System.Numerics;

namespace VexaRush.Engine;

/// <summary>What a <see cref="ShapeRenderer"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>A rectangle, optionally rounded and rotated.</summary>
    Rect,
    /// <summary>A circle of the smaller side's diameter.</summary>
    Circle,
    /// <summary>Drawn as <see cref="Circle"/> for now: a circle of the smaller side's diameter.</summary>
    Ellipse,
    /// <summary>A triangle pointing up, its base along the bottom of the size.</summary>
    Triangle,
    /// <summary>A triangle pointing down, its base along the top of the size.</summary>
    TriangleDown,
}
