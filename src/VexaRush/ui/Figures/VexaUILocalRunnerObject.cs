/*
 * Keeps the local player's launchpad figure in step with the saved character, the ready state and
 * the start of a race. Create builds the object and hands over its parts, Awake finds the views
 * and systems, and Start dresses the figure from the player prefs. After that the animator plays
 * the moves, while this component owns the capsule hop, the take-off flag and the muting of the
 * ready tag. The wave is driven by PropsUpdated, which is subscribed in Awake and dropped in
 * OnDestroy.
 */
using System.Collections;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Tweening;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Launchpad;
using VexaRush.Game.Networking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race.Display;
using VexaRush.Services.Config;

namespace VexaRush.UI.Figures;

/// <summary>
/// The local player's figure by the capsule, in the player's character: it idles with its ready tag, waves now and
/// then when it is ready and waiting for the others, takes off when a race starts and hops out of the capsule after
/// a character change.
/// </summary>
public sealed class VexaUILocalRunnerObject : Component, IVexaUILocalRunnerObject
{
    public const float READY_TAG_TURN_OFF_WAIT_TIME = 0.5f;

    public SystemsContainer? systems;
    public VexaUIRunnerReadyTag? readyTag;
    public VexaUILocalRunnerAnimator? localRunnerAnimator;
    public SpriteRenderer? spriteRenderer;
    public float exitJumpPower = 1.0f;

    private VexaRunnerPropsSystem? runnerPropsSystem;
    private VexaReactiveNetworkingSystem? networkingSystem;
    private VexaCharacterSkinView? characterSkinView;
    private VexaRunnerNameView? runnerNameView;
    /// <summary>
    /// True from BeginStartGameAnimTransition until the take-off's callback or Reset clears it.
    /// </summary>
    private bool isInStartGameAnimTransition;
    private TweenBase? hop;

