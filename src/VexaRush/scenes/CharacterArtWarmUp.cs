using VexaRush.Art;
using VexaRush.Engine;

namespace VexaRush.Scenes;

/// <summary>
/// Starts drawing the characters' frames on worker threads once the scene's first frame is on screen, so that they
/// are ready by the time a race or the launchpad shows a figure, without holding up the first frame.
/// </summary>
public sealed class CharacterArtWarmUp : Component
{
    private int frames;

    protected override void Update()
    {
        // The first update comes before the first frame is drawn.
        if (++frames < 2) return;
        CharacterArtLibrary.WarmUp();
        Enabled = false;
    }
}
