/*
 * Reads the watched runner from the spectating system, looks up its owner in the race session and
 * writes the owner's first name on the label. It keeps no state of its own, so a switched or lost
 * runner shows up at the next LateUpdate.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Race.Play;

namespace VexaRush.Race.Display;

/// <summary>Names the runner being watched on the spectating banner.</summary>
public sealed class RaceDisplaySpectatorText : Component
{
    public Label? label;
    public SystemsContainer? systems;
    private VexaSpectatingSystem? spectating;
    private IVexaRaceSession? session;

    protected override void Awake()
    {
        var c = systems ??= SystemsContainer.For(Runtime);
        spectating = c.GetSystem<VexaSpectatingSystem>();
        session = VexaRaceSession.Find(c);
    }

    protected override void LateUpdate()
    {
        if (label == null) return;
        var runner = spectating?.CurrentRunner;
        var user = runner == null ? null : session?.FindUser(runner.ownerId);
        int count = spectating?.spectatableRunners.Count ?? 0;
        // The tap hint needs at least two runners, the same condition under which
        // VexaSpectatingSystem accepts a tap.
        label.Text = user == null ? "Waiting for runners" : count > 1 ? $"Watching {user.FirstName}  ·  tap to switch" : $"Watching {user.FirstName}";
    }
}
