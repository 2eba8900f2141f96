using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Nav;
using VexaRush.Tests.Scenarios;

namespace VexaRush.Tests.Game.Launchpad;

/// <summary>What the launchpad shows at once must not be drawn over each other.</summary>
public class LaunchpadLayoutTests
{
    private static RectF Drawn(IEnumerable<GameObject> under, string name, string? parent = null)
    {
        var found = under
            .SelectMany(r => r.GetComponentsInChildren<UIRect>(includeInactive: true))
            .Where(r => r.GameObject.Name == name && (parent == null || r.Transform.Parent?.Parent?.GameObject.Name == parent))
            .ToList();
        Assert.True(found.Count == 1, $"expected one '{name}'{(parent != null ? " of " + parent : "")}, found {found.Count}");
        return found[0].ScreenRect;
    }

    private static bool Overlap(RectF a, RectF b) => RectF.Intersect(a, b) is { Width: > 0, Height: > 0 };

    /// <summary>
    /// A friend arriving, or the mode changing, during a guided step showed its notice under the step's hint card:
    /// both stood in the same place, and the notice could not be read.
    /// </summary>
    [Theory]
    [InlineData(OnboardingState.CharacterModal, "CharacterStep")]
    [InlineData(OnboardingState.GameplayModal, "GameplayStep")]
    [InlineData(OnboardingState.MultiplayerModal, "MultiplayerStep")]
    public void A_guided_steps_hint_leaves_the_notice_and_the_status_line_clear(OnboardingState state, string step)
    {
        using var room = new RaceRoom();
        var ada = room.AddPlayer("ada");
        room.WaitForScreen("ada on the launchpad", States.Home, [ada], 600);
        var scene = ada.Runtime.Scenes.ActiveScene;
        // The steps are made when first shown.
        Assert.NotNull(ada.Systems.GetSystem<VexaRush.Game.Onboarding.VexaOnboardingNavigator>()!.StateFor(state));

        var hint = Drawn(scene.RootObjects, "Card", step);
        var notice = Drawn(scene.RootObjects, "Notice");
        var status = Drawn([RaceRoom.Home(ada).GameObject], "Status");

        Assert.False(Overlap(hint, notice), $"the {step} hint {hint} covers the notice {notice}");
        Assert.False(Overlap(hint, status), $"the {step} hint {hint} covers the status line {status}");
        Assert.False(Overlap(notice, status), $"the notice {notice} covers the status line {status}");
    }
}
