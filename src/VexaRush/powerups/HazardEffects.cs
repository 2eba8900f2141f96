namespace VexaRush.PowerUps;

/// <summary>A trail a hazard draws behind it (the missile's smoke); once stopped it stays where it is and fades.</summary>
public interface IHazardTrail
{
    void Stop();
}

/// <summary>A burst of particles made where a hazard explodes; the missile raises its particles' start speed by its own.</summary>
public interface IBurstEffect
{
    float MaxStartSpeed { get; set; }
}
