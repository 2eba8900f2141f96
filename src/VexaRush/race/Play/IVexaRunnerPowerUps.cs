using VexaRush.Engine;

namespace VexaRush.Race.Play;

/// <summary>
/// What the race asks of the power-up system: hits by hazards, box pick-up, the bots' pickers and use, the
/// local player's current power-up for the button, and the room-wide "onHandleEffect" event through which a
/// hit runner tells the other devices. The power-up system registers one implementation in the scene's
/// container; without one the race runs with no power-ups.
/// </summary>
public interface IVexaRunnerPowerUps
{
    /// <summary>The local player's power-up, none when it holds nothing.</summary>
    PowerUpType? CurrentPowerUp { get; }

    /// <summary>Tests the runner against every hazard in the race and applies the hits.</summary>
    void CheckAllRunnerPowerUpCollisions(VexaRunnerController runner);

    /// <summary>The local player takes a box: true when it gets a power-up from it.</summary>
    bool TryCollectPowerUpBox(VexaPowerUpBox box);

    /// <summary>The picker for a user's current standing, none when the user holds no turn to pick.</summary>
    IPowerUpPicker? GetCurrentPowerUpPickerForUser(string userId);

    /// <summary>Uses a power-up on behalf of a user (bots, on the master).</summary>
    void UsePowerUp(PowerUpType type, string userId);

    /// <summary>Uses the local player's current power-up (the power-up button).</summary>
    void UseCurrentPowerUp();

    /// <summary>The icon the power-up button shows for a type.</summary>
    Sprite? GetIcon(PowerUpType type);

    /// <summary>The local player's power-up changed (none: it holds nothing now).</summary>
    event Action<PowerUpType?>? PowerUpChanged;

    /// <summary>The fraction of the local player's boost still to run, 1 down to 0.</summary>
    event Action<float>? PowerUpTimerTick;

    /// <summary>Sends "onHandleEffect" to the other devices: the runner of <paramref name="ownerId"/> took a hit of that type.</summary>
    void SendEffectHandled(PowerUpType type, string ownerId);

    /// <summary>An "onHandleEffect" event arrived: (power-up type, owner id of the runner that was hit).</summary>
    event Action<PowerUpType, string>? EffectHandled;
}
