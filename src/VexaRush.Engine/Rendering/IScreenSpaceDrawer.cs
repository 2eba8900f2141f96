using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Draws on top of the world in design pixels (the UI layer, overlays). Lower order first.</summary>
public interface IScreenSpaceDrawer
{
    /// <summary>Draw order among screen-space drawers: lower draws first, below higher.</summary>
    int ScreenOrder { get; }
    /// <summary>Adds this drawer's commands for the frame, in design pixels; reads the scene and never changes it.</summary>
    void EmitScreen(Runtime runtime, DrawList list);
}
