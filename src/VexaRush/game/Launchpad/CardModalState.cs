/*
 * Gives launchpad modals a shared life cycle: one-time wiring on the first enable, then Enter and
 * Exit routines that toggle the view around the subclass hooks. OnEnter runs before the view is
 * shown and OnExit after it is hidden, so a subclass can change its content unseen. Close asks the
 * navigator for the empty state and hides nothing itself.
 */
using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;

namespace VexaRush.Game.Launchpad;

/// <summary>A modal of the launchpad drawn as a card over a dimmed screen: shown on entry, hidden on exit, closed by its button.</summary>
public abstract class CardModalState : Component, IState<LocalState>
{
    public SystemsContainer? systems;
    public GameObject? viewRoot;
    public Button? closeButton;
    private bool wired;

    public abstract LocalState GetState();

    protected VexaModalNavigator? ModalNavigator => (systems ??= SystemsContainer.For(Runtime)).GetSystem<VexaModalNavigator>();

    protected override void OnEnable()
    {
        // Enabling again would otherwise subscribe Close a second time and repeat the subclass's
        // wiring.
        if (wired) return;
        wired = true;
        if (closeButton != null) closeButton.OnClick += Close;
        Wire();
    }

    protected virtual void Wire() { }

    public void Close() => ModalNavigator?.ChangeState(LocalState.None, null, TransitionType.IN_OUT);

    public Routine Enter(object? data) => new(EnterRoutine(data));

    public Routine Exit() => new(ExitRoutine());

    private IEnumerator EnterRoutine(object? data)
    {
        OnEnter(data);
        viewRoot?.SetActive(true);
        yield return null;
    }

    private IEnumerator ExitRoutine()
    {
        viewRoot?.SetActive(false);
        OnExit();
        yield break;
    }

    protected virtual void OnEnter(object? data) { }
    protected virtual void OnExit() { }
}
