namespace VexaRush.Engine.Raylib;

/// <summary>
/// Picks which of several connected pads plays: none until a pad has a button pressed (or its stick leaned),
/// then that one, until it is unplugged; after that the next pad pressed takes over.
/// </summary>
public sealed class ActivePadChooser
{
    /// <summary>The playing pad's index, or -1.</summary>
    public int Active { get; private set; } = -1;

    /// <summary>Updates the choice from this frame's pads: which are connected, and which are being pressed.</summary>
    public int Update(IReadOnlyList<bool> connected, IReadOnlyList<bool> pressed)
    {
        if (Active >= 0 && (Active >= connected.Count || !connected[Active])) Active = -1;
        if (Active >= 0) return Active;
        for (int i = 0; i < connected.Count && i < pressed.Count; i++)
            if (connected[i] && pressed[i])
            {
                Active = i;
                break;
            }
        return Active;
    }
}