    public bool IsInStartGameAnimTransition => isInStartGameAnimTransition;
    public float StartGameAnimLength => localRunnerAnimator?.StartGameAnimPlaybackTime ?? 0f;
    public VexaCharacterSkinView? SkinView => characterSkinView;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        characterSkinView = GetComponentInChildren<VexaCharacterSkinView>(includeInactive: true);
        runnerNameView = GetComponentInChildren<VexaRunnerNameView>(includeInactive: true);
        runnerPropsSystem = systems.GetSystem<VexaRunnerPropsSystem>();
        networkingSystem = systems.GetSystem<VexaReactiveNetworkingSystem>();
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated += OnPropsUpdated;
        if (localRunnerAnimator != null) localRunnerAnimator.startingLocalPos = Transform.LocalPosition;
    }

    protected override void OnDestroy()
    {
        if (runnerPropsSystem != null) runnerPropsSystem.PropsUpdated -= OnPropsUpdated;
    }

    protected override void Start()
    {
        localRunnerAnimator?.PlayIdle();
        var local = networkingSystem?.LocalUser;
        if (characterSkinView != null)
        {
            if (local != null) characterSkinView.SetUser(local.UserId);
            var prefs = VexaPlayerPrefs.For(Runtime);
            characterSkinView.SetCharacter(prefs.LocalPlayerCharacterId);
            // A negative stored palette, such as -1, falls back to palette 0.
            characterSkinView.SetPallet(Math.Max(0, prefs.LocalPlayerCharacterPalette));
        }
        if (local != null)
        {
            runnerNameView?.Initialize(local.UserId);
            // The tag ignores ready updates while it has no bound user, so without a local user
            // here it never follows the flag.
            if (readyTag != null) readyTag.boundUser = local;
        }
    }

    public void SetCharacterSkin(string characterId, int skinIndex)
    {
        characterSkinView?.SetCharacter(characterId);
        characterSkinView?.SetPallet(skinIndex);
    }

    /// <summary>
    /// The tag keeps following the ready flag for the first half second of the take-off, then the
    /// routine mutes it. The transition flag is raised before PlayStartGame, so a callback that ran
    /// at once would still leave it false. Without an animator there is nothing to wait for and the
    /// flag drops immediately.
    /// </summary>
    public void BeginStartGameAnimTransition()
    {
        StartRoutine(TurnOffReadyTag());
        isInStartGameAnimTransition = true;
        if (localRunnerAnimator == null)
        {
            isInStartGameAnimTransition = false;
            return;
        }
        localRunnerAnimator.PlayStartGame(() =>
        {
            // Only lets the tag follow the flag again. TurnOff cleared its ready bool, so it stays
            // dark until the next update that reports the player ready.
            if (readyTag != null) readyTag.enabled = true;
            isInStartGameAnimTransition = false;
        });
    }

    private IEnumerator TurnOffReadyTag()
    {
        yield return new WaitForSeconds(READY_TAG_TURN_OFF_WAIT_TIME);
        readyTag?.TurnOff();
    }

    /// <summary>
    /// Hops from the capsule to where the figure stands when this is called, so place the figure at
    /// its landing spot first. The hop lasts as long as the animator's exit animation. The animator
    /// receives the callback; without one the callback runs here at once, while the hop is still
    /// starting.
    /// </summary>
    public void ExitCapsule(Vector3 capsulePos, Action? callback)
    {
        float d = localRunnerAnimator?.PlayCapsuleExit(callback) ?? 0f;
        // Read before the next line moves the figure to the capsule, or the hop would end where it
        // began.
        var end = Transform.Position;
        Transform.Position = capsulePos;
        hop?.Kill();
        float power = exitJumpPower;
        var from = capsulePos;
        // The arc 4k(1 - k) is 0 at both ends and 1 halfway, so exitJumpPower is the peak height
        // above the straight line: with power 1, k = 0.25 gives 0.75 and k = 0.5 gives 1. The 0.01
        // floor keeps the duration above zero when there is no animator.
        hop = Runtime.Tweens().Play(Tween.Value(0f, 1f, Math.Max(0.01f, d), k =>
            Transform.Position = Vector3.Lerp(from, end, k) + new Vector3(0, power * 4f * k * (1f - k), 0)).SetEase(Ease.InSine).SetOwner(this));
        if (localRunnerAnimator == null) callback?.Invoke();
    }

    public void Show()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = true;
    }

    /// <summary>
    /// Switches off just the sprite renderer. The object stays active, so its routines, hop and
    /// ready tag carry on.
    /// </summary>
    public void Hide()
    {
        if (spriteRenderer != null) spriteRenderer.Enabled = false;
    }

    public void Reset()
    {
        // Stops the hop first, so that it can't go on moving the figure after the animator has
        // been reset.
        hop?.Kill();
        localRunnerAnimator?.Reset();
        localRunnerAnimator?.animator?.Play(VexaLaunchpadFigureParts.IDLE_STATE);
        isInStartGameAnimTransition = false;
    }

    private void OnPropsUpdated(GameUser user, VexaRunnerProps oldProps, VexaRunnerProps newProps)
    {
        var net = networkingSystem;
        if (net == null || runnerPropsSystem == null || net.PartyUsers.Count <= 1) return;
        // With every remote player ready there is nobody left to wait for, so the wave is skipped,
        // as it is once the local player is in the game.
        if (runnerPropsSystem.AreAllRemotePlayersReady() || runnerPropsSystem.IsRunnerInGame(net.LocalUser)) return;
        if (user.UserId == net.LocalUser.UserId && newProps.PlayerReady) localRunnerAnimator?.PlayFlavour();
    }

    /// <summary>The local figure on a launchpad object: feet at the object, ready tag above, animator and skin on its picture.</summary>
    public static VexaUILocalRunnerObject Create(GameObject obj, SystemsContainer systems, Vector3 flyOffLocalPos, float scale)
    {
        obj.Transform.LocalScale = new Vector3(scale, scale, scale);
        var parts = VexaLaunchpadFigureParts.Create(obj, systems, 30, withName: false);
        VexaLaunchpadFigureParts.AddLocalStates(parts.Animator);
        var animator = parts.Picture.AddComponent<VexaUILocalRunnerAnimator>();
        animator.animator = parts.Animator;
        animator.figure = obj.Transform;
        animator.flyOffLocalPos = flyOffLocalPos;
        // Taken from the object's current local position, so the caller must place the object
        // before calling Create.
        animator.startingLocalPos = obj.Transform.LocalPosition;
        var tag = VexaUIRunnerReadyTag.Attach(obj, systems, 1.4f);
        var figure = obj.AddComponent<VexaUILocalRunnerObject>();
        figure.systems = systems;
        figure.readyTag = tag;
        figure.localRunnerAnimator = animator;
        figure.spriteRenderer = parts.Renderer;
        return figure;
    }
}
