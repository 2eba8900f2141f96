using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Engine.UI;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Onboarding;
using VexaRush.Game.Records;
using VexaRush.Nav;
using VexaRush.Net;
using VexaRush.Race.Play;
using VexaRush.Scenes;
using VexaRush.Services.Config;

namespace VexaRush.Tests.Game.CharacterSelect;

/// <summary>The character selection modal as a player uses it: colours, swipes, done, back and the first-run lock.</summary>
public class CharacterSelectTests
{
    /// <summary>
    /// Serves as both the onboarding flags and the analytics sink, so one registered component lets
    /// a test set the first-run state and read back what was reported.
    /// </summary>
    private sealed class Guidance : Component, ISystem, ICharacterOnboarding, IRaceAnalytics
    {
        public SystemsContainer systems { get; set; } = null!;
        public bool IsCharacterOnboardingActive { get; set; }
        public bool IsGameplayOnboardingActive { get; set; }
        /// <summary>
        /// Holds screen views alone, because Track discards its events. That is why the tests can
        /// demand a single entry after the modal closes.
        /// </summary>
        public readonly List<(string name, IReadOnlyDictionary<string, object?> props)> Views = new();
        public void Track(string eventName, IReadOnlyDictionary<string, object?> properties) { }
        public void TrackScreenView(string screenName, IReadOnlyDictionary<string, object?> properties) => Views.Add((screenName, properties));
    }

