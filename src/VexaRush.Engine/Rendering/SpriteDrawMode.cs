using System.Numerics;

namespace VexaRush.Engine;

/// <summary>How a <see cref="SpriteRenderer"/> fills its size.</summary>
public enum SpriteDrawMode
{
    /// <summary>The sprite once, at its own world size times the object's scale.</summary>
    Simple,
    /// <summary>The sprite repeated along <see cref="SpriteRenderer.Size"/>, the last copy cut.</summary>
    Tiled,
}
