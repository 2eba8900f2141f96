namespace VexaRush.Race.Play;

/// <summary>The power-ups a box can hand out; the values travel in the power-up event.</summary>
public enum PowerUpType
{
    Boost = 0,
    FreezeBeam = 1,
    JetPack = 2,
    Missile = 3,
    FreezeTrap = 4,
    Drone = 5,
}
