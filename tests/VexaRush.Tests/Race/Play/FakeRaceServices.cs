/*
 * Stands in for music, analytics and the power-up button by writing down calls in place of acting
 * on them. Music and analytics share one list, so a test can also check their order relative to
 * each other.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Race.Play;

namespace VexaRush.Tests.Race.Play;

/// <summary>Music, analytics and a power-up button that record what the race screens ask of them.</summary>
public sealed class FakeRaceServices : Component, IRaceMusic, IRaceAnalytics, ISystem
{
    public SystemsContainer systems { get; set; } = null!;
    public bool IsPlaying { get; set; }
    public readonly List<string> Calls = new();

    /// <summary>
    /// The delay is not recorded, and IsPlaying turns true at once whatever its value.
    /// </summary>
    public void Play(RaceMusicTrack track, float delay)
    {
        IsPlaying = true;
        Calls.Add("play " + track);
    }

    public void Stop()
    {
        IsPlaying = false;
        Calls.Add("stop");
    }

    public void Track(string eventName, IReadOnlyDictionary<string, object?> properties) => Calls.Add("event " + eventName);
    public void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties) => Calls.Add("screen " + screenName);
}

public sealed class FakePowerUpButton : IPowerUpButton
{
    public bool Interactable { get; set; }
    public Sprite? Icon;
    public float Timer;
    public int Presses;
    public event Action? Pressed;
    public void SetPowerUp(Sprite? icon) => Icon = icon;
    public void SetTimer(float seconds) => Timer = seconds;
    /// <summary>
    /// Counts calls made to the button, whereas Press raises the event as a player's tap would;
    /// neither triggers the other.
    /// </summary>
    public void ButtonPressed() => Presses++;
    public void Press() => Pressed?.Invoke();
}
