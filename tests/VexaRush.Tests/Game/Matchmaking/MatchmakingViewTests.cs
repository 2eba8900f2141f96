/*
 * Covers two parts of the matchmaking screen: the background controller, which turns a scene skin
 * into animation triggers, and the view, which pairs users' figures with entry paths. The
 * background test uses controllers made by the Controller helper and reads the triggers back
 * without stepping the runtime. The path test works through one sequence of assignments in which
 * each result depends on the calls before it.
 */
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.Animation;
using VexaRush.Game.Matchmaking;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Race;
using VexaRush.Tests.Nav;
using VexaRush.UI.Figures;

namespace VexaRush.Tests.Game.Matchmaking;

public class MatchmakingViewTests
{
    /// <summary>
    /// Makes a controller with a looping idle state and the named triggers. No transitions are
    /// added, so nothing here uses up a trigger and IsTriggerSet can still see it afterwards.
    /// </summary>
    private static AnimationController Controller(Runtime rt, string name, params string[] triggers)
    {
        var c = rt.CreateObject(name).AddComponent<AnimationController>();
        c.AddState("Idle", new AnimationClip("Idle", 1f, loop: true));
        c.DefaultState = "Idle";
        foreach (var t in triggers) c.AddParameter(t, ParameterType.Trigger);
        return c;
    }

    /// <summary>
    /// An index of -1 stands for a skin that is not in the list. No skin trigger may then be set,
    /// but the title and floor must still receive the match-found trigger.
    /// </summary>
    [Theory]
    [InlineData("the first skin", 0, "Dusk")]
    [InlineData("the last skin", 2, "Ember")]
    [InlineData("a skin the room does not have", -1, null)]
    public void The_match_found_background_sets_the_skins_trigger_and_match_found_on_every_controller(string _, int skinIndex, string? trigger)
    {
        var rt = NavTestRuntime.New();
        var skins = new List<VexaSceneSkin> { new() { name = "Dusk" }, new() { name = "Glacier" }, new() { name = "Ember" } };
        var skinSystem = rt.CreateObject("skins").AddComponent<VexaSceneSkinSystem>();
        skinSystem.sceneSkins = skins;
        var systems = SystemsContainer.For(rt);
        systems.Init(new Component?[] { skinSystem }, rt.CreateObject("systems"));
        // Skin names double as trigger names and keep the list's order, so a skin and its trigger
        // share an index.
        var names = skins.Select(s => s.name).ToArray();
        var bg = rt.CreateObject("bg").AddComponent<VexaMatchmakingBGController>();
        bg.systems = systems;
        bg.backgroundAnimator = Controller(rt, "background", names.Append(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER).ToArray());
        bg.animators = new[] { Controller(rt, "title", VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER), Controller(rt, "floor", VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER) };
        bg.sceneBackgroundAnimTrigger = names;

        bg.ShowMatchFoundBackgroundForSkin(skinIndex >= 0 ? skins[skinIndex] : new VexaSceneSkin { name = "Elsewhere" });

        // Compares the whole set of skin triggers, so a wrong extra trigger fails too. For index 2
        // both sides are just "Ember", and for the unknown skin both are empty.
        Assert.Equal(names.Where(n => n == trigger), names.Where(n => bg.backgroundAnimator.IsTriggerSet(n)));
        Assert.All(bg.animators, a => Assert.True(a.IsTriggerSet(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER)));
        bg.Reset();
        Assert.DoesNotContain(names.Append(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER), n => bg.backgroundAnimator.IsTriggerSet(n));
        Assert.All(bg.animators, a => Assert.False(a.IsTriggerSet(VexaMatchmakingBGController.MATCH_FOUND_ANIM_TRIGGER)));
    }

    /// <summary>
    /// With two paths, a and b take the first and second and c is refused. Unassigning a frees the
    /// first path and leaves a with no figure to fly off, so c then takes that path and the order
    /// reads c, b.
    /// </summary>
    [Fact]
    public void Figures_take_free_paths_in_order_and_a_user_without_a_free_path_gets_none()
    {
        var rt = NavTestRuntime.New();
        var screen = rt.CreateObject("matchmaking");
        var squad = screen.CreateChild("squad").AddComponent<VexaUIRunnerSquad>();
        squad.figureTemplate = VexaUIRunnerObject.CreateTemplate(VexaRush.Core.SystemsContainer.For(rt), 10);
        var view = screen.AddComponent<VexaMatchmakingView>();
        view.runnerSquad = squad;
        view.runnerEntryPaths = new[] { new VexaMatchmakingView.RunnerEntryPath(), new VexaMatchmakingView.RunnerEntryPath() };
        var (a, b, c) = (new GameUser("a", "A", "A", "", ""), new GameUser("b", "B", "B", "", ""), new GameUser("c", "C", "C", "", ""));

        Assert.True(view.TryAssignRunner(a));
        Assert.True(view.TryAssignRunner(b));
        Assert.False(view.TryAssignRunner(c));
        Assert.True(view.TryUnassignRunner(a));
        Assert.False(view.TryFlyOffRunner(a));
        Assert.True(view.TryAssignRunner(c));

        // Looks up the figure for each path, because the pairs are keyed by figure and their own
        // order says nothing about the paths.
        Assert.Equal(new[] { "c", "b" }, view.runnerEntryPaths.Select(p => view.RunnerObjectEntryPathPairs.Single(kv => kv.Value == p).Key.AssginedUser!.UserId));
        Assert.True(view.TryFlyOffRunner(b));
    }
}
