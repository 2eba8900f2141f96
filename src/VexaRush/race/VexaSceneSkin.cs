using VexaRush.Engine;

namespace VexaRush.Race;

/// <summary>A course look: the pictures of platforms, cracks, spikes and the finish line, and the dust colours.</summary>
public sealed class VexaSceneSkin
{
    public string name = "";
    /// <summary>Template of the background layers shown behind the course.</summary>
    public GameObject? backgroundParallaxes;
    public Sprite? PlatformSprite;
    public Sprite? CrackedSprite;
    public Sprite[] SpikeSprites = Array.Empty<Sprite>();
    public Sprite? FinishLineSprite;
    public Color runnerDustColor = Color.White;
    public Color platformDustColor = Color.White;

    public override string ToString() => name;
}
