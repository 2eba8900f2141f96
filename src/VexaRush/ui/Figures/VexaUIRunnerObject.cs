/*
 * Flies a squad member's figure between positions and sets its pose through one animator integer.
 * A user is attached with TryBind, which passes it on to the skin, name and ready tag. FlyIn then
 * cancels any flight in progress and starts the Entry routine, which moves the figure, waits,
 * picks the final pose and calls back. CreateTemplate builds an unbound figure to be copied.
 */
using System.Collections;
using System.Numerics;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Engine.Tweening;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Launchpad;
using VexaRush.Net;
using VexaRush.Race.Display;

namespace VexaRush.UI.Figures;

/// <summary>
/// A figure of the launchpad's squad, in its player's character: it flies in on a jetpack along its path, stands,
/// cheers when its player is ready, and flies off when the race starts.
/// </summary>
public sealed class VexaUIRunnerObject : Component, IVexaUIRunnerObject
{
    public const string ANIM_STATE_KEY = "state";

    public float runnerEntryDuration = 0.8f;
    public VexaUIRunnerReadyTag? readyTag;
    public SystemsContainer? systems;

    private GameUser? assginedUser;
    private AnimationController? animator;
    private VexaCharacterSkinView? characterSkinView;
    private VexaRunnerNameView? runnerNameView;
    /// <summary>
    /// The state last asked of FlyIn. It is set when the flight starts, so it names the destination
    /// and not the pose being shown.
    /// </summary>
    private string? state;
    private Routine? entry;

    public GameUser? AssginedUser => assginedUser;
    public bool IsAssigned => assginedUser != null;
    public string? State => state;
    public VexaCharacterSkinView? SkinView => characterSkinView;
    public int AnimationState => animator?.GetInteger(ANIM_STATE_KEY) ?? 0;

    protected override void Awake()
    {
        animator = GetComponentInChildren<AnimationController>(includeInactive: true);
        characterSkinView = GetComponentInChildren<VexaCharacterSkinView>(includeInactive: true);
        runnerNameView = GetComponentInChildren<VexaRunnerNameView>(includeInactive: true);
    }

    protected override void Start() => animator?.SetInteger(ANIM_STATE_KEY, VexaLaunchpadFigureParts.FLYING_STATE_VALUE);

    /// <summary>
    /// Refuses when a user is already bound, even the same one; call TryUnbind first.
    /// </summary>
    public bool TryBind(GameUser user)
    {
        if (assginedUser != null) return false;
        assginedUser = user;
        characterSkinView?.SetUser(user.UserId);
        runnerNameView?.Initialize(user.UserId);
        readyTag?.BindUser(user);
        return true;
    }

    /// <summary>
    /// Frees the figure and its tag, but leaves the skin and name as they were until the next bind.
    /// </summary>
    public bool TryUnbind()
    {
        if (assginedUser == null) return false;
        assginedUser = null;
        readyTag?.UnbindUser();
        return true;
    }

    public void Show() => GameObject.SetActive(true);

    public void Hide() => GameObject.SetActive(false);

    public void HideName() => runnerNameView?.Hide();

    public void FlyIn(string? newState, Vector3 from, Vector3 to, Action? callback, bool showReadyTag)
    {
        StopRoutine(entry);
        // The movement tween runs apart from the routine, so stopping the routine alone would
        // leave it pulling the figure to the old target. A flight cut short this way does not run
        // its callback.
        Runtime.Tweens().KillAll(this);
        GameObject.SetActive(true);
        // Still inactive after SetActive(true) means that a parent is inactive.
        if (!GameObject.ActiveInHierarchy)
        {
            // Its screen is hidden: the figure is where the flight would end.
            state = newState;
            Transform.Position = to;
            callback?.Invoke();
            return;
        }
        entry = StartRoutine(Entry(newState, from, to, callback));
        if (showReadyTag) readyTag?.FireReady();
    }

    private IEnumerator Entry(string? newState, Vector3 from, Vector3 to, Action? callback)
    {
        state = newState;
        GameObject.SetActive(true);
        Transform.Position = from;
        // A move of 1 unit or less, say 0.5, slides in the current pose without switching to
        // flying.
        bool travels = Vector3.Distance(from, to) > 1f;
        if (travels) animator?.SetInteger(ANIM_STATE_KEY, VexaLaunchpadFigureParts.FLYING_STATE_VALUE);
        // Owned by this component so that KillAll(this) in FlyIn can find it. It lasts as long as
        // the wait below, so the pose changes on arrival.
        Runtime.Tweens().Play(Tween.To(() => Transform.Position, v => Transform.Position = v, to, runnerEntryDuration).SetEase(Ease.OutQuart).SetOwner(this));
        yield return new WaitForSeconds(runnerEntryDuration);
        // A figure flying off keeps its pose. The ready state gives the cheer value, and any other
        // state, null included, gives 1.
        if (newState != VexaHomeView.RUNNER_OBJECT_FLYOFF_STATE)
            animator?.SetInteger(ANIM_STATE_KEY, newState == VexaHomeView.RUNNER_OBJECT_READY_STATE ? VexaLaunchpadFigureParts.CHEER_STATE_VALUE : 1);
        callback?.Invoke();
    }

    /// <summary>A squad figure template: feet at the object, picture, name and ready tag above.</summary>
    public static VexaUIRunnerObject CreateTemplate(SystemsContainer systems, int sortingOrder)
    {
        var obj = new GameObject("SquadRunner");
        var parts = VexaLaunchpadFigureParts.Create(obj, systems, sortingOrder, withName: true);
        VexaLaunchpadFigureParts.AddSquadStates(parts.Animator);
        // Mirrors the picture horizontally, which the local player's figure does not do.
        parts.Renderer.FlipX = true;
        var tag = VexaUIRunnerReadyTag.Attach(obj, systems, 1.7f);
        var figure = obj.AddComponent<VexaUIRunnerObject>();
        figure.systems = systems;
        figure.readyTag = tag;
        return figure;
    }
}
