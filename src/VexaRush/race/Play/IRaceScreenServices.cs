using VexaRush.Engine;

namespace VexaRush.Race.Play;

/// <summary>The music tracks the race screens start.</summary>
public enum RaceMusicTrack
{
    Gameplay,
    End,
}

/// <summary>The game's music as the race screens use it; the music system implements it.</summary>
public interface IRaceMusic
{
    bool IsPlaying { get; }
    void Play(RaceMusicTrack track, float delay);
    void Stop();
}

/// <summary>The corner widgets the race screens show and hide ("RoomCode", "CornerMenu").</summary>
public interface IRaceWidgets
{
    public const string ROOM_CODE = "RoomCode";
    public const string CORNER_MENU = "CornerMenu";

    void Show(string widget);
    void Hide(string widget);
}

/// <summary>The first-run guidance flags the race screens read and move on.</summary>
public interface IRaceOnboarding
{
    bool IsGameplayOnboardingActive { get; set; }
    bool IsMultiplayerOnboardingActive { get; set; }
}

/// <summary>Analytics events of the race screens.</summary>
public interface IRaceAnalytics
{
    void Track(string eventName, IReadOnlyDictionary<string, object?> properties);
    void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties);
}

/// <summary>The power-up button of the race screen.</summary>
public interface IPowerUpButton
{
    bool Interactable { get; set; }
    /// <summary>Shows the power-up's icon, or an empty slot with none.</summary>
    void SetPowerUp(Sprite? icon);
    /// <summary>The fraction of the held power-up's time still to run, 1 down to 0.</summary>
    void SetTimer(float fraction);
    /// <summary>Plays the press.</summary>
    void ButtonPressed();
    /// <summary>Raised when the player presses the button.</summary>
    event Action? Pressed;
}

/// <summary>A sound player with a choosable clip (the end screen's winner or loser jingle).</summary>
public interface IRaceSoundPlayer
{
    AudioClip? Clip { get; set; }
    void Play();
}

/// <summary>Looks the optional race-screen services up in the scene's container.</summary>
public static class RaceServices
{
    public static T? Find<T>(VexaRush.Core.SystemsContainer systems) where T : class
    {
        foreach (var s in systems.Registered)
            if (s is T t) return t;
        return null;
    }
}
