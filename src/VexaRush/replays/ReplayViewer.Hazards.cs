using System.Numerics;
using VexaRush.Art;
using VexaRush.Engine;
using VexaRush.Race.Play;
using RunnerState = VexaRush.Race.VexaRunner.RunnerState;

namespace VexaRush.Replays;

// The hazards of the moment in the race's own looks: look-only objects (no hazard behaviour, nothing that could hit)
// moved to where each hazard would be, made the first time that many of a kind are out at once and reused after.
public sealed partial class ReplayViewer
{
    /// <summary>Seconds a hazard is drawn after it appears, unless a hit of its kind ends it sooner.</summary>
    private const float HAZARD_SHOWN = 3f;
    /// <summary>The drone flies a little above the runners' heads.</summary>
    private const float DRONE_HEIGHT = 1.5f;

    private readonly List<(PowerUpType type, GameObject look)> hazardLooks = new();

    private void PlaceHazards()
    {
        foreach (var (_, look) in hazardLooks) look.SetActive(false);
        float now = playback!.Time;
        foreach (var e in playback.Replay.Events)
        {
            if (e.Kind != ReplayEventKind.Hazard || e.Time > now || now - e.Time > HAZARD_SHOWN || EndedByHit(e, now)) continue;
            float age = now - e.Time;
            var type = (PowerUpType)e.PowerUp;
            var at = type switch
            {
                PowerUpType.Missile => new Vector2(e.X + MissileDistance(age), e.Y),
                PowerUpType.Drone => new Vector2(e.X + Race.VexaRunner.RUN_SPEED * 1.2f * age, e.Y + DRONE_HEIGHT),
                _ => new Vector2(e.X, e.Y),
            };
            var look = FreeLook(type);
            look.Transform.Position = new Vector3(at, 0f);
            look.SetActive(true);
        }
    }

    private GameObject FreeLook(PowerUpType type)
    {
        foreach (var (t, look) in hazardLooks)
            if (t == type && !look.ActiveSelf) return look;
        var made = GameObject.Scene!.CreateObject("Hazard " + type);
        // The sorting layers the race's hazard templates use.
        switch (type)
        {
            case PowerUpType.Missile: made.AddComponent<RaceMissileLook>().SortingLayer = 12; break;
            case PowerUpType.FreezeTrap: made.AddComponent<RaceTrapLook>().SortingLayer = 8; break;
            default: made.AddComponent<RaceDroneLook>().SortingLayer = 13; break;
        }
        hazardLooks.Add((type, made));
        return made;
    }

    /// <summary>The missile's own motion: from 9 units a second, 24 more each second, up to 22.</summary>
    private static float MissileDistance(float t)
    {
        const float start = 9f, max = 22f, accel = 24f;
        float rampTime = (max - start) / accel;
        return t <= rampTime ? start * t + 0.5f * accel * t * t : start * rampTime + 0.5f * accel * rampTime * rampTime + max * (t - rampTime);
    }

    /// <summary>A hazard is gone once a runner took the hit it deals, after it appeared.</summary>
    private bool EndedByHit(ReplayEvent hazard, float now)
    {
        var hit = (PowerUpType)hazard.PowerUp switch
        {
            PowerUpType.Missile => RunnerState.Stunned,
            PowerUpType.FreezeTrap => RunnerState.Frozen,
            _ => RunnerState.Shocked,
        };
        foreach (var e in playback!.Replay.Events)
            if (e.Kind == ReplayEventKind.Hit && e.State == (byte)hit && e.Time >= hazard.Time && e.Time <= now) return true;
        return false;
    }
}
