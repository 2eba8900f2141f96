/*
 * Replaces power-ups and random numbers with values a test sets beforehand, and records what the
 * bot and the race ask for. FakePowerUps hands out NextPicker and adds each request to a list or
 * counter, without applying an effect. ScriptedRandom supplies the draws, so a test can steer each
 * decision by number.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race;
using VexaRush.Race.Play;

namespace VexaRush.Tests.Race.Play;

/// <summary>The power-up seam with scripted pickers, recording what the race asks of it.</summary>
public sealed class FakePowerUps : Component, IVexaRunnerPowerUps, ISystem
{
    public SystemsContainer systems { get; set; } = null!;
    public PowerUpType? CurrentPowerUp { get; set; }
    public IPowerUpPicker? NextPicker;
    public readonly List<(PowerUpType type, string user)> Used = new();
    public readonly List<(PowerUpType type, string owner)> Reported = new();
    public int HazardChecks;
    public event Action<PowerUpType?>? PowerUpChanged;
    public event Action<float>? PowerUpTimerTick;
    public event Action<PowerUpType, string>? EffectHandled;

    public void CheckAllRunnerPowerUpCollisions(VexaRunnerController runner) => HazardChecks++;
    public bool TryCollectPowerUpBox(VexaPowerUpBox box) => true;
    /// <summary>
    /// The user id is ignored, and the picker stays on offer until the test replaces it.
    /// </summary>
    public IPowerUpPicker? GetCurrentPowerUpPickerForUser(string userId) => NextPicker;
    public void UsePowerUp(PowerUpType type, string userId) => Used.Add((type, userId));
    public int UseCalls;
    public void UseCurrentPowerUp() => UseCalls++;
    public Sprite? GetIcon(PowerUpType type) => null;
    /// <summary>
    /// Sending only records the report; EffectHandled is raised separately through
    /// RaiseEffectHandled, so a test decides when listeners hear of it.
    /// </summary>
    public void SendEffectHandled(PowerUpType type, string ownerId) => Reported.Add((type, ownerId));
    public void RaiseEffectHandled(PowerUpType type, string ownerId) => EffectHandled?.Invoke(type, ownerId);
    public void RaiseChanged(PowerUpType? type) => PowerUpChanged?.Invoke(type);
    public void RaiseTick(float t) => PowerUpTimerTick?.Invoke(t);
}

public sealed class ScriptedPicker(PowerUpPickerKind kind, PowerUpType pick = PowerUpType.Drone) : IPowerUpPicker
{
    public PowerUpPickerKind Kind => kind;
    public PowerUpType Pick() => pick;
}

/// <summary>A random source that answers integer draws from a script (then repeats the last), and fractions with a fixed value.</summary>
public sealed class ScriptedRandom(params int[] ints) : Random
{
    private int next;
    public double Fraction = 0.5;

    /// <summary>
    /// The bounds of the draw are ignored, so the script must hold values the caller can use. With
    /// 4 and 500 the answers are 4, 500, 500 and so on; an empty script gives the lower bound.
    /// </summary>
    public override int Next(int minValue, int maxValue) => ints.Length == 0 ? minValue : ints[Math.Min(next++, ints.Length - 1)];
    public override double NextDouble() => Fraction;
}
