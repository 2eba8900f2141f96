using System.Collections;
using VexaRush.Core;
using VexaRush.Engine;

namespace VexaRush.Nav;

/// <summary>Something in the container that holds the full-screen camera transition (the race camera system).</summary>
public interface ICameraTransitionProvider
{
    VexaCameraTransitionController? transitionController { get; }
}

/// <summary>
/// Base of the screen transitions that drive the full-screen camera transition. While one runs,
/// <see cref="IsInTransition"/> is true, and the screen's own Enter/Exit wait on it with
/// <see cref="WaitForStateTransition"/>.
/// </summary>
public abstract class AbstractStateTransition : Component, ITransitionIn, ITransitionOut
{
    /// <summary>The scene's container; the device's container when unset.</summary>
    public SystemsContainer? systems;
    /// <summary>The camera transition; found through the container (or the scene) when the object is created.</summary>
    public VexaCameraTransitionController? cameraTransitionController;
    protected bool isInTransition;

    public bool IsInTransition => isInTransition;

    protected override void Awake()
    {
        systems ??= SystemsContainer.For(Runtime);
        if (cameraTransitionController != null) return;
        foreach (var s in systems.Registered)
            if (s is ICameraTransitionProvider p && p.transitionController != null) { cameraTransitionController = p.transitionController; return; }
        cameraTransitionController = Runtime.Scenes.ActiveScene.FindObjectOfType<VexaCameraTransitionController>(includeInactive: true);
    }

    public abstract Routine TransitionIn();
    public abstract Routine TransitionOut();

    /// <summary>
    /// Asks for the camera transition once the one still running has completed (the controller drops a request
    /// made during another), and ends when the request is made. Without a controller the view counts as covered
    /// at once.
    /// </summary>
    protected IEnumerator RequestCameraTransition(bool toMatchmaking, Action enteredSafeView, Action? completed = null)
    {
        var controller = cameraTransitionController;
        if (controller == null)
        {
            enteredSafeView();
            completed?.Invoke();
            yield break;
        }
        while (controller.IsInTransition) yield return null;
        if (toMatchmaking) controller.TransitionToMatchmaking(enteredSafeView, completed);
        else controller.TransitionToGame(enteredSafeView, completed);
    }
}