    /// <summary>
    /// The manual clock and the fixed seed keep runs repeatable, and component exceptions are set
    /// to throw so that a failure inside a frame fails the test.
    /// </summary>
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 1, ThrowOnComponentException = true });
    private readonly VexaRunnerPropsSystem records;
    private readonly Guidance guidance;
    private readonly ModalNavigatorSystem<LocalState> modals;
    /// <summary>
    /// Each onboarding modal shown, in order, so a test can ask for the latest one with [^1].
    /// </summary>
    private readonly List<OnboardingState> onboardingRequests = new();
    private readonly List<(string id, int palette)> confirmed = new();
    private int leaves;
    /// <summary>
    /// Stays null until Open assigns it, so a test has to call Open before touching it.
    /// </summary>
    private VexaCharacterSelectState state = null!;
    /// <summary>
    /// The key under which Open files the record. It is marked as the local user, whose choice this
    /// modal edits.
    /// </summary>
    private readonly GameUser local = new("me", "me", "me", "", "") { IsLocalUser = true };

    public CharacterSelectTests()
    {
        var root = runtime.CreateObject("Systems");
        var characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        characters.skins = GameScene.CreateCharacters();
        records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        modals = root.CreateChild("Modals").AddComponent<ModalNavigatorSystem<LocalState>>();
        var onboarding = root.CreateChild("Onboarding").AddComponent<ModalNavigatorSystem<OnboardingState>>();
        guidance = root.CreateChild("Guidance").AddComponent<Guidance>();
        // Registration comes after all five components exist and before any modal is built, since
        // Build is handed this same container.
        SystemsContainer.For(runtime).Init(new Component?[] { characters, records, modals, onboarding, guidance }, root);
        // The onboarding states map to null, so a request still raises OnModalShown but no hint
        // screen has to be built.
        onboarding.Init(new Dictionary<OnboardingState, IState<OnboardingState>?> { [OnboardingState.None] = null, [OnboardingState.CharacterModal] = null, [OnboardingState.GameplayModal] = null });
        onboarding.OnModalShown += (s, _) => onboardingRequests.Add(s);
    }

    /// <summary>
    /// Shows the modal for a given record. A null record leaves the local user without an entry,
    /// and a null catalogue keeps the characters from the constructor. A replacement catalogue has
    /// to be assigned before Build, which receives the skins as an argument.
    /// </summary>
    private void Open(VexaRunnerProps? record, CharacterSkin[]? catalogue = null)
    {
        if (record != null) records.Props[local] = record;
        var canvas = UIFactory.CreateCanvas(runtime.Scenes.ActiveScene);
        var characters = SystemsContainer.For(runtime).GetSystem<VexaCharacterDataSystem>()!;
        if (catalogue != null) characters.skins = catalogue;
        state = VexaCharacterSelectBuilder.Build(canvas, SystemsContainer.For(runtime), characters.skins);
        // The navigator is initialised here and not in the constructor because its table needs the
        // state that was just built.
        modals.Init(new Dictionary<LocalState, IState<LocalState>?> { [LocalState.None] = null, [LocalState.CharacterSelect] = state });
        modals.ChangeState(LocalState.CharacterSelect, new VexaCharacterSelectState.InitData
        {
            onLeaveClicked = () => leaves++,
            characterSkinConfirmed = (id, palette) => confirmed.Add((id, palette)),
        });
        Frames(10);
    }

    /// <summary>
    /// Advances the runtime by n steps of dt seconds. At the default 0.05, the 10 frames in Open
    /// make 0.5 s, Frames(20) makes 1 s and Frames(110) makes 5.5 s.
    /// </summary>
    private void Frames(int n, float dt = 0.05f)
    {
        for (int i = 0; i < n; i++) runtime.Step(dt);
    }

    [Fact]
    public void Opening_with_a_record_in_blue_selects_blue_and_recolours_every_figure()
    {
        Open(new VexaRunnerProps { CharacterId = "kiko", SkinIndex = 5 });

        Assert.True(state.ColorToggles[5].IsSelected());
        Assert.Equal(5, state.SkinIndex);
        // Compares by reference across all swappers, so a figure that is scrolled out of view must
        // also carry the shared ramp texture for index 5.
        Assert.All(state.characterSwappers, f => Assert.Same(VexaRush.Art.CharacterPalettes.RampTextures[5], f.ColorRamp));
        Assert.Equal("kiko", state.Current?.CharacterId);
        Assert.Equal("Kiko", state.characterNameText!.Text);
    }

    /// <summary>
    /// On a first opening nothing was shown before, so the starting values hold: toggle 0 and the
    /// "default" character.
    /// </summary>
    [Fact]
    public void Without_a_record_the_toggles_stay_as_last_shown()
    {
        Open(null);
        Assert.True(state.ColorToggles[0].IsSelected());
        Assert.Equal("default", state.Current?.CharacterId);
    }

    [Fact]
    public void Done_stores_the_choice_and_hands_it_to_the_launchpad()
    {
        Open(new VexaRunnerProps { CharacterId = "default", SkinIndex = 0 });
        // One step forward from "default" lands on "rusty". The 20 frames let the scroll finish
        // before the colour is picked and the choice confirmed.
        state.scrollView!.Step(1);
        Frames(20);
        state.ColorToggles[2].SetSelected(true);

        state.OnConfirmClicked();
        Frames(5);

        var prefs = VexaPlayerPrefs.For(runtime);
        Assert.Equal("rusty", prefs.LocalPlayerCharacterId);
        Assert.Equal(2, prefs.LocalPlayerCharacterPalette);
        Assert.Equal(new[] { ("rusty", 2) }, confirmed);
        Assert.Equal(1, leaves);
        Assert.Equal(LocalState.None, modals.CurrentState);
        // Palette index 2 is reported to analytics by its colour name, not by its number.
        Assert.Equal("ORANGE", guidance.Views.Single().props[VexaCharacterSelectState.SELECTED_COLOR_PROPERTY]);
    }

    [Fact]
    public void Browsing_is_heard_a_swipe_plays_the_character_sound_and_a_toggle_the_colour_sound()
    {
        Open(new VexaRunnerProps { CharacterId = "default", SkinIndex = 0 });
        var ears = Assert.IsType<AudioRecorder>(Audio.For(runtime));
        // Drops whatever opening the modal played, so the counts below cover just the swipe and
        // the toggle.
        ears.Clear();
        state.scrollView!.Step(1);
        Frames(20);
        state.ColorToggles[3].SetSelected(true);

        var heard = ears.Plays.Select(p => p.Clip).ToList();
        Assert.Equal(1, heard.Count(c => c == "character_changed"));
        Assert.Equal(1, heard.Count(c => c == "colour_changed"));
    }

    /// <summary>
    /// Browsing moves away from the record's pair, kiko in colour 6, yet the reported view must
    /// still carry kiko and PINK. The preferences keep "default" and 0, which shows that neither
    /// the browsed choice nor the record is written to them on the way back.
    /// </summary>
    [Fact]
    public void Back_after_browsing_changes_nothing_and_reports_the_records_pair()
    {
        Open(new VexaRunnerProps { CharacterId = "kiko", SkinIndex = 6 });
        state.scrollView!.Step(-1);
        Frames(20);
        state.ColorToggles[1].SetSelected(true);

        state.OnBackClicked();
        Frames(5);

        var prefs = VexaPlayerPrefs.For(runtime);
        Assert.Equal("default", prefs.LocalPlayerCharacterId);
        Assert.Equal(0, prefs.LocalPlayerCharacterPalette);
        Assert.Empty(confirmed);
        Assert.Equal(LocalState.None, modals.CurrentState);
        var view = guidance.Views.Single();
        Assert.Equal(VexaCharacterSelectState.VIEWED_CHARACTER_SCREEN_EVENT, view.name);
        Assert.Equal("kiko", view.props[VexaCharacterSelectState.SELECTED_CHARACTER_PROPERTY]);
        Assert.Equal("PINK", view.props[VexaCharacterSelectState.SELECTED_COLOR_PROPERTY]);
    }

    [Fact]
    public void During_the_first_run_idling_brings_the_hint_back_and_a_swipe_unlocks_the_buttons()
    {
        // Has to be set before Open, because the buttons are expected to be locked as soon as the
        // modal is up.
        guidance.IsCharacterOnboardingActive = true;
        Open(new VexaRunnerProps { CharacterId = "default", SkinIndex = 0 });
        Assert.False(state.doneButton!.Interactable);
        Assert.False(state.backButton!.Interactable);

        // Idles for 5.5 s, long enough for the hint to be requested. With a full catalogue the
        // hint alone does not unlock the buttons.
        Frames(110);
        Assert.Contains(OnboardingState.CharacterModal, onboardingRequests);
        Assert.False(state.doneButton.Interactable);

        // The swipe ends the character step: both buttons unlock and the active flag passes from
        // character to gameplay onboarding.
        state.scrollView!.Step(1);
        Frames(20);
        Assert.True(state.doneButton.Interactable);
        Assert.True(state.backButton.Interactable);
        Assert.False(guidance.IsCharacterOnboardingActive);
        Assert.True(guidance.IsGameplayOnboardingActive);

        state.OnConfirmClicked();
        Frames(3);
        Assert.Equal(OnboardingState.GameplayModal, onboardingRequests[^1]);
    }

    /// <summary>Guards the lock that could never lift: with one character in one colour there is nothing to swipe to or pick.</summary>
    [Fact]
    public void With_one_character_in_one_colour_the_lock_lifts_after_the_hint()
    {
        guidance.IsCharacterOnboardingActive = true;
        var only = GameScene.CreateCharacters().Take(1).ToArray();
        // Palettes and accent colours are cut together so that both describe the same single
        // colour.
        only[0].Palettes = only[0].Palettes.Take(1).ToArray();
        only[0].AccentColours = only[0].AccentColours.Take(1).ToArray();
        Open(new VexaRunnerProps { CharacterId = "default", SkinIndex = 0 }, only);
        Assert.False(state.doneButton!.Interactable);

        // The same 5.5 s of idling that leaves a full catalogue locked must unlock the buttons
        // here, with no swipe made.
        Frames(110);

        Assert.Contains(OnboardingState.CharacterModal, onboardingRequests);
        Assert.True(state.doneButton.Interactable);
        Assert.True(state.backButton!.Interactable);
    }
}
