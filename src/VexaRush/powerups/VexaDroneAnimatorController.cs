using VexaRush.Engine;

namespace VexaRush.PowerUps;

/// <summary>
/// The drone's animations by trigger: "Flying" and "Landing" loop; "PrepareToFly", "PrepareToLand" and "Explode" play
/// once and then call their one-shot completion callback, which is cleared as it is called.
/// </summary>
public sealed class VexaDroneAnimatorController : Component
{
    public const string FLYING = "Flying";
    public const string LANDING = "Landing";
    public const string EXPLODE = "Explode";
    public const string PREPARE_TO_FLY = "PrepareToFly";
    public const string PREPARE_TO_LAND = "PrepareToLand";

    // Set on the template: how long each one-shot animation plays.
    public float prepareToFlyDuration = 0.3f;
    public float prepareToLandDuration = 0.25f;
    public float explodeDuration = 0.45f;

    private Action? onExplosionEnded, onPrepareToFlyEnded, onPrepareToLandEnded;

    /// <summary>The animation playing, by its trigger name.</summary>
    public string Current { get; private set; } = FLYING;
    /// <summary>Seconds since <see cref="Current"/> started.</summary>
    public float Time { get; private set; }

    public void SetTrigger(string trigger)
    {
        Current = trigger;
        Time = 0f;
    }

    public void OnExplosionEnded(Action callback) => onExplosionEnded = callback;
    public void OnPrepareToFlyEnded(Action callback) => onPrepareToFlyEnded = callback;
    public void OnPrepareToLandEnded(Action callback) => onPrepareToLandEnded = callback;

    protected override void Update() => Advance(Runtime.Time.DeltaTime);

    public void Advance(float dt)
    {
        Time += dt;
        switch (Current)
        {
            case PREPARE_TO_FLY when Time >= prepareToFlyDuration:
                Fire(ref onPrepareToFlyEnded);
                break;
            case PREPARE_TO_LAND when Time >= prepareToLandDuration:
                Fire(ref onPrepareToLandEnded);
                break;
            case EXPLODE when Time >= explodeDuration:
                Fire(ref onExplosionEnded);
                break;
        }
    }

    private static void Fire(ref Action? callback)
    {
        var c = callback;
        callback = null;
        c?.Invoke();
    }
}
