using System.Numerics;

namespace VexaRush.Engine;

/// <summary>Draws on top of the world in design pixels (the UI layer, overlays). Lower order first.</summary>
public interface IScreenSpaceDrawer
{
    int ScreenOrder { get; }
    void EmitScreen(Runtime runtime, DrawList list);
}
