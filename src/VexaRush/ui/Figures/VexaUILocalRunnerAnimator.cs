using System.Numerics;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;

namespace VexaRush.UI.Figures;

/// <summary>
/// The local figure's animation: idle, a flavour move, the start-game take-off (whose clip event flies the figure
/// off) and the capsule exit, each of the last two reporting its end through a callback.
/// </summary>
public sealed class VexaUILocalRunnerAnimator : Component
{
    public const string ANIM_STATE_KEY = "state";
    public const string FLAVOUR_IDLE_ANIM_TRIGGER_KEY = "PlayFlavour";
    public const string START_GAME_ANIM_TRIGGER_KEY = "PlayStart";
    public const string CAPSULE_EXIT_ANIM_TRIGGER_KEY = "PlayCapsuleExit";
    public const string START_GAME_ANIM_NAME = "StartGame";
    public const string CAPSULE_EXIT_ANIM_NAME = "CapsuleExit";
    public const int IDLE_ANIM_STATE_VALUE = 1;

    public AnimationController? animator;
    /// <summary>The object that moves (the figure); this object when not set.</summary>
    public Transform? figure;
    public Vector3 startingLocalPos;
    public Vector3 flyOffLocalPos;
    private Action? completeEvent;
    private float startGameAnimPlaybackTime;
    private float capsuleExitAnimPlaybackTime;
    private TweenBase? flight;

    public float StartGameAnimPlaybackTime { get { ReadClipLengths(); return startGameAnimPlaybackTime; } }
    public float CapsuleExitAnimPlaybackTime { get { ReadClipLengths(); return capsuleExitAnimPlaybackTime; } }
    /// <summary>The length of the last fly-off, for tests and tools.</summary>
    public float LastFlyOffDuration { get; private set; }

    private Transform Figure => figure ?? Transform;

    protected override void Awake() => ReadClipLengths();

    private void ReadClipLengths()
    {
        if (animator == null || startGameAnimPlaybackTime > 0) return;
        foreach (var state in animator.States)
        {
            if (state.Clip.Name == START_GAME_ANIM_NAME) startGameAnimPlaybackTime = state.Clip.Length;
            if (state.Clip.Name == CAPSULE_EXIT_ANIM_NAME) capsuleExitAnimPlaybackTime = state.Clip.Length;
        }
    }

    public void PlayIdle() => animator?.SetInteger(ANIM_STATE_KEY, IDLE_ANIM_STATE_VALUE);

    public void PlayFlavour() => animator?.SetTrigger(FLAVOUR_IDLE_ANIM_TRIGGER_KEY);

    public float PlayStartGame(Action? callback)
    {
        animator?.SetTrigger(START_GAME_ANIM_TRIGGER_KEY);
        completeEvent = callback;
        return StartGameAnimPlaybackTime;
    }

    public float PlayCapsuleExit(Action? callback)
    {
        animator?.SetTrigger(CAPSULE_EXIT_ANIM_TRIGGER_KEY);
        completeEvent = callback;
        return CapsuleExitAnimPlaybackTime;
    }

    public void Reset()
    {
        Runtime.Tweens().KillAll(this);
        flight = null;
        Figure.LocalPosition = startingLocalPos;
    }

    /// <summary>Called by the start-game clip: flies the figure off over what is left of the clip.</summary>
    public void CanFlyOff()
    {
        var info = animator?.GetCurrentStateInfo(0) ?? default;
        LastFlyOffDuration = FlyOffDuration(info.NormalizedTime, StartGameAnimPlaybackTime, info.Loop);
        var parent = Figure.Parent;
        var target = parent != null ? parent.Position + flyOffLocalPos * parent.LossyScale : flyOffLocalPos;
        flight?.Kill();
        flight = Runtime.Tweens().Play(Tween.To(() => Figure.Position, v => Figure.Position = v, target, LastFlyOffDuration).SetEase(Ease.InQuad).SetOwner(this));
    }

    /// <summary>
    /// What is left of a clip of length <paramref name="length"/> at a normalised time: a looped state's time counts
    /// within its current loop, and a late event (past the end) leaves nothing rather than a negative time.
    /// </summary>
    public static float FlyOffDuration(float normalizedTime, float length, bool loop)
    {
        float t = loop ? normalizedTime - MathF.Floor(normalizedTime) : normalizedTime;
        t = Math.Clamp(float.IsFinite(t) ? t : 1f, 0f, 1f);
        return Math.Max(0f, length - t * length);
    }

    /// <summary>Called by the clips at their end.</summary>
    public void OnAnimComplete()
    {
        var cb = completeEvent;
        completeEvent = null;
        cb?.Invoke();
    }
}
