namespace VexaRush.Engine;

/// <summary>What a <see cref="DrawCommand"/> draws, and so which of its fields it reads.</summary>
public enum DrawKind : byte
{
    /// <summary>A texture region into a rect, rotated and flipped.</summary>
    Sprite,
    /// <summary>A filled rect, rounded by <see cref="DrawCommand.Size"/>.</summary>
    Rect,
    /// <summary>The outline of a rect, <see cref="DrawCommand.Size"/> thick.</summary>
    RectOutline,
    /// <summary>A rect filled from <see cref="DrawCommand.Color"/> at the top to <see cref="DrawCommand.Color2"/> at the bottom.</summary>
    GradientRect,
    /// <summary>A filled circle.</summary>
    Circle,
    /// <summary>The outline of a circle, <see cref="DrawCommand.Size"/> thick.</summary>
    CircleOutline,
    /// <summary>A line from P1 to P2, <see cref="DrawCommand.Size"/> thick.</summary>
    Line,
    /// <summary>A filled triangle with corners P1, P2, P3.</summary>
    Triangle,
    /// <summary>A run of text at a font size.</summary>
    Text,
    /// <summary>Starts clipping later commands to a rect (a scroll view).</summary>
    ClipBegin,
    /// <summary>Ends the clipping started by the last <see cref="ClipBegin"/>.</summary>
    ClipEnd,
}
