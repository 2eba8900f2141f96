using Common.Navigator;
using Common.Systems;
using VexaRush.Engine;
using VexaRush.Engine.UI;

namespace VexaRush;

/// <summary>
/// The game's answer to Back (Esc, the pad's B or Start) where no screen takes it itself: it closes the corner
/// menu's dialog or the open corner menu, else the modal over the launchpad, else opens the corner menu where it
/// is shown (the race and the end screen).
/// </summary>
public sealed class VexaBackRouter : Component
{
    private UIEventSystem? events;

    protected override void OnEnable()
    {
        events = UIEventSystem.Of(Runtime);
        events.Cancelled += OnBack;
    }

    protected override void OnDisable()
    {
        if (events != null) events.Cancelled -= OnBack;
        events = null;
    }

    /// <summary>One press of Back.</summary>
    public void OnBack()
    {
        var corner = GameObject.Scene?.FindObjectOfType<CornerMenuWidget>();
        if (corner != null && corner.IsDialogShown)
        {
            corner.cancelButton?.Press();
            return;
        }
        if (corner != null && corner.IsOpen)
        {
            corner.Hide();
            return;
        }
        var systems = SystemsContainer.For(Runtime);
        var modals = systems.Initialized ? systems.GetSystem<VexaModalNavigator>() : null;
        if (modals != null && modals.CurrentState != LocalState.None)
        {
            modals.ChangeState(LocalState.None, null, TransitionType.IN_OUT);
            return;
        }
        if (corner != null && corner.menuRoot is { ActiveSelf: true }) corner.Show();
    }
}
